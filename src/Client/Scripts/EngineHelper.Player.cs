using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;

namespace Scripts;

public static partial class EngineHelper
{
    public const int DISPLAY_ID_LENGTH = 6;

    public const string STOP_CHAR = "Z";

    /// <summary>The display id's digits (no I, O, 0 or 1); the last one is never produced.</summary>
    private static readonly string[] CHARS =
    [
        "2", "3", "4", "5", "6", "7", "8", "9", "A", "B", "C", "D", "E", "F", "G", "H",
        "J", "K", "L", "M", "N", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y",
    ];

    private static readonly int OFFSET = CHARS.Length - 1;

    /// <summary>The player id's low 32 bits as a signed integer (0 before the profile exists).</summary>
    public static int GetPlayerId() => unchecked((int)(ProfileHub.Instance.GetProfile<ProfileGlobal>()?.PlayerId ?? 0UL));

    /// <summary>
    /// The short id a player reads out: the id in base 30, then, when shorter than six characters, "Z" and random
    /// filling up to six. The low 32 bits are read as unsigned, so every id has a code.
    /// </summary>
    public static string GetPlayerDisplayId()
    {
        string code = ConvertInt2Chars(unchecked((uint)GetPlayerId()));
        int d = DISPLAY_ID_LENGTH - code.Length;
        if (d >= 2)
        {
            return code + STOP_CHAR + CodeTail(d - 1);
        }
        return d == 1 ? code + STOP_CHAR : code;
    }

    private static string ConvertInt2Chars(uint id)
    {
        uint q = id / (uint)OFFSET;
        string last = CHARS[(int)(id - (uint)OFFSET * q)];
        if (q == 0)
        {
            return last;
        }
        return (q < OFFSET ? CHARS[(int)q] : ConvertInt2Chars(q)) + last;
    }

    private static string CodeTail(int n)
    {
        var chars = new char[n];
        for (int i = 0; i < n; i++)
        {
            chars[i] = CHARS[Random.Shared.Next(OFFSET)][0];
        }
        return new string(chars);
    }
}
