using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>One entry of the draw list; which fields apply depends on <see cref="Kind"/>.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;

    /// <summary>Texture of a mesh; null draws untextured (white).</summary>
    public Texture? Texture;

    /// <summary>
    /// Material of a mesh, or null for the plain textured, vertex-coloured shader. Its tint is already in the vertex
    /// colours; a renderer reads its shader name and properties for effects it implements.
    /// </summary>
    public Material? Material;

    /// <summary>
    /// Screen pixels to the space a material effect works in (for the hole: the drawn object's parent space), for
    /// materials whose effect reads positions; identity otherwise.
    /// </summary>
    public System.Numerics.Matrix3x2 EffectSpace;

    public int FirstIndex;
    public int IndexCount;

    /// <summary>Clip rectangle in screen pixels (y up) when <see cref="Clipped"/> is set.</summary>
    public Rect Clip;
    public bool Clipped;

    public FontAsset? Font;
    public string? Text;
    /// <summary>Box of a text run in screen pixels (y up); the renderer places the text in it by <see cref="Alignment"/>.</summary>
    public Rect Box;
    public TextAlignment Alignment;
    public float FontSize;
    public float Spacing;
    public Color32 Color;
}
