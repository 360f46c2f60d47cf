using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.LevelFiles;

/// <summary>
/// Plays every level of a folder in the real game, headless: plans lanes from the level's objects,
/// steers them in a run, and proves the steering it found by replaying it with every time shifted
/// by ±100 ms, then crosses the finish line with the winning number from curb to curb. A level
/// nobody could win, one that passes with no steering at all, or one whose line does not pay
/// wherever it is crossed, fails.
/// </summary>
public static class LevelBot
{
    /// <summary>How far a player's timing may be off: every proof shifts the script by this.</summary>
    public const float Slip = 0.1f;
    private const int PlansTried = 6;

    public static BotReport Validate(string directory, Action<string>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var levels = LevelLoader.LoadAll(directory, log);
        var report = new BotReport { loadErrors = lines.lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList() };
        for (int i = 0; i < levels.Count; i++)
        {
            var result = ValidateLevel(directory, i, levels[i]);
            report.levels.Add(result);
            progress?.Invoke(result.Line());
        }
        report.seconds = clock.Elapsed.TotalSeconds;
        return report;
    }

    public static LevelResult ValidateLevel(string directory, int index, LevelData data)
    {
        var clock = Stopwatch.StartNew();
        var result = new LevelResult { level = index + 1, file = data.file, name = data.name, objects = data.objects.Count };
        var idle = Run(directory, index, data, _ => 0f);
        result.simulations++;
        result.passesWithNoInput = idle.won;

        var plans = LanePlanner.Plan(data, startNumber: 1, PlansTried, out float? deadEnd);
        if (plans.Count == 0)
            result.problem = FormattableString.Invariant($"no lane survives the rules at z = {deadEnd:F1}");
        foreach (var plan in plans)
        {
            var recorded = new List<(float time, float axis)>();
            float last = 0;
            var run = Run(directory, index, data, probe =>
            {
                float axis = Steer(plan, probe.x, probe.z);
                if (axis != last)
                {
                    // Half a step early, so the replayed script switches at the very same step.
                    recorded.Add((MathF.Round(Math.Max(0, probe.time - 0.01f), 3), axis));
                    last = axis;
                }
                return axis;
            });
            result.simulations++;
            if (!run.won)
            {
                result.problem = $"the plan for {plan.expected} broke at z = {run.z:F1} ({run.cause})";
                continue;
            }
            var script = SteeringScript.Parse(SteeringScript.FromSteps(recorded).ToText());
            var proofs = new List<ProofResult>();
            foreach (var (name, shifted) in Shifts(script))
            {
                var proof = Run(directory, index, data, probe => shifted.AxisAt(probe.time));
                result.simulations++;
                proofs.Add(new ProofResult(name, proof.won, proof.won ? null : $"broke at z = {proof.z:F1} ({proof.cause})"));
            }
            if (proofs.Any(p => !p.won))
            {
                result.problem = $"the plan for {plan.expected} needs exact timing: " + string.Join("; ", proofs.Where(p => !p.won).Select(p => $"{p.shift} {p.problem}"));
                continue;
            }
            result.crossings = SweepFinishLine(directory, index, run.number);
            result.simulations += result.crossings.Count;
            result.winnable = true;
            result.prize = run.prize;
            result.numberAtFinish = run.number;
            result.secondsToFinish = MathF.Round(run.seconds, 2);
            result.script = script.ToText();
            result.proofs = proofs;
            result.problem = null;
            break;
        }
        if (result.crossings.FirstOrDefault(c => !c.won) is { } lost)
            result.problem = FormattableString.Invariant($"crossing the line at x = {lost.x:F1} with {result.numberAtFinish} {lost.problem}");
        if (result.winnable && result.passesWithNoInput)
            result.problem = "passes with no input";
        result.seconds = Math.Round(clock.Elapsed.TotalSeconds, 2);
        return result;
    }

    /// <summary>The same script as a player would play it a little late, early, holding longer or shorter.</summary>
    public static IEnumerable<(string name, SteeringScript script)> Shifts(SteeringScript script)
    {
        yield return ("+100 ms", Shift(script, _ => Slip));
        yield return ("-100 ms", Shift(script, _ => -Slip));
        yield return ("holds 200 ms longer", Shift(script, a => a != 0 ? -Slip : Slip));
        yield return ("holds 200 ms shorter", Shift(script, a => a != 0 ? Slip : -Slip));
    }

