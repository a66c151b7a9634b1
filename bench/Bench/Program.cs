/*
 * Picks a run by the first argument and returns its exit code; any other arguments go to
 * BenchmarkSwitcher. The idle and startup runs get the whole array, the rest only what follows
 * their name.
 */
using BenchmarkDotNet.Running;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "idle") return IdleCost.Run(args);
        if (args.Length > 0 && args[0] == "startup") return StartupCost.Run(args);
        if (args.Length > 0 && args[0] == "arena") return Arena.Run(args[1..]);
        if (args.Length > 0 && args[0] == "soak") return Soak.Run(args[1..]);
        if (args.Length > 0 && args[0] == "phases") return FramePhases.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
