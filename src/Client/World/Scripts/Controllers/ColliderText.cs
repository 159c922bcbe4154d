using System.Globalization;
using System.Numerics;

namespace World.Scripts.Controllers;

/// <summary>The number texts of the collider controllers: "," between values, '.' for decimals whatever the locale.</summary>
internal static class ColliderText
{
    /// <summary>How many values the text holds (one more than its commas); 0 for none or an empty text.</summary>
    public static int Count(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }
        return text.AsSpan().Count(',') + 1;
    }

    /// <summary>
    /// Parses every value of the text into <paramref name="values"/>, which holds <see cref="Count"/> of them; false
    /// when one is not a finite number. Reads the text in place: a tile's collider is shaped without garbage.
    /// </summary>
    public static bool TryParse(string? text, Span<float> values)
    {
        if (string.IsNullOrEmpty(text) || values.Length != Count(text))
        {
            return false;
        }
        var rest = text.AsSpan();
        for (int i = 0; i < values.Length; i++)
        {
            int comma = rest.IndexOf(',');
            var part = comma < 0 ? rest : rest[..comma];
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                return false;
            }
            rest = comma < 0 ? ReadOnlySpan<char>.Empty : rest[(comma + 1)..];
        }
        return true;
    }

    public static string Pair(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "{0:0.00},{1:0.00}", v.X, v.Y);
}
