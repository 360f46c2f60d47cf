using Tally;
using Tally.Desktop.Bench;
using Tally.Desktop.Showcase;
using Tally.Desktop.Window;
using Tally.Game;
using Tally.Game.LevelFiles;
using Tally.Game.LevelFiles.Generator;
using Tally.Game.Runs;
using Tally.Game.Scenes;

ParentConsole.Attach();
ProgramOptions options;
SteeringScript? steering = null;
SteeringScript? losing = null;
RunRecording? replay = null;
GeneratedLevel? replayLevel = null;
try
{
    options = ProgramOptions.Parse(args);
    if (options.input is { } inputFile)
        steering = SteeringScript.Parse(options.inputText!, Path.GetFileName(inputFile));
    if (options.benchCycle is { } cycleFile)
        losing = SteeringScript.Parse(options.benchCycleText!, Path.GetFileName(cycleFile));
    if (options.level is not null)
        options.CheckLevel(LevelLoader.LoadAll(options.watchLevels ?? LevelLoader.DefaultDirectory, new Log()).Count);
    if (options.replay is { } replayFile)
        (replay, replayLevel) = ReplayFile.Load(replayFile, LevelLoader.DefaultDirectory);
}
catch (Exception e) when (e is ArgumentException or FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Tally: {e.Message}");
    return 2;
}
if (options.help)
{
    Console.WriteLine(ProgramOptions.Usage);
    return 0;
}
if (options.version)
{
    Console.WriteLine($"Tally {BuildInfo.version}");
    return 0;
}

if (options.validateLevels)
    return LevelValidation.Run(options.watchLevels ?? Tally.Game.LevelFiles.LevelLoader.DefaultDirectory, options.outFile, options.tableFile);

if (options.generate is { } generateSeed)
    return GeneratedLevels.Generate(generateSeed, options.difficulty ?? 5, options.outFile!);
if (options.validateGenerated is { } generatedCount)
    return GeneratedLevels.Validate(generatedCount, options.difficulty);

string? dataDir = options.DataDirectory(DataFolder.Default());
try
{
    if (dataDir is not null)
        Directory.CreateDirectory(dataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"Tally: cannot create the data folder {dataDir} ({e.Message}); progress will not be saved");
}

// The sinks come first, so the version heads the log and the store's own lines while it loads are kept.
var log = new Log();
// The console is for what went wrong; the full story goes to the log file in the data folder.
log.AddSink(new ConsoleLogSink { minimumLevel = LogLevel.Warning });
using var fileLog = dataDir is null ? null : new FileLogSink(Path.Combine(dataDir, "tally.log"));
if (fileLog is not null)
    log.AddSink(fileLog);
var logLines = new MemoryLogSink();
if (options.summary is not null)
    log.AddSink(logLines);
log.Info(BuildInfo.logHeader);

// The level asked for is made before the game starts: the proof's bot may then use the game's singletons.
GeneratedLevel? asked = null;
if (options.place is { } place)
{
    var cache = dataDir is null ? null : new LevelCache(dataDir);
    string? why = "no seed of it was proven";
    try
    {
        asked = LevelMaker.Make(place, new InProcessProver(), cache, line => log.Warning(line));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        // The proof plays in a scratch folder: without one nothing can be proven.
        why = e.Message;
    }
    if (asked is null)
    {
        Console.Error.WriteLine($"Tally: {place} could not be made: {why}");
        return 1;
    }
}

var engine = new Engine(new EngineOptions { dataDirectory = dataDir, seed = options.seed, headless = options.headless, log = log });
engine.debug.enabled = options.debugLines;

if (options.showcase)
    ShowcaseScene.Register(engine);
else if (replay is not null)
{
    // A replay plays on a copy of the player's settings and writes no progress, runs or analytics;
    // it is something to watch, so no adverts interrupt it either.
    engine.UseStore(replay.ScratchStore(engine.store, engine.log));
    GameSetup.Register(engine, RunOptions.Replaying(replay, options.headless ? 0 : 2.5f, options.record),
        services: Tally.Game.Platform.Local.LocalServiceSettings.Headless());
    if (replayLevel is not null && replay.generated is { } g)
        engine.services.Get<GeneratedPlay>()!.Choose(LevelPlace.Of(g.seed, g.difficulty), replayLevel);
}
// A bench at a moment times that screen's frames instead of quitting there.
var bench = BenchModes.For(options.benchFrames, options.benchCycle, options.benchBare, options.stopAt, holdsAtMoment: replay is null && !options.showcase);
var prover = ChildProver.ForThisProgram();
if (replay is null && !options.showcase)
    GameSetup.Register(engine, new RunOptions
    {
        level = options.level,
        play = options.play || losing is not null,
        input = steering,
        // The cycle bench claims the prize, then loses the next level and comes back to the main screen.
        atVictory = losing is null ? options.atVictory : VictoryChoice.Claim,
        then = losing is null ? null : new RunOptions
        {
            play = true,
            input = losing,
            keepRuns = !options.headless,
            levelDirectory = options.watchLevels ?? LevelLoader.DefaultDirectory,
            watchLevels = options.watchLevels is not null,
        },
        meterAngle = options.meterAngle,
        repeat = options.repeat,
        openSkinStore = options.skinStore || options.stopAt == RunMoment.Store,
        stopAt = options.stopAt,
        momentHold = bench as IMomentHold,
        // With no one to tap the splash screen (headless, scripted or a fixed frame count), go straight in.
        // A key script plays the splash itself.
        autoEnter = options.keys is null && (options.headless || options.frames is not null || options.level is not null || options.place is not null || options.play || steering is not null
            || losing is not null
            || options.skinStore || options.stopAt != RunMoment.None),
        // A player's runs are kept, each, and the best pass of each level for its ghost.
        keepRuns = !options.headless,
        recordTo = options.record,
        levelDirectory = options.watchLevels ?? LevelLoader.DefaultDirectory,
        watchLevels = options.watchLevels is not null,
    }, dataDir is null ? null : Path.Combine(dataDir, "analytics.jsonl"), prover: prover);
if (options.place is { } chosen && asked is not null)
    engine.services.Get<GeneratedPlay>()?.Choose(chosen, asked);
engine.scenes.LoadScene(0);

int code;
if (options.headless)
{
    // A replay stops itself where its run ended; the bound only guards against one that never starts.
    int total = options.frames ?? (replay is null ? 600 : (int)(RunRecording.StepTime(replay.steps) * 60) + 1200);
    int frames = total;
    if (options.loseFocus is { } at && at <= frames)
    {
        engine.RunFrames(at - 1);
        engine.input.SetWindow(focused: false, minimised: false);
        frames -= at - 1;
    }
    engine.RunFrames(frames);
    RunDirector.WarnIfNothingRecorded(engine, options.record, total);
    ExitSave.Run(engine, Console.Error);
    code = engine.exitCode;
}
else
{
    code = WindowRunner.Run(engine, options, bench);
    if (code == 0)
        code = engine.exitCode;
}

prover?.Stop();
if (engine.services.Get<RunArchive>() is { } archive && !archive.WaitForWrites(TimeSpan.FromSeconds(10)))
    Console.Error.WriteLine("Tally: a run was still being saved at exit");

if (options.summary is { } summaryFile)
{
    try
    {
        File.WriteAllText(summaryFile, RunSummary.Capture(engine, logLines).ToJson());
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Tally: cannot write the summary: {e.Message}");
        code = code == 0 ? 1 : code;
    }
}
return code;

