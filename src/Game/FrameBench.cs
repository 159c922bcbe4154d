using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using Framework.UI;

namespace Game;

/// <summary>Where the frame benchmark times the game: the main window, or a place opened from it.</summary>
public enum BenchPlace
{
    Main,
    World,
    Clinic,
}

/// <summary>
/// Measures the idle game once start-up is over: after a few frames to settle, the mean time from one frame's start to
/// the next (in the window that includes waiting for the display) and the longest such frame, the part of it spent in
/// the frame's updates, and the bytes the main thread allocated per frame (everything a frame does, drawing included)
/// with the number of frames that allocated at all;
/// then prints one line and quits. For the world or the clinic it first presses that place's button of the sample's
/// main window, as a player would, and lets the place settle before timing.
/// </summary>
public sealed class FrameBench : IEngineSystem
{
    public const int SettleFrames = 120;
    public const int MeasuredFrames = 600;

    /// <summary>The main window's button that opens each place.</summary>
    private static readonly string[] Buttons = ["", "World", "Clinic"];

    private static readonly string[] Names = ["game", "world", "clinic"];

    private readonly Action<string> _report;
    private readonly BenchPlace _place;
    private int _settled;
    private bool _opened;
    private int _measured = -1;
    private long _startTicks;
    private long _startBytes;
    private long _frameStart;
    private long _updateTicks;
    private long _worstTicks;
    private long _worstUpdateTicks;
    private long _lastBytes;
    private int _allocatingFrames;

    public FrameBench(Action<string> report, BenchPlace place = BenchPlace.Main)
    {
        _report = report;
        _place = place;
        _opened = place == BenchPlace.Main;
    }

    /// <summary>The line printed at the end, once measured.</summary>
    public string? Result { get; private set; }

    /// <summary>Why the benchmark could not run (the place's button was not there), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Reads the value of "--bench": empty for the main window, else "world" or "clinic".</summary>
    public static bool TryParsePlace(string? text, out BenchPlace place)
    {
        switch (text)
        {
            case null or "" or "main":
                place = BenchPlace.Main;
                return true;
            case "world":
                place = BenchPlace.World;
                return true;
            case "clinic":
                place = BenchPlace.Clinic;
                return true;
            default:
                place = BenchPlace.Main;
                return false;
        }
    }

    public void EarlyUpdate(EngineRuntime runtime)
    {
        if (Result is not null || Failure is not null)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        if (_measured < 0)
        {
            if (!StartupState.Done || ++_settled < SettleFrames)
            {
                return;
            }
            if (!_opened)
            {
                _opened = true;
                _settled = 0;
                if (OnCanvas("UITutorial") is not null)
                {
                    // its mask lets only its own hole through: no player reaches the place's button now
                    Failure = "the first-run tutorial covers the main window: go through it once in the window with the same --data, then bench the " + Names[(int)_place];
                    runtime.Quit();
                    return;
                }
                if (!Open())
                {
                    Failure = "the main window has no " + Buttons[(int)_place] + " button to open the " + Names[(int)_place] + " with";
                    runtime.Quit();
                }
                return;
            }
            if (_place != BenchPlace.Main && MainWindow() is { ActiveSelf: true })
            {
                // the sample puts its main window away while a place shows
                Failure = "the " + Names[(int)_place] + " did not open: the main window still shows";
                runtime.Quit();
                return;
            }
            _measured = 0;
            _startBytes = GC.GetAllocatedBytesForCurrentThread();
            _lastBytes = _startBytes;
            _startTicks = now;
            _frameStart = now;
            return;
        }
        long frame = now - _frameStart;
        if (frame > _worstTicks)
        {
            _worstTicks = frame;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (allocated != _lastBytes)
        {
            // a timed job's lump (a save, a request) shows in a few frames; per-frame garbage shows in all of them
            _allocatingFrames++;
            _lastBytes = allocated;
        }
        _frameStart = now;
        if (++_measured < MeasuredFrames)
        {
            return;
        }
        long bytes = _lastBytes - _startBytes;
        double ms = Stopwatch.GetElapsedTime(_startTicks, now).TotalMilliseconds / MeasuredFrames;
        double update = Stopwatch.GetElapsedTime(0, _updateTicks).TotalMilliseconds / MeasuredFrames;
        Result = string.Format(
            CultureInfo.InvariantCulture,
            "bench: idle {0} after start-up, {1} frames: mean frame time {2:0.000} ms (updates {3:0.000} ms), {4:0.#} B allocated per frame (in {7} of the {1} frames); worst frame {5:0.000} ms (updates {6:0.000} ms)",
            Names[(int)_place],
            MeasuredFrames,
            ms,
            update,
            bytes / (double)MeasuredFrames,
            Stopwatch.GetElapsedTime(0, _worstTicks).TotalMilliseconds,
            Stopwatch.GetElapsedTime(0, _worstUpdateTicks).TotalMilliseconds,
            _allocatingFrames);
        _report(Result);
        runtime.Quit();
    }

    public void PostLateUpdate(EngineRuntime runtime)
    {
        if (_measured >= 0 && Result is null)
        {
            long update = Stopwatch.GetTimestamp() - _frameStart;
            _updateTicks += update;
            if (update > _worstUpdateTicks)
            {
                _worstUpdateTicks = update;
            }
        }
    }

    /// <summary>Presses the place's button of the sample's main window: its own script opens the place.</summary>
    private bool Open()
    {
        var button = MainWindow()?.Transform.Find("Menu")?.Find(Buttons[(int)_place]);
        if (button?.SceneObject.GetComponent<Button>() is { IsActiveAndEnabled: true } press)
        {
            press.onClick.Invoke();
            return true;
        }
        return false;
    }

    private static Engine.Scene.SceneObject? MainWindow() => OnCanvas("UIMain");

    /// <summary>A window of the sample by its name, on any of the game's canvases.</summary>
    private static Engine.Scene.SceneObject? OnCanvas(string name)
    {
        if (!UIManager.HaveInstance())
        {
            return null;
        }
        foreach (var canvas in UIManager.Instance.canvases.Values)
        {
            if (canvas.Transform.Find(name) is { } window)
            {
                return window.SceneObject;
            }
        }
        return null;
    }
}
