/*
 * Drops lines below the minimum level and writes the others under a lock, so lines from several
 * threads come out one at a time.
 */
namespace Engine.Diagnostics;

/// <summary>Writes log lines to standard error, warnings and errors marked.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        // Relies on the numeric order of LogLevel: with Warning as the minimum, Info is dropped.
        if (level < MinimumLevel)
        {
            return;
        }
        lock (_gate)
        {
            Console.Error.WriteLine(level switch
            {
                LogLevel.Warning => "[W] " + message,
                LogLevel.Error => "[E] " + message,
                _ => "[I] " + message,
            });
        }
    }
}
