using System.Numerics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Draws a tinted copy of the graphic's mesh, offset by the effect distance, under the original.</summary>
public class Shadow : BaseMeshEffect
{
    private static readonly Stack<List<UIVertex>> Lists = new();

    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color effectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            graphic?.SetVerticesDirty();
        }
    }

    public Vector2 effectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Whether the copy's alpha is the effect colour's times the original vertex's.</summary>
    public bool useGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            _useGraphicAlpha = value;
            graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }
        var verts = Lists.Count > 0 ? Lists.Pop() : new List<UIVertex>(64);
        vh.GetUIVertexStream(verts);
        ApplyShadow(verts, _effectColor.ToColor32(), 0, verts.Count, _effectDistance.X, _effectDistance.Y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(verts);
        verts.Clear();
        Lists.Push(verts);
    }

    /// <summary>
    /// Appends an untouched copy of the vertices [start, end) and turns the range itself into the shadow: moved by
    /// (x, y) and coloured. The originals thus come later in the stream and draw on top of the shadow.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed)
        {
            verts.Capacity = needed;
        }
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            var p = v.position;
            v.position = new Vector3(p.X + x, p.Y + y, p.Z);
            var c = color;
            if (_useGraphicAlpha)
            {
                c = c with { a = (byte)(c.a * verts[i].color.a / 255) };
            }
            v.color = c;
            verts[i] = v;
        }
    }
}
