namespace Backend.Calls;

/// <summary>Bounds on the texts and counts that callers send, so no request can grow the store or a page without limit.</summary>
internal static class Limits
{
    public const int Id = 128;
    public const int Token = 4096;
    public const int ShortText = 64;
    public const int DisplayName = 32;
    public const int GroupArgs = 8;
    public const int GroupKey = 32;
    public const int PageSize = 100;
    public const int DefaultPageSize = 50;
    public const int ListCap = 200;

    public static bool Fits(string text, int max) => text.Length <= max;

    /// <summary>Display text: bounded and free of control characters.</summary>
    public static bool IsPlainText(string text, int max)
    {
        if (text.Length > max)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    public static int Page(uint count) => count == 0 ? DefaultPageSize : (int)Math.Min(count, (uint)PageSize);
}
