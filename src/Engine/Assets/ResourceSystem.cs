namespace Engine.Assets;

/// <summary>Loads assets by resource path from the registered providers, newest provider first, caching each load.</summary>
public sealed class ResourceSystem
{
    private readonly List<IResourceProvider> _providers = new(4);
    private readonly Dictionary<(string, Type), Asset> _cache = new();

    /// <summary>Adds a provider that is asked before the ones added earlier.</summary>
    public void AddProvider(IResourceProvider provider) => _providers.Insert(0, provider);

    public void RemoveProvider(IResourceProvider provider)
    {
        _providers.Remove(provider);
        _cache.Clear();
    }

    public T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    public Asset? Load(string path, Type kind)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (_cache.TryGetValue((path, kind), out var cached))
        {
            return cached;
        }
        for (int i = 0; i < _providers.Count; i++)
        {
            if (_providers[i].TryLoad(path, kind, out var asset) && asset is not null)
            {
                _cache[(path, kind)] = asset;
                return asset;
            }
        }
        return null;
    }

    /// <summary>Loads the asset or throws an error that names the path.</summary>
    public T LoadRequired<T>(string path) where T : Asset => Load<T>(path) ?? throw new ResourceNotFoundException(path, typeof(T));

    public bool Exists(string path, Type kind)
    {
        for (int i = 0; i < _providers.Count; i++)
        {
            if (_providers[i].Contains(path, kind))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Forgets cached loads, so the next load reads the providers again.</summary>
    public void Unload(string path, Type kind) => _cache.Remove((path, kind));

    public void UnloadAll() => _cache.Clear();
}
