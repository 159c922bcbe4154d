using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The game's window: opens a resizable landscape window titled with the product name and runs the frame loop at
/// the target frame rate, feeding the runtime the window size, the mouse as its one pointer, focus changes and the
/// close button before each frame.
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
    private int _appliedFrameRate = int.MinValue;
    private volatile bool _quitAsked;

    public DesktopHost(EngineRuntime runtime, int width = DefaultWidth, int height = DefaultHeight)
    {
        _runtime = runtime;
        _width = width;
        _height = height;
    }

    private RaylibAudioDevice? _audio;

    public RaylibRenderer Renderer { get; } = new();

    public bool IsOpen { get; private set; }

    /// <summary>Opens the window and makes its renderer the runtime's; throws when no window can be opened (no display).</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }
        if (DisplayProbe.WhyNoDisplay() is { } reason)
        {
            throw new InvalidOperationException("the window could not be opened: " + reason + ".");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_width, _height, _runtime.App.ProductName);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened.");
        }
        IsOpen = true;
        // Escape belongs to the game, not to closing the window
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        _runtime.Renderer = Renderer;
        _audio = RaylibAudioDevice.TryOpen(out string noAudio);
        Audio.AudioSystem.UseDevice(_runtime, _audio, noAudio);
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
            if (_quitAsked || Raylib.WindowShouldClose())
            {
                break;
            }
            FeedWindow();
            ApplyFrameRate();
            _runtime.Step(DeltaTime());
            frames++;
        }
        _runtime.Quit();
        return frames;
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
        var mouse = Raylib.GetMousePosition();
        _runtime.Pointer.Feed(new Vector2(mouse.X, height - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove());
    }

    private void ApplyFrameRate()
    {
        int target = _runtime.App.TargetFrameRate;
        if (target != _appliedFrameRate)
        {
            _appliedFrameRate = target;
            Raylib.SetTargetFPS(Math.Max(0, target));
        }
    }

    private float DeltaTime()
    {
        float dt = Raylib.GetFrameTime();
        if (dt <= 0f)
        {
            // the first frame has no measured predecessor
            int target = _runtime.App.TargetFrameRate;
            dt = 1f / (target > 0 ? target : 60);
        }
        return Math.Min(dt, MaxDeltaTime);
    }
}
