
namespace Tally.Desktop;

/// <summary>The windowed game loop.</summary>
public static class WindowRunner
{
    public static int Run(Engine engine, ProgramOptions options)
    {
        Console.Error.WriteLine("Tally: the window is not built yet; run with --headless.");
        engine.Shutdown();
        _ = options;
        return 1;
    }
}