    private static SteeringScript Shift(SteeringScript script, Func<float, float> by)
    {
        var steps = new List<(float, float)>();
        float previous = 0;
        foreach (var (time, axis) in script.steps)
        {
            // A press released before it began is no press: order is kept, holds shrink to nothing.
            float t = Math.Max(previous, Math.Max(0, time + by(axis)));
            steps.Add((t, axis));
            previous = t;
        }
        return SteeringScript.FromSteps(steps);
    }

    private static float Steer(LanePlan plan, float x, float z)
    {
        float target = float.NaN;
        foreach (var w in plan.waypoints)
        {
            if (w.zGo > z)
                break;
            target = w.x;
        }
        if (float.IsNaN(target))
            return 0;
        float dx = target - x;
        return dx > 0.1f ? LanePlanner.Axis : dx < -0.1f ? -LanePlanner.Axis : 0f;
    }

    /// <summary>How far apart the sweep crosses the finish line, from curb to curb.</summary>
    public const float CrossingStep = 0.5f;

    /// <summary>Game seconds from the line to the victory screen after which a finish run counts as stalled.</summary>
    public const float FinishSeconds = 60f;

    /// <summary>
    /// Crosses the finish line of level <paramref name="index"/> at every x from curb to curb, each a
    /// fresh run that brings <paramref name="number"/> over the line, and plays each on to the victory screen.
    /// </summary>
    public static List<Crossing> SweepFinishLine(string directory, int index, int number)
    {
        var crossings = new List<Crossing>();
        int places = (int)MathF.Round(LevelBuilder.TrackWidth / CrossingStep);
        for (int k = 0; k <= places; k++)
            crossings.Add(CrossLine(directory, index, number, -LevelBuilder.TrackWidth / 2 + k * CrossingStep));
        return crossings;
    }

    /// <summary>
    /// One crossing at <paramref name="x"/>: the avatar is set down touching the line and carries over
    /// it as much air time as a run can (the ray check's clock at its limit), the worst a run that
    /// hugged a curb on its way in can bring. Any frame length can be given, to see the finish end
    /// on a slow machine too.
    /// </summary>
    public static Crossing CrossLine(string directory, int index, int number, float x, double frameSeconds = Engine.HeadlessFrame)
    {
        var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        var lines = new MemoryLogSink();
        engine.log.AddSink(lines);
        GameSetup.Register(engine, new RunOptions { level = index + 1, autoEnter = true, levelDirectory = directory });
        try
        {
            engine.scenes.LoadScene(GameScene.Index);
            engine.Tick(frameSeconds);
            engine.Tick(frameSeconds); // the level is set up
            if (GameManager.Instance is not { } gm || gm.levels.Length <= index)
                return new Crossing(x, false, "finds no level", 0);
            var pc = gm.playerController;
            pc.ChangNubmer(number, false);
            engine.Tick(frameSeconds); // the camera moves the ray's origin out for the number's width
            var line = gm.levels[index].levelObj.transform.Find("FinishLine");
            if (line?.node.GetComponent<BoxCollider>() is not { } trigger)
                return new Crossing(x, false, "finds no finish line", 0);
            float lineBack = line.position.Z + trigger.center.Z - trigger.size.Z / 2;
            float front = PlayerController.Footprint(pc.currentDigits + 1).front;
            // Overlapping the line by a little, so the first physics step crosses it.
            pc.transform.position = new Vector3(x, pc.transform.position.Y, lineBack - front + 0.05f);
            if (pc.node.GetComponent<GroundedCheck>() is { } air)
                air.duration = air.timeToWaitBeforeDestroying;
            gm.StartGame();
            double clock = 0;
            bool crossed = false;
            while (clock < FinishSeconds && !gm.victoryPanelIsOn)
            {
                engine.Tick(frameSeconds);
                clock += frameSeconds;
                crossed |= pc.isFinishSceneActive;
                if (lines.messages.LastOrDefault(m => m.StartsWith("Game obj destroyed by", StringComparison.Ordinal)) is { } broke)
                    return new Crossing(x, false, (crossed ? "breaks past the line: " : "breaks before the line: ") + broke, (float)clock);
            }
            return gm.victoryPanelIsOn
                ? new Crossing(x, true, null, (float)clock)
                : new Crossing(x, false, FormattableString.Invariant($"shows no victory screen within {FinishSeconds:F0} s"), (float)clock);
        }
        finally
        {
            engine.UnloadAll();
        }
    }

