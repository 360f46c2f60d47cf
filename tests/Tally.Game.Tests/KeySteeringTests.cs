namespace Tally.Game.Tests;

public class KeySteeringTests
{
    /// <summary>Holds the right key for some frames, set at the start of each frame as the window sets it.</summary>
    private sealed class RightKey(int frames) : IBackend
    {
        private int _frame;

        public void PollInput(Engine engine) => engine.input.SetKeyboard(false, _frame++ < frames);

        public void Render(Engine engine) { }
    }

    /// <summary>
    /// The sideways move of a key held for <paramref name="seconds"/>, as a share of the move at full
    /// steering for as long, and the largest axis the avatar steered with.
    /// </summary>
    private static (float share, float peak) Tap(float seconds, int fps)
    {
        var h = new GameHarness();
        h.Frames(1);
        h.gm.StartGame();
        h.Frames(2);
        float x0 = h.player.transform.position.X, peak = 0;
        h.engine.backend = new RightKey((int)MathF.Round(seconds * fps));
        int frames = (int)MathF.Round((seconds + 0.5f) * fps);
        for (int i = 0; i < frames; i++)
        {
            h.engine.Tick(1.0 / fps);
            peak = MathF.Max(peak, h.player.mouseX / h.engine.time.fixedDeltaTime);
        }
        float full = h.player._sideSwipeSpeed * h.engine.time.fixedDeltaTime * seconds;
        return ((h.player.transform.position.X - x0) / full, peak);
    }

    [Theory]
    // Taps of whole frames at each rate: the bounds of the share of a full-speed move, and of the peak axis.
    [InlineData(1f / 6, 0.55f, 0.70f, 0.7f, 0.9f)]
    [InlineData(1f / 3, 0.80f, 0.90f, 1f, 1f)]
    [InlineData(1f, 0.92f, 0.98f, 1f, 1f)]
    public void A_key_tap_nudges_and_a_hold_steers_fully_alike_at_30_60_and_144_fps(
        float seconds, float lowShare, float highShare, float lowPeak, float highPeak)
    {
        var shares = new List<float>();
        foreach (int fps in new[] { 30, 60, 144 })
        {
            var (share, peak) = Tap(seconds, fps);
            Assert.InRange(share, lowShare, highShare);
            Assert.InRange(peak, lowPeak - 1e-4f, highPeak + 1e-4f);
            shares.Add(share);
        }
        Assert.True(shares.Max() - shares.Min() <= 0.04f * shares.Average(), string.Join(" ", shares));
    }
}
