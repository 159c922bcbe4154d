/*
 * Stores a rectangle as a position and a size, converts to and from the engine's Rect, and derives
 * the centre on demand.
 */
using Engine.Mathematics;

namespace Framework.Utilities;

/// <summary>A serialisable rectangle for data files.</summary>
[Serializable]
public struct Rt
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rt(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public V3 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f, 0f);
        // Moves the rectangle without resizing it and ignores z: at size 10 by 4, centre (20, 10)
        // gives x = 15, y = 8.
        set
        {
            x = value.x - width * 0.5f;
            y = value.y - height * 0.5f;
        }
    }

    public readonly Rect toRect() => new(x, y, width, height);

    public void fromRect(Rect r)
    {
        x = r.x;
        y = r.y;
        width = r.width;
        height = r.height;
    }
}
