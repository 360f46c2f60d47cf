using System.Diagnostics;
using Tally.Game.Scenes;

namespace Tally.Game.LevelFiles;

/// <summary>
/// Plays every level of a folder in the real game, headless: plans lanes from the level's objects,
/// steers them in a run, and proves the steering it found by replaying it with every time shifted
/// by ±100 ms. A level nobody could win, or one that passes with no steering at all, fails.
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
            result.winnable = true;
            result.prize = run.prize;
            result.numberAtFinish = run.number;
            result.secondsToFinish = MathF.Round(run.seconds, 2);
            result.script = script.ToText();
            result.proofs = proofs;
            result.problem = null;
            break;
        }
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
    public string? problem { get; set; }
    public int simulations { get; set; }
    public double seconds { get; set; }

    public bool ok => winnable && !passesWithNoInput;

    public string Line() => ok
        ? FormattableString.Invariant($"level {level} ({file}) winnable: prize {prize}, {numberAtFinish} at the line after {secondsToFinish:F1} s; {simulations} runs in {seconds:F1} s")
        : FormattableString.Invariant($"level {level} ({file}) FAILS: {problem}; {simulations} runs in {seconds:F1} s");
}

/// <summary>The bot's findings for a folder of levels.</summary>
public sealed class BotReport
{
    public List<string> loadErrors { get; set; } = [];
    public List<LevelResult> levels { get; set; } = [];
    public double seconds { get; set; }

    public bool ok => loadErrors.Count == 0 && levels.Count > 0 && levels.All(l => l.ok);
}
