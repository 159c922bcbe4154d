namespace Engine.Assets;

/// <summary>A source of assets by resource path: the built-in folder, asset bundles.</summary>
public interface IResourceProvider
{
    /// <summary>Loads the asset of the given kind at the path; false when this provider does not hold it.</summary>
    bool TryLoad(string path, Type kind, out Asset? asset);

    bool Contains(string path, Type kind);
}
