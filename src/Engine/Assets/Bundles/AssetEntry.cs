namespace Engine.Assets.Bundles;

/// <summary>One asset of a manifest: its path, the bundle that holds it and its kind.</summary>
public sealed record AssetEntry(string Path, string Bundle, Type Kind);
