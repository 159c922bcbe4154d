using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Runs the benchmarks named on the command line (BenchmarkDotNet's switcher).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // the window frame benchmark runs by itself: it opens a window and times frames side by side
        if (args.Length > 0 && args[0] == "--quads")
        {
            return Rendering.QuadFrameBench.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
