using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tally.Game;

namespace Tally.Desktop.Bench;

/// <summary>
/// For the frame bench: bytes allocated per frame on each screen while it stays up, leaving out
/// scene loads and a screen's first frames (caches filling, first draws), so a steady frame that
/// makes garbage shows as more than 0.
/// </summary>
public sealed class SteadyBytes
{
    /// <summary>Frames a screen is up before its frames count.</summary>
    public const int SettleFrames = 30;

    /// <summary>
    /// Seconds from the bench's start before any frame counts: the stand-ins' start-up (consent,
    /// remote config, the first adverts loading with their latencies) is over by then, and it is one-off work.
    /// </summary>
    public const double ServicesSeconds = 5;

    private readonly Dictionary<string, (long frames, long bytes, long allocating)> _screens = new();
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    private readonly double _servicesSeconds;
    private string? _screen;
    private int _since;

    /// <param name="servicesSeconds">Seconds from now before any frame counts.</param>
    public SteadyBytes(double servicesSeconds = ServicesSeconds) => _servicesSeconds = servicesSeconds;

    /// <summary>What the window shows, in the bench's words: a constant string, so naming it allocates nothing.</summary>
    public static string ScreenOf(Engine engine)
    {
        if (engine.scenes.loading)
            return "loading";
        if (engine.scenes.activeScene.name != "Game")
            return engine.scenes.activeScene.name;
        if (GameManager.Instance is not { } gm)
            return "no game";
        if (gm.victoryPanelIsOn)
            return "victory";
        if (!gm.gameStarted)
            return "main screen";
        // The count-down stops the game too, so the finish is asked first.
        if (gm.playerController is { isFinishSceneActive: true })
            return "finish path";
        return gm.gameStopped ? "failed" : "running";
    }

    /// <summary>Takes one frame: the screen it showed and the bytes it allocated.</summary>
    public void Frame(string screen, long bytes)
    {
        if (!ReferenceEquals(screen, _screen))
            (_screen, _since) = (screen, 0);
        if (++_since <= SettleFrames || screen == "loading" || _sinceStart.Elapsed.TotalSeconds < _servicesSeconds)
            return;
        var (frames, total, allocating) = _screens.GetValueOrDefault(screen);
        _screens[screen] = (frames + 1, total + bytes, allocating + (bytes > 0 ? 1 : 0));
    }

    /// <summary>
    /// Bytes per frame for each screen with settled frames, and how many of them allocated at all,
    /// e.g. "running 40 B (2800 frames, 50 allocating)": a gate passed makes a little garbage, a steady frame none.
    /// </summary>
    public string Report()
    {
        var sb = new StringBuilder("steady bytes/frame:");
        bool first = true;
        foreach (var (screen, (frames, bytes, allocating)) in _screens)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{(first ? " " : ", ")}{screen} {bytes / (double)frames:F0} B ({frames} frames, {allocating} allocating)");
            first = false;
        }
        if (first)
            sb.Append(" no settled frames");
        return sb.ToString();
    }
}
