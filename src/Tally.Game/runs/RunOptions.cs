namespace Tally.Game.Runs;

/// <summary>How the program asked for a run: a level to set up, whether to press play, a steering script.</summary>
public sealed class RunOptions
{
    /// <summary>1-based level to set up at start instead of the stored one.</summary>
    public int? level { get; init; }

    /// <summary>Press the play control at the first frame.</summary>
    public bool play { get; init; }

    public SteeringScript? input { get; init; }

    /// <summary>Steering decided while the run goes (the level bot): run time in, axis out. Wins over <see cref="input"/>.</summary>
    public Func<float, float>? pilot { get; init; }

    /// <summary>Enter the game from the splash screen without waiting for a tap (scripted and headless runs).</summary>
    public bool autoEnter { get; init; }

    /// <summary>Press this victory-screen button once the screen has been up for a second.</summary>
    public VictoryChoice atVictory { get; init; }

    /// <summary>Hold the meter's rod still at this angle (degrees about z) on the victory screen: screenshots.</summary>
    public float? meterAngle { get; init; }

    /// <summary>Open the skin store at the first frame, as its button would: screenshots.</summary>
    public bool openSkinStore { get; init; }

    /// <summary>Quit once the run has reached this moment and settled, so the last frame shows it: screenshots.</summary>
    public RunMoment stopAt { get; init; }

    /// <summary>
    /// When set, reaching <see cref="stopAt"/> does not quit: the run holds there and reports the moment
    /// here, so a bench can time the frames of that one screen.
    /// </summary>
    public IMomentHold? momentHold { get; init; }

    /// <summary>Every game scene plays so, not only the first: after each run the next starts the same way (soak runs).</summary>
    public bool repeat { get; init; }

    /// <summary>Reload the level on screen when its file in <see cref="levelDirectory"/> changes (level authoring).</summary>
    public bool watchLevels { get; init; }

    /// <summary>Where the shipped level files are; tests point this at fixtures.</summary>
    public string levelDirectory { get; init; } = LevelFiles.LevelLoader.DefaultDirectory;

    /// <summary>A recorded run to play again: its level, its steering step by step, and its end.</summary>
    public RunRecording? replay { get; init; }

    /// <summary>Seconds to linger on a replay's end before quitting (the window's viewer wants to see it).</summary>
    public float replayHoldSeconds { get; init; }

    /// <summary>Keep every finished run, and the best pass of each level, in the data folder.</summary>
    public bool keepRuns { get; init; }

    /// <summary>Also write each finished run to this file.</summary>
    public string? recordTo { get; init; }

    /// <summary>How the next game scene plays (and so on down the chain); past its end, <see cref="ForLaterScenes"/>.</summary>
    public RunOptions? then { get; init; }

    /// <summary>What the scenes after the first get: no level, play press or script, but runs are still kept.</summary>
    public RunOptions ForLaterScenes() => new()
    {
        levelDirectory = levelDirectory,
        watchLevels = watchLevels,
        keepRuns = keepRuns,
        recordTo = replay is null ? recordTo : null,
    };

    /// <summary>The options that play <paramref name="run"/> again.</summary>
    public static RunOptions Replaying(RunRecording run, float holdSeconds = 0, string? recordTo = null, string? levelDirectory = null) => new()
    {
        level = run.level,
        play = true,
        replay = run,
        input = run.ToScript(),
        autoEnter = true,
        replayHoldSeconds = holdSeconds,
        recordTo = recordTo,
        levelDirectory = levelDirectory ?? LevelFiles.LevelLoader.DefaultDirectory,
    };
}

/// <summary>What a scripted run does at the victory screen.</summary>
public enum VictoryChoice
{
    None,
    Claim,
    Refuse,
}

/// <summary>A moment of a run that a scripted run can stop at.</summary>
public enum RunMoment
{
    None,

    /// <summary>The main screen is up, before play: the measure of start-up time.</summary>
    Menu,

    /// <summary>A row of number gates is just ahead of the avatar.</summary>
    Gate,

    /// <summary>Past the finish line the avatar runs down the finish path, smashing the blocks it can afford.</summary>
    Finish,

    /// <summary>Past the finish path the avatar counts its number down beside the income label.</summary>
    Countdown,

    /// <summary>The victory screen is up and has finished appearing.</summary>
    Victory,

    /// <summary>The skin store is open over the main screen.</summary>
    Store,

    /// <summary>The pause panel over a run, opened as a gate row comes up.</summary>
    Pause,

    /// <summary>The controls panel, opened over the main screen at the first frame.</summary>
    Controls,

    /// <summary>The settings card open over the main screen, opened at the first frame.</summary>
    Settings,
}

/// <summary>Told where a run asked to hold at its moment stands, instead of the run quitting there.</summary>
public interface IMomentHold
{
    /// <summary>Each frame the moment is looked for: whether its screen shows (a held run goes on running, the victory screen stays).</summary>
    void Shows(bool holds);

    /// <summary>The moment came and settled; it may be said again on later frames.</summary>
    void Settled();
}
