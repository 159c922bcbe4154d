namespace Engine.Assets;

/// <summary>A resource path that no provider holds, or holds as another kind.</summary>
public sealed class ResourceNotFoundException : Exception
{
    public ResourceNotFoundException(string path, Type kind)
        : base($"resource not found: \"{path}\" ({kind.Name})")
    {
        ResourcePath = path;
        Kind = kind;
    }

    public string ResourcePath { get; }

    public Type Kind { get; }
}
