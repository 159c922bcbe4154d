using System.Globalization;
using System.Text;

namespace Engine.Text;

/// <summary>
/// Right-to-left shaping for Persian and Arabic text. <see cref="Shape"/> rewrites a text in logical order: every
/// letter becomes its contextual presentation form (isolated, initial, medial, final, lam-alef ligatures), brackets
/// in right-to-left runs are mirrored, and runs that must read left to right (Latin words, and numbers when asked)
/// are reversed in place. Reversing the result element by element (<see cref="ReverseElements(StringBuilder, bool)"/>)
/// then gives the visual order, with those runs reading correctly again. An element is a whole character: a
/// surrogate pair, a base with its combining marks, or (when tags are kept) a whole rich-text tag, so reversing never
/// splits one.
/// </summary>
public static class RtlShaper
{
    private const int MaxTagLength = 64;

    [ThreadStatic]
    private static StringBuilder? _scratch;

    /// <summary>Whether the text holds a right-to-left character (Arabic-script or Hebrew).</summary>
    public static bool IsRtlInput(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (IsRtlChar(c))
            {
                return true;
            }
        }
        return false;
    }

    public static bool IsRtlChar(int c) =>
        c is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFC);

    /// <summary>
    /// Appends the shaped form of <paramref name="input"/> to <paramref name="output"/> in logical order.
    /// <paramref name="farsi"/> uses the Persian letters yeh and keheh for their Arabic look-alikes;
    /// <paramref name="fixTags"/> keeps rich-text tags whole and unshaped; <paramref name="preserveNumbers"/> keeps
    /// digits in reading order once the text is reversed.
    /// </summary>
    public static void Shape(ReadOnlySpan<char> input, StringBuilder output, bool farsi, bool fixTags, bool preserveNumbers)
    {
        var letters = _scratch ??= new StringBuilder(256);
        letters.Clear();
        ShapeLetters(input, letters, farsi, fixTags);
        AppendWithRuns(letters, output, fixTags, preserveNumbers);
    }

    /// <summary>Reverses a text in place by whole elements (see the class summary).</summary>
    public static void ReverseElements(StringBuilder text, bool keepTags)
    {
        int n = text.Length;
        if (n < 2)
        {
            return;
        }
        Span<char> buffer = n <= 1024 ? stackalloc char[n] : new char[n];
        for (int i = 0; i < n; i++)
        {
            buffer[i] = text[i];
        }
        Span<char> reversed = n <= 1024 ? stackalloc char[n] : new char[n];
        ReverseElements(buffer, reversed, keepTags);
        for (int i = 0; i < n; i++)
        {
            text[i] = reversed[i];
        }
    }

    /// <summary>Writes <paramref name="input"/> reversed by whole elements into <paramref name="output"/> (same length).</summary>
    public static void ReverseElements(ReadOnlySpan<char> input, Span<char> output, bool keepTags)
    {
        int n = input.Length;
        int i = 0;
        while (i < n)
        {
            int len = ElementLength(input, i, keepTags);
            input.Slice(i, len).CopyTo(output.Slice(n - i - len, len));
            i += len;
        }
    }

    /// <summary>The length of the element that starts at <paramref name="i"/>.</summary>
    public static int ElementLength(ReadOnlySpan<char> s, int i, bool keepTags)
    {
        if (keepTags && s[i] == '<')
        {
            int tag = TagLength(s, i);
            if (tag > 0)
            {
                return tag;
            }
        }
        int len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
        bool astral = len == 2 || s[i] is >= '\u2600' and <= '\u27BF';
        while (i + len < s.Length)
        {
            char next = s[i + len];
            if (IsMark(next) || next is >= '\uFE00' and <= '\uFE0F')
            {
                len++;
                continue;
            }
            if (astral && next == '\u200D' && i + len + 1 < s.Length)
            {
                // an emoji sequence: the joiner and the picture after it belong to the same character
                len += char.IsHighSurrogate(s[i + len + 1]) && i + len + 2 < s.Length ? 3 : 2;
                continue;
            }
            if (astral && char.IsHighSurrogate(next) && i + len + 1 < s.Length && char.ConvertToUtf32(next, s[i + len + 1]) is >= 0x1F3FB and <= 0x1F3FF)
            {
                len += 2;
                continue;
            }
            break;
        }
        return len;
    }

    /// <summary>The length of a rich-text tag starting at <paramref name="i"/>, 0 when none starts there.</summary>
    public static int TagLength(ReadOnlySpan<char> s, int i)
    {
        if (s[i] != '<')
        {
            return 0;
        }
        for (int j = i + 1; j < s.Length && j - i <= MaxTagLength; j++)
        {
            if (s[j] == '<')
            {
                return 0;
            }
            if (s[j] == '>')
            {
                return j - i > 1 ? j - i + 1 : 0;
            }
        }
        return 0;
    }

    private static bool IsMark(char c)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
    }

    private static void ShapeLetters(ReadOnlySpan<char> s, StringBuilder output, bool farsi, bool fixTags)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (fixTags && s[i] == '<')
            {
                int tag = TagLength(s, i);
                if (tag > 0)
                {
                    output.Append(s.Slice(i, tag));
                    i += tag - 1;
                    continue;
                }
            }
            int c = Letter(s[i], farsi);
            var forms = ArabicForms.Forms(c);
            if (forms is null)
            {
                output.Append(s[i]);
                continue;
            }
            int prev = Neighbour(s, i, -1, fixTags, farsi);
            bool joinsPrev = prev >= 0 && ArabicForms.JoinsForward(prev) && ArabicForms.JoinsBackward(c);
            if (c == 0x0644)
            {
                int nextAt = NeighbourIndex(s, i, +1, fixTags);
                if (nextAt == i + 1)
                {
                    var (iso, fin) = ArabicForms.LamAlef(s[nextAt]);
                    if (iso != 0)
                    {
                        output.Append((char)(joinsPrev ? fin : iso));
                        i = nextAt;
                        continue;
                    }
                }
            }
            int next = Neighbour(s, i, +1, fixTags, farsi);
            bool joinsNext = next >= 0 && ArabicForms.JoinsForward(c) && ArabicForms.JoinsBackward(next);
            int form = joinsPrev && joinsNext ? forms[4] : joinsPrev ? forms[2] : joinsNext ? forms[3] : forms[1];
            output.Append((char)(form != 0 ? form : c));
        }
    }

    private static int Letter(char c, bool farsi)
    {
        if (farsi)
        {
            if (c == '\u064A')
            {
                return 0x06CC;
            }
            if (c == '\u0643')
            {
                return 0x06A9;
            }
        }
        return c;
    }

    // the nearest character before or after i that takes part in joining (marks and tags are passed over)
    private static int Neighbour(ReadOnlySpan<char> s, int i, int step, bool fixTags, bool farsi)
    {
        int at = NeighbourIndex(s, i, step, fixTags);
        return at < 0 ? -1 : Letter(s[at], farsi);
    }

    private static int NeighbourIndex(ReadOnlySpan<char> s, int i, int step, bool fixTags)
    {
        int j = i + step;
        while (j >= 0 && j < s.Length)
        {
            char c = s[j];
            if (ArabicForms.IsTransparent(c))
            {
                j += step;
                continue;
            }
            if (fixTags && step > 0 && c == '<' && TagLength(s, j) is > 0 and var len)
            {
                j += len;
                continue;
            }
            if (fixTags && step < 0 && c == '>')
            {
                int open = s[..j].LastIndexOf('<');
                if (open >= 0 && TagLength(s, open) == j - open + 1)
                {
                    j = open - 1;
                    continue;
                }
            }
            return j;
        }
        return -1;
    }

    // copies the shaped letters, reversing the left-to-right runs so the final reversal restores them
    private static void AppendWithRuns(StringBuilder s, StringBuilder output, bool fixTags, bool preserveNumbers)
    {
        int n = s.Length;
        int i = 0;
        while (i < n)
        {
            if (fixTags && s[i] == '<')
            {
                int tag = TagLength(s, i);
                if (tag > 0)
                {
                    for (int k = 0; k < tag; k++)
                    {
                        output.Append(s[i + k]);
                    }
                    i += tag;
                    continue;
                }
            }
            char c = s[i];
            bool strongLtr = IsStrongLtr(s, i);
            bool digit = preserveNumbers && IsDigit(c);
            if (!strongLtr && !digit)
            {
                output.Append(Mirror(c));
                i++;
                continue;
            }
            int end = strongLtr ? LtrRunEnd(s, i, fixTags) : NumberRunEnd(s, i);
            AppendReversed(s, i, end, output, fixTags);
            i = end;
        }
    }

    private static bool IsStrongLtr(StringBuilder s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            return Rune.IsLetter(new Rune(c, s[i + 1]));
        }
        return char.IsLetter(c) && !IsRtlChar(c);
    }

    private static bool IsDigit(char c) => c is (>= '0' and <= '9') or (>= '\u0660' and <= '\u0669') or (>= '\u06F0' and <= '\u06F9');

    // a left-to-right run: letters and digits, with the spaces and punctuation between them, up to a right-to-left letter or a tag
    private static int LtrRunEnd(StringBuilder s, int start, bool fixTags)
    {
        int lastStrong = start;
        int i = start;
        while (i < s.Length)
        {
            char c = s[i];
            if (IsRtlChar(c) || (fixTags && c == '<' && TagLength(s, i) > 0) || c == '\n')
            {
                break;
            }
            int len = char.IsHighSurrogate(c) && i + 1 < s.Length ? 2 : 1;
            if (IsStrongLtr(s, i) || IsDigit(c) || IsMark(c))
            {
                lastStrong = i + len;
            }
            i += len;
        }
        return Math.Max(lastStrong, start + 1);
    }

    // digits with the separators between them (1,000  3.5  10:30  1/2)
    private static int NumberRunEnd(StringBuilder s, int start)
    {
        int i = start + 1;
        while (i < s.Length)
        {
            char c = s[i];
            if (IsDigit(c))
            {
                i++;
                continue;
            }
            if (c is '.' or ',' or ':' or '/' or '\u066B' or '\u066C' && i + 1 < s.Length && IsDigit(s[i + 1]))
            {
                i++;
                continue;
            }
            if (c is '%' or '\u066A')
            {
                // a percent sign after a number belongs to it (35%)
                i++;
            }
            break;
        }
        return i;
    }

    private static void AppendReversed(StringBuilder s, int start, int end, StringBuilder output, bool keepTags)
    {
        int n = end - start;
        Span<char> run = n <= 512 ? stackalloc char[n] : new char[n];
        for (int k = 0; k < n; k++)
        {
            run[k] = s[start + k];
        }
        Span<char> reversed = n <= 512 ? stackalloc char[n] : new char[n];
        ReverseElements(run, reversed, keepTags);
        output.Append(reversed);
    }

    private static int TagLength(StringBuilder s, int i)
    {
        if (s[i] != '<')
        {
            return 0;
        }
        for (int j = i + 1; j < s.Length && j - i <= MaxTagLength; j++)
        {
            if (s[j] == '<')
            {
                return 0;
            }
            if (s[j] == '>')
            {
                return j - i > 1 ? j - i + 1 : 0;
            }
        }
        return 0;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '«' => '»',
        '»' => '«',
        '<' => '>',
        '>' => '<',
        _ => c,
    };
}
