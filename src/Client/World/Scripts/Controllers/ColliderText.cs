using System.Globalization;
using System.Numerics;

namespace World.Scripts.Controllers;

/// <summary>The number texts of the collider controllers: "," between values, '.' for decimals whatever the locale.</summary>
internal static class ColliderText
{
    /// <summary>Parses every value of the text; false (and nothing parsed) when one is not a number.</summary>
    public static bool TryParse(string? text, out float[] values)
    {
        values = [];
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var parts = text.Split(',');
        var result = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
            {
                return false;
            }
        }
        values = result;
        return true;
    }

    public static string Pair(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "{0:0.00},{1:0.00}", v.X, v.Y);
}
