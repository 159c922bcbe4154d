using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as one quad in its object's plane: <see cref="Sprite.Rect"/> pixels at the sprite's pixels per
/// unit, placed by its pivot, tinted by <see cref="color"/> and the material's "_Color", mirrored by the flips.
/// </summary>
public class SpriteRenderer : Renderer
{
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    private readonly Vertex[] _screen = new Vertex[4];
    private readonly Vector3[] _world = new Vector3[4];

    public Sprite? sprite;

    public Color color = Color.white;

    public bool flipX;

    public bool flipY;

    /// <summary>The quad in local units (lower-left corner and size), after the flips.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = sprite;
            if (s is null)
            {
                return default;
            }
            float ppu = s.PixelsPerUnit > 0f ? s.PixelsPerUnit : 100f;
            float w = s.Rect.width / ppu;
            float h = s.Rect.height / ppu;
            // a flip mirrors the quad about the object's origin, so an off-centre pivot flips to the other side
            float x = flipX ? -(1f - s.Pivot.X) * w : -s.Pivot.X * w;
            float y = flipY ? -(1f - s.Pivot.Y) * h : -s.Pivot.Y * h;
            return new Rect(x, y, w, h);
        }
    }

    public override Bounds bounds => ComputeCorners();

    protected internal override Bounds ComputeFrameBounds() => ComputeCorners();

    /// <summary>Takes the quad's world corners (kept for this frame's draw) and returns their box.</summary>
    private Bounds ComputeCorners()
    {
        var m = Transform.LocalToWorldMatrix;
        var r = LocalRect;
        var a = _world[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        var b = _world[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        var c = _world[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        var d = _world[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
        return Bounds.MinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
    }

    protected internal override void Render(WorldDrawContext context)
    {
        var s = sprite;
        if (s is null)
        {
            return;
        }
        var tint = color;
        var mat = sharedMaterial;
        if (mat is not null)
        {
            tint *= mat.color;
        }
        var c = tint.ToColor32();
        var m = context.WorldToScreen;
        var uv = s.UvRect;
        float u0 = flipX ? uv.xMax : uv.xMin, u1 = flipX ? uv.xMin : uv.xMax;
        float v0 = flipY ? uv.yMax : uv.yMin, v1 = flipY ? uv.yMin : uv.yMax;
        // the corners were taken for this frame's culling, after every update had moved what it moves
        _screen[0] = new Vertex(Project(_world[0], m), new Vector2(u0, v0), c);
        _screen[1] = new Vertex(Project(_world[1], m), new Vector2(u0, v1), c);
        _screen[2] = new Vertex(Project(_world[2], m), new Vector2(u1, v1), c);
        _screen[3] = new Vertex(Project(_world[3], m), new Vector2(u1, v0), c);
        var effect = MaterialEffects.EffectOf(mat);
        if (MaterialEffects.ReadsPosition(effect))
        {
            context.DrawList.AddMesh(s.Texture, mat, _screen, QuadIndices, MaterialEffects.SpaceFor(effect, Transform, context.WorldToScreen));
            return;
        }
        context.AddMesh(s.Texture, mat, _screen, QuadIndices);
    }

    private static Vector2 Project(in Vector3 p, in Matrix4x4 m) =>
        new(p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41, p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42);
}
