namespace Engine.Text;

/// <summary>The distance-field cuts a glyph is drawn with, in pixels at its size; all zero draws plain coverage.</summary>
public readonly record struct GlyphRenderStyle(float FaceDilate, float UnderlayDilate, float UnderlaySoftness, bool Underlay)
{
    public bool NeedsDistanceField => Underlay || FaceDilate != 0f;
}
