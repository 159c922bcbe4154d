namespace Engine.Assets.Bundles;

/// <summary>A manifest or version file that is malformed, unsigned, wrongly signed, or names an unsafe path.</summary>
public sealed class ManifestException : Exception
{
    public ManifestException(string message)
        : base(message)
    {
    }

    public ManifestException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
