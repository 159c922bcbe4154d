/*
 * Turns the command line into one options object that the program's entry point reads before it
 * sets up the engine. Parse walks the arguments once from left to right, and TryValue moves the
 * shared index past each value it takes. The first mistake ends the walk with null and a message,
 * so a caller never gets half-read options. Rules between switches are checked after the walk,
 * which makes the order of switches irrelevant to them. The setters are private, so the result
 * stays fixed once Parse has returned it.
 */
using System.Globalization;

namespace Game;

/// <summary>The game's command-line switches, read once at start.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Printed to standard output for --help and to standard error after a mistake. Nothing ties
    /// this text to the cases in Parse, so a new switch has to be added in both places.
    /// </summary>
    public const string Usage =
        "usage: Game [--data DIR] [--server URL] [--frames N] [--until-started] [--screenshot FILE] [--headless]\n" +
        "            [--bench [world|clinic]] [--lang CODE] [--deeplink URL]\n" +
        "  --data DIR         keep preferences, logs and the local backend's database in DIR instead of the user's data folder\n" +
        "  --server URL       talk to the backend at URL (https, or http on 127.0.0.1; assets from URL/assets/)\n" +
        "                     instead of starting the local backend inside the game\n" +
        "  --frames N         run N frames, then quit\n" +
        "  --until-started    quit at the first frame after the start-up (the scripts run, the loading screen is gone)\n" +
        "  --screenshot FILE  save the last frame as PNG when the game ends (needs the window)\n" +
        "  --headless         run the same frame loop without a window\n" +
        "  --bench [PLACE]    after start-up, time the idle game's frames and count the bytes they allocate; print one line and quit\n" +
        "                     (PLACE world or clinic: first open that place from the main window, then time it)\n" +
        "  --lang CODE        start in the language of a locale code (en, fr, de, nl, id, it, ja, ko, pt, ru, es, th,\n" +
        "                     tr, vi, zh, zht, fa) and keep it as the chosen language\n" +
        "  --deeplink URL     open the game with a link (a game already running on the same data folder is handed\n" +
        "                     the link instead, and this start ends)\n" +
        "  --help             show this text";

    /// <summary>
    /// Kept as typed; Program.Run makes it a full path. Null leaves the runtime's own data path in
    /// place.
    /// </summary>
    public string? DataDirectory { get; private set; }

    /// <summary>Frames to run before quitting; 0 runs until the game quits.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Null when no picture is wanted. Parse refuses it together with --headless or --bench.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Without --frames, Program.Run refuses a headless start until the privacy terms have been
    /// accepted in the data folder.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// Program.Main checks this before it calls Run, so asking for help starts nothing.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The backend named with --server; null starts the local backend inside the game.</summary>
    public string? ServerUrl { get; private set; }

    /// <summary>
    /// Also decides the exit code: a run that ends before StartupState.Done is true returns 1.
    /// </summary>
    public bool UntilStarted { get; private set; }

    /// <summary>
    /// May be combined with --headless, where the frames then run back to back. A run that ends
    /// without a result returns 1.
    /// </summary>
    public bool Bench { get; private set; }

    /// <summary>Where --bench times the game.</summary>
    public BenchPlace BenchPlace { get; private set; }

    /// <summary>The link given with --deeplink, or null.</summary>
    public string? DeepLink { get; private set; }

    /// <summary>The language asked for with --lang, or null.</summary>
    public Engine.SystemLanguage? Language { get; private set; }

    /// <summary>Reads the switches; on a mistake returns null and says what was wrong in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--until-started":
                    options.UntilStarted = true;
                    break;
                case "--bench":
                    options.Bench = true;
                    // The place is optional, so TryValue, which insists on a value, does not fit
                    // here. In "--bench --headless" the next argument starts with "--" and is left
                    // for the next turn of the loop; in "--bench world" it is consumed.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        string place = args[++i];
                        if (!FrameBench.TryParsePlace(place, out var benched))
                        {
                            error = $"--bench times the main window, or the place named after it (world or clinic), not '{place}'";
                            return null;
                        }
                        options.BenchPlace = benched;
                    }
                    break;
                case "--server":
                    if (!TryValue(args, ref i, out string? url, out error))
                    {
                        return null;
                    }
                    if (!Engine.Net.HttpUrlPolicy.IsAllowed(url!, out _))
                    {
                        error = $"--server needs an https address, or plain http on a loopback address, not '{url}'";
                        return null;
                    }
                    options.ServerUrl = url!.TrimEnd('/');
                    break;
                case "--help":
                case "-h":
                    // The walk goes on, so a mistake later on the line still wins over the help
                    // request.
                    options.ShowHelp = true;
                    break;
                case "--data":
                    if (!TryValue(args, ref i, out string? dir, out error))
                    {
                        return null;
                    }
                    options.DataDirectory = dir;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out string? file, out error))
                    {
                        return null;
                    }
                    options.ScreenshotPath = file;
                    break;
                case "--lang":
                    if (!TryValue(args, ref i, out string? code, out error))
                    {
                        return null;
                    }
                    if (!Framework.UI.Locale.TryGetLanguageByCode(code!, out var language))
                    {
                        error = $"--lang needs a locale code of the language table, not '{code}'";
                        return null;
                    }
                    options.Language = language;
                    break;
                case "--deeplink":
                    if (!TryValue(args, ref i, out string? link, out error))
                    {
                        return null;
                    }
                    if (!Engine.DeepLinkRelay.IsAcceptable(link))
                    {
                        error = $"--deeplink needs one URL of at most {Engine.DeepLinkRelay.MaxLinkBytes} bytes with a scheme (such as plinthar://...)";
                        return null;
                    }
                    options.DeepLink = link;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out string? count, out error))
                    {
                        return null;
                    }
                    // NumberStyles.None takes digits only: "+5", " 5" and "1,000" fail, as does a
                    // number too large for an int. Zero is refused because Frames uses 0 for no
                    // limit.
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{count}'";
                        return null;
                    }
                    options.Frames = frames;
                    break;
                // Matching is exact and case-sensitive, so "--Headless" and "--frames=60" both end
                // here.
                default:
                    error = $"unknown switch '{arg}'";
                    return null;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window and cannot be used with --headless";
            return null;
        }
        // Frames above 0 can only mean that --frames was given, since smaller counts were refused
        // above.
        if (options.Bench && (options.ScreenshotPath is not null || options.Frames > 0 || options.UntilStarted))
        {
            error = "--bench decides itself when to quit and cannot be used with --frames, --until-started or --screenshot";
            return null;
        }
        return options;
    }

    /// <summary>
    /// Reads the value after the switch at i. On failure i still points at the switch, which lets
    /// the message name it.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string? value, out string? error)
    {
        // The bounds test must come first, as the other two index the next argument. A following
        // switch is not taken as a value: "--data --headless" reports that --data needs one. A
        // single dash passes, so "--frames -5" is refused by the number check instead.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = null;
            error = $"{args[i]} needs a value";
            return false;
        }
        // Leaves i on the value, and the loop's own increment then steps past it: for "--frames
        // 60" at i = 0 this reads index 1, and the loop goes on at 2.
        value = args[++i];
        error = null;
        return true;
    }
}
