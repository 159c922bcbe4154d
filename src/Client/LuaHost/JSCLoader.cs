using Engine.Diagnostics;
using Plinthar.Service;

namespace LuaHost;

/// <summary>The loader every Lua environment asks for a module: finds the enciphered script file and deciphers it.</summary>
public static class JSCLoader
{
    public const string FolderPathCommon = "Assets/Quil/";

    public const string FolderPathRoot = "Assets/";

    public static readonly List<string> extensions = new() { ".jsc.bytes" };

    /// <summary>Where script files are looked up: the asset bundles, then the built-in resources.</summary>
    public static IScriptSource Source { get; set; } = new BundleScriptSource();

    /// <summary>
    /// The script file of a module: <paramref name="filePath"/> comes in as the module name and goes out as the asset
    /// path of the file found. Null when no file exists, so require goes on to its other loaders.
    /// </summary>
    public static byte[]? LoadJS(ref string filePath)
    {
        if (!IsSafeModuleName(filePath))
        {
            EngineLog.Warning("[Lua] refused module name " + Printable(filePath));
            return null;
        }
        string name = filePath.Replace('.', '/');
        for (int i = 0; i < extensions.Count; i++)
        {
            string file = name + extensions[i];
            string path = FolderPathCommon + file;
            if (!Source.Exists(path))
            {
                path = FolderPathRoot + file;
            }
            if (Source.Exists(path))
            {
                filePath = path;
                var bytes = Source.LoadTextBytes(path);
                if (bytes is null)
                {
                    return null;
                }
                if (i == 0)
                {
                    ServiceCorvelle.LoadJsFileWrap(bytes, path);
                }
                return bytes;
            }
        }
        return null;
    }

    /// <summary>Module names come from scripts: only plain dotted names map onto the resource index.</summary>
    internal static bool IsSafeModuleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 256)
        {
            return false;
        }
        if (name[0] == '.' || name[0] == '/' || name[^1] == '.' || name[^1] == '/')
        {
            return false;
        }
        char previous = '\0';
        foreach (char c in name)
        {
            if (c < 0x20 || c == '\\' || c == ':' || c == 0x7f)
            {
                return false;
            }
            bool separator = c == '.' || c == '/';
            if (separator && (previous == '.' || previous == '/'))
            {
                return false;
            }
            previous = c;
        }
        return true;
    }

    private static string Printable(string? name)
    {
        if (name is null)
        {
            return "(null)";
        }
        var chars = name.Length > 64 ? name[..64].ToCharArray() : name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }
        return "'" + new string(chars) + "'";
    }
}
