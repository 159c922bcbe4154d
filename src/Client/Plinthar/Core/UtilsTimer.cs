using Engine;
using Engine.Diagnostics;
using Plinthar.Events;

namespace Plinthar.Core;

/// <summary>
/// Frame-driven scheduler of interval callbacks with removal actions, host of the resumable tasks of the hubs, and
/// the source of <see cref="EventOnPause"/>, <see cref="EventOnFocus"/> and <see cref="EventOnQuit"/>.
/// </summary>
public class UtilsTimer : SingletonComponent<UtilsTimer>
{
    private static readonly Stack<TimerInfo> TimerInfoPool = new(64);
    private const int TimerInfoPoolCapacity = 256;

    private readonly List<TimerInfo> _timerInfos = new(64);
    private readonly Action _emptyCallback = static () => { };
    private bool _anyDeleted;

    /// <summary>One registration; records are pooled and reused.</summary>
    public sealed class TimerInfo
    {
        public Action<float>? Callback;
        public Action? Remove;
        public float DelayTime;
        public float Interval;
        public bool Deleted;
        public float ElapsedTime;
        public int RepeatTimes;
        public int MaxRepeatTimes;
    }

    // the used flag belongs to the action, not to the pooled record, so a stale action never removes a reused record
    private sealed class Removal
    {
        private readonly UtilsTimer _timer;
        private readonly TimerInfo _info;
        private bool _used;

        public Removal(UtilsTimer timer, TimerInfo info)
        {
            _timer = timer;
            _info = info;
        }

        public void Invoke()
        {
            if (_used)
            {
                return;
            }
            _used = true;
            _timer._anyDeleted = true;
            _info.Deleted = true;
        }
    }

    /// <summary>Registrations that are live or waiting for the end of the pass that removes them.</summary>
    public int Count => _timerInfos.Count;

    protected override void InitFirst()
    {
        // the frame timer serves the whole process: it outlives scene changes
        EngineRuntime.Current.Scene.MarkPersistent(SceneObject);
    }

    /// <summary>Does nothing; reading <see cref="SingletonComponent{T}.Instance"/> to call it makes sure the timer exists.</summary>
    public void Init()
    {
    }

    public Action AddDelegate(Action<float>? callback, float interval, int repeatTimes)
    {
        if (callback is null || repeatTimes <= 0)
        {
            return _emptyCallback;
        }
        var info = TimerInfoPool.Count > 0 ? TimerInfoPool.Pop() : new TimerInfo();
        info.Callback = callback;
        info.Deleted = false;
        info.Interval = interval;
        info.ElapsedTime = 0f;
        info.RepeatTimes = 0;
        info.MaxRepeatTimes = repeatTimes;
        var remove = new Removal(this, info).Invoke;
        info.Remove = remove;
        _timerInfos.Add(info);
        return remove;
    }

    protected override void Update() => RunPass(SceneObject.Runtime.Time.DeltaTime);

    /// <summary>One pass: every due callback runs once with the larger of its interval and dt; no catching up.</summary>
    internal void RunPass(float dt)
    {
        // the count is read at every step: registrations made by a callback run in this same pass
        for (int i = 0; i < _timerInfos.Count; i++)
        {
            var info = _timerInfos[i];
            if (info.Deleted)
            {
                continue;
            }
            info.ElapsedTime += dt;
            if (info.ElapsedTime < info.Interval)
            {
                continue;
            }
            info.ElapsedTime = 0f;
            try
            {
                info.Callback!(Math.Max(info.Interval, dt));
            }
            catch (Exception ex)
            {
                // one failing registration must not starve the bus sweep, the hubs and the backend delivery after it
                EngineLog.Exception(ex, "UtilsTimer callback failed");
                UtilsLog.SendLog("UtilsTimer callback exception: " + ex);
            }
            info.RepeatTimes++;
            if (info.RepeatTimes >= info.MaxRepeatTimes)
            {
                info.Remove!();
            }
        }
        if (_anyDeleted)
        {
            _anyDeleted = false;
            int write = 0;
            for (int read = 0; read < _timerInfos.Count; read++)
            {
                var info = _timerInfos[read];
                if (info.Deleted)
                {
                    info.Callback = null;
                    info.Remove = null;
                    if (TimerInfoPool.Count < TimerInfoPoolCapacity)
                    {
                        TimerInfoPool.Push(info);
                    }
                    continue;
                }
                _timerInfos[write++] = info;
            }
            _timerInfos.RemoveRange(write, _timerInfos.Count - write);
        }
    }

    protected override void OnApplicationPause(bool paused) => UtilsEvent.Send(new EventOnPause());

    protected override void OnApplicationFocus(bool focus) => UtilsEvent.Send(new EventOnFocus());

    protected override void OnApplicationQuit() => UtilsEvent.Send(new EventOnQuit());
}
