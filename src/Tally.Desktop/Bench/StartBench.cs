using System.Diagnostics;
using System.Globalization;
using Tally.Desktop.Render;
using Tally.Game.Runs;

namespace Tally.Desktop.Bench;

/// <summary>
/// <c>--bench-start</c>: how long after the process started the window showed its first frame and
/// the main screen had settled, then the run ends. Runtime start-up and code compiled on the way
/// count, which is what tells a native build from a just-in-time one.
/// </summary>
public sealed class StartBench : IFrameObserver, IMomentHold
{
    /// <summary>How long the bench waits for the main screen before it gives up.</summary>
    private const double WaitSeconds = 120;

    private readonly FrameProbe _probe = new();
    private readonly DateTime _processStart;
    private DateTime _firstFrame, _mainScreen;
    private int _frame, _mainScreenFrame;
    private bool _settled;

    public StartBench()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
    }

    public IFrameProbe probe => _probe;

    public void Shows(bool holds)
    {
    }

    public void Settled() => _settled = true;

    public void Attach(Engine engine, RaylibBackend backend)
    {
    }

    public void BeginFrame()
    {
    }

    public bool EndFrame()
    {
        var now = DateTime.UtcNow;
        if (_frame++ == 0)
            _firstFrame = now;
        if (_settled)
        {
            _mainScreen = now;
            _mainScreenFrame = _frame;
            return false;
        }
        return (now - _firstFrame).TotalSeconds < WaitSeconds;
    }

    /// <summary>
    /// "start: first frame X ms, main screen settled Y ms (frame N) after the process started; at
    /// unix time A and B". The process's start time comes from the system in 10 ms steps; the unix
    /// times let a launcher measure from its own clock instead.
    /// </summary>
    public void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        if (!_settled)
        {
            Console.WriteLine(string.Create(inv, $"start: the main screen did not settle within {WaitSeconds:F0} s"));
            return;
        }
        static double Unix(DateTime t) => (t - DateTime.UnixEpoch).TotalSeconds;
        Console.WriteLine(string.Create(inv,
            $"start: first frame {(_firstFrame - _processStart).TotalMilliseconds:F0} ms, main screen settled {(_mainScreen - _processStart).TotalMilliseconds:F0} ms (frame {_mainScreenFrame}) after the process started; at unix time {Unix(_firstFrame):F6} and {Unix(_mainScreen):F6}"));
    }
}
