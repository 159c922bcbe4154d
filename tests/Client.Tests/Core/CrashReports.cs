using Plinthar.Core;

namespace Client.Tests.Core;

/// <summary>Collects what reaches the crash reporter while it is alive.</summary>
internal sealed class CrashReports : IDisposable
{
    private readonly Action<Exception>? _previous;

    public CrashReports()
    {
        _previous = UtilsLog.CrashReporter;
        UtilsLog.CrashReporter = ex => Messages.Add(ex.Message);
    }

    public List<string> Messages { get; } = new();

    public void Dispose() => UtilsLog.CrashReporter = _previous;
}
