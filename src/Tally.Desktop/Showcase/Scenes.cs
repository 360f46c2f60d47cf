namespace Tally.Desktop.Showcase;

/// <summary>The scenes the program can load, by index.</summary>
public static class Scenes
{
    public static void Register(Engine engine)
    {
        // The showcase stands in as scene 0 until the game's own scenes exist.
        engine.scenes.Register(0, "Showcase", ShowcaseScene.Build);
        engine.scenes.Register(1, "Game", _ => { });
    }
}
