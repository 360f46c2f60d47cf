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

if (options.validateLevels)
    return LevelValidation.Run(options.watchLevels ?? Tally.Game.LevelFiles.LevelLoader.DefaultDirectory, options.outFile);

string dataDir = options.dataDir ?? ProgramOptions.DefaultDataDir();
var engine = new Engine(new EngineOptions { dataDirectory = dataDir, seed = options.seed, headless = options.headless });
engine.log.AddSink(new ConsoleLogSink());
engine.debug.enabled = options.debugLines;
using var fileLog = new FileLogSink(Path.Combine(dataDir, "tally.log"));
engine.log.AddSink(fileLog);
var logLines = new MemoryLogSink();
if (options.summary is not null)
    engine.log.AddSink(logLines);

if (options.showcase)
    Scenes.Register(engine);
else
    GameSetup.Register(engine, new RunOptions
    {
        level = options.level,
        play = options.play,
        input = steering,
        // With no one to tap the splash screen (headless, scripted or a fixed frame count), go straight in.
        autoEnter = options.headless || options.frames is not null || options.level is not null || options.play || steering is not null,
    }, Path.Combine(dataDir, "analytics.jsonl"));
engine.scenes.LoadScene(0);

int code;
if (options.headless)
{
    engine.RunFrames(options.frames ?? 600);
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
        code = code == 0 ? 1 : code;
    }
}
return code;
