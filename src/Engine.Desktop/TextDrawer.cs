using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws a text run with a raylib font: lines split at line feeds, each line placed in the run's box by its
/// alignment, glyph by glyph so no text is converted or copied.
/// </summary>
internal static unsafe class TextDrawer
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    private const float LineHeight = 1.2f;

    private static float[] _lineWidths = new float[16];

    /// <param name="screenHeight">Height of the window in pixels, to turn the run's y-up box into window rows.</param>
    public static void Draw(Font font, bool defaultFont, in DrawCommand cmd, int screenHeight)
    {
        string? text = cmd.Text;
        if (string.IsNullOrEmpty(text) || cmd.FontSize <= 0f || font.BaseSize <= 0)
        {
            return;
        }
        float size = cmd.FontSize;
        float scale = size / font.BaseSize;
        // raylib's built-in font is tiny and tight; it needs the gap its own text drawing gives it
        float spacing = cmd.Spacing + (defaultFont ? size / 10f : 0f);
        int lines = MeasureLines(font, text, scale, spacing);
        float blockHeight = size + (lines - 1) * size * LineHeight;

        var box = cmd.Box;
        float top = ScreenOrigin.ToWindowY(box.yMax, screenHeight);
        int column = (int)cmd.Alignment % 3;
        int row = (int)cmd.Alignment / 3;
        float y = row switch
        {
            0 => top,
            1 => top + (box.height - blockHeight) * 0.5f,
            _ => top + box.height - blockHeight,
        };
        var tint = new Color(cmd.Color.r, cmd.Color.g, cmd.Color.b, cmd.Color.a);

        int line = 0;
        float x = LineStart(box.xMin, box.width, _lineWidths[0], column);
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = NextCodepoint(text, ref i);
            if (codepoint == '\n')
            {
                line++;
                x = LineStart(box.xMin, box.width, _lineWidths[line], column);
                y += size * LineHeight;
                continue;
            }
            if (codepoint < 0x20)
            {
                continue;
            }
            if (codepoint != ' ' && codepoint != 0xA0)
            {
                // whole pixels: the font is rasterised at this size, so snapping keeps the glyphs sharp
                Raylib.DrawTextCodepoint(font, codepoint, new Vector2(MathF.Round(x), MathF.Round(y)), size, tint);
            }
            x += Advance(font, codepoint, scale) + spacing;
        }
    }

    /// <summary>Fills the width of every line; returns the number of lines.</summary>
    private static int MeasureLines(Font font, string text, float scale, float spacing)
    {
        int line = 0;
        float width = 0f;
        int glyphs = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = NextCodepoint(text, ref i);
            if (codepoint == '\n')
            {
                StoreWidth(line++, width, glyphs, spacing);
                width = 0f;
                glyphs = 0;
                continue;
            }
            if (codepoint < 0x20)
            {
                continue;
            }
            width += Advance(font, codepoint, scale) + spacing;
            glyphs++;
        }
        StoreWidth(line, width, glyphs, spacing);
        return line + 1;
    }

    private static void StoreWidth(int line, float width, int glyphs, float spacing)
    {
        if (line >= _lineWidths.Length)
        {
            Array.Resize(ref _lineWidths, _lineWidths.Length * 2);
        }
        // no gap after the last glyph of a line
        _lineWidths[line] = glyphs > 0 ? width - spacing : 0f;
    }

    private static float LineStart(float left, float boxWidth, float lineWidth, int column) => column switch
    {
        0 => left,
        1 => left + (boxWidth - lineWidth) * 0.5f,
        _ => left + boxWidth - lineWidth,
    };

    private static float Advance(Font font, int codepoint, float scale)
    {
        int index = Raylib.GetGlyphIndex(font, codepoint);
        int advance = font.Glyphs[index].AdvanceX;
        return (advance != 0 ? advance : font.Recs[index].Width) * scale;
    }

    private static int NextCodepoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }
}
