using System.Diagnostics;
using Backend.Hosting;
using Raylib_cs;

namespace Bench.Startup;

/// <summary>
/// "window": opens a window like the game's, draws one cleared frame and prints when it was shown (Unix time, ms);
/// "backend": starts the local backend on a fresh database in the given folder and prints how long that took (ms).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "window":
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
                Raylib.InitWindow(1280, 720, "floor");
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
                Console.WriteLine($"first-frame {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
                Raylib.CloseWindow();
                return 0;
            case "backend" when args.Length > 1:
                var clock = Stopwatch.StartNew();
                using (var backend = new LocalBackend(new LocalBackendOptions { DatabasePath = Path.Combine(args[1], "floor.db"), ApiSecret = "floor" }))
                {
                    backend.StartAsync().GetAwaiter().GetResult();
                    Console.WriteLine($"backend-start {clock.Elapsed.TotalMilliseconds:0}");
                }
                return 0;
            default:
                Console.Error.WriteLine("usage: Floors window | backend FOLDER");
                return 2;
        }
    }
}
