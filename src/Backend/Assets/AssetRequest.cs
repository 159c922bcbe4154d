namespace Backend.Assets;

/// <summary>One request the asset server answered: the path below its root and the Range header, if any.</summary>
public sealed record AssetRequest(string Path, string? Range);
