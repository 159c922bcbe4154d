using Sdk.Delivery;

namespace Sdk;

/// <summary>How an SDK host is made: where worker answers run and where the journal file goes (none: memory only).</summary>
public sealed class SdkHostOptions
{
    public SdkWorkerMode Workers { get; init; } = SdkWorkerMode.ThreadPool;

    /// <summary>The JSON lines file of the journal, or null for a journal kept in memory only.</summary>
    public string? JournalFile { get; init; }

    public int MemoryCapacity { get; init; } = 100_000;
}
