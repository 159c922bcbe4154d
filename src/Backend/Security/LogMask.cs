namespace Backend.Security;

/// <summary>Shortens tokens, receipts and ids for log lines so none appears in full.</summary>
internal static class LogMask
{
    public static string Of(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "(none)";
        }

        return value.Length <= 8 ? $"***({value.Length})" : $"{value[..4]}***({value.Length})";
    }
}
