namespace Engine.Diagnostics;

/// <summary>The engine's log: every line goes to each registered sink (console and log file by default in the game).</summary>
public static class EngineLog
{
    private static volatile ILogSink[] _sinks = Array.Empty<ILogSink>();
    private static readonly object Gate = new();

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            var next = new ILogSink[_sinks.Length + 1];
            _sinks.CopyTo(next, 0);
            next[^1] = sink;
            _sinks = next;
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null)
    {
        Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex);
    }

    public static void Write(LogLevel level, string message)
    {
        var sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(level, message);
            }
            catch
            {
                // a broken sink must never take the caller down with it
            }
        }
    }
}
