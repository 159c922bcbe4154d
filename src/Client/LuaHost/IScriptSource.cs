namespace LuaHost;

/// <summary>Where the script loader finds script files by asset path: the resource index, never the file system.</summary>
public interface IScriptSource
{
    bool Exists(string path);

    /// <summary>The file's bytes as a fresh array the caller may change, or null when it cannot be loaded.</summary>
    byte[]? LoadTextBytes(string path);
}
