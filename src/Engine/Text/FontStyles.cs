namespace Engine.Text;

/// <summary>Style flags of a text; bold is drawn by thickening the glyphs, italic by slanting them.</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    LowerCase = 8,
    UpperCase = 16,
    Strikethrough = 64,
}
