using System.Collections.Concurrent;
using Engine;
using Engine.Diagnostics;

namespace Sdk.Delivery;

/// <summary>
/// Carries the stand-ins' answers to where the real SDKs deliver theirs: inside the call, at the next frame on the
/// main thread, or on a worker thread. A failing answer is logged and never stops the ones after it.
/// </summary>
public sealed class SdkDispatcher
{
    private readonly ConcurrentQueue<Action> _nextFrame = new();
    private readonly ConcurrentQueue<Action> _workers = new();
    private readonly SdkWorkerMode _workerMode;
    private readonly SdkFrameSystem _frameSystem;
    private EngineRuntime? _attachedTo;

    public SdkDispatcher(SdkWorkerMode workerMode)
    {
        _workerMode = workerMode;
        _frameSystem = new SdkFrameSystem(this);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The thread that made the dispatcher: the game's main thread.</summary>
    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public SdkWorkerMode WorkerMode => _workerMode;

    public void Post(SdkDelivery delivery, Action action)
    {
        switch (delivery)
        {
            case SdkDelivery.Immediate:
                Run(action);
                break;
            case SdkDelivery.NextFrame:
                _nextFrame.Enqueue(action);
                AttachToCurrentRuntime();
                break;
            default:
                if (_workerMode == SdkWorkerMode.Manual)
                {
                    _workers.Enqueue(action);
                }
                else
                {
                    ThreadPool.UnsafeQueueUserWorkItem(static queued => Run(queued), action, preferLocal: false);
                }
                break;
        }
    }

    /// <summary>Runs the answers that were waiting when the frame began; the engine calls it before the components' updates.</summary>
    public int RunFrame()
    {
        int count = _nextFrame.Count;
        int ran = 0;
        // answers posted by these answers wait for the frame after
        for (int i = 0; i < count && _nextFrame.TryDequeue(out var action); i++)
        {
            Run(action);
            ran++;
        }
        return ran;
    }

    /// <summary>
    /// Manual mode: runs every queued worker answer, and those they post, on one thread that is not the caller's,
    /// and returns when it is done.
    /// </summary>
    public int RunWorkers()
    {
        if (_workers.IsEmpty)
        {
            return 0;
        }
        int ran = 0;
        var thread = new Thread(() =>
        {
            while (_workers.TryDequeue(out var action))
            {
                Run(action);
                ran++;
            }
        })
        {
            IsBackground = true,
            Name = "sdk-worker",
        };
        thread.Start();
        thread.Join();
        return ran;
    }

    /// <summary>Makes the engine's frames run this dispatcher's next-frame answers; called on the main thread.</summary>
    public void AttachToCurrentRuntime()
    {
        if (!EngineRuntime.HasCurrent)
        {
            return;
        }
        var runtime = EngineRuntime.Current;
        if (ReferenceEquals(runtime, Volatile.Read(ref _attachedTo)))
        {
            return;
        }
        // the engine's system list is main-thread data: a worker that posts waits for a main-thread post or frame
        if (!IsMainThread)
        {
            return;
        }
        runtime.AddSystem(_frameSystem);
        Volatile.Write(ref _attachedTo, runtime);
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "An SDK answer failed");
        }
    }
}
