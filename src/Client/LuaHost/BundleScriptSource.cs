using Engine;
using Plinthar.Hub.Resource;

namespace LuaHost;

/// <summary>
/// Script files from the asset bundles, whose bytes are checked against the signed manifest before they are read, so
/// a downloaded update can bring new scripts; files no bundle lists come from the built-in resources.
/// </summary>
public sealed class BundleScriptSource : IScriptSource
{
    private readonly BuiltinScriptSource _builtin = new();

    public bool Exists(string path) => EngineRuntime.HasCurrent && (ResourceMgr.Exists(path) || _builtin.Exists(path));

    public byte[]? LoadTextBytes(string path)
    {
        if (!EngineRuntime.HasCurrent)
        {
            return null;
        }
        return ResourceMgr.Exists(path) ? ResourceMgr.LoadTextBytes(path)?.ToArray() : _builtin.LoadTextBytes(path);
    }
}
