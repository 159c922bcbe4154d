using Engine;
using Plinthar.Core;
using Plinthar.Service;

namespace ContentBuild;

/// <summary>
/// "scripts --source DIR --out DIR [--secrets FILE] [--fallback-secrets FILE]": enciphers every plain Lua script
/// under the source folder with the script key into OUT/&lt;path&gt;.jsc.bytes (the module a.b lives in a/b.lua),
/// writes only files whose bytes changed and removes enciphered files whose source is gone.
/// </summary>
public static class ScriptsCommand
{
    public const string Extension = ".jsc.bytes";

    public static int Run(Options options)
    {
        string source = Path.GetFullPath(options.Required("source"));
        string output = Path.GetFullPath(options.Required("out"));
        string secrets = options.Optional("secrets") ?? LocateSecrets(options.Optional("fallback-secrets"));
        if (!Directory.Exists(source))
        {
            throw new ArgumentException("no script folder " + source);
        }
        string? key;
        try
        {
            key = PlintharSecrets.LoadFile(secrets).ScriptKey;
        }
        catch (PlintharConfigException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
        if (string.IsNullOrEmpty(key))
        {
            throw new InvalidDataException(secrets + " has no " + PlintharSecrets.ScriptKey_Name);
        }
        ServiceCorvelle.InitFilePath(key);

        Directory.CreateDirectory(output);
        var expected = new HashSet<string>(StringComparer.Ordinal);
        int written = 0;
        foreach (string file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            string target = Path.Combine(output, relative[..^".lua".Length] + Extension);
            expected.Add(target);
            if (Encipher(file, target))
            {
                written++;
            }
        }
        int removed = 0;
        foreach (string stale in Directory.EnumerateFiles(output, "*" + Extension, SearchOption.AllDirectories))
        {
            if (!expected.Contains(stale))
            {
                File.Delete(stale);
                removed++;
            }
        }
        Console.WriteLine($"ContentBuild scripts: {expected.Count} scripts, {written} written, {removed} removed -> {output}");
        return 0;
    }

    /// <summary>The program's lookup order, with the repository's development file in place of the one beside the program.</summary>
    internal static string LocateSecrets(string? fallback)
    {
        string? named = Environment.GetEnvironmentVariable(PlintharSecrets.EnvironmentVariable);
        if (!string.IsNullOrEmpty(named))
        {
            return named;
        }
        string user = Path.Combine(UserPaths.DefaultConfigDirectory("plinthar"), "secrets.json");
        if (File.Exists(user))
        {
            return user;
        }
        return fallback ?? throw new ArgumentException("no secrets file: pass --secrets FILE or --fallback-secrets FILE (the development one is content/Settings/secrets.dev.json), or set " + PlintharSecrets.EnvironmentVariable);
    }

    /// <summary>Enciphers one script; true when the target's bytes changed.</summary>
    internal static bool Encipher(string file, string target)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // a byte-order mark is not Lua: the loader compiles the text as it is
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }
        ServiceCorvelle.LoadJsFile(bytes);
        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
        {
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temp = target + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, target, overwrite: true);
        return true;
    }
}
