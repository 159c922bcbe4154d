using Sdk.Delivery;
using Sdk.Journal;

namespace Sdk;

/// <summary>
/// The process's desktop stand-ins of the outside SDKs, with their shared journal and dispatcher. Each stand-in is
/// made on first use (<see cref="Get{T}"/>) and reached through its static Instance. The game installs one host with
/// a journal file in the user's data folder; tests install a fresh one with manual workers.
/// </summary>
public sealed class SdkHost : IDisposable
{
    public const string JournalFileName = "sdk-journal.jsonl";

    private static SdkHost? _current;
    private static readonly object CurrentGate = new();

    private readonly Dictionary<Type, SdkStandIn> _standIns = new();

    /// <summary>Makes a host; make it on the main thread, which the journal and the dispatcher then call "main".</summary>
    public SdkHost(SdkHostOptions? options = null)
    {
        options ??= new SdkHostOptions();
        Dispatcher = new SdkDispatcher(options.Workers);
        var file = options.JournalFile is null ? null : new JsonLinesJournalFile(options.JournalFile);
        Journal = new SdkJournal(Dispatcher.MainThreadId, file, options.MemoryCapacity);
    }

    /// <summary>The installed host; a memory-only host on the thread pool is made when none was installed.</summary>
    public static SdkHost Current
    {
        get
        {
            var current = Volatile.Read(ref _current);
            if (current is not null)
            {
                return current;
            }
            lock (CurrentGate)
            {
                return _current ??= new SdkHost();
            }
        }
    }

    public SdkJournal Journal { get; }

    public SdkDispatcher Dispatcher { get; }

    /// <summary>Makes <paramref name="host"/> the process's host and returns it; the one it replaces is disposed.</summary>
    public static SdkHost Install(SdkHost host)
    {
        SdkHost? previous;
        lock (CurrentGate)
        {
            previous = _current;
            _current = host;
        }
        if (previous is not null && !ReferenceEquals(previous, host))
        {
            previous.Dispose();
        }
        host.Dispatcher.AttachToCurrentRuntime();
        return host;
    }

    /// <summary>The stand-in of type T, made and attached on first use.</summary>
    public T Get<T>() where T : SdkStandIn, new()
    {
        lock (_standIns)
        {
            if (_standIns.TryGetValue(typeof(T), out var found))
            {
                return (T)found;
            }
            var created = new T();
            created.Attach(this);
            _standIns.Add(typeof(T), created);
            return created;
        }
    }

    public void Dispose() => Journal.Dispose();
}
