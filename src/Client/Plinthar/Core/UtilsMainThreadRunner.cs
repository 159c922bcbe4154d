using System.Collections.Concurrent;

namespace Plinthar.Core;

/// <summary>
/// Runs keyed actions on the main thread after a delay, debounced: scheduling a key again before it ran replaces its
/// action and starts the delay over. Scheduling may come from any thread; actions run inside the frame timer's pass.
/// </summary>
public class UtilsMainThreadRunner : Singleton<UtilsMainThreadRunner>
{
    public const string TAG = "[UtilsMainThreadRunner]";
    public const float MilliToSec = 0.001f;

    private readonly ConcurrentDictionary<string, Task> _taskDict = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, Task>> _scratch = new(8);
    private readonly List<KeyValuePair<string, Task>> _done = new(8);

    /// <summary>
    /// One scheduled action. Each schedule makes its own task, so a key scheduled again from another thread never
    /// writes into a task the main thread is running.
    /// </summary>
    public sealed class Task
    {
        public Task(float delayTimeInSeconds, Action taskAction)
        {
            DelayTimeInSeconds = delayTimeInSeconds;
            TaskAction = taskAction;
        }

        /// <summary>Time left; only the main thread's pass lowers it.</summary>
        public float DelayTimeInSeconds { get; internal set; }

        public Action TaskAction { get; }
    }

    protected override void InitFirst()
    {
        UtilsTimer.Instance.AddDelegate(OnDuePass, 0.1f, int.MaxValue);
    }

    public void DebounceRun(string? key, int delayTimeInMs, Action? action)
    {
        if (action is null || string.IsNullOrEmpty(key))
        {
            return;
        }
        _taskDict[key] = new Task(delayTimeInMs * MilliToSec, action);
    }

    /// <summary>Keys that wait now.</summary>
    public int Count => _taskDict.Count;

    private void OnDuePass(float dt)
    {
        if (_taskDict.IsEmpty)
        {
            return;
        }
        foreach (var entry in _taskDict)
        {
            _scratch.Add(entry);
        }
        try
        {
            for (int i = 0; i < _scratch.Count; i++)
            {
                var task = _scratch[i].Value;
                task.DelayTimeInSeconds -= dt;
                if (task.DelayTimeInSeconds > 0f)
                {
                    continue;
                }
                _done.Add(_scratch[i]);
                try
                {
                    task.TaskAction();
                }
                catch (Exception ex)
                {
                    Engine.Diagnostics.EngineLog.Exception(ex, TAG + " action of '" + _scratch[i].Key + "' failed");
                    UtilsLog.SendLog(TAG + " action exception: " + ex);
                }
            }
            for (int i = 0; i < _done.Count; i++)
            {
                // only the task that ran leaves: a key scheduled again meanwhile keeps its new task
                _taskDict.TryRemove(_done[i]);
            }
        }
        finally
        {
            _scratch.Clear();
            _done.Clear();
        }
    }
}
