/*
 * Turns a box collider's offset and size into text with two decimals and back, both methods
 * reaching the collider through one cached lookup.
 */
using System.Globalization;
using System.Numerics;
using Engine.Physics;
using Framework.Utilities;

namespace World.Scripts.Controllers;

/// <summary>Shapes the box collider on its object from "offset x,offset y,size x,size y".</summary>
public class BoxColliderController : ColliderController
{
    private BoxCollider2D? _box;

    /// <summary>
    /// A kept collider that is no longer alive is looked up again, and a failed lookup is retried
    /// on the next use.
    /// </summary>
    private BoxCollider2D? Box => _box is not null && _box.IsAlive ? _box : (_box = GetComponent<BoxCollider2D>());

    public override string GetSize()
    {
        var box = Box;
        if (box is null)
        {
            return "";
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.00},{1:0.00},{2:0.00},{3:0.00}", box.offset.X, box.offset.Y, box.size.X, box.size.Y);
    }

    public override void SetSize(string size)
    {
        var box = Box;
        if (box is null)
        {
            LogHelper.W(Name + " has no box collider to shape");
            return;
        }
        int count = ColliderText.Count(size);
        // Longer lists go to the heap, so the text's length cannot exhaust the stack.
        Span<float> v = count <= 16 ? stackalloc float[count] : new float[count];
        if (count < 4 || !ColliderText.TryParse(size, v))
        {
            LogHelper.W(Name + " cannot take the box size \"" + size + "\": four numbers are needed");
            return;
        }
        // Reached only after the whole text has parsed; "0,1,2,3" gives offset (0,1) and size
        // (2,3), and numbers past the fourth are ignored.
        box.size = new Vector2(v[2], v[3]);
        box.offset = new Vector2(v[0], v[1]);
    }
}
