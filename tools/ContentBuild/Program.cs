namespace ContentBuild;

/// <summary>
/// The content build: turns the sample game's sources under content/ into what the program loads. Usage:
/// ContentBuild &lt;command&gt; [options]; each command is one step of the build (see <see cref="Commands"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine("usage: ContentBuild <command> [options]; commands: " + string.Join(", ", Commands.Keys));
            return 2;
        }
        try
        {
            var options = Options.Parse(args.AsSpan(1));
            return command(options);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or InvalidDataException or FormatException or Engine.Assets.Bundles.ManifestException)
        {
            Console.Error.WriteLine("ContentBuild " + args[0] + ": " + ex.Message);
            return 1;
        }
    }

    /// <summary>The build steps by name; a new kind of content adds its command here.</summary>
    internal static readonly Dictionary<string, Func<Options, int>> Commands = new(StringComparer.Ordinal)
    {
        ["scripts"] = ScriptsCommand.Run,
        ["bundles"] = BundlesCommand.Run,
    };
}
