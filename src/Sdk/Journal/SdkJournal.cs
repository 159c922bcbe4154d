using Engine;
using Engine.Diagnostics;

namespace Sdk.Journal;

/// <summary>
/// Every call the game makes into a stand-in and every answer it gets, in order, with secrets cut: kept in memory
/// (the latest <see cref="MemoryCapacity"/> lines) for tests and written as JSON lines to a file for a person.
/// Safe from any thread.
/// </summary>
public sealed class SdkJournal : IDisposable
{
    private readonly object _gate = new();
    private readonly List<SdkJournalEntry> _entries = new(256);
    private readonly JsonLinesJournalFile? _file;
    private readonly int _mainThreadId;
    private long _sequence;
    private bool _fileBroken;

    public SdkJournal(int mainThreadId, JsonLinesJournalFile? file = null, int memoryCapacity = 100_000)
    {
        _mainThreadId = mainThreadId;
        _file = file;
        MemoryCapacity = memoryCapacity;
    }

    public int MemoryCapacity { get; }

    /// <summary>The file the journal is written to, if any.</summary>
    public string? FilePath => _file?.Path;

    /// <summary>A copy of the lines kept in memory, oldest first.</summary>
    public List<SdkJournalEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return new List<SdkJournalEntry>(_entries);
            }
        }
    }

    public SdkJournalEntry Append(string sdk, SdkEntryKind kind, string name, IReadOnlyList<SdkArg> args, string? fault)
    {
        string thread = Environment.CurrentManagedThreadId == _mainThreadId ? "main" : "worker";
        int frame = EngineRuntime.HasCurrent ? EngineRuntime.Current.Time.FrameCount : 0;
        lock (_gate)
        {
            var entry = new SdkJournalEntry(++_sequence, DateTime.UtcNow, frame, thread, sdk, kind, name, args, fault);
            if (_entries.Count >= MemoryCapacity)
            {
                _entries.RemoveRange(0, Math.Max(1, MemoryCapacity / 4));
            }
            _entries.Add(entry);
            WriteFile(entry);
            return entry;
        }
    }

    /// <summary>The lines of one SDK, in order.</summary>
    public List<SdkJournalEntry> Of(string sdk)
    {
        var found = new List<SdkJournalEntry>();
        lock (_gate)
        {
            foreach (var entry in _entries)
            {
                if (entry.Sdk == sdk)
                {
                    found.Add(entry);
                }
            }
        }
        return found;
    }

    /// <summary>Forgets the lines kept in memory (the file keeps them).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    /// <summary>The memory lines as a person reads them, one per line.</summary>
    public string ToText()
    {
        lock (_gate)
        {
            return string.Join('\n', _entries);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
        }
    }

    private void WriteFile(SdkJournalEntry entry)
    {
        if (_file is null || _fileBroken)
        {
            return;
        }
        try
        {
            _file.Write(entry);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // a full disk must not take the SDK call down with it: say so once and keep the memory journal
            _fileBroken = true;
            EngineLog.Warning("The SDK journal file cannot be written any more: " + ex.Message);
        }
    }
}
