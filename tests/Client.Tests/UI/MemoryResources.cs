using Engine.Assets;

namespace Client.Tests.UI;

/// <summary>Text assets held in memory, asked before the built-in resources (a test's replacement files).</summary>
internal sealed class MemoryResources : IResourceProvider
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public void Set(string path, string text) => _texts[path] = text;

    public bool Contains(string path, Type kind) => kind == typeof(TextAsset) && _texts.ContainsKey(path);

    public bool TryLoad(string path, Type kind, out Asset? asset)
    {
        asset = kind == typeof(TextAsset) && _texts.TryGetValue(path, out var text) ? new TextAsset(text) : null;
        return asset is not null;
    }
}
