using Sdk.Delivery;
using Sdk.Journal;

namespace Sdk;

/// <summary>
/// Base of every desktop stand-in of an outside SDK. It journals each call and answer, can be told to fail an
/// operation (a test's scripted failure), and delivers answers where the real SDK does through the host's dispatcher.
/// A stand-in keeps its scripted answers as public properties of its own.
/// </summary>
public abstract class SdkStandIn
{
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private SdkHost? _host;

    protected SdkStandIn(string name) => Name = name;

    /// <summary>The SDK's name in the journal.</summary>
    public string Name { get; }

    public SdkHost Host => _host ?? throw new InvalidOperationException(Name + " stand-in is not attached to an SDK host.");

    /// <summary>Makes the next <paramref name="times"/> calls of the operation throw after they are journalled.</summary>
    public void FailOn(string operation, int times = int.MaxValue)
    {
        lock (_failures)
        {
            _failures[operation] = times;
        }
    }

    public void ClearFailures()
    {
        lock (_failures)
        {
            _failures.Clear();
        }
    }

    internal void Attach(SdkHost host) => _host = host;

    internal void Commit(SdkEntryKind kind, string name, IReadOnlyList<SdkArg> args)
    {
        string? fault = null;
        if (kind == SdkEntryKind.Call)
        {
            lock (_failures)
            {
                if (_failures.TryGetValue(name, out int left) && left > 0)
                {
                    _failures[name] = left - 1;
                    fault = "scripted failure of " + Name + "." + name;
                }
            }
        }
        Host.Journal.Append(Name, kind, name, args, fault);
        if (fault is not null)
        {
            throw new SdkStandInException(fault);
        }
    }

    /// <summary>Starts the journal line of a call the game makes.</summary>
    protected SdkCall Call(string operation) => new(this, SdkEntryKind.Call, operation);

    /// <summary>Starts the journal line of an answer the SDK gives.</summary>
    protected SdkCall Callback(string name) => new(this, SdkEntryKind.Callback, name);

    protected void Deliver(SdkDelivery delivery, Action answer) => Host.Dispatcher.Post(delivery, answer);
}
