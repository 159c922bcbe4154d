/*
 * Checks that turning the mouse wheel reaches the game as a two-finger pinch. Faked input is sent
 * to the real window at chosen frames through PinchReader, whose Update also measures the touches
 * it sees, so input and measurement share one frame count.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Input;
using Engine.Scene;
using Raylib = Raylib_cs.Raylib;

namespace Window.Tests;

public class WheelPinchTests
{
    /// <summary>Multiplies up the zoom a two-finger reader would take from each frame, as the world camera does.</summary>
    private sealed class PinchReader : Component
    {
        public readonly Dictionary<int, Action> AtFrame = new();
        public float Zoom = 1f;
        public int MostTouches;
        /// <summary>
        /// Starts at -1 so that a reader that was never updated cannot pass for one that saw the
        /// fingers lifted.
        /// </summary>
        public int TouchesAtEnd = -1;
        private int _frame;

        protected override void Update()
        {
            // The counter is raised before the lookup, so the first update is frame 1.
            if (AtFrame.TryGetValue(++_frame, out var step))
            {
                step();
            }
            var input = SceneObject.Runtime.Pointer;
            MostTouches = Math.Max(MostTouches, input.TouchCount);
            TouchesAtEnd = input.TouchCount;
            if (input.TouchCount >= 2)
            {
                var a = input.GetTouch(0);
                var b = input.GetTouch(1);
                float now = Vector2.Distance(a.position, b.position);
                // Taking each finger's movement off its position gives last frame's distance.
                // Fingers now 110 apart and 100 before multiply the zoom by 1.1.
                float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
                if (before > 0f)
                {
                    Zoom *= now / before;
                }
            }
        }
    }

    [WindowFact]
    public void Wheel_notches_over_the_world_pinch_two_fingers_apart_and_lift_them_after()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!FakeInput.Available || display is null)
        {
            return;
        }
        using var runtime = new EngineRuntime();
        runtime.App.TargetFrameRate = 30;
        var reader = new SceneObject("Reader").AddComponent<PinchReader>();
        using var host = new DesktopHost(runtime, 320, 200);
        host.Open();
        var window = Raylib.GetWindowPosition();
        using var input = new FakeInput(display);
        // Moves the pointer to the middle of the 320 by 200 window, two frames before the wheel
        // turns.
        reader.AtFrame[2] = () => input.MoveTo((int)window.X + 160, (int)window.Y + 100);
        Task? wheel = null;
        // two notches up, 40 ms apart (raylib keeps one wheel event per input poll, and a busy machine polls late): the
        // wheel is buttons 4 and 5
        reader.AtFrame[4] = () => wheel = Task.Run(() =>
        {
            for (int i = 0; i < 2; i++)
            {
                input.Button(4, true);
                input.Button(4, false);
                Thread.Sleep(40);
            }
        });
        host.Run(30);
        // Rethrows any failure from the background task.
        wheel!.Wait();

        Assert.Equal(2, reader.MostTouches);
        // Two notches of 1.1 each multiply to 1.21, compared to two decimals.
        Assert.Equal(1.21f, reader.Zoom, 2);
        Assert.Equal(0, reader.TouchesAtEnd);
    }
}
