using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Runs the benchmarks named on the command line (BenchmarkDotNet's switcher).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // the window frame benchmarks run by themselves: they open a window and time frames side by side
        if (args.Length > 0 && args[0] == "--quads")
        {
            return Rendering.QuadFrameBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "--world-pan")
        {
            return World.WorldPanBench.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
