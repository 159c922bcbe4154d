/*
 * Filters messages by a process-wide minimum level, formats them and passes them to the engine
 * log. The four one-letter methods only pair a level with an engine severity; Write does the
 * filtering and formatting for them. fixFileLineMethod stands apart: it logs nothing and only puts
 * a source position and thread id before a format string.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;

namespace Framework.Utilities;

/// <summary>The client framework's log: writes to the engine log when the level passes <see cref="LogLevel"/>, with no prefix.</summary>
public static class LogHelper
{
    /// <summary>Log levels in increasing severity.</summary>
    public enum Level
    {
        Debug = 0,
        Log = 1,
        Warning = 2,
        Error = 3,
    }

    public static Level LogLevel = Level.Debug;

    /// <summary>
    /// Debug and Log both reach the engine as Info, so they differ only in what the threshold lets
    /// through.
    /// </summary>
    public static void D(string format, params object?[] args) => Write(Level.Debug, Engine.Diagnostics.LogLevel.Info, format, args);

    public static void L(string format, params object?[] args) => Write(Level.Log, Engine.Diagnostics.LogLevel.Info, format, args);

    public static void W(string format, params object?[] args) => Write(Level.Warning, Engine.Diagnostics.LogLevel.Warning, format, args);

    public static void E(string format, params object?[] args) => Write(Level.Error, Engine.Diagnostics.LogLevel.Error, format, args);

    public static string fixFileLineMethod(ref string format, int lineNumber, string caller, string file)
    {
        if (string.IsNullOrEmpty(caller) || string.IsNullOrEmpty(file))
        {
            // Frame 0 is this method and frame 1 its caller, so frame 2 is the caller's caller;
            // another wrapper in between would shift the reported position.
            var frame = new StackTrace(true).GetFrame(2);
            if (frame is not null)
            {
                file = frame.GetFileName() ?? file;
                lineNumber = frame.GetFileLineNumber();
            }
        }
        format = file + ":" + lineNumber.ToString(CultureInfo.InvariantCulture) + "<" + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture) + "> - " + format;
        return format;
    }

    private static void Write(Level level, Engine.Diagnostics.LogLevel engineLevel, string format, object?[] args)
    {
        // A message at exactly the threshold passes: with Warning set, Debug and Log are dropped.
        if (LogLevel > level)
        {
            return;
        }
        // outside text (stored languages, animation names) may carry braces: no arguments means no formatting
        string message;
        if (args is null || args.Length == 0)
        {
            message = format;
        }
        else
        {
            try
            {
                message = string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                // A format that does not fit its arguments, such as "{1}" with one argument, is
                // logged raw, without them, so that a logging call does not throw for it.
                message = format;
            }
        }
        EngineLog.Write(engineLevel, message);
    }
}
