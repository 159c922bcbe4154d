namespace Plinthar.Core;

/// <summary>Query parsing of URLs and deep links; nothing is decoded or trimmed.</summary>
public static class UtilsString
{
    /// <summary>Parses the query of an absolute URL into a new map; false when the text is not an absolute URI.</summary>
    public static bool ParseUrlParameters(string? url, ref Dictionary<string, string> outParams)
    {
        outParams = new Dictionary<string, string>(StringComparer.Ordinal);
        if (url is null || !System.Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }
        string query;
        try
        {
            query = uri.Query;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        if (query.StartsWith('?'))
        {
            query = query[1..];
        }
        foreach (var pair in query.Split('&'))
        {
            var parts = pair.Split('=');
            outParams[parts[0]] = parts.Length > 1 ? parts[1] : string.Empty;
        }
        return true;
    }

    /// <summary>Parses the text after the first "?" (the whole text without one); a pair with two "=" gets the empty value.</summary>
    public static Dictionary<string, string> ParseQueryString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int mark = s.IndexOf('?');
        if (mark >= 0)
        {
            s = s[(mark + 1)..];
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in s.Split('&'))
        {
            var parts = pair.Split('=');
            result[parts[0]] = parts.Length == 2 ? parts[1] : string.Empty;
        }
        return result;
    }
}
