using Tally.Desktop.Showcase;

namespace Tally.Game.Tests;

public class ShowcaseTests
{
    /// <summary>The showcase behind <c>--showcase</c> runs headless: its crate blows apart and comes back, its canvas stays live.</summary>
    [Fact]
    public void The_showcase_runs_headless_with_its_physics_and_canvas_live()
    {
        var engine = new Engine(new EngineOptions { headless = true, rethrowExceptions = true });
        ShowcaseScene.Register(engine);
        engine.scenes.LoadScene(0);
        engine.RunFrames(2);
        var scene = engine.scenes.activeScene;
        var debris = scene.Find("Crate")!.GetComponent<ShowcaseDebris>()!;
        var piece = debris.fragments[0].transform;
        var home = piece.position;

        engine.RunFrames(90); // past the blast
        Assert.NotEqual(home, piece.position);
        engine.RunFrames(110); // past the period, before the next blast: back together
        Assert.True(System.Numerics.Vector3.Distance(home, piece.position) < 0.5f);

        Assert.NotEqual("0%", scene.Find("ShowcaseCanvas/Percent")!.GetComponent<Text>()!.text);
        Assert.Contains(engine.ui.BuildDrawList(), item => item.graphic is DragPad);
    }
}
