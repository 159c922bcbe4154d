using System.Text;
using System.Text.RegularExpressions;

namespace Scripts;

// Emoji in names: the set up to Emoji 13 (U+1FAD6), with keycaps, flags, skin tones, tags and joiner sequences.
public static partial class EngineHelper
{
    private static Regex? emojiPattern;

    /// <summary><paramref name="str"/> without its emoji (each whole sequence goes, joiners and selectors with it).</summary>
    public static string RemoveEmoji(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return LazyInitEmojiPattern().Replace(str, "");
    }

    public static bool ContainsEmoji(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return LazyInitEmojiPattern().IsMatch(str);
    }

    private static Regex LazyInitEmojiPattern() => emojiPattern ??= new Regex(BuildEmojiPattern(), RegexOptions.CultureInvariant);

    /// <summary>The expression over UTF-16 units, built from the emoji runs: code points above U+FFFF become surrogate pairs.</summary>
    internal static string BuildEmojiPattern()
    {
        var bmp = new StringBuilder();
        var astral = new List<string>();
        int[] runs = EmojiRanges.Runs;
        for (int i = 0; i < runs.Length; i += 2)
        {
            int lo = runs[i];
            int hi = runs[i + 1];
            if (hi <= 0xFFFF)
            {
                bmp.Append(Unit(lo)).Append('-').Append(Unit(hi));
                continue;
            }
            // split the run where its high surrogate changes
            for (int start = Math.Max(lo, 0x10000); start <= hi;)
            {
                int blockEnd = Math.Min(hi, start | 0x3FF);
                string a = char.ConvertFromUtf32(start);
                string b = char.ConvertFromUtf32(blockEnd);
                astral.Add(Unit(a[0]) + "[" + Unit(a[1]) + "-" + Unit(b[1]) + "]");
                start = blockEnd + 1;
            }
        }
        string single = "(?:[" + bmp + "]|" + string.Join("|", astral) + ")";
        const string modifier = @"(?:\uD83C[\uDFFB-\uDFFF])";
        const string tags = @"(?:\uDB40[\uDC20-\uDC7F])*";
        const string flag = @"\uD83C[\uDDE6-\uDDFF]\uD83C[\uDDE6-\uDDFF]";
        const string keycap = @"[#*0-9]\uFE0F?\u20E3";
        string element = single + @"\uFE0F?" + modifier + "?" + tags;
        return keycap + "|" + flag + "|" + element + @"(?:\u200D" + element + ")*";
    }

    private static string Unit(int c) => "\\u" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
}
