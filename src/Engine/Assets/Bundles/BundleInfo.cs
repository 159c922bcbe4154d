namespace Engine.Assets.Bundles;

/// <summary>One bundle of a manifest: its name, the file that holds it, and the SHA-256 and size that file must have.</summary>
public sealed record BundleInfo(string Name, string File, string Sha256, long Size);
