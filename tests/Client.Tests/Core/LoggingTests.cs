/*
 * Checks the level threshold, text that cannot be formatted, crash reporting and the two line
 * formats. The constructor adds a memory sink to the engine log, and the tests read what arrived
 * there. The log level and the crash reporter are static, so Dispose sets them back after each
 * test.
 */
using Engine.Diagnostics;
using Framework.Utilities;
using Plinthar.Core;

namespace Client.Tests.Core;

public sealed class LoggingTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public LoggingTests() => EngineLog.AddSink(_log);

    public void Dispose()
    {
        EngineLog.RemoveSink(_log);
        LogHelper.LogLevel = LogHelper.Level.Debug;
        UtilsLog.CrashReporter = null;
    }

    [Fact]
    public void The_threshold_lets_through_only_its_level_and_above()
    {
        LogHelper.LogLevel = LogHelper.Level.Warning;
        LogHelper.L("quiet");
        LogHelper.W("loud {0}", 1);
        Assert.Equal(new[] { (LogLevel.Warning, "loud 1") }, _log.Lines);
    }

    [Theory]
    [InlineData("language {Faroese}")]  // stored outside text with braces, no arguments
    [InlineData("anim {0")]             // a broken format
    public void Outside_text_is_written_as_it_is_and_never_fails_the_caller(string text)
    {
        LogHelper.E(text);
        // With an argument given, string.Format would throw on either text, so the logger has to
        // fall back to the raw text.
        LogHelper.E(text, 1);
        Assert.All(_log.Lines, l => Assert.Equal(text, l.Message));
    }

    [Fact]
    public void The_service_log_writes_nothing_and_reports_only_through_SendLog()
    {
        UtilsLog.W("warn {0}", 1);
        UtilsLog.E("err");
        Assert.Empty(_log.Lines);
        // With no reporter set, the call must simply return; its text is missing from the list
        // checked at the end.
        UtilsLog.SendLog("no reporter yet");
        var seen = new List<string>();
        UtilsLog.CrashReporter = ex => seen.Add(ex.Message);
        UtilsLog.SendLog("filed");
        // An exception thrown by the reporter must not reach the code that is logging.
        UtilsLog.CrashReporter = _ => throw new InvalidOperationException("reporter broke");
        UtilsLog.SendLog("still fine");
        Assert.Equal(new[] { "filed" }, seen);
    }

    [Fact]
    public void A_file_line_prefix_names_file_line_and_thread()
    {
        string format = "A";
        // The prefixed text is both returned and written back through the ref parameter, so the
        // two must match.
        string result = LogHelper.fixFileLineMethod(ref format, 12, "Caller", "F");
        Assert.Equal($"F:12<{Environment.CurrentManagedThreadId}> - A", result);
        Assert.Equal(result, format);
    }

    [Fact]
    public void The_log_line_format_starts_with_a_24_hour_time()
    {
        string line = UtilsLog.ProcessLog("x {0}", 5);
        Assert.Matches(@"^\d{2}:\d{2}:\d{2}\.\d{3} x 5$", line);
    }
}
