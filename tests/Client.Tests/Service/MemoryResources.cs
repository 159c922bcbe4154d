/*
 * Serves text assets from a dictionary that a test fills and changes through Set, in place of
 * stored resource files.
 */
using Engine.Assets;

namespace Client.Tests.Service;

/// <summary>Text resources held in memory, for fixtures built in the test.</summary>
internal sealed class MemoryResources : IResourceProvider
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public void Set(string path, string? text)
    {
        // Null takes the resource away, so a test can play a missing one.
        if (text is null)
        {
            _texts.Remove(path);
        }
        else
        {
            _texts[path] = text;
        }
    }

    public bool TryLoad(string path, Type kind, out Asset? asset)
    {
        asset = null;
        // The kind must be exactly TextAsset; another kind counts as not found even when the path
        // exists.
        if (kind != typeof(TextAsset) || !_texts.TryGetValue(path, out var text))
        {
            return false;
        }
        asset = new TextAsset(text);
        return true;
    }

    public bool Contains(string path, Type kind) => kind == typeof(TextAsset) && _texts.ContainsKey(path);
}
