/*
 * Reads the arguments as name and value pairs, collects the content into a builder and writes it
 * to the built-in folder. With --server it also writes the asset server's folder, adding a second
 * version when --update names an overlay. Main returns 0 on success and 2 through Usage for bad
 * arguments; other failures leave as exceptions.
 */
namespace BundleBuild;

/// <summary>
/// Command line of the content build:
/// --content DIR --out DIR [--version N] [--key PEM] [--server DIR [--platform NAME] [--app-version V] [--update DIR]].
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Stops before an unpaired last argument, which the odd-length test below turns into a
        // usage error. A repeated option keeps its last value.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                return Usage($"unexpected argument \"{args[i]}\"");
            }
            options[args[i][2..]] = args[i + 1];
        }
        if (args.Length % 2 != 0 || !options.TryGetValue("content", out string? content) || !options.TryGetValue("out", out string? output))
        {
            return Usage("--content and --out are required");
        }
        int version = options.TryGetValue("version", out string? v) ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var key = ContentBuild.LoadKey(options.GetValueOrDefault("key"));
        var current = ContentBuild.Collect(content, version);
        var manifest = ContentBuild.WriteBuiltin(current, output, key);
        Console.WriteLine($"content build: version {version}, {current.Count} assets in {manifest.Bundles.Count} bundles -> {output}");
        // Without --server, the options --platform, --app-version and --update have no effect.
        if (options.TryGetValue("server", out string? server))
        {
            var versions = new List<BundleBuilder> { current };
            if (options.TryGetValue("update", out string? overlay))
            {
                // The overlay build is numbered one above the base: with --version 4 the server
                // gets 4 and 5, printed as 4..5.
                versions.Add(ContentBuild.Collect(content, version + 1, overlay));
            }
            string folder = ContentBuild.WriteServer(server, options.GetValueOrDefault("platform") ?? "Desktop", options.GetValueOrDefault("app-version") ?? "1.0.0", key, versions.ToArray());
            Console.WriteLine($"content build: asset server versions {version}..{version + versions.Count - 1} -> {folder}");
        }
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("content build: " + problem);
        Console.Error.WriteLine("usage: BundleBuild --content DIR --out DIR [--version N] [--key PEM] [--server DIR [--platform NAME] [--app-version V] [--update DIR]]");
        return 2;
    }
}
