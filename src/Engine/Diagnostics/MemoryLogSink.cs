/*
 * Collects lines of every level in one list that grows until Clear; each access takes the same
 * lock, so threads may write while another reads.
 */
namespace Engine.Diagnostics;

/// <summary>Keeps log lines in memory, for tests and for on-screen diagnostics.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                // A copy, so the caller can walk it without the lock; lines written later do not
                // show up in it.
                return _lines.ToArray();
            }
        }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate)
        {
            foreach (var (l, m) in _lines)
            {
                // The level must match exactly and the fragment is case-sensitive.
                if (l == level && m.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }
}
