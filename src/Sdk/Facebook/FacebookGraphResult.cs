namespace Sdk.Facebook;

/// <summary>The answer of a graph request: cancelled, an error text, or the result's members.</summary>
public sealed class FacebookGraphResult
{
    public bool Cancelled { get; init; }

    public string? Error { get; init; }

    public IReadOnlyDictionary<string, object?>? ResultDictionary { get; init; }
}
