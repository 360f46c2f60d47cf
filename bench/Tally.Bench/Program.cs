using BenchmarkDotNet.Running;

// "harness …" runs one of the long fault runs instead of the benchmarks.
if (args.Length > 0 && args[0] == "harness")
    return Tally.Harness.Harnesses.Run(args[1..]);
// "fuzz-files …" damages every file the game reads and runs the game's reader on each copy.
if (args.Length > 0 && args[0] == "fuzz-files")
    return Tally.Harness.FileFuzzHarness.Run(args[1..]);
// "growth …" measures a frame with ten times the objects against the level alone, interleaved.
if (args.Length > 0 && args[0] == "growth")
    return Tally.Bench.GrowthRun.Run(args[1..]);
// "step …" times Tally's fixed step against bare Jitter2 the same way.
if (args.Length > 0 && args[0] == "step")
    return Tally.Bench.StepRun.Run(args[1..]);
// "worst-level …" times the costliest level the loader takes: build, frames and restart.
if (args.Length > 0 && args[0] == "worst-level")
    return Tally.Bench.WorstLevelRun.Run(args[1..]);
// "scene-build …" times a headless game scene build and what it leaves for a window to make.
if (args.Length > 0 && args[0] == "scene-build")
    return Tally.Bench.SceneBuildRun.Run(args[1..]);
// "comfort …" times a level with the comfort settings off against on, and checks they change no run.
if (args.Length > 0 && args[0] == "comfort")
    return Tally.Bench.ComfortRun.Run(args[1..]);
// "generated …" times generating and proving levels from seeds, per difficulty.
if (args.Length > 0 && args[0] == "generated")
    return Tally.Bench.GeneratedLevelRun.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
