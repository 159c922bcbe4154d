using Engine.Diagnostics;
using Microsoft.Extensions.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Game;

/// <summary>
/// Hands the embedded backend's log lines to the game's log, so one file tells both sides: the backend's own lines
/// from information up, the web host's only when something is wrong.
/// </summary>
public sealed class BackendLog : ILoggerProvider
{
    public const string BackendCategory = "Backend";

    public ILogger CreateLogger(string categoryName) =>
        new Writer(categoryName == BackendCategory ? MsLogLevel.Information : MsLogLevel.Warning);

    public void Dispose()
    {
    }

    private sealed class Writer(MsLogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel >= minimum && logLevel != MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            // the backend masks tokens and receipts in its own lines; they are passed on as they are
            string message = formatter(state, exception);
            if (exception is not null)
            {
                message += ": " + exception.Message;
            }
            switch (logLevel)
            {
                case MsLogLevel.Information:
                    EngineLog.Info(message);
                    break;
                case MsLogLevel.Warning:
                    EngineLog.Warning(message);
                    break;
                default:
                    EngineLog.Error(message);
                    break;
            }
        }
    }
}
