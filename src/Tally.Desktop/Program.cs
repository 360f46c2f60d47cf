/*
 * Starts the program from its command line and returns the exit code. Options are read first, and
 * help, version and level validation return before any data folder, log or engine exists.
 * Otherwise the data folder, the log and the engine are made in that order, each needing the one
 * before, then the scenes are registered and the first is loaded. The run is either a fixed number
 * of headless frames or the window's loop, and the summary is written last. A bad command line or
 * unreadable steering script gives 2.
 */
using Tally;
using Tally.Desktop;
using Tally.Game;
using Tally.Game.Scenes;

ProgramOptions options;
SteeringScript? steering = null;
try
{
    options = ProgramOptions.Parse(args);
    if (options.input is { } inputFile)
        steering = SteeringScript.Parse(File.ReadAllText(inputFile), Path.GetFileName(inputFile));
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
    return LevelValidation.Run(options.watchLevels ?? Tally.Game.LevelFiles.LevelLoader.DefaultDirectory, options.outFile);

string dataDir = options.dataDir ?? DataFolder.Default();
try
{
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
using var fileLog = new FileLogSink(Path.Combine(dataDir, "tally.log"));
log.AddSink(fileLog);
// Always made, but it collects lines only when a summary is asked for, since RunSummary is what
// reads it.
var logLines = new MemoryLogSink();
if (options.summary is not null)
    log.AddSink(logLines);
log.Info(BuildInfo.logHeader);

var engine = new Engine(new EngineOptions { dataDirectory = dataDir, seed = options.seed, headless = options.headless, log = log });
engine.debug.enabled = options.debugLines;

if (options.showcase)
    Scenes.Register(engine);
else
    GameSetup.Register(engine, new RunOptions
    {
        level = options.level,
        play = options.play,
        input = steering,
        atVictory = options.atVictory,
        meterAngle = options.meterAngle,
        repeat = options.repeat,
        openSkinStore = options.skinStore,
        stopAt = options.stopAt,
        // With no one to tap the splash screen (headless, scripted or a fixed frame count), go straight in.
        autoEnter = options.headless || options.frames is not null || options.level is not null || options.play || steering is not null
            || options.skinStore || options.stopAt != RunMoment.None,
    }, Path.Combine(dataDir, "analytics.jsonl"));
engine.scenes.LoadScene(0);

int code;
if (options.headless)
{
    // With no window to close, a headless run needs an end of its own: 600 frames unless told
    // otherwise.
    int frames = options.frames ?? 600;
    // Focus is lost just before frame number at, and the total stays the same. With 600 frames and
    // at = 100, 99 run focused and the other 501 without focus. A value past the last frame has no
    // effect.
    if (options.loseFocus is { } at && at <= frames)
    {
        engine.RunFrames(at - 1);
        engine.input.SetWindow(focused: false, minimised: false);
        frames -= at - 1;
    }
    engine.RunFrames(frames);
    engine.Shutdown();
    code = 0;
}
else
{
    code = WindowRunner.Run(engine, options);
}

if (options.summary is { } summaryFile)
{
    try
    {
        File.WriteAllText(summaryFile, RunSummary.Capture(engine, logLines).ToJson());
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Tally: cannot write the summary: {e.Message}");
        // A failed summary turns success into 1 but keeps an earlier failure code.
        code = code == 0 ? 1 : code;
    }
}
return code;
