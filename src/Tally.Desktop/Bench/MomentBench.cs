using System.Diagnostics;
using Raylib_cs;
using Tally.Desktop.Render;
using Tally.Game.Runs;

namespace Tally.Desktop.Bench;

/// <summary>
/// <c>--bench-frames</c> with <c>--stop-at</c>: the run holds at its moment instead of quitting
/// there, and the frames of that one screen are timed from the moment on, however many it takes to
/// get there, with the mean of each part and the screen's bytes per frame.
/// </summary>
public sealed class MomentBench : IFrameObserver, IMomentHold
{
    /// <summary>How long the bench waits for the run to get to its moment before it gives up.</summary>
    private const double WaitSeconds = 240;

    private readonly int _frames;
    private readonly PairedBlocks? _pairs;
    private readonly string _screen;
    private readonly FrameProbe _probe = new();
    private readonly long[] _spentBefore = new long[FrameProbe.pointCount], _spentNow = new long[FrameProbe.pointCount];
    private readonly long[] _asideFrom = new long[FrameProbe.pointCount], _asideTo = new long[FrameProbe.pointCount];
    private readonly List<double> _times;
    private readonly SteadyBytes _steady = new();
    private readonly Stopwatch _clock = new(), _waited = new();
    private Engine _engine = null!;
    private RaylibBackend _backend = null!;
    private FrameCauses _causes = null!;
    private bool _settled, _holds, _settledBefore;
    private int _frame, _drawingsBefore, _overlayDrawings;
    private long _bytesBefore, _allocated;
    private string _loadAtStart = "";

    /// <param name="frames">Frames of the moment's screen to time.</param>
    public MomentBench(int frames, RunMoment moment, bool bare)
    {
        _frames = frames;
        _pairs = bare ? new PairedBlocks() : null;
        // One string for the screen, so naming it each frame allocates nothing.
        _screen = moment.ToString().ToLowerInvariant();
        _times = new List<double>(frames);
    }

    public IFrameProbe probe => _probe;

    public void Shows(bool holds) => _holds = holds;

    public void Settled() => _settled = true;

    public void Attach(Engine engine, RaylibBackend backend)
    {
        _engine = engine;
        _backend = backend;
        _causes = new FrameCauses(engine, _probe);
        _waited.Start();
        _loadAtStart = BenchLines.Load();
    }

    public void BeginFrame()
    {
        _causes.Begin();
        _clock.Restart();
        // A frame counts for the moment's screen when the moment had settled before it began and still shows after it.
        _settledBefore = _settled;
        _drawingsBefore = _backend.overlayDrawings;
        _bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    public bool EndFrame()
    {
        int frame = _frame++;
        if (!_settledBefore)
            _probe.CopyTo(_spentBefore);
        else if (_holds)
        {
            double ms = _clock.Elapsed.TotalMilliseconds;
            _times.Add(ms);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesBefore;
            _allocated += bytes;
            // With the count of frames that allocate at all: a screen's own start-up work (adverts
            // loading) is a few frames, a steady frame that makes garbage is all of them.
            _steady.Frame(_screen, bytes);
            _causes.End(frame, ms, null);
            _overlayDrawings += _backend.overlayDrawings - _drawingsBefore;
            if (_pairs is not null && _pairs.Add(ms))
                RunBareBlocks();
        }
        return !(_times.Count >= _frames || (_settledBefore && !_holds)
            || (!_settled && _waited.Elapsed.TotalSeconds > WaitSeconds));
    }

    /// <summary>The bare blocks' extra game frame reports to the probe too; the screen's parts leave it out.</summary>
    private void RunBareBlocks()
    {
        _probe.CopyTo(_asideFrom);
        _pairs!.RunOthers(_engine, _backend);
        _probe.CopyTo(_asideTo);
        for (int i = 0; i < _spentBefore.Length; i++)
            _spentBefore[i] += _asideTo[i] - _asideFrom[i];
    }

    public void Report()
    {
        Console.WriteLine(_settled
            ? $"{_screen}: " + BenchLines.Frames(_times, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _allocated)
            : $"{_screen}: bench: the run did not reach the moment in {WaitSeconds:F0} s");
        if (_times.Count > 0)
        {
            _probe.CopyTo(_spentNow);
            Console.WriteLine($"{_screen}: " + BenchLines.Spent(_spentNow, _spentBefore, _times));
            Console.WriteLine($"{_screen}: " + _steady.Report());
        }
        if (_overlayDrawings > 0)
            Console.WriteLine($"{_screen}: the 3D picture behind the overlay was drawn in {_overlayDrawings} of {_times.Count} frames");
        if (_causes.slowFrames > 0)
            Console.WriteLine($"{_screen}: " + _causes.Report(_screen));
        if (_pairs is not null)
        {
            Console.WriteLine($"{_screen}: " + _pairs.Report());
            _pairs.Unload();
        }
        Console.WriteLine($"{_screen}: load {_loadAtStart} at the start, {BenchLines.Load()} at the end (1-minute average)");
    }
}