    /// <summary>What the bot sees of a run at a physics step: run time and the avatar's place.</summary>
    public readonly record struct Probe(float time, float x, float z);

    public sealed record RunOutcome(bool won, int number, int prize, float seconds, float z, string? cause);

    /// <summary>One run of level <paramref name="index"/> in a fresh game, steered step by step.</summary>
    public static RunOutcome Run(string directory, int index, LevelData data, Func<Probe, float> steer)
    {
        var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        var lines = new MemoryLogSink();
        engine.log.AddSink(lines);
        bool won = false;
        int number = 0, prize = 0;
        float seconds = 0, runTime = 0;
        GameSetup.Register(engine, new RunOptions
        {
            level = index + 1,
            play = true,
            autoEnter = true,
            levelDirectory = directory,
            pilot = t =>
            {
                runTime = t;
                var pc = GameManager.Instance?.playerController;
                if (pc is null)
                    return 0;
                if (!won && pc.isFinishSceneActive)
                {
                    won = true;
                    number = pc.currentNumber;
                    prize = GameManager.Instance!.finalPrize;
                    seconds = t;
                }
                var p = pc.transform.position;
                return steer(new Probe(t, p.X, p.Z));
            },
        });
        try
        {
            engine.scenes.LoadScene(GameScene.Index);
            engine.Tick(Engine.HeadlessFrame);
            // Long enough for a slow level at half speed; a stalled avatar is a loss.
            float limit = data.finish.lineZ / LanePlanner.ForwardSpeed * 3f + 10f;
            while (!won && runTime < limit)
            {
                engine.Tick(Engine.HeadlessFrame);
                if (GameManager.Instance is { gameStopped: true, playerController.isFinishSceneActive: false })
                    break;
            }
            var at = GameManager.Instance?.playerController.transform.position ?? default;
            string? cause = won ? null : lines.messages.LastOrDefault(m => m.StartsWith("Game obj destroyed by", StringComparison.Ordinal))
                ?? (GameManager.Instance is { gameStopped: true } ? "broke" : "stalled");
            if (!won)
                cause += FormattableString.Invariant($", at x = {at.X:F1} with {GameManager.Instance?.playerController.currentNumber}");
            return new RunOutcome(won, number, prize, seconds, at.Z, cause);
        }
        finally
        {
            engine.UnloadAll();
        }
    }
}

public sealed record ProofResult(string shift, bool won, string? problem);

/// <summary>One crossing of the finish line by the sweep: where, whether it ended on the victory screen, and how many game seconds that took.</summary>
public sealed record Crossing(float x, bool won, string? problem, float seconds);

/// <summary>What the bot found for one level.</summary>
public sealed class LevelResult
{
    public int level { get; set; }
    public string file { get; set; } = "";
    public string name { get; set; } = "";
    public int objects { get; set; }
    public bool winnable { get; set; }
    public bool passesWithNoInput { get; set; }
    public int prize { get; set; }
    public int numberAtFinish { get; set; }
    public float secondsToFinish { get; set; }
    public string script { get; set; } = "";
    public List<ProofResult> proofs { get; set; } = [];
    public List<Crossing> crossings { get; set; } = [];
    public string? problem { get; set; }
    public int simulations { get; set; }
    public double seconds { get; set; }

    public bool ok => winnable && !passesWithNoInput && crossings.All(c => c.won);

    public string Line() => ok
        ? FormattableString.Invariant($"level {level} ({file}) winnable: prize {prize}, {numberAtFinish} at the line after {secondsToFinish:F1} s, paid across the line at {crossings.Count} places; {simulations} runs in {seconds:F1} s")
        : FormattableString.Invariant($"level {level} ({file}) FAILS: {problem}; {simulations} runs in {seconds:F1} s");
}

/// <summary>The bot's findings for a folder of levels.</summary>
public sealed class BotReport
{
    public List<string> loadErrors { get; set; } = [];
    public List<LevelResult> levels { get; set; } = [];
    public double seconds { get; set; }

    public bool ok => loadErrors.Count == 0 && levels.Count > 0 && levels.All(l => l.ok);

    public string ToJson() => JsonSerializer.Serialize(this, ReportJson.Default.BotReport);
}
