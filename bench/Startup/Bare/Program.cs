namespace Bench.Startup;

/// <summary>Starts and exits: what any .NET program pays before its first line of work.</summary>
public static class Program
{
    public static int Main() => 0;
}
