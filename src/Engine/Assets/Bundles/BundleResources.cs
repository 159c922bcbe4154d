using Engine.Diagnostics;

namespace Engine.Assets.Bundles;

/// <summary>
/// Serves the assets of the active manifest from its bundles. A path is looked up in the manifest, never joined onto
/// the file system; a bundle is read and checked on the first load of one of its assets and then kept in memory.
/// </summary>
public sealed class BundleResources : IResourceProvider
{
    private readonly Func<BundleInfo, string?> _locate;
    private readonly Dictionary<string, AssetBundle?> _open = new(StringComparer.Ordinal);

    // atlas pages are shared by every sprite cut from them, so the sprites batch together
    private readonly Dictionary<string, Texture> _pages = new(StringComparer.Ordinal);

    internal BundleResources(Func<BundleInfo, string?> locate) => _locate = locate;

    public BundleManifest? Manifest { get; private set; }

    public bool Contains(string path, Type kind)
        => Manifest is not null && Manifest.TryFind(path, out var entry) && AssetKinds.Serves(entry.Kind, kind);

    public bool TryLoad(string path, Type kind, out Asset? asset)
    {
        asset = null;
        if (Manifest is null || !Manifest.TryFind(path, out var entry) || !AssetKinds.Serves(entry.Kind, kind))
        {
            return false;
        }
        var bundle = OpenBundle(entry.Bundle);
        byte[]? bytes;
        try
        {
            bytes = bundle?.Read(path);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error(ex.Message);
            return false;
        }
        if (bytes is null)
        {
            if (bundle is not null)
            {
                EngineLog.Error($"bundle \"{entry.Bundle}\" has no entry for \"{path}\"");
            }
            return false;
        }
        try
        {
            asset = AssetKinds.Create(entry.Kind, kind, path, bytes);
        }
        catch (InvalidDataException ex) when (entry.Kind == typeof(SpriteRegion))
        {
            EngineLog.Error($"sprite \"{path}\": {ex.Message}");
            return false;
        }
        if (asset is SpriteRegion region && kind == typeof(Sprite))
        {
            var page = Page(region.Page);
            if (page is null)
            {
                EngineLog.Error($"sprite \"{path}\" lies on the atlas page \"{region.Page}\", which the manifest does not list as a picture");
                asset = null;
                return false;
            }
            asset = new Sprite(page, region.Rect, region.Pivot, region.PixelsPerUnit) { Name = region.Name, Path = path };
        }
        return true;
    }

    private Texture? Page(string path)
    {
        if (_pages.TryGetValue(path, out var page))
        {
            return page;
        }
        if (!Manifest!.TryFind(path, out var entry) || entry.Kind != typeof(Texture) || !TryLoad(path, typeof(Texture), out var asset) || asset is not Texture texture)
        {
            return null;
        }
        _pages[path] = texture;
        return texture;
    }

    /// <summary>Serves another manifest from now on; bundles of the previous one are let go.</summary>
    internal void Reset(BundleManifest? manifest)
    {
        foreach (var bundle in _open.Values)
        {
            bundle?.Dispose();
        }
        _open.Clear();
        _pages.Clear();
        Manifest = manifest;
    }

    private AssetBundle? OpenBundle(string name)
    {
        if (_open.TryGetValue(name, out var open))
        {
            return open;
        }
        var info = Manifest!.FindBundle(name)!;
        AssetBundle? bundle = null;
        string? file = _locate(info);
        if (file is null)
        {
            EngineLog.Error($"bundle \"{name}\" is not installed");
        }
        else
        {
            try
            {
                bundle = AssetBundle.Open(file, info);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // a bundle that fails its check is never read; its assets load as missing
                EngineLog.Error($"bundle \"{name}\" refused: {ex.Message}");
            }
        }
        _open[name] = bundle;
        return bundle;
    }
}
