/*
 * Parses --name value pairs into a dictionary that Required and Optional read, both treating an
 * empty value as absent.
 */
namespace ContentBuild;

/// <summary>Command-line options of the form --name value.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static Options Parse(ReadOnlySpan<string> args)
    {
        var options = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // A name without a value is refused too, so there are no bare flags.
            if (!name.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                throw new ArgumentException("expected --name value, got '" + name + "'");
            }
            // Takes the value and moves past it; a repeated name keeps its last value.
            options._values[name[2..]] = args[++i];
        }
        return options;
    }

    public string Required(string name) =>
        _values.TryGetValue(name, out var value) && value.Length > 0 ? value : throw new ArgumentException("--" + name + " is required");

    public string? Optional(string name) => _values.TryGetValue(name, out var value) && value.Length > 0 ? value : null;
}
