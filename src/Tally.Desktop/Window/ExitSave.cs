namespace Tally.Desktop.Window;

/// <summary>The program's way out: a save that failed is said on the console even when the game has switched its log off.</summary>
public static class ExitSave
{
    public static bool Run(Engine engine, TextWriter console)
    {
        if (engine.Shutdown())
            return true;
        // With the log on, its console output has already said it.
        if (!engine.log.enabled)
            console.WriteLine(Engine.ShutdownFailure(engine.store.saveError!));
        return false;
    }
}
