namespace EndToEnd;

/// <summary>One request as the raw listener read it: header values by name and the body bytes.</summary>
internal sealed record RawRequest(IReadOnlyDictionary<string, string> Headers, byte[] Body);
