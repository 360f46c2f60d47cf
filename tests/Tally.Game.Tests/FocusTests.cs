namespace Tally.Game.Tests;

public class FocusTests
{
    [Fact]
    public void Explore()
    {
        var h = new GameHarness();
        h.engine.input.UseDevice(InputDevice.Keyboard);
        h.Frames(3);
        var names = h.engine.ui.focus.Reachable().Select(s => s.node.name + "@" + s.targetGraphic!.rectTransform.rect);
        Assert.Fail(string.Join("\n", names) + "\nselected " + h.engine.ui.focus.selected?.node.name);
    }
}
