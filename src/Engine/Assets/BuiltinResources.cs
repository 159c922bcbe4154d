namespace Engine.Assets;

/// <summary>
/// The resources shipped in a folder beside the program. The folder is indexed once; a path is looked up in the
/// index (relative path without its last extension), never joined onto the file system, so no name can escape it.
/// </summary>
public sealed class BuiltinResources : IResourceProvider
{
    private readonly Dictionary<string, List<(Type Kind, string File)>> _index = new(StringComparer.Ordinal);

    public BuiltinResources(string folder)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder))
        {
            return;
        }
        foreach (string file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(Folder, file).Replace('\\', '/');
            string ext = Path.GetExtension(relative);
            if (ext.Length == 0 || relative.StartsWith('.') || relative.Contains("/.", StringComparison.Ordinal))
            {
                continue;
            }
            string key = relative[..^ext.Length];
            if (!_index.TryGetValue(key, out var list))
            {
                list = new List<(Type, string)>(1);
                _index[key] = list;
            }
            list.Add((AssetKinds.KindOfExtension(ext), file));
        }
    }

    public string Folder { get; }

    public int Count => _index.Count;

    public bool Contains(string path, Type kind) => Find(path, kind) is not null;

    public bool TryLoad(string path, Type kind, out Asset? asset)
    {
        asset = null;
        var hit = Find(path, kind);
        if (hit is null)
        {
            return false;
        }
        asset = AssetKinds.Create(hit.Value.Kind, kind, path, File.ReadAllBytes(hit.Value.File));
        return true;
    }

    private (Type Kind, string File)? Find(string path, Type kind)
    {
        if (!_index.TryGetValue(path, out var list))
        {
            return null;
        }
        foreach (var entry in list)
        {
            if (AssetKinds.Serves(entry.Kind, kind))
            {
                return entry;
            }
        }
        return null;
    }
}
