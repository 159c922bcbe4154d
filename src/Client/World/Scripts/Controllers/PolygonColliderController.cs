/*
 * Awake caches the collider found on the object; GetSize and SetSize both work through that
 * reference and check on each call that it is still alive. Only path 0 is read or written.
 */
using System.Numerics;
using System.Text;
using Engine.Physics;
using Framework.Utilities;

namespace World.Scripts.Controllers;

/// <summary>Shapes the polygon collider on its object from "offset x,offset y" followed by the path's x,y pairs.</summary>
public class PolygonColliderController : ColliderController
{
    public PolygonCollider2D? polygonCollider2D;

    protected override void Awake()
    {
        polygonCollider2D = GetComponent<PolygonCollider2D>();
    }

    public override string GetSize()
    {
        var polygon = polygonCollider2D;
        if (polygon is null || !polygon.IsAlive)
        {
            return "";
        }
        // Pair rounds to two decimals, so setting a size that was read here can move a point by up
        // to 0.005 per axis.
        var text = new StringBuilder(ColliderText.Pair(polygon.offset));
        foreach (var p in polygon.GetPath(0))
        {
            text.Append(',').Append(ColliderText.Pair(p));
        }
        return text.ToString();
    }

    public override void SetSize(string size)
    {
        var polygon = polygonCollider2D;
        if (polygon is null || !polygon.IsAlive)
        {
            LogHelper.W(Name + " has no polygon collider to shape");
            return;
        }
        int count = ColliderText.Count(size);
        Span<float> v = count <= 64 ? stackalloc float[count] : new float[count];
        // Everything is parsed before the collider is touched, so a refused text such as "0,0,1"
        // leaves it as it was.
        if (count < 2 || count % 2 != 0 || !ColliderText.TryParse(size, v))
        {
            LogHelper.W(Name + " cannot take the polygon \"" + size + "\": an offset and whole x,y pairs are needed");
            return;
        }
        polygon.offset = new Vector2(v[0], v[1]);
        // An offset alone keeps the present path; "0,0,1,0,0,1,1,1" has 8 values and gives (8 - 2)
        // / 2 = 3 points.
        if (v.Length > 2)
        {
            var points = new Vector2[(v.Length - 2) / 2];
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = new Vector2(v[2 + 2 * i], v[3 + 2 * i]);
            }
            polygon.SetPath(0, points);
        }
    }
}
