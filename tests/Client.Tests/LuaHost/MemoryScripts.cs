using System.Text;
using LuaHost;
using Plinthar.Service;

namespace Client.Tests.LuaHost;

/// <summary>Script files held in memory, enciphered with the installed script key, in place of the resource index.</summary>
internal sealed class MemoryScripts : IScriptSource, IDisposable
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly IScriptSource _previous;

    public MemoryScripts()
    {
        RuntimeHelper.Init();
        _previous = JSCLoader.Source;
        JSCLoader.Source = this;
    }

    /// <summary>Adds the module's script, enciphered as the content build does.</summary>
    public MemoryScripts Add(string module, string lua, string folder = JSCLoader.FolderPathCommon)
    {
        var bytes = Encoding.UTF8.GetBytes(lua);
        ServiceCorvelle.LoadJsFile(bytes);
        return AddRaw(folder + module.Replace('.', '/') + ".jsc.bytes", bytes);
    }

    public MemoryScripts AddRaw(string path, byte[] bytes)
    {
        _files[path] = bytes;
        return this;
    }

    public List<string> Reads { get; } = new();

    public bool Exists(string path) => _files.ContainsKey(path);

    public byte[]? LoadTextBytes(string path)
    {
        Reads.Add(path);
        return _files.TryGetValue(path, out var bytes) ? bytes.ToArray() : null;
    }

    public void Dispose() => JSCLoader.Source = _previous;
}
