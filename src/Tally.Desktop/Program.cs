using Tally;
using Tally.Desktop;

ProgramOptions options;
try
{
    options = ProgramOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Tally: {e.Message}");
    return 2;
}
if (options.help)
{
    Console.WriteLine(ProgramOptions.Usage);
    return 0;
}

string dataDir = options.dataDir ?? ProgramOptions.DefaultDataDir();
var engine = new Engine(new EngineOptions { dataDirectory = dataDir, seed = options.seed, headless = options.headless });
engine.log.AddSink(new ConsoleLogSink());
using var fileLog = new FileLogSink(Path.Combine(dataDir, "tally.log"));
engine.log.AddSink(fileLog);

Scenes.Register(engine);
engine.scenes.LoadScene(0);

if (options.headless)
{
    int frames = options.frames ?? 600;
    engine.RunFrames(frames);
    engine.Shutdown();
    return 0;
}

return WindowRunner.Run(engine, options);
