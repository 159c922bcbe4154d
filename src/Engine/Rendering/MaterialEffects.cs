using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The shaders the renderer knows, by name, with the properties they read, and a CPU reference of each that the
/// desktop's GLSL matches (headless tests check pictures through it). Every shader starts from the texel times the
/// vertex colour; the material's "_Color" tint is already in the vertex colours. The effects:
/// <list type="bullet">
/// <item><see cref="HoleShader"/>: a dark overlay with a rectangular hole. "_rect" is (centre x, centre y, half width,
/// half height) in the space of the drawn object's parent (a UI image: its parent rectangle's local space);
/// inside it the overlay is clear, and over "_Fade" units outside its edge the overlay's alpha rises to full.</item>
/// <item><see cref="FillShader"/>: a sprite shown up to a value. "_UVRect" (min u, min v, max u, max v) is the
/// sprite's outer texture rectangle; across it, u' runs 0..1 from left to right and v' from bottom to top. A texel
/// shows where u' ≤ "_Value" + "_K" × (v' − 0.5), so "_K" slants the edge of the fill.</item>
/// </list>
/// Any other shader name draws as the default.
/// </summary>
public static class MaterialEffects
{
    public const string DefaultShader = "Sprites/Default";

    public const string HoleShader = "UI/Hole";

    public const string FillShader = "Sprites/Fill";

    public const string GuideShader = "UI/GuideMask";

    /// <summary>How many hole slots the guide shader reads.</summary>
    public const int GuideSlots = 4;

    public static readonly int RectId = Material.PropertyToID("_rect");
    public static readonly int FadeId = Material.PropertyToID("_Fade");
    public static readonly int ValueId = Material.PropertyToID("_Value");
    public static readonly int KId = Material.PropertyToID("_K");
    public static readonly int UVRectId = Material.PropertyToID("_UVRect");
    public static readonly int ArrayTypeId = Material.PropertyToID("_arrayType");
    public static readonly int ArrayRectId = Material.PropertyToID("_arrayRect");
    public static readonly int CountId = Material.PropertyToID("_Count");

    public enum Effect
    {
        None,
        Hole,
        Fill,
        Guide,
    }

    public static Effect EffectOf(Material? material) => material?.shader switch
    {
        HoleShader => Effect.Hole,
        FillShader => Effect.Fill,
        GuideShader => Effect.Guide,
        _ => Effect.None,
    };

    /// <summary>Screen pixels to the local space of an object's parent (the object's own space when it has none), for the hole.</summary>
    public static Matrix3x2 ParentSpace(Scene.Transform transform, in Matrix4x4 worldToScreen)
    {
        var frame = (transform.Parent ?? transform).LocalToWorldMatrix * worldToScreen;
        var toScreen = new Matrix3x2(frame.M11, frame.M12, frame.M21, frame.M22, frame.M41, frame.M42);
        return Matrix3x2.Invert(toScreen, out var inverse) ? inverse : Matrix3x2.Identity;
    }

    /// <summary>The same for canvas content, whose world space is screen pixels.</summary>
    public static Matrix3x2 ParentSpace(Scene.Transform transform) => ParentSpace(transform, Matrix4x4.Identity);

    /// <summary>Screen pixels to an object's own local space, for the guide's holes.</summary>
    public static Matrix3x2 OwnSpace(Scene.Transform transform, in Matrix4x4 worldToScreen)
    {
        var m = transform.LocalToWorldMatrix * worldToScreen;
        var toScreen = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        return Matrix3x2.Invert(toScreen, out var inverse) ? inverse : Matrix3x2.Identity;
    }

    /// <summary>The space an effect that reads positions works in: the object's own for the guide, its parent's for the hole.</summary>
    public static Matrix3x2 SpaceFor(Effect effect, Scene.Transform transform, in Matrix4x4 worldToScreen) =>
        effect == Effect.Guide ? OwnSpace(transform, worldToScreen) : ParentSpace(transform, worldToScreen);

    /// <summary>Whether the effect of a material reads the fragment's position, and so needs an effect space.</summary>
    public static bool ReadsPosition(Effect effect) => effect is Effect.Hole or Effect.Guide;

    /// <summary>
    /// The colour a fragment gets: <paramref name="effectPoint"/> is the fragment in the effect's space (the drawn
    /// object's parent space), <paramref name="uv"/> its texture coordinate, <paramref name="texel"/> the sampled
    /// texture, <paramref name="vertex"/> the interpolated vertex colour.
    /// </summary>
    public static Color Shade(Material? material, Vector2 effectPoint, Vector2 uv, Color texel, Color vertex)
    {
        var c = texel * vertex;
        switch (EffectOf(material))
        {
            case Effect.Hole:
                c.a *= HoleCover(material!.GetVector(RectId), material.GetFloat(FadeId), effectPoint);
                break;
            case Effect.Guide:
                c.a *= GuideCover(material!.GetFloatArray(ArrayTypeId), material.GetVectorArray(ArrayRectId), material.GetInt(CountId), effectPoint);
                break;
            case Effect.Fill:
                if (!FillShows(material!.GetVector(UVRectId), material.GetFloat(ValueId), material.GetFloat(KId), uv))
                {
                    c.a = 0f;
                }
                break;
        }
        return c;
    }

    /// <summary>How much of the overlay covers a point: 0 inside the hole, rising over the fade band to 1.</summary>
    public static float HoleCover(Vector4 rect, float fade, Vector2 p)
    {
        float dx = MathF.Max(MathF.Abs(p.X - rect.X) - MathF.Abs(rect.Z), 0f);
        float dy = MathF.Max(MathF.Abs(p.Y - rect.Y) - MathF.Abs(rect.W), 0f);
        float outside = MathF.Sqrt(dx * dx + dy * dy);
        if (fade <= 0f)
        {
            return outside > 0f ? 1f : 0f;
        }
        return Math.Clamp(outside / fade, 0f, 1f);
    }

    /// <summary>How much of the guide's dark layer covers a point: 0 inside any of its holes, else 1.</summary>
    public static float GuideCover(ReadOnlySpan<float> types, ReadOnlySpan<Vector4> rects, int count, Vector2 p)
    {
        int n = Math.Min(Math.Min(count, GuideSlots), Math.Min(types.Length, rects.Length));
        for (int i = 0; i < n; i++)
        {
            var r = rects[i];
            var d = p - new Vector2(r.X, r.Y);
            bool inside = types[i] switch
            {
                1f => d.LengthSquared() <= r.Z * r.Z,
                2f => MathF.Abs(d.X) <= MathF.Abs(r.Z) && MathF.Abs(d.Y) <= MathF.Abs(r.W),
                _ => false,
            };
            if (inside)
            {
                return 0f;
            }
        }
        return 1f;
    }

    /// <summary>Whether the fill shows a texture coordinate.</summary>
    public static bool FillShows(Vector4 uvRect, float value, float k, Vector2 uv)
    {
        float w = uvRect.Z - uvRect.X;
        float h = uvRect.W - uvRect.Y;
        float u = w != 0f ? (uv.X - uvRect.X) / w : 0f;
        float v = h != 0f ? (uv.Y - uvRect.Y) / h : 0f;
        return u <= value + k * (v - 0.5f);
    }
}
