/*
 * Picks a measurement by the first argument: fight, replay, window and pictures receive the
 * arguments after it, spawn matches only when alone, and anything else goes whole to
 * BenchmarkDotNet's switcher over this assembly.
 */
using BenchmarkDotNet.Running;

namespace Lineforce.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Frame-by-frame percentiles need a plain loop rather than BenchmarkDotNet's means.
        if (args is ["fight", ..]) FightScaling.Run(args[1..]);
        else if (args is ["spawn"]) SpawnBytes.Run();
        else if (args is ["replay", ..]) ReplayBench.Run(args[1..]);
        else if (args is ["window", ..]) WindowFrames.Run(args[1..]);
        else if (args is ["pictures", ..]) WindowFrames.Pictures(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
