using System.Diagnostics;
using Raylib_cs;
using Tally.Desktop.Render;

namespace Tally.Desktop.Bench;

/// <summary>
/// <c>--bench-frames</c> and <c>--bench-cycle</c>: times every frame past a short warm-up, with its
/// bytes, the scene switches it falls in and, for a slow one, what it was spent on. The cycle
/// times from the first frame and ends once the main screen has been up a while after the lost run.
/// </summary>
public sealed class FrameBench : IFrameObserver
{
    /// <summary>Frames run before timing starts (shader compiles, first uploads).</summary>
    private const int WarmUp = 10;

    /// <summary>The cycle's bound, should the cycle never come round (ten minutes of frames).</summary>
    public const int CycleFrameLimit = 36000;

    /// <summary>Frames of the main screen timed after the cycle's last reload.</summary>
    private const int CycleTailFrames = 180;

    private readonly bool _cycle;
    private readonly PairedBlocks? _pairs;
    private readonly int _limit, _firstTimed;
    private readonly FrameProbe _probe;
    private readonly List<double> _times;
    private readonly SwitchWatch _switches = new();
    private readonly SteadyBytes _steady = new();
    private readonly Stopwatch _clock = new();
    private Engine _engine = null!;
    private RaylibBackend _backend = null!;
    private FrameCauses _causes = null!;
    private Scene? _sceneBefore;
    private long _bytesBefore, _allocated;
    private int _frame, _gameScenes, _cycleEnd = int.MaxValue;
    private string _loadAtStart = "";

    /// <param name="frames">Frames to run, warm-up included; null for the cycle.</param>
    public FrameBench(int? frames, bool cycle, bool bare)
    {
        _cycle = cycle;
        _pairs = bare ? new PairedBlocks() : null;
        _limit = frames ?? CycleFrameLimit;
        _firstTimed = cycle ? 0 : Math.Min(WarmUp, _limit / 5);
        _times = new List<double>(Math.Min(_limit, CycleFrameLimit));
        // The cycle looks for single slow frames, so it names their slowest call too.
        _probe = new FrameProbe { timesCalls = cycle };
    }

    public IFrameProbe probe => _probe;

    public void Attach(Engine engine, RaylibBackend backend)
    {
        _engine = engine;
        _backend = backend;
        _causes = new FrameCauses(engine, _probe);
        _loadAtStart = BenchLines.Load();
    }

    public void BeginFrame()
    {
        _causes.Begin();
        _clock.Restart();
        _sceneBefore = _engine.scenes.activeScene;
        _bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    public bool EndFrame()
    {
        int frame = _frame++;
        if (frame < _firstTimed)
            return _frame < _limit;
        double ms = _clock.Elapsed.TotalMilliseconds;
        _times.Add(ms);
        var scene = _engine.scenes.activeScene;
        string? switchedTo = ReferenceEquals(scene, _sceneBefore) ? null : scene.name;
        _switches.Frame(frame, ms, _engine.scenes.loading, switchedTo);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesBefore;
        _allocated += bytes;
        _steady.Frame(SteadyBytes.ScreenOf(_engine), bytes);
        _causes.End(frame, ms, switchedTo);
        if (_pairs is not null && _pairs.Add(ms))
            _pairs.RunOthers(_engine, _backend);
        // The cycle ends once its third game scene (the main screen after the lost run) has been up a while.
        if (_cycle && switchedTo == "Game" && ++_gameScenes == 3)
            _cycleEnd = frame + CycleTailFrames;
        return _frame < _limit && _frame < _cycleEnd;
    }

    public void Report()
    {
        Console.WriteLine(BenchLines.Frames(_times, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _allocated, _firstTimed));
        Console.WriteLine(_switches.Report());
        Console.WriteLine(_steady.Report());
        if (_cycle && _cycleEnd == int.MaxValue)
            Console.WriteLine($"cycle: not finished ({_gameScenes} of 3 game scenes in {_frame} frames)");
        Console.WriteLine(_causes.Report(_cycle ? "cycle" : "frames"));
        // A loaded machine makes slow frames of its own: the software renderer's threads wait for a core.
        Console.WriteLine($"{(_cycle ? "cycle" : "frames")}: load {_loadAtStart} at the start, {BenchLines.Load()} at the end (1-minute average)");
        if (_pairs is not null)
        {
            Console.WriteLine(_pairs.Report());
            _pairs.Unload();
        }
    }
}
