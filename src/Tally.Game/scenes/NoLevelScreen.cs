using Tally.Game.Ui;

namespace Tally.Game.Scenes;

/// <summary>
/// Stands in for the game when no level file could be used: the screen says so, and a run nobody
/// is watching (headless or scripted) ends with a failure code instead of idling on an empty scene.
/// </summary>
public sealed class NoLevelScreen : Component
{
    public const string Message = "No level could be loaded: see tally.log";

    /// <summary>What the screen says when a scene could not be built at all.</summary>
    public const string BrokenText = "The game could not be loaded:\nsee tally.log";

    /// <summary>The program's exit code after such a run.</summary>
    public const int ExitCode = 4;

    /// <summary>A scripted window run: leave the message up for a moment (a screenshot), then quit.</summary>
    public bool scripted;

    protected override void Start()
    {
        engine.exitCode = ExitCode;
        if (engine.options.headless)
            engine.Quit();
        else if (scripted)
            Invoke(QuitNow, 2f);
    }

    private void QuitNow() => engine.Quit();

    public static void Build(Scene scene, bool scripted, string text = "No level could be loaded:\nsee tally.log")
    {
        var root = scene.CreateRoot("NoLevelCanvas");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().color = new Color(0.09f, 0.11f, 0.22f, 1f);
        UiKit.Label(root, "Title", UiKit.Centre, new System.Numerics.Vector2(0, -200), new System.Numerics.Vector2(1000, 220), "TALLY", 200, Color.white);
        UiKit.Label(root, "Message", UiKit.Centre, new System.Numerics.Vector2(0, 60), new System.Numerics.Vector2(1000, 200), text, 64, Theme.Accent);
        root.AddComponent<NoLevelScreen>().scripted = scripted;
    }
}
