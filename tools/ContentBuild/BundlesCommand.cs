/*
 * Builds signed asset bundles from the content folder, the Lua scripts and the world sources. Run
 * reads the options, loads the signing key and, when there are scripts, installs the script key;
 * Collect then fills a BundleBuilder, which BundleLayout writes to the output folder and, on
 * request, to the server folder. The script key is held by the static ServiceCorvelle, so
 * InstallScriptKey must run before Collect reaches Encipher. Errors leave as exceptions, many of
 * which Program.Main turns into exit code 1.
 */
using System.Globalization;
using BundleBuild;
using Engine.Assets;
using Plinthar.Core;
using Plinthar.Service;

namespace ContentBuild;

/// <summary>
/// "bundles --content DIR --out DIR [--scripts DIR] [--version N] [--key PEM] [--secrets FILE] [--fallback-secrets FILE]
/// [--server DIR [--platform NAME] [--app-version V] [--update DIR]]": packs content/Assets and the enciphered scripts
/// (the module a.b as "Assets/Quil/a/b.jsc.bytes") and the data files of the worlds under content/Worlds into signed bundles in OUT; with --server also writes the asset
/// server's folder with this version and, given --update, a newer one with that folder laid over the content.
/// </summary>
public static class BundlesCommand
{
    /// <summary>
    /// Joined directly to relative paths, so the closing slash is needed.
    /// </summary>
    public const string ScriptRoot = "Assets/Quil/";

    /// <summary>Where the worlds' folders lie among the assets.</summary>
    public const string WorldRoot = "Assets/World/Res/";

    public static int Run(Options options)
    {
        string content = Path.GetFullPath(options.Required("content"));
        string output = Path.GetFullPath(options.Required("out"));
        string? scripts = options.Optional("scripts");
        // NumberStyles.None admits digits alone: "-1" or " 1" fails in the parse, while "0" parses
        // and is refused by the check below.
        int version = int.Parse(options.Optional("version") ?? "1", NumberStyles.None, CultureInfo.InvariantCulture);
        if (version < 1)
        {
            throw new ArgumentException("--version must be 1 or more");
        }
        using var key = BundleLayout.LoadKey(options.Optional("key"));
        // The secrets file is looked up only when there is a script folder, so a build without
        // scripts needs none. An explicit --secrets wins over the lookup.
        if (scripts is not null && Directory.Exists(scripts))
        {
            InstallScriptKey(options.Optional("secrets") ?? ScriptsCommand.LocateSecrets(options.Optional("fallback-secrets")));
        }

        var current = Collect(content, scripts, version, null);
        var manifest = BundleLayout.WriteBuiltin(current, output, key);
        Console.WriteLine($"ContentBuild bundles: version {version}, {current.Count} assets in {manifest.Bundles.Count} bundles -> {output}");
        string? server = options.Optional("server");
        if (server is not null)
        {
            var versions = new List<BundleBuilder> { current };
            string? overlay = options.Optional("update");
            if (overlay is not null)
            {
                // Collects everything afresh into a second builder, so the overlay cannot alter
                // the version already in current.
                versions.Add(Collect(content, scripts, version + 1, overlay));
            }
            string folder = BundleLayout.WriteServer(
                Path.GetFullPath(server),
                options.Optional("platform") ?? "Desktop",
                options.Optional("app-version") ?? "1.0.0",
                key,
                versions.ToArray());
            Console.WriteLine($"ContentBuild bundles: asset server versions {version}..{version + versions.Count - 1} -> {folder}");
        }
        return 0;
    }

    /// <summary>
    /// The order of steps sets precedence, because BundleBuilder.Add replaces an asset with the
    /// same path. The overlay comes last so that its files win over the base content.
    /// </summary>
    private static BundleBuilder Collect(string content, string? scripts, int version, string? overlay)
    {
        var builder = new BundleBuilder(version);
        builder.AddFolder(Path.Combine(content, "Assets"));
        AtlasFolders.Add(builder, Path.Combine(content, "Assets"));
        AddWorlds(builder, Path.Combine(content, "Worlds"));
        if (scripts is not null && Directory.Exists(scripts))
        {
            foreach (string file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(scripts, file).Replace('\\', '/');
                // "a/b.lua" becomes "Assets/Quil/a/b.jsc.bytes", which the folder rule puts in
                // bundle "quil_a". The kind is given here rather than derived from the extension.
                builder.Add(ScriptRoot + relative[..^".lua".Length] + ScriptsCommand.Extension, Encipher(file), typeof(TextAsset));
            }
        }
        if (overlay is not null)
        {
            builder.AddFolder(overlay);
            AtlasFolders.Add(builder, overlay);
        }
        return builder;
    }

    /// <summary>Each "WorldN.json" under the folder becomes the data files of world N, under its "Data/" folder.</summary>
    private static void AddWorlds(BundleBuilder builder, string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (string file in Directory.EnumerateFiles(folder, "World*.json"))
        {
            string world = Path.GetFileNameWithoutExtension(file);
            // "World12" leaves "12" and passes. "World.json" and "WorldMap.json" also match the
            // pattern but have no numeric id, so they stop the build instead of being skipped.
            if (!int.TryParse(world.AsSpan("World".Length), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                throw new InvalidDataException(file + ": a world source is named World followed by its id");
            }
            var writer = new WorldBuild.WorldWriter(WorldBuild.WorldSource.Load(file));
            foreach (var (name, bytes) in writer.Write())
            {
                // The folder rule uses the first two folders below Assets, so the data of all
                // worlds lands in the one bundle "world_res".
                builder.Add(WorldRoot + world + "/Data/" + name, bytes, typeof(TextAsset));
            }
        }
    }

    /// <summary>
    /// Returns the enciphered bytes of one script; the script key must already be installed.
    /// </summary>
    private static byte[] Encipher(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // The UTF-8 byte-order mark has to go while the text is still plain, since the loader
        // compiles the text as it is.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }
        // Works on the array in place, so the same array is returned.
        ServiceCorvelle.LoadJsFile(bytes);
        return bytes;
    }

    private static void InstallScriptKey(string secrets)
    {
        string? key;
        try
        {
            key = PlintharSecrets.LoadFile(secrets).ScriptKey;
        }
        catch (PlintharConfigException ex)
        {
            // Rethrown as a type that Program.Main catches, so a bad secrets file ends in a
            // message and exit code 1.
            throw new InvalidDataException(ex.Message, ex);
        }
        if (string.IsNullOrEmpty(key))
        {
            throw new InvalidDataException(secrets + " has no " + PlintharSecrets.ScriptKey_Name);
        }
        ServiceCorvelle.InitFilePath(key);
    }
}
