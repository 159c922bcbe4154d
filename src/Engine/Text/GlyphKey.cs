namespace Engine.Text;

/// <summary>What identifies one glyph image in the atlas: face, glyph index, size and the distance-field cuts (quarter pixels).</summary>
public readonly record struct GlyphKey(int FaceId, int Glyph, int PixelsPerEm, short FaceDilate, short UnderlayDilate, short UnderlaySoftness, bool DistanceField, bool Underlay);
