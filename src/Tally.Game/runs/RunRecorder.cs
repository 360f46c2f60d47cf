using System.Globalization;

namespace Tally.Game.Runs;

/// <summary>
/// Records the run of this scene from the play press to its end (the break, or the victory screen
/// after the finish path): the steering the avatar read at every fixed step and, every few steps,
/// where it was. It sits right after the run director, so it sees the axis the director set.
/// At the end the run goes to the archive; a revive at the checkpoint takes the run up again, and
/// it is kept again at its next end. A replay instead quits once its run has ended.
/// </summary>
public sealed class RunRecorder : Component
{
    public RunOptions options = new();

    /// <summary>Steps by which a replay's end may differ from its run's without a warning.</summary>
    public const int EndTolerance = 10;

    /// <summary>Per level index: the level file and its fingerprint.</summary>
    public (string file, string hash)[] levels = [];

    /// <summary>The generated level this scene plays, named in its recordings so they can be made again.</summary>
    public LevelFiles.Generator.GeneratedId? generated;

    // Room for a long run up front, so recording costs the frames of the run nothing.
    private readonly List<(float, float)> _steering = new(4096);
    private readonly List<PathPoint> _path = new(1024);
    private readonly List<int> _revives = new();
    private bool _begun, _running, _passed, _gaveUp;
    // Fixed steps since the play press; it runs on while the avatar lies broken, so a revive has its time.
    private int _clock, _finishStep, _prize, _level, _startNumber, _skin, _seed;
    private float _income, _lastAxis, _heldFor;

    /// <summary>The finished run, once it has ended.</summary>
    public RunRecording? recording { get; private set; }
    public bool ended => _begun && !_running;

    protected override void FixedUpdate()
    {
        if (_gaveUp || GameManager.Instance is not { } gm)
            return;
        if (!_begun)
        {
            if (!gm.gameStarted)
                return;
            Begin(gm);
        }
        if (_running)
        {
            float axis = engine.input.GetAxis(InputState.Horizontal);
            if (_steering.Count == 0 || axis != _lastAxis)
            {
                _steering.Add((RunRecording.StepTime(_clock), axis));
                _lastAxis = axis;
            }
            if (_clock % RunRecording.PathEvery == 0 && gm.playerController is { IsAlive: true } player)
                _path.Add(new PathPoint(_clock, player.transform.position, player.currentNumber));
        }
        _clock++;
        if (_clock >= RunRecording.MaxSteps)
        {
            // Far longer than any level: stop listening, keep nothing.
            _gaveUp = true;
            _running = false;
        }
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (_running && gm is not null)
        {
            if (!_passed && gm.playerController is { isFinishSceneActive: true })
            {
                _passed = true;
                _finishStep = _clock;
                _prize = gm.finalPrize;
            }
            if (gm.victoryPanelIsOn || (gm.gameStopped && !gm.gameStarted))
                End();
        }
        if (options.replay is { } replay)
            WatchReplay(replay);
    }

    private void Begin(GameManager gm)
    {
        _begun = _running = true;
        _level = gm.Lvl + 1;
        var store = engine.store;
        _startNumber = store.GetInt(StoredKeys.CurrentNumber, 1);
        _income = store.GetFloat(StoredKeys.CurrentIncome, 1f);
        _skin = store.GetInt(StoredKeys.SelectedSkin, 0);
        // From the play press on, chance (debris, camera shake) is seeded by the run itself, so a
        // replay matches whatever the menus drew before.
        _seed = options.replay?.seed ?? engine.random.Range(int.MinValue, int.MaxValue);
        engine.random.Reseed(_seed);
        gm.onRevived += OnRevived;
    }

    private void OnRevived()
    {
        if (!_begun || _running || _gaveUp || _passed)
            return;
        _revives.Add(_clock);
        _running = true;
        recording = null;
    }

    private int revivesToCome => options.replay is { } replay ? replay.revives.Count - _revives.Count : 0;

    private void End()
    {
        _running = false;
        if (revivesToCome > 0)
            return;
        // A run played in the window paced its frame-timed parts (the finish count-down) by its own
        // frames, so its replay may end a few steps apart; more than that means it went another way.
        if (options.replay is { } replay && Math.Abs(_clock - replay.steps) > EndTolerance)
            log.Warning(string.Format(CultureInfo.InvariantCulture, "The replay ended at step {0}; the run ended at step {1}.", _clock, replay.steps));
        if (LevelFile(_level) is not var (file, hash) || hash.Length == 0)
            return;
        recording = new RunRecording
        {
            level = _level,
            levelFile = file,
            levelHash = hash,
            generated = generated,
            seed = _seed,
            startNumber = _startNumber,
            income = _income,
            skin = Math.Clamp(_skin, 0, 63),
            passed = _passed,
            prize = _passed ? Math.Max(0, _prize) : 0,
            finishStep = _passed ? _finishStep : 0,
            steps = Math.Max(1, _clock),
            revives = _revives.ToList(),
            steering = _steering.ToList(),
            path = _path.ToList(),
        };
        bool keep = options.keepRuns && options.replay is null;
        if ((keep || options.recordTo is not null) && engine.services.Get<RunArchive>() is { } archive
            && archive.Keep(recording, keep, options.recordTo))
            log.Info(string.Format(CultureInfo.InvariantCulture, "A new best run of {0}: prize {1}", generated is null ? "level " + _level.ToString(CultureInfo.InvariantCulture) : "this level", recording.prize));
    }

    private (string file, string hash)? LevelFile(int level) => level >= 1 && level <= levels.Length ? levels[level - 1] : null;

    /// <summary>A replay ends where its run ended; one that runs on past that has gone astray.</summary>
    private void WatchReplay(RunRecording replay)
    {
        if (!_begun)
            return;
        if ((_running || revivesToCome > 0) && !_gaveUp && _clock > replay.steps + 250)
        {
            log.Warning(string.Format(CultureInfo.InvariantCulture, "The replay ran past its recorded end (step {0}) without ending; stopping it.", replay.steps));
            _gaveUp = true;
            _running = false;
        }
        if (_running || (revivesToCome > 0 && !_gaveUp))
            return;
        _heldFor += Time.unscaledDeltaTime;
        if (_heldFor >= options.replayHoldSeconds)
            engine.Quit();
    }
}
