using System.Diagnostics;
using Engine.Diagnostics;
using Engine.EventSystems;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The game's window: opens a resizable landscape window titled with the product name and runs the frame loop at
/// the target frame rate, feeding the runtime the window size, the mouse (as the mouse and, through
/// <see cref="MouseTouchEmulator"/>, as touches and pinches), focus changes and the close button before each frame.
/// While it waits for the next frame it keeps polling input every millisecond or so, so a press and a release that
/// come between two frames both reach the game.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // a stall (a dragged window, a debugger stop) must not arrive as one huge step
    private const float MaxDeltaTime = 0.25f;

    private readonly EngineRuntime _runtime;
    private readonly int _width;
    private readonly int _height;
    private readonly MouseTouchEmulator _mouse = new();
    private readonly Stopwatch _clock = new();
    private double _frameStart = double.NaN;
    private volatile bool _quitAsked;

    public DesktopHost(EngineRuntime runtime, int width = DefaultWidth, int height = DefaultHeight)
    {
        _runtime = runtime;
        _width = width;
        _height = height;
    }

    private RaylibAudioDevice? _audio;

    // how long a window whose opening met a lost window may take before the process gives up on it
    private static readonly TimeSpan OpeningGrace = TimeSpan.FromSeconds(2);

    public RaylibRenderer Renderer { get; } = new();

    public bool IsOpen { get; private set; }

    /// <summary>Opens the window and makes its renderer the runtime's; throws when no window can be opened (no display).</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }
        // held until the window library has its own connection, so the X server does not reset in between
        using (var probe = DisplayProbe.Hold(out string? reason))
        {
            if (probe is null)
            {
                throw new InvalidOperationException("the window could not be opened: " + reason + ".");
            }
            // before the window exists: a window destroyed by another program, even while it opens, ends the loop
            // instead of the process
            X11Errors.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            // a window destroyed while it opens leaves the window library waiting for it for ever, spinning a core:
            // nothing there can be saved yet, so the process ends with a sentence
            using (new Timer(EndIfLostWhileOpening, null, OpeningGrace, OpeningGrace))
            {
                Raylib.InitWindow(_width, _height, _runtime.App.ProductName);
            }
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("the window could not be opened.");
            }
        }
        IsOpen = true;
        // Escape belongs to the game, not to closing the window
        Raylib.SetExitKey(KeyboardKey.Null);
        // the host paces frames itself, polling input while it waits
        Raylib.SetTargetFPS(0);
        _clock.Start();
        Raylib.SetWindowMinSize(320, 180);
        _runtime.Renderer = Renderer;
        _audio = RaylibAudioDevice.TryOpen(out string noAudio);
        Audio.AudioSystem.UseDevice(_runtime, _audio, noAudio);
        FeedPointer();
        FeedWindow();
    }

    /// <summary>
    /// Runs frames until the window is closed, the runtime is asked to quit, <see cref="RequestQuit"/> is called or
    /// <paramref name="frameLimit"/> frames have run (0: no limit). The runtime has been told to quit when it returns.
    /// Returns the number of frames run.
    /// </summary>
    public int Run(int frameLimit = 0)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("the window is not open");
        }
        int frames = 0;
        while (!_runtime.App.QuitRequested && (frameLimit <= 0 || frames < frameLimit))
        {
            if (_quitAsked || X11Errors.WindowLost || Raylib.WindowShouldClose())
            {
                break;
            }
            FeedWindow();
            _runtime.Step(DeltaTime());
            frames++;
            // drawing ended with an input poll: hand it on, then keep polling while waiting
            FeedPointer();
            WaitForNextFrame();
        }
        _runtime.Quit();
        return frames;
    }

    private static void EndIfLostWhileOpening(object? state)
    {
        if (X11Errors.WindowLost)
        {
            EngineLog.Error("The window was closed by another program while it opened; the game ends.");
            Environment.Exit(1);
        }
    }

    /// <summary>Ends the loop before its next frame; safe from any thread (a signal handler).</summary>
    public void RequestQuit() => _quitAsked = true;

    /// <summary>Writes the last drawn frame to a PNG file; false when it could not be written (the reason is logged).</summary>
    public bool SaveScreenshot(string path)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("the window is not open");
        }
        return Renderer.SaveScreenshot(_runtime.DrawList, path);
    }

    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }
        if (ReferenceEquals(_runtime.Renderer, Renderer))
        {
            _runtime.Renderer = Rendering.NullRenderer.Instance;
        }
        Renderer.Dispose();
        if (_audio is not null)
        {
            Audio.AudioSystem.UseDevice(_runtime, Audio.SilentAudioDevice.Instance);
            _audio.Dispose();
            _audio = null;
        }
        Raylib.CloseWindow();
        IsOpen = false;
    }

    private void FeedWindow()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        // a minimised window reports no size; the game keeps the last real one
        if (width >= 1 && height >= 1)
        {
            _runtime.Screen.SetSize(width, height);
        }
        _runtime.SetFocus(Raylib.IsWindowFocused());
        bool overUI = _runtime.GetSystem<EventSystem>()?.IsPointerOverUI(-1) ?? false;
        _mouse.BeforeFrame(_runtime.Pointer, overUI);
    }

    /// <summary>Hands the pointer's state after an input poll to the runtime: once after every poll, never twice (the wheel counts per poll).</summary>
    private void FeedPointer()
    {
        var pointer = _runtime.Pointer;
        var position = ScreenOrigin.FromWindow(Raylib.GetMousePosition(), Raylib.GetScreenHeight());
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _mouse.Poll(pointer, position, Raylib.IsMouseButtonDown(MouseButton.Left), ctrl, Raylib.GetMouseWheelMove());
        pointer.FeedButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        pointer.FeedButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
    }

    /// <summary>
    /// Sleeps until the frame time is up (the target frame rate's, or the shortest while the game does not pace its
    /// frames), polling input about every millisecond meanwhile.
    /// </summary>
    private void WaitForNextFrame()
    {
        double interval = FramePacing.Interval(_runtime.App);
        double now = _clock.Elapsed.TotalSeconds;
        if (interval <= 0)
        {
            return;
        }
        double next = (double.IsNaN(_frameStart) ? now : _frameStart) + interval;
        // a frame that ran long starts the next at once, without trying to catch up
        if (next < now)
        {
            next = now;
        }
        while (now < next - 0.0005 && !_quitAsked)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            FeedPointer();
            now = _clock.Elapsed.TotalSeconds;
        }
    }

    private float DeltaTime()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double last = _frameStart;
        _frameStart = now;
        if (double.IsNaN(last))
        {
            // the first frame has no measured predecessor
            int target = _runtime.App.TargetFrameRate;
            return 1f / (target > 0 ? target : 60);
        }
        return Math.Min((float)(now - last), MaxDeltaTime);
    }
}
