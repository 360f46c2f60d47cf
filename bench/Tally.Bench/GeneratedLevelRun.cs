using System.Diagnostics;
using Tally.Game.LevelFiles.Generator;
using static Tally.Bench.Pairs;

namespace Tally.Bench;

/// <summary>
/// Times generating and proving levels on this one thread: for each difficulty, seeds 1 to N, the
/// time to a proven level (its discarded tries included) and to one try, median and worst, with the
/// discard rate and the proven levels' median prize and time to the line, as a Markdown table.
/// <c>generated [--seeds 20] [--difficulty D]</c>.
/// </summary>
public static class GeneratedLevelRun
{
    private const string Usage = "usage: generated [--seeds 20] [--difficulty D]";

    public static int Run(string[] args)
    {
        int seeds = 20, from = DifficultyKnobs.MinDifficulty, to = DifficultyKnobs.MaxDifficulty;
        bool ok = args.Length % 2 == 0;
        for (int i = 0; ok && i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seeds": ok = int.TryParse(args[i + 1], out seeds) && seeds > 0; break;
                case "--difficulty": ok = int.TryParse(args[i + 1], out from) && from is >= 1 and <= 10; to = from; break;
                default: ok = false; break;
            }
        }
        if (!ok)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The first proof of a process also compiles the game: timed apart, as a cold start.
        var cold = Stopwatch.StartNew();
        LevelProver.Prove(0, from);
        Console.WriteLine(Invariant($"generated: seeds 1 to {seeds} at difficulties {from} to {to}, one thread; first proof of the process (cold) {cold.Elapsed.TotalSeconds:F2} s; load {Load()}"));
        Console.WriteLine("| difficulty | proven | tries discarded | per level: median s | worst s | per try: median s | worst s | median prize | median s to the line |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        bool any = false;
        var all = new List<double>();
        for (int d = from; d <= to; d++)
        {
            var perLevel = new List<double>();
            var perTry = new List<double>();
            var prizes = new List<double>();
            var toLine = new List<double>();
            int proven = 0, tries = 0, discarded = 0;
            for (int seed = 1; seed <= seeds; seed++)
            {
                var clock = Stopwatch.StartNew();
                var proof = LevelProver.Prove(seed, d);
                double s = clock.Elapsed.TotalSeconds;
                perLevel.Add(s);
                perTry.Add(s / proof.tries);
                tries += proof.tries;
                discarded += proof.discards.Count;
                if (proof.result is { } r)
                {
                    proven++;
                    prizes.Add(r.prize);
                    toLine.Add(r.secondsToFinish);
                }
            }
            any |= proven > 0;
            all.AddRange(perLevel);
            Console.WriteLine(Invariant(
                $"| {d} | {proven} of {seeds} | {discarded} of {tries} ({100.0 * discarded / tries:F0}%) | {Median(perLevel):F2} | {perLevel.Max():F2} | {Median(perTry):F2} | {perTry.Max():F2} | {(prizes.Count == 0 ? 0 : Median(prizes)):F0} | {(toLine.Count == 0 ? 0 : Median(toLine)):F1} |"));
        }
        Console.WriteLine(Invariant($"all: median {Median(all):F2} s, worst {all.Max():F2} s a proven level; target at most 2 s"));
        return any ? 0 : 1;
    }
}
