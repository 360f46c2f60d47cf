namespace Tally;

/// <summary>The engine's clocks. Inside a fixed step <see cref="deltaTime"/> reads the fixed step.</summary>
public sealed class GameTime
{
    private readonly System.Diagnostics.Stopwatch _real = System.Diagnostics.Stopwatch.StartNew();
    private double _time, _unscaledTime, _fixedTime;
    private float _deltaTime, _unscaledDeltaTime, _realDeltaTime;
    private float _timeScale = 1f;

    public float fixedDeltaTime { get; set; } = 0.02f;
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public int targetFrameRate { get; set; } = 60;

    public bool inFixedTimeStep { get; internal set; }
    public float deltaTime => inFixedTimeStep ? fixedDeltaTime : _deltaTime;
    public float unscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>
    /// This frame's real length, which runs on while the engine is paused: for what the platform
    /// draws over a paused game (a full-screen advert's countdown, the window's focus timer).
    /// </summary>
    public float realDeltaTime => _realDeltaTime;
    public float time => (float)(inFixedTimeStep ? _fixedTime : _time);
    public double timeAsDouble => inFixedTimeStep ? _fixedTime : _time;
    public float fixedTime => (float)_fixedTime;
    public float unscaledTime => (float)_unscaledTime;
    public double unscaledTimeAsDouble => _unscaledTime;
    public float realtimeSinceStartup => (float)_real.Elapsed.TotalSeconds;
    public int frameCount { get; private set; }
    public long fixedStepCount { get; private set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>A paused frame is counted and drawn, but every game clock stands still.</summary>
    internal void BeginFrame(double realDelta, bool paused = false)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
            realDelta = 0;
        realDelta = Math.Min(realDelta, maximumDeltaTime);
        frameCount++;
        _realDeltaTime = (float)realDelta;
        if (paused)
        {
            _unscaledDeltaTime = 0;
            _deltaTime = 0;
            return;
        }
        _unscaledDeltaTime = (float)realDelta;
        _unscaledTime += realDelta;
        double scaled = realDelta * _timeScale;
        _deltaTime = (float)scaled;
        _time += scaled;
    }

    internal void BeginFixedStep()
    {
        inFixedTimeStep = true;
        _fixedTime += fixedDeltaTime;
        fixedStepCount++;
    }

    internal void EndFixedStep() => inFixedTimeStep = false;

    internal double frameTime => _time;
    internal double fixedClock => _fixedTime;
}
