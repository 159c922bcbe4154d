/*
 * Turns a string and its settings into the characters, lines and vertices of a TextInfo. Generate
 * runs the steps in a fixed order: Parse fills the shared _items array, letting ShapeRuns replace
 * it with the shaper's glyphs when shaping is on, ChooseSize settles the base size, and Place
 * breaks the lines and emits the quads. BreakLines writes item sizes, pen positions and the Lines
 * list for one base size, so Place runs it once more for the chosen size before reading them.
 * EmitDecorations follows the glyphs because it maps placed characters back to _items. These
 * working values are static, so one layout must finish before the next begins.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>
/// Lays a text out into a <see cref="TextInfo"/>: rich-text tags, fallback fonts per character, word wrapping
/// (spaces, CJK, and inside a word that does not fit), auto-sizing, alignment, spacing, style flags, vertex
/// gradients and right-to-left lines, then one quad per visible character from the glyph atlas. Works in font
/// units scaled by the size, so the layout does not change with the screen size; only the glyph images do.
/// Main thread only: the scratch buffers are shared.
/// </summary>
public static class TextGenerator
{
    private const float ItalicSlant = 0.2126f; // tan 12°
    private const float BoldDilate = 0.025f;   // ems added around bold glyphs

    /// <summary>
    /// Holds the characters of the current text and, after shaping, its glyphs. Only the first
    /// _itemCount entries are valid; later ones may be left from an earlier text.
    /// </summary>
    private static Item[] _items = new Item[64];
    /// <summary>
    /// ShapeRuns writes here while it reads _items, then swaps the two, so both arrays are kept for
    /// reuse.
    /// </summary>
    private static Item[] _shaped = new Item[64];
    private static int[] _runCodepoints = new int[64];
    private static int[] _clusterStart = new int[65];
    /// <summary>
    /// The x of each glyph of the run being shaped, in ems from the run's left edge, indexed like
    /// the shaper's output.
    /// </summary>
    private static float[] _glyphX = new float[64];
    private static int _itemCount;
    /// <summary>
    /// Right-to-left text after reordering. The buffer can be longer than the text, so Parse reads
    /// only a slice of it.
    /// </summary>
    private static char[] _logical = new char[64];
    /// <summary>
    /// Item ranges of the lines, with End exclusive and Width without trailing white space. Each
    /// BreakLines call rewrites the list, also when it only tries a size.
    /// </summary>
    private static readonly List<(int Start, int End, float Width)> Lines = new(8);
    /// <summary>
    /// The colour in force before each open color tag. A negative red marks the state in which no
    /// tag colour applied.
    /// </summary>
    private static readonly Color[] ColorStack = new Color[8];
    private static readonly float[] SizeStack = new float[8];
    /// <summary>
    /// Extra space in ems: a setting of 5 becomes 0.05, which is 1 unit at size 20. Advance reads
    /// it, so it must be set before any line is measured.
    /// </summary>
    private static float _characterSpacing;

    /// <summary>
    /// Decides how layout treats an item. Glyph and Missing can cause a wrap and count towards the
    /// line's width, while Space and Tab only move the pen.
    /// </summary>
    private enum Kind : byte
    {
        Glyph,
        Space,
        Tab,
        Newline,
        /// <summary>
        /// Takes no room. ShapeRun also gives this kind to a character whose glyph merged into a
        /// ligature, so that the character still has an entry.
        /// </summary>
        Ignorable,
        /// <summary>
        /// No font of the chain maps the character. It keeps a gap of half an em and is counted in
        /// the TextInfo.
        /// </summary>
        Missing,
    }

    /// <summary>
    /// A mutable struct that lives in arrays: changes must go through a ref to the element, as a
    /// plain local would change only a copy.
    /// </summary>
    private struct Item
    {
        public int Codepoint;
        /// <summary>
        /// UTF-16 position in the text being parsed, tags included; for right-to-left text, the
        /// position in the reordered buffer. Several glyphs of one character share it.
        /// </summary>
        public int Index;
        public Kind Kind;
        public bool Bold;
        public bool Italic;
        public bool Underline;
        public bool Strike;
        /// <summary>
        /// Set for combining marks and for the further glyphs of one character. Such an item gets
        /// no character spacing and does not cause a wrap.
        /// </summary>
        public bool Mark;
        /// <summary>
        /// Only a permission: BreakLines ignores it when the next item has NoBreakBefore.
        /// </summary>
        public bool BreakAfter;
        public bool NoBreakBefore;
        public bool HasColor;
        public Color Color;

        /// <summary>Absolute size from a tag, or a negative factor of the base size.</summary>
        public float Size;

        /// <summary>
        /// Index into the fallback chain, not a glyph or a face. It also decides where a shaping
        /// run ends.
        /// </summary>
        public int Font;
        /// <summary>
        /// Width in ems, so it stays valid for each size tried; multiply by PointSize to get local
        /// units.
        /// </summary>
        public float AdvanceEm;

        /// <summary>The glyph the shaper chose (0 until shaped: the character map's glyph), and where it stands
        /// against the pen the layout gives the item, in ems, y up.</summary>
        public int Glyph;
        public float OffsetXEm;
        public float OffsetYEm;

        // filled per layout pass
        public float X;
        /// <summary>
        /// BreakLines must set this before Advance is called, since both the width and the spacing
        /// are scaled by it.
        /// </summary>
        public float PointSize;
    }

    /// <summary>Lays out <paramref name="text"/> with the settings; the result replaces what <paramref name="info"/> held.</summary>
    public static void Generate(string? text, in TextGenerationSettings settings, TextInfo info)
    {
        // Cleared before the checks below, so empty text, no font or a font without a face gives
        // an empty result instead of the previous one.
        info.Clear();
        info.fontSize = settings.fontSize;
        var font = settings.font;
        if (string.IsNullOrEmpty(text) || font is null)
        {
            return;
        }
        var chain = TextSystem.GetChain(font);
        var primary = TextSystem.GetFace(font);
        if (primary is null)
        {
            return;
        }
        _characterSpacing = settings.characterSpacing / 100f;
        // Read before any glyph is requested, so that a restart of the atlas during this layout
        // shows up as a changed number.
        int generation = TextSystem.Atlas.Generation;
        // The second pass runs only when the atlas generation changed during the first. It starts
        // from Parse again, with info cleared, because the quads already made point at lost
        // entries.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            info.Clear();
            Parse(text, settings, chain, info);
            float size = ChooseSize(settings, primary);
            info.fontSize = size;
            Place(settings, primary, chain, size, info);
            if (TextSystem.Atlas.Generation == generation)
            {
                return;
            }
            // the atlas started over while this text filled it: the entries taken first are gone
            generation = TextSystem.Atlas.Generation;
        }
    }

    /// <summary>
    /// Reads the text once from left to right, keeping the style set by the tags met so far, and
    /// copies that style into each item. Kind, font and width come from AddItem, and missing
    /// characters are counted at the end.
    /// </summary>
    private static void Parse(string text, in TextGenerationSettings s, IReadOnlyList<FontAsset> chain, TextInfo info)
    {
        ReadOnlySpan<char> src = text;
        if (s.rightToLeft)
        {
            // the text is given in visual order; lines are filled in logical order from the right
            if (_logical.Length < text.Length)
            {
                // At least doubles, so texts that grow a little each time do not allocate each
                // time.
                _logical = new char[Math.Max(text.Length, _logical.Length * 2)];
            }
            RtlShaper.ReverseElements(text, _logical, s.richText);
            src = _logical.AsSpan(0, text.Length);
        }
        _itemCount = 0;
        int colorDepth = 0, sizeDepth = 0;
        bool bold = (s.style & FontStyles.Bold) != 0;
        bool italic = (s.style & FontStyles.Italic) != 0;
        bool underline = (s.style & FontStyles.Underline) != 0;
        bool strike = (s.style & FontStyles.Strikethrough) != 0;
        bool upper = (s.style & FontStyles.UpperCase) != 0;
        bool lower = (s.style & FontStyles.LowerCase) != 0;
        Color color = default;
        bool hasColor = false;
        // A value of -1 means no size tag is open; BreakLines then uses the base size.
        float size = -1f;
        for (int i = 0; i < src.Length; i++)
        {
            char c = src[i];
            // When TryTag refuses, the '<' falls through and is laid out as an ordinary character,
            // so "a < b" stays readable.
            if (c == '<' && s.richText && TryTag(src, i, out int end, out var tag, out var value))
            {
                switch (tag)
                {
                    case "b": bold = true; break;
                    // A closing tag returns to the style of the settings rather than to off, so
                    // bold text stays bold after "</b>".
                    case "/b": bold = (s.style & FontStyles.Bold) != 0; break;
                    case "i": italic = true; break;
                    case "/i": italic = (s.style & FontStyles.Italic) != 0; break;
                    case "u": underline = true; break;
                    case "/u": underline = (s.style & FontStyles.Underline) != 0; break;
                    case "s": strike = true; break;
                    case "/s": strike = (s.style & FontStyles.Strikethrough) != 0; break;
                    // Becomes an ordinary newline item whose index is that of the tag's '<'. It
                    // carries no style flags because nothing is drawn for it.
                    case "br": AddItem(chain, '\n', i, false, false, false, false, hasColor, color, size); break;
                    case "color":
                        if (ParseColor(value, out var parsed))
                        {
                            if (colorDepth < ColorStack.Length)
                            {
                                ColorStack[colorDepth] = hasColor ? color : new Color(-1f, 0f, 0f, 0f);
                            }
                            // Counted even when the stack is full, so that each closing tag still
                            // pairs with its own opening tag.
                            colorDepth++;
                            color = parsed;
                            hasColor = true;
                        }
                        break;
                    case "/color":
                        // In "<color=red>a<color=blue>b</color>c</color>d", the first close
                        // restores red for c. The second finds the negative red stored at depth 0,
                        // so d has no tag colour. A close without an open is ignored.
                        if (colorDepth > 0)
                        {
                            colorDepth--;
                            var prev = colorDepth < ColorStack.Length ? ColorStack[colorDepth] : default;
                            hasColor = prev.r >= 0f && colorDepth > 0;
                            color = prev;
                        }
                        break;
                    case "size":
                        // A size that does not parse, or is zero, leaves the current size alone;
                        // the tag itself is still removed from the text.
                        if (ParseSize(value, out float sz))
                        {
                            if (sizeDepth < SizeStack.Length)
                            {
                                SizeStack[sizeDepth] = size;
                            }
                            sizeDepth++;
                            size = sz;
                        }
                        break;
                    case "/size":
                        if (sizeDepth > 0)
                        {
                            sizeDepth--;
                            size = sizeDepth < SizeStack.Length ? SizeStack[sizeDepth] : -1f;
                        }
                        break;
                }
                // Stops on the '>', and the loop's own increment then steps past it.
                i = end;
                continue;
            }
            int cp = c;
            // A valid surrogate pair becomes one item. A lone surrogate goes on with its own
            // value.
            if (char.IsHighSurrogate(c) && i + 1 < src.Length && char.IsLowSurrogate(src[i + 1]))
            {
                cp = char.ConvertToUtf32(c, src[i + 1]);
            }
            // Case is changed one UTF-16 unit at a time, so the number of characters stays the
            // same ("ß" stays "ß"). Code points above 0xFFFF are left alone, and upper case wins
            // if both flags are set.
            if (upper && cp <= 0xFFFF)
            {
                cp = char.ToUpperInvariant((char)cp);
            }
            else if (lower && cp <= 0xFFFF)
            {
                cp = char.ToLowerInvariant((char)cp);
            }
            AddItem(chain, cp, i, bold, italic, underline, strike, hasColor, color, size);
            if (cp > 0xFFFF)
            {
                // The low surrogate was used up together with the high one.
                i++;
            }
        }
        // Without shaping, the items keep the glyphs and widths AddItem took from the font, with
        // zero offsets.
        if (TextSystem.Shaping)
        {
            ShapeRuns(chain, s.rightToLeft);
        }
        info.missingGlyphCount = 0;
        // Only Missing items count here. EmitGlyph adds to the same counter later, for glyphs that
        // are mapped but cannot be drawn.
        for (int i = 0; i < _itemCount; i++)
        {
            if (_items[i].Kind == Kind.Missing)
            {
                info.missingGlyphCount++;
                if (info.firstMissingCodepoint < 0)
                {
                    info.firstMissingCodepoint = _items[i].Codepoint;
                }
                TextSystem.Atlas.ReportMissing(_items[i].Codepoint, s.font);
            }
        }
    }

    // each run of glyphs and spaces in one font is shaped; the items become one per glyph, each keeping the
    // character (code point and index) it came from, so per-character effects still see characters
    private static void ShapeRuns(IReadOnlyList<FontAsset> chain, bool rightToLeft)
    {
        int count = 0;
        int i = 0;
        while (i < _itemCount)
        {
            // Newlines, tabs, ignorable and missing characters are copied as they are and end the
            // run, so shaping does not join glyphs across them.
            if (!Shapeable(_items[i]))
            {
                PushShaped(ref count, _items[i]);
                i++;
                continue;
            }
            int end = i + 1;
            // Only a change of font ends the run here. Changes of colour, size or bold do not, so
            // the shaper still sees a word styled in parts as a whole.
            while (end < _itemCount && Shapeable(_items[end]) && _items[end].Font == _items[i].Font)
            {
                end++;
            }
            var face = TextSystem.GetFace(chain[_items[i].Font]);
            if (face is null || !ShapeRun(face, i, end, rightToLeft, ref count))
            {
                for (int j = i; j < end; j++)
                {
                    // Without a shaped result the unshaped items are kept. ShapeRun returns false
                    // before it pushes anything, so nothing is doubled.
                    PushShaped(ref count, _items[j]);
                }
            }
            i = end;
        }
        (_items, _shaped) = (_shaped, _items);
        // Belongs to the array just swapped in. It is never below the old count, because each
        // character yields at least one item.
        _itemCount = count;
    }

    // only what a font of the chain maps is shaped (a space no font has keeps its stand-in width)
    private static bool Shapeable(in Item it) => it.Kind is Kind.Glyph or Kind.Space && it.Glyph != 0;

    /// <summary>
    /// The count is kept by the caller and passed by ref. Growing replaces _shaped, so no ref into
    /// the array may be held across this call.
    /// </summary>
    private static void PushShaped(ref int count, in Item it)
    {
        if (count == _shaped.Length)
        {
            Array.Resize(ref _shaped, _shaped.Length * 2);
        }
        _shaped[count++] = it;
    }

    /// <summary>
    /// Shapes items start to end (exclusive) and appends the results to _shaped. It first finds
    /// where each glyph stands, then pushes the glyphs character by character, and last turns the
    /// positions into offsets from the pen that layout will use.
    /// </summary>
    private static bool ShapeRun(FontFace face, int start, int end, bool rightToLeft, ref int count)
    {
        int n = end - start;
        if (_runCodepoints.Length < n)
        {
            _runCodepoints = new int[Math.Max(n, _runCodepoints.Length * 2)];
            _clusterStart = new int[_runCodepoints.Length + 1];
        }
        for (int j = 0; j < n; j++)
        {
            // Positions in this buffer count from the start of the run, which is why a glyph's
            // Cluster is compared with c below and not with an item index.
            _runCodepoints[j] = _items[start + j].Codepoint;
        }
        var glyphs = TextShaper.Shape(face, _runCodepoints.AsSpan(0, n), rightToLeft);
        if (glyphs.IsEmpty)
        {
            return false;
        }
        float em = face.UnitsPerEm;
        // where each glyph really stands, from the run's visual left edge, in ems
        if (_glyphX.Length < glyphs.Length)
        {
            _glyphX = new float[Math.Max(glyphs.Length, _glyphX.Length * 2)];
        }
        // Sums the advances in font units. With 1000 units per em, advances of 500 and 600 and an
        // x offset of 50 on the second glyph, the positions are 0 and 0.55 and the run is 1.1 ems
        // wide.
        float pen = 0f;
        for (int g = 0; g < glyphs.Length; g++)
        {
            _glyphX[g] = (pen + glyphs[g].OffsetX) / em;
            pen += glyphs[g].Advance;
        }
        float runWidth = pen / em;
        // Remembered so that the last loop corrects only the glyphs of this run and not those
        // pushed before it.
        int first = count;
        // the glyphs of each character, in logical order; a character whose glyph merged into an earlier one
        // (a ligature) keeps its place with nothing to draw
        for (int c = 0; c < n; c++)
        {
            ref readonly var source = ref _items[start + c];
            bool any = false;
            for (int step = 0; step < glyphs.Length; step++)
            {
                // The shaper's glyphs run from left to right as seen, so a right-to-left run is
                // walked from its end to get logical order.
                int g = rightToLeft ? glyphs.Length - 1 - step : step;
                if (glyphs[g].Cluster != c)
                {
                    continue;
                }
                // A copy, so that the glyph inherits the character's code point, index, style and
                // size before its own values are filled in.
                var it = source;
                it.Glyph = glyphs[g].Glyph;
                it.AdvanceEm = glyphs[g].Advance / em;
                it.OffsetYEm = glyphs[g].OffsetY / em;
                // OffsetXEm holds the glyph's true x until the layout's own pen is known below
                it.OffsetXEm = _glyphX[g];
                if (any)
                {
                    // further glyphs of one character (Thai sara am) never start a line
                    it.Mark = true;
                    it.BreakAfter = source.BreakAfter;
                }
                any = true;
                PushShaped(ref count, it);
            }
            if (!any)
            {
                var it = source;
                // Keeps one entry for the merged character, so index-based effects still find it,
                // but with no width and no quad.
                it.Kind = Kind.Ignorable;
                it.AdvanceEm = 0f;
                PushShaped(ref count, it);
            }
        }
        // the pen the layout will give each glyph (left to right: the advances before it; right to left: mirrored,
        // marks after their base), so the offset is what the shaper adds to it
        float logicalPen = 0f;
        // Worked case: the run is 1.1 ems wide and the rightmost glyph, 0.6 wide, stands at 0.55.
        // Right to left it comes first, so its pen is 1.1 - 0 - 0.6 = 0.5 and its offset 0.05.
        // These values track the base that later marks follow.
        float lastBaseX = 0f, lastBaseAdvance = 0f;
        bool haveBase = false;
        for (int k = first; k < count; k++)
        {
            ref var it = ref _shaped[k];
            if (it.Kind == Kind.Ignorable)
            {
                continue;
            }
            float layoutX;
            if (!rightToLeft)
            {
                layoutX = logicalPen;
            }
            else if (it.Mark && haveBase)
            {
                // Must follow the same rule as MirrorLine, which puts a mark at the right edge of
                // its base; otherwise the offset would be taken from the wrong pen.
                layoutX = lastBaseX + lastBaseAdvance;
            }
            else
            {
                layoutX = runWidth - logicalPen - it.AdvanceEm;
                lastBaseX = layoutX;
                lastBaseAdvance = it.AdvanceEm;
                haveBase = true;
            }
            // Turns the true position into an offset. Adding the offset to the pen in EmitGlyph
            // gives the shaper's position back.
            it.OffsetXEm -= layoutX;
            logicalPen += it.AdvanceEm;
        }
        return true;
    }

    private static void AddItem(IReadOnlyList<FontAsset> chain, int cp, int index, bool bold, bool italic, bool underline, bool strike, bool hasColor, Color color, float size)
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        ref var it = ref _items[_itemCount++];
        // The array is reused, so old flags, offsets and glyphs must be wiped before only some of
        // the fields are set.
        it = default;
        it.Codepoint = cp;
        it.Index = index;
        it.Bold = bold;
        it.Italic = italic;
        it.Underline = underline;
        it.Strike = strike;
        it.HasColor = hasColor;
        it.Color = color;
        it.Size = size;
        if (cp == '\n')
        {
            it.Kind = Kind.Newline;
            return;
        }
        // Tested before the fonts are asked, so these characters are never reported as missing.
        // "\r\n" therefore gives one line break, from the '\n' alone.
        if (cp == '\r' || IsIgnorable(cp))
        {
            it.Kind = Kind.Ignorable;
            // The zero width space draws nothing but allows a line break after it.
            it.BreakAfter = cp == 0x200B;
            return;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        it.Mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
        bool space = cp == ' ' || cp == '\t' || cp == 0x3000 || cp == 0xA0 || category == UnicodeCategory.SpaceSeparator;
        // The first font that maps the character wins, so the order of the chain is the order of
        // preference. Fonts without a face are passed over.
        for (int f = 0; f < chain.Count; f++)
        {
            var face = TextSystem.GetFace(chain[f]);
            if (face is null)
            {
                continue;
            }
            // A tab is measured with the font's space glyph. Glyph 0 means the font does not map
            // the character.
            int glyph = face.GetGlyphIndex(cp == '\t' ? ' ' : cp);
            if (glyph == 0)
            {
                continue;
            }
            it.Font = f;
            it.Glyph = glyph;
            it.AdvanceEm = face.GetAdvance(glyph) / (float)face.UnitsPerEm;
            it.Kind = cp == '\t' ? Kind.Tab : space ? Kind.Space : Kind.Glyph;
            if (cp == '\t')
            {
                // A tab is a fixed four spaces wide; it does not move to tab stops.
                it.AdvanceEm *= 4f;
            }
            SetBreaks(ref it, space);
            return;
        }
        if (space)
        {
            // a space the fonts lack still spaces, it is not a missing glyph
            it.Kind = Kind.Space;
            // The tab's 1 em matches four of the 0.25 em spaces used here.
            it.AdvanceEm = cp == 0x3000 ? 1f : cp == '\t' ? 1f : 0.25f;
            it.BreakAfter = cp != 0xA0;
            return;
        }
        it.Kind = Kind.Missing;
        // Leaves a gap of fixed width, so the text around an unmapped character does not close up
        // over it.
        it.AdvanceEm = 0.5f;
    }

    private static void SetBreaks(ref Item it, bool space)
    {
        int cp = it.Codepoint;
        if (space)
        {
            // A no-break space takes room like any other space but gives no place to wrap.
            it.BreakAfter = cp != 0xA0;
            return;
        }
        // CJK text has no spaces between words, so the characters themselves offer the places to
        // break.
        if (IsCjk(cp))
        {
            it.BreakAfter = !IsNoBreakAfter(cp);
            it.NoBreakBefore = IsNoBreakBefore(cp);
            return;
        }
        // Other scripts break inside a word only after a hyphen, a slash or a long dash; the
        // character stays at the end of its line.
        it.BreakAfter = cp == '-' || cp == '/' || cp == 0x2014;
        it.NoBreakBefore = IsNoBreakBefore(cp);
    }

    /// <summary>
    /// Without auto-size the set size is returned unchecked. Otherwise it returns the largest size
    /// if that fits, or searches between the limits by halving.
    /// </summary>
    private static float ChooseSize(in TextGenerationSettings s, FontFace primary)
    {
        if (!s.autoSize)
        {
            return s.fontSize;
        }
        // Keeps 1 <= min <= max even when the limits are given the wrong way round: 40 and 20 give
        // 20 and 20.
        float min = Math.Max(1f, Math.Min(s.fontSizeMin, s.fontSizeMax));
        float max = Math.Max(min, s.fontSizeMax);
        if (Fits(s, primary, max))
        {
            return max;
        }
        float lo = min, hi = max;
        // Here lo moves only to a size that fits and hi only to one that does not. Limits of 10
        // and 74 need eight halvings to come down to 0.25. If nothing tried fits, lo stays at the
        // minimum and the text overflows.
        for (int i = 0; i < 10 && hi - lo > 0.25f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(s, primary, mid))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        // Rounded down and not to the nearest quarter, since a larger size might no longer fit:
        // 17.9 becomes 17.75.
        return MathF.Floor(lo * 4f) / 4f;
    }

    private static bool Fits(in TextGenerationSettings s, FontFace primary, float size)
    {
        // Breaks the lines in full at this size, overwriting Lines and the items' positions. The
        // small tolerance keeps rounding errors from rejecting an exact fit.
        float width = BreakLines(s, primary, size, out float height);
        return height <= s.rect.height + 0.01f && width <= s.rect.width + 0.01f;
    }

    // fills Lines; returns the widest line and the block's height
    private static float BreakLines(in TextGenerationSettings s, FontFace primary, float baseSize, out float height)
    {
        Lines.Clear();
        // With wrapping off, or a box without width, the limit is infinite and only newlines end a
        // line.
        float wrapWidth = s.wordWrap && s.rect.width > 0f ? s.rect.width : float.PositiveInfinity;
        int lineStart = 0;
        float pen = 0f;
        // Index of the last item in this line after which it may be cut, or -1 when there is none
        // yet.
        int lastBreak = -1;
        float widest = 0f;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            float size = it.Size > 0f ? it.Size : baseSize;
            it.PointSize = size;
            if (it.Kind == Kind.Newline)
            {
                // The newline belongs to neither line: the range ends before it and the next
                // starts after it. Text ending in a newline therefore gets a last, empty line.
                EndLine(lineStart, i, ref widest);
                lineStart = i + 1;
                pen = 0f;
                lastBreak = -1;
                continue;
            }
            float advance = Advance(it);
            bool visible = it.Kind is Kind.Glyph or Kind.Missing;
            // Spaces do not wrap, they hang over the edge. The spacing after the glyph is left
            // out, as it need not fit. Requiring i > lineStart leaves at least one item on each
            // line, so a box narrower than one character cannot loop forever.
            if (visible && pen + it.AdvanceEm * size > wrapWidth && i > lineStart && !it.Mark)
            {
                // Cuts after the last allowed break. With none, the word is cut before this item,
                // or one item earlier if this one may not start a line, so that a comma takes the
                // letter before it along.
                int breakAt = lastBreak >= lineStart && lastBreak < i ? lastBreak + 1 : (it.NoBreakBefore && i - 1 > lineStart ? i - 1 : i);
                // Moves the cut back to the base character, so that a mark does not start the new
                // line without it.
                while (breakAt > lineStart + 1 && _items[breakAt].Mark)
                {
                    breakAt--;
                }
                EndLine(lineStart, breakAt, ref widest);
                lineStart = breakAt;
                lastBreak = -1;
                pen = 0f;
                // Items between the cut and i move to the new line. With a limit of 50 and
                // advances of 10, "aaa bbb" overflows at the second b; the first b moves down, so
                // the pen restarts at 10.
                for (int j = lineStart; j < i; j++)
                {
                    pen += Advance(_items[j]);
                }
            }
            it.X = pen;
            pen += advance;
            if (it.BreakAfter && (i + 1 >= _itemCount || !_items[i + 1].NoBreakBefore))
            {
                lastBreak = i;
            }
            else if (i + 1 < _itemCount && IsCjk(_items[i + 1].Codepoint) && !_items[i + 1].NoBreakBefore && it.Kind == Kind.Glyph)
            {
                // A letter allows no break after itself, so in mixed text the break before a
                // following CJK character is found by looking ahead.
                lastBreak = i;
            }
        }
        // Closes the last line, so Lines holds at least one entry even if the text was nothing but
        // tags.
        EndLine(lineStart, _itemCount, ref widest);
        height = BlockHeight(s, primary, baseSize);
        return widest;
    }

    /// <summary>
    /// Records one line and gives its items their final X, counted from 0 at the line's start.
    /// Place adds the line's left edge later, once alignment is known.
    /// </summary>
    private static void EndLine(int start, int end, ref float widest)
    {
        // the line's width ends at its last character that is not white space
        float width = 0f;
        float pen = 0f;
        for (int j = start; j < end; j++)
        {
            ref var it = ref _items[j];
            if (it.Kind == Kind.Newline)
            {
                continue;
            }
            it.X = pen;
            pen += Advance(it);
            if (it.Kind is Kind.Glyph or Kind.Missing)
            {
                // spacing after the last character is not part of the line
                width = pen - (it.Mark ? 0f : _characterSpacing * it.PointSize);
            }
        }
        Lines.Add((start, end, width));
        widest = Math.Max(widest, width);
    }

    private static float Advance(in Item it)
    {
        if (it.Kind is Kind.Ignorable or Kind.Newline)
        {
            return 0f;
        }
        // A mark gets no spacing of its own, so letter-spaced text does not count an accent as
        // another letter.
        return it.AdvanceEm * it.PointSize + (it.Mark ? 0f : _characterSpacing * it.PointSize);
    }

    // the glyph's own advance, without the spacing
    private static float GlyphAdvance(in Item it) => it.Kind is Kind.Ignorable or Kind.Newline ? 0f : it.AdvanceEm * it.PointSize;

    /// <summary>
    /// Baseline-to-baseline distance, from the primary font even where fallback glyphs are used.
    /// Descender is negative, so subtracting it adds. With 800, -200 and a gap of 200 per 1000
    /// units, size 20 gives 24, and line spacing of 10 adds 2.
    /// </summary>
    private static float LineAdvance(in TextGenerationSettings s, FontFace primary, float size)
    {
        float em = (primary.Ascender - primary.Descender + primary.LineGap) / (float)primary.UnitsPerEm;
        return em * size + s.lineSpacing / 100f * size;
    }

    /// <summary>
    /// The largest character sets the line's height. A line with no items takes the base size, so
    /// blank lines keep their height.
    /// </summary>
    private static float MaxSize(int start, int end, float baseSize)
    {
        float m = 0f;
        for (int j = start; j < end; j++)
        {
            if (_items[j].Kind != Kind.Newline)
            {
                m = Math.Max(m, _items[j].PointSize);
            }
        }
        return m > 0f ? m : baseSize;
    }

    /// <summary>
    /// The first line's ascent, one advance for each further line, and the last line's descent.
    /// With the metrics 800, -200 and an advance of 26, two lines at size 20 give 16 + 26 + 4 = 46.
    /// </summary>
    private static float BlockHeight(in TextGenerationSettings s, FontFace primary, float baseSize)
    {
        float asc = primary.Ascender / (float)primary.UnitsPerEm;
        float desc = primary.Descender / (float)primary.UnitsPerEm;
        if (Lines.Count == 0)
        {
            return 0f;
        }
        float first = MaxSize(Lines[0].Start, Lines[0].End, baseSize);
        float h = asc * first;
        for (int l = 1; l < Lines.Count; l++)
        {
            h += LineAdvance(s, primary, MaxSize(Lines[l].Start, Lines[l].End, baseSize));
        }
        var last = Lines[^1];
        return h - desc * MaxSize(last.Start, last.End, baseSize);
    }

    /// <summary>
    /// Aligns the block and its lines in the box, writes the line and character records, and emits
    /// the quads. Positions are in local units with y up, so each new baseline is lower than the
    /// last.
    /// </summary>
    private static void Place(in TextGenerationSettings s, FontFace primary, IReadOnlyList<FontAsset> chain, float baseSize, TextInfo info)
    {
        // Needed even after auto-sizing, because Lines and the items still hold the last size
        // tried, which need not be the one chosen.
        float widest = BreakLines(s, primary, baseSize, out float height);
        float ascEm = primary.Ascender / (float)primary.UnitsPerEm;
        float descEm = primary.Descender / (float)primary.UnitsPerEm;
        var rect = s.rect;
        // Relies on the alignment values running left, centre, right within each row, and the rows
        // top, middle, bottom: 5 gives column 2 and row 1, which is right and middle.
        int column = (int)s.alignment % 3;
        int row = (int)s.alignment / 3;
        float firstSize = Lines.Count > 0 ? MaxSize(Lines[0].Start, Lines[0].End, baseSize) : baseSize;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + height * 0.5f,
            _ => rect.yMin + height,
        };
        // Hangs the first line from the top by the ascent of its largest character: a top of 100,
        // an ascent of 0.8 em and size 20 give 84.
        float baseline = top - ascEm * firstSize;
        var atlas = TextSystem.Atlas;
        var rasterizer = TextSystem.Rasterizer;
        var material = s.material;
        float boundsMinX = float.MaxValue, boundsMaxX = float.MinValue, boundsMinY = float.MaxValue, boundsMaxY = float.MinValue;
        for (int l = 0; l < Lines.Count; l++)
        {
            var (start, end, width) = Lines[l];
            float lineSize = MaxSize(start, end, baseSize);
            if (l > 0)
            {
                // The gap above a line depends on that line's own largest size, the same rule
                // BlockHeight uses, so the placed block matches the measured height.
                baseline -= LineAdvance(s, primary, lineSize);
            }
            float x0 = column switch
            {
                0 => rect.xMin,
                1 => rect.center.X - width * 0.5f,
                _ => rect.xMax - width,
            };
            ref var line = ref info.AddLine();
            line.firstCharacterIndex = info.characterCount;
            line.width = width;
            line.baseline = baseline;
            line.ascender = baseline + ascEm * lineSize;
            line.descender = baseline + descEm * lineSize;
            if (s.rightToLeft)
            {
                // Must come before the loop below, which reads each item's X.
                MirrorLine(start, end, width);
            }
            for (int j = start; j < end; j++)
            {
                ref var it = ref _items[j];
                if (it.Kind == Kind.Newline)
                {
                    continue;
                }
                float size = it.PointSize;
                float adv = GlyphAdvance(it);
                ref var ch = ref info.AddCharacter();
                ch.character = it.Codepoint;
                ch.index = it.Index;
                ch.lineNumber = l;
                ch.origin = x0 + it.X;
                ch.xAdvance = ch.origin + adv;
                ch.baseLine = baseline;
                ch.ascender = baseline + ascEm * size;
                ch.descender = baseline + descEm * size;
                ch.pointSize = size;
                // Marks a character without a quad; EmitGlyph replaces it only when it writes
                // vertices.
                ch.vertexIndex = -1;
                // EmitDecorations uses this to find the item's style flags, so _items must not
                // change before it has run.
                ch.itemIndex = j;
                // The bounds follow pen positions and font heights, not the ink. Spaces count,
                // trailing ones too; characters without width do not.
                if (it.Kind is not (Kind.Ignorable))
                {
                    boundsMinX = Math.Min(boundsMinX, ch.origin);
                    boundsMaxX = Math.Max(boundsMaxX, ch.xAdvance);
                    boundsMinY = Math.Min(boundsMinY, ch.descender);
                    boundsMaxY = Math.Max(boundsMaxY, ch.ascender);
                }
                // A Missing character keeps its place and its record but gets no quad.
                if (it.Kind == Kind.Glyph)
                {
                    EmitGlyph(ref ch, it, chain[it.Font], s, material, atlas, rasterizer, info);
                }
            }
            // On a line without characters this is one less than the first index, so a loop from
            // first to last does nothing.
            line.lastCharacterIndex = info.characterCount - 1;
        }
        // Vertices from here on belong to underlines and strikes. The value is taken before
        // EmitDecorations adds any.
        info.decorationVertexStart = info.vertexCount;
        EmitDecorations(s, primary, info);
        // The limits start reversed, so min <= max holds only if some character was counted.
        // Otherwise the bounds are an empty box at the centre of the rect.
        info.textBounds = boundsMinX <= boundsMaxX ? Rect.MinMax(boundsMinX, boundsMinY, boundsMaxX, boundsMaxY) : new Rect(rect.center.X, rect.center.Y, 0f, 0f);
        _ = widest;
    }

    // right-to-left lines: the first character in logical order stands at the right end
    private static void MirrorLine(int start, int end, float width)
    {
        int lastBase = -1;
        float lastBaseX = 0f, lastBaseAdvance = 0f;
        for (int j = start; j < end; j++)
        {
            ref var it = ref _items[j];
            if (it.Kind == Kind.Newline)
            {
                continue;
            }
            float adv = Advance(it);
            if (it.Mark && lastBase >= 0)
            {
                // a mark keeps its place after its base, as the font draws it for left-to-right pens
                it.X = lastBaseX + lastBaseAdvance;
                continue;
            }
            // Flips the item within the line: at a width of 30, items 10 wide at 0, 10 and 20 move
            // to 20, 10 and 0. Trailing spaces lie beyond the width and so end up left of 0.
            float mirrored = width - it.X - GlyphAdvance(it);
            it.X = mirrored;
            lastBase = j;
            lastBaseX = mirrored;
            lastBaseAdvance = GlyphAdvance(it);
        }
    }

    /// <summary>
    /// Gets the glyph image from the atlas, scales it to local units and writes one quad. Early
    /// returns leave the character invisible and without vertices, but its pen positions stand.
    /// </summary>
    private static void EmitGlyph(ref TextCharacterInfo ch, in Item it, FontAsset font, in TextGenerationSettings s, FontMaterial? material, GlyphAtlas atlas, IGlyphRasterizer rasterizer, TextInfo info)
    {
        // Not null here, because AddItem takes a glyph only from a font whose face it got.
        var face = TextSystem.GetFace(font)!;
        float size = it.PointSize;
        // Size 20 at 1.5 pixels per unit asks for 30 pixels per em. The limits keep tiny text at
        // one pixel or more and very large text within the rasteriser's maximum.
        int ppem = Math.Clamp((int)MathF.Round(size * Math.Max(s.pixelScale, 0.01f)), 1, TextSystem.MaxPixelsPerEm);
        // Bold is made by thickening the outline. It is in ems like the material's dilation and is
        // turned into pixels below, so the weight keeps pace with the size.
        float faceDilateEm = (material?.faceDilate ?? 0f) + (it.Bold ? BoldDilate : 0f);
        var style = material is not null && material.HasUnderlay
            ? new GlyphRenderStyle(faceDilateEm * ppem, material.underlayDilate * ppem, material.underlaySoftness * ppem, true)
            : new GlyphRenderStyle(faceDilateEm * ppem, 0f, 0f, false);
        int glyph = it.Glyph != 0 ? it.Glyph : face.GetGlyphIndex(it.Codepoint);
        bool drawn = atlas.TryGetGlyphByIndex(rasterizer, font, face, glyph, ppem, style, out var entry);
        if (!drawn)
        {
            // a substituted form the rasteriser cannot draw: the character's own glyph stands in for it
            int nominal = face.GetGlyphIndex(it.Codepoint);
            drawn = nominal != 0 && nominal != glyph && atlas.TryGetGlyphByIndex(rasterizer, font, face, nominal, ppem, style, out entry);
        }
        if (!drawn)
        {
            info.missingGlyphCount++;
            if (info.firstMissingCodepoint < 0)
            {
                info.firstMissingCodepoint = it.Codepoint;
            }
            atlas.ReportMissing(it.Codepoint, font);
            return;
        }
        // A glyph with nothing to show is not an error: the character stays invisible and is not
        // counted as missing.
        if (!entry.HasImage)
        {
            return;
        }
        // Local units per image pixel. It uses the image's own resolution: size 20 from a 30 pixel
        // image gives 0.667.
        float k = size / entry.PixelsPerEm;
        float xMin = ch.origin + it.OffsetXEm * size + entry.Left * k;
        if (it.Mark && it.Glyph != 0 && !s.rightToLeft)
        {
            // the pen moved on by the spacing after the base; the shaper placed the mark against the base alone
            xMin -= _characterSpacing * size;
        }
        float yMax = ch.baseLine + it.OffsetYEm * size + entry.Top * k;
        float xMax = xMin + entry.Width * k;
        float yMin = yMax - entry.Height * k;
        ch.isVisible = true;
        ch.bottomLeft = new Vector2(xMin, yMin);
        ch.topRight = new Vector2(xMax, yMax);
        ch.page = entry.Page;
        ch.hasUnderlay = style.Underlay;
        ch.underlayUv = entry.UnderlayUv;
        // Slants around the baseline: an edge 10 above it moves 2.126 to the right, and an edge
        // below it moves left. The corners stored in ch stay unslanted.
        float slantTop = it.Italic ? (yMax - ch.baseLine) * ItalicSlant : 0f;
        float slantBottom = it.Italic ? (yMin - ch.baseLine) * ItalicSlant : 0f;
        var baseColor = s.color;
        if (it.HasColor)
        {
            // The tag's alpha is multiplied by the text's, so fading the whole text also fades its
            // coloured parts.
            baseColor = new Color(it.Color.r, it.Color.g, it.Color.b, it.Color.a * s.color.a);
        }
        Color bl = baseColor, tl = baseColor, tr = baseColor, br = baseColor;
        if (s.gradient)
        {
            bl = s.colorGradient.bottomLeft * baseColor;
            tl = s.colorGradient.topLeft * baseColor;
            tr = s.colorGradient.topRight * baseColor;
            br = s.colorGradient.bottomRight * baseColor;
        }
        var uv = entry.FaceUv;
        int v = info.AddVertices(4);
        ch.vertexIndex = v;
        // Fetched after AddVertices, so the writes go to the array that holds the new vertices.
        var verts = info.vertices;
        verts[v] = new Vertex(new Vector2(xMin + slantBottom, yMin), new Vector2(uv.xMin, uv.yMin), bl.ToColor32());
        verts[v + 1] = new Vertex(new Vector2(xMin + slantTop, yMax), new Vector2(uv.xMin, uv.yMax), tl.ToColor32());
        verts[v + 2] = new Vertex(new Vector2(xMax + slantTop, yMax), new Vector2(uv.xMax, uv.yMax), tr.ToColor32());
        verts[v + 3] = new Vertex(new Vector2(xMax + slantBottom, yMin), new Vector2(uv.xMax, uv.yMin), br.ToColor32());
    }

    /// <summary>
    /// Goes over each line twice, first for underlines and then for strikes, and draws one quad for
    /// each unbroken run of marked characters, so a line under several words has no gaps at the
    /// spaces.
    /// </summary>
    private static void EmitDecorations(in TextGenerationSettings s, FontFace primary, TextInfo info)
    {
        var white = TextSystem.Atlas.WhiteUv;
        // All four corners use this one point of the white area, so the quad is a plain colour and
        // picks up nothing from neighbouring images.
        var uvCenter = white.center;
        int c = 0;
        for (int l = 0; l < info.lineCount; l++)
        {
            var line = info.lineInfo[l];
            for (int pass = 0; pass < 2; pass++)
            {
                int runStart = -1;
                float runMin = 0f, runMax = 0f, runSize = 0f;
                // Goes one step past the last character. In that step nothing is marked, which
                // closes a run that reaches the end of the line.
                for (int j = line.firstCharacterIndex; j <= line.lastCharacterIndex + 1; j++)
                {
                    bool on = false;
                    if (j <= line.lastCharacterIndex)
                    {
                        c = info.characterInfo[j].itemIndex;
                        on = (pass == 0 ? _items[c].Underline : _items[c].Strike) && _items[c].Kind != Kind.Ignorable;
                    }
                    if (on)
                    {
                        ref var ch = ref info.characterInfo[j];
                        if (runStart < 0)
                        {
                            runStart = j;
                            runMin = Math.Min(ch.origin, ch.xAdvance);
                            runMax = Math.Max(ch.origin, ch.xAdvance);
                        }
                        runMin = Math.Min(runMin, Math.Min(ch.origin, ch.xAdvance));
                        runMax = Math.Max(runMax, Math.Max(ch.origin, ch.xAdvance));
                        // The largest character of the run sets the height and thickness, so one
                        // straight line serves mixed sizes.
                        runSize = Math.Max(runSize, ch.pointSize);
                        continue;
                    }
                    if (runStart >= 0)
                    {
                        float y = pass == 0 ? line.baseline - 0.12f * runSize : line.baseline + 0.28f * runSize;
                        // At least one screen pixel thick, so that it does not vanish in small
                        // text. Size 20 gives 1 unit, but at 0.5 pixels per unit one pixel is 2
                        // units and that wins.
                        float t = Math.Max(0.05f * runSize, 1f / Math.Max(s.pixelScale, 0.01f));
                        var color = s.color.ToColor32();
                        int v = info.AddVertices(4);
                        var verts = info.vertices;
                        verts[v] = new Vertex(new Vector2(runMin, y - t * 0.5f), uvCenter, color);
                        verts[v + 1] = new Vertex(new Vector2(runMin, y + t * 0.5f), uvCenter, color);
                        verts[v + 2] = new Vertex(new Vector2(runMax, y + t * 0.5f), uvCenter, color);
                        verts[v + 3] = new Vertex(new Vector2(runMax, y - t * 0.5f), uvCenter, color);
                        runStart = -1;
                        runSize = 0f;
                    }
                }
            }
        }
        _ = primary;
    }

    /// <summary>
    /// Accepts only a complete tag with a known name and returns the index of its '&gt;' in end. On
    /// false the caller must ignore the outputs and treat the '&lt;' as text.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> src, int start, out int end, out string tag, out ReadOnlySpan<char> value)
    {
        end = start;
        tag = "";
        value = default;
        int close = -1;
        // The '>' must come within 63 characters of the '<', which keeps a stray '<' in long text
        // from causing a long search.
        for (int j = start + 1; j < src.Length && j < start + 64; j++)
        {
            // A second '<' before any '>' means that the first was plain text; the second gets its
            // own try later.
            if (src[j] == '<')
            {
                return false;
            }
            if (src[j] == '>')
            {
                close = j;
                break;
            }
        }
        if (close < 0)
        {
            return false;
        }
        var body = src.Slice(start + 1, close - start - 1);
        int eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        // Spaces and quotes around the value are dropped, so color="red" and color = red both give
        // red.
        value = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"') : default;
        string? known = Known(name.Trim());
        if (known is null)
        {
            return false;
        }
        tag = known;
        end = close;
        return true;
    }

    /// <summary>
    /// A new tag needs an entry here and a case in Parse. With the entry alone, the tag would
    /// vanish from the text and do nothing.
    /// </summary>
    private static readonly string[] TagNames = ["b", "/b", "i", "/i", "u", "/u", "s", "/s", "br", "color", "/color", "size", "/size"];

    private static string? Known(ReadOnlySpan<char> name)
    {
        foreach (var n in TagNames)
        {
            if (name.Equals(n, StringComparison.OrdinalIgnoreCase))
            {
                // Returns the table's own lower-case string and not the text's spelling, so the
                // exact switch in Parse also works for "<B>".
                return n;
            }
        }
        return null;
    }

    private static bool ParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.white;
        if (value.Length > 0 && value[0] == '#')
        {
            if (value.Length == 4)
            {
                // #RGB
                Span<char> full = ['#', value[1], value[1], value[2], value[2], value[3], value[3]];
                // Each digit is doubled, so #f80 is read as #ff8800.
                return Color.TryParseHtml(new string(full), out color);
            }
            return Color.TryParseHtml(value.ToString(), out color);
        }
        // Names are compared without regard to case. An unknown name returns false, and Parse then
        // leaves the current colour alone.
        switch (value.ToString().ToLowerInvariant())
        {
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "red": color = Color.red; return true;
            case "green": color = Color.green; return true;
            case "blue": color = Color.blue; return true;
            case "yellow": color = new Color(1f, 0.92f, 0.016f); return true;
            case "orange": color = new Color(1f, 0.5f, 0f); return true;
            default: return false;
        }
    }

    private static bool ParseSize(ReadOnlySpan<char> value, out float size)
    {
        size = 0f;
        if (value.EndsWith("%"))
        {
            if (float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float pct) && pct > 0f)
            {
                size = -pct / 100f;
                return true;
            }
            return false;
        }
        if (value.EndsWith("px"))
        {
            value = value[..^2];
        }
        // Read with the invariant culture, so "1.5" means the same on every system. Zero and
        // negative numbers are refused.
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0f;
    }

    /// <summary>Format characters that take no room and draw nothing (joiners, direction marks, byte-order mark).</summary>
    public static bool IsIgnorable(int cp) =>
        cp is 0x00AD or 0x034F or 0x061C or 0x180E or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E)
            or (>= 0x2060 and <= 0x2069) or 0xFEFF or (>= 0xFE00 and <= 0xFE0F) or (< 0x20 and not '\t' and not '\n');

    /// <summary>
    /// The ranges also take in kana, Hangul syllables, full-width forms and CJK punctuation, so
    /// breaks are possible between those characters too.
    /// </summary>
    private static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    // closing punctuation and small kana do not start a line
    private static bool IsNoBreakBefore(int cp) =>
        cp is '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B
            or 0xFF09 or 0x300D or 0x300F or 0x3011 or 0x3009 or 0x300B or 0x30FC or 0x2026 or 0x00BB or 0x203A;

    // opening punctuation does not end a line
    private static bool IsNoBreakAfter(int cp) => cp is 0xFF08 or 0x300C or 0x300E or 0x3010 or 0x3008 or 0x300A or 0x00AB;
}
