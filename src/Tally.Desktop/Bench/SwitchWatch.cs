using System.Globalization;
using System.Text;

namespace Tally.Desktop.Bench;

/// <summary>
/// Frame times around scene switches, for the frame bench: a switch spans the frames while a load is
/// under way (the splash, the loading bar) and the first frames of the scene it brings in, where the
/// new scene's first updates and draws land.
/// </summary>
public sealed class SwitchWatch
{
    /// <summary>A frame longer than this is a visible hitch.</summary>
    public const double SlowMs = 50;

    /// <summary>Frames of the new scene that still count towards its switch.</summary>
    public const int FramesAfter = 30;

    private sealed class Switch
    {
        public string scene = "";
        public int firstFrame, switchFrame = -1, worstFrame, slow, settled;
        public double worst;
    }

    private readonly List<Switch> _done = new();
    private Switch? _open;

    /// <summary>Takes one frame: its time, whether a load was pending, and the scene it switched to, if it did.</summary>
    public void Frame(int frame, double ms, bool loading, string? switchedTo)
    {
        bool switched = switchedTo is not null;
        if (_open is null && (loading || switched))
            _open = new Switch { firstFrame = frame };
        if (_open is null)
            return;
        var s = _open;
        if (ms > s.worst)
            (s.worst, s.worstFrame) = (ms, frame);
        if (ms > SlowMs)
            s.slow++;
        if (switched)
        {
            s.switchFrame = frame;
            s.scene = switchedTo!;
            s.settled = 0;
        }
        else if (s.switchFrame >= 0 && !loading && ++s.settled >= FramesAfter)
            Close();
    }

    private void Close()
    {
        if (_open is { switchFrame: >= 0 })
            _done.Add(_open);
        _open = null;
    }

    public int switches => _done.Count + (_open is { switchFrame: >= 0 } ? 1 : 0);

    /// <summary>One line per switch, then the total: the worst frame and the frames over 50 ms.</summary>
    public string Report()
    {
        var all = new List<Switch>(_done);
        if (_open is { switchFrame: >= 0 })
            all.Add(_open);
        var sb = new StringBuilder();
        double worst = 0;
        int slow = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            sb.Append(CultureInfo.InvariantCulture,
                $"switch {i + 1} to {s.scene} at frame {s.switchFrame}: worst {s.worst:F2} ms (frame {s.worstFrame}), {s.slow} frames over {SlowMs:F0} ms\n");
            worst = Math.Max(worst, s.worst);
            slow += s.slow;
        }
        sb.Append(CultureInfo.InvariantCulture,
            $"scene switches: {all.Count}, worst frame {worst:F2} ms, {slow} frames over {SlowMs:F0} ms");
        return sb.ToString();
    }
}
