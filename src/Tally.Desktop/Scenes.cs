
namespace Tally.Desktop;

/// <summary>The scenes the program can load, by index.</summary>
public static class Scenes
{
    public static void Register(Engine engine)
    {
        engine.scenes.Register(0, "Splash", _ => { });
        engine.scenes.Register(1, "Game", _ => { });
    }
}
