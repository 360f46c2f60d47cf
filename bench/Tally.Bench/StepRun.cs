/*
 * Checks the command line, drives a StepVsBareBench by hand instead of through BenchmarkDotNet,
 * and prints the median time of a step on both sides with their ratio. Setup has to run before any
 * step, and untimed blocks come before the timed pairs. The exit code is 2 for bad arguments and 0
 * otherwise.
 */
using System.Diagnostics;
using Tally.Game.LevelFiles;
using static Tally.Bench.Pairs;

namespace Tally.Bench;

/// <summary>
/// Tally's fixed step beside a bare Jitter2 world holding the same bodies (<see cref="StepVsBareBench"/>),
/// timed in alternating blocks of steps in one process, so the ratio holds on a busy machine.
/// <c>step [--level 12] [--pairs N] [--steps N]</c>.
/// </summary>
public static class StepRun
{
    private const string Usage = "usage: step [--level 12] [--pairs N] [--steps N] (a shipped level, counts from 1)";

    public static int Run(string[] args)
    {
        int level = 12, pairs = 30, steps = 3000;
        int levelCount = LevelLoader.LoadAll(LevelLoader.DefaultDirectory, new Log()).Count;
        // Options come as name and value, so an odd count fails here; the first bad pair ends the
        // loop.
        bool ok = args.Length % 2 == 0;
        for (int i = 0; ok && i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--level": ok = (level = Positive(args[i + 1])) is > 0 && level <= levelCount; break;
                case "--pairs": ok = (pairs = Positive(args[i + 1])) > 0; break;
                case "--steps": ok = (steps = Positive(args[i + 1])) > 0; break;
                default: ok = false; break;
            }
        }
        if (!ok)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Console.WriteLine(Invariant($"step: level {level}, {pairs} pairs of {steps} steps, load {Load()}"));
        var bench = new StepVsBareBench { level = level };
        bench.Setup();
        // With the default 3000 steps, both sides run 12,000 untimed steps first, which keeps JIT
        // work out of the samples.
        for (int i = 0; i < 4; i++)
        {
            Block(bench.BareStep, steps);
            Block(bench.TallyStep, steps);
        }
        var (bare, tally) = Pairs.Run(pairs, () => Block(bench.BareStep, steps), () => Block(bench.TallyStep, steps));
        // A block is timed in milliseconds: 60 ms over 3000 steps prints as 20 us.
        Console.WriteLine(Invariant(
            $"bare Jitter2 {Median(bare) / steps * 1000:F2} us a step, Tally {Median(tally) / steps * 1000:F2} us; Tally over bare {Ratio(bare, tally)}"));
        Console.WriteLine(Invariant($"load after {Load()}"));
        return 0;
    }

    private static double Block(Action step, int steps)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
            step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
