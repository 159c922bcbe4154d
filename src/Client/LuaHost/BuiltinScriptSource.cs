using Engine;
using Engine.Assets;

namespace LuaHost;

/// <summary>Script files shipped in the built-in resources: the asset path without its last extension is the key.</summary>
public sealed class BuiltinScriptSource : IScriptSource
{
    public bool Exists(string path) => EngineRuntime.HasCurrent && EngineRuntime.Current.Resources.Exists(KeyOf(path), typeof(TextAsset));

    public byte[]? LoadTextBytes(string path)
    {
        if (!EngineRuntime.HasCurrent)
        {
            return null;
        }
        var asset = EngineRuntime.Current.Resources.Load<TextAsset>(KeyOf(path));
        // the loaded asset is cached and shared: deciphering works on a copy
        return asset?.Bytes.ToArray();
    }

    private static string KeyOf(string path)
    {
        int dot = path.LastIndexOf('.');
        int slash = path.LastIndexOf('/');
        return dot > slash ? path[..dot] : path;
    }
}
