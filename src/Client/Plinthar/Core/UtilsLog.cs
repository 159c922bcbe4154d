using System.Globalization;

namespace Plinthar.Core;

/// <summary>
/// The service framework's log. Its level calls mark log points and write nothing in this build; SendLog files a
/// non-fatal report with the crash reporter.
/// </summary>
public static class UtilsLog
{
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public static bool LogEnable = true;

    /// <summary>Where non-fatal reports go; the crash-report service installs itself here. Must accept any thread.</summary>
    public static Action<Exception>? CrashReporter { get; set; }

    public static void L(string str, params object?[] args)
    {
    }

    public static void L(object obj, params object?[] args)
    {
    }

    public static void W(string str, params object?[] args)
    {
    }

    public static void W(object obj, params object?[] args)
    {
    }

    public static void E(string str, params object?[] args)
    {
    }

    public static void E(object obj, params object?[] args)
    {
    }

    public static void Exception(string str, params object?[] args)
    {
    }

    public static void SendLog(string str)
    {
        try
        {
            CrashReporter?.Invoke(new Exception(str));
        }
        catch
        {
            // reporting must never fail the caller
        }
    }

    public static string ProcessLog(string str, params object?[] args)
    {
        string time = DateTime.Now.ToString("HH:mm:ss.fff", EnUs);
        string body = args.Length == 0 ? str : SafeFormat(str, args);
        return time + " " + body;
    }

    internal static string SafeFormat(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
