/*
 * Takes a snapshot of a run and turns it into JSON. Capture gathers live state from the current
 * GameManager and its player, counters from the engine clock, saved progress from the store, and
 * the prize and victory choice from the RunRecord service. Missing sources give zeros, false, null
 * or empty lists, so a run without a game scene can still be summarised. ToJson then writes the
 * captured values.
 */
using System.Text.Json;
using Tally.Game.Platform.Local;

namespace Tally.Game.Scenes;

/// <summary>What a run ended with, written as JSON by --summary and compared by the replay tests.</summary>
public sealed class RunSummary
{
    /// <summary>
    /// Counts from one: Lvl 0 is reported as 1, which leaves 0 to mean there was no GameManager.
    /// </summary>
    public int level { get; init; }
    public int frames { get; init; }
    public long fixedSteps { get; init; }
    public int currentNumber { get; init; }
    /// <summary>
    /// X, Y, Z in that order, or three zeros when there is no live player.
    /// </summary>
    public float[] position { get; init; } = [];
    public bool gameStarted { get; init; }
    public bool gameStopped { get; init; }
    public int cash { get; init; }
    public int finalPrize { get; init; }
    /// <summary>
    /// Read from the store with 1 as the fallback, like both upgrade levels; cash falls back to 0.
    /// </summary>
    public float incomeFactor { get; init; }
    public int numberUpgradeLevel { get; init; }
    public int incomeUpgradeLevel { get; init; }
    public string? pressedAtVictory { get; init; }
    /// <summary>
    /// Holds mixed elements: a bare name for an event without parameters, the whole event
    /// otherwise.
    /// </summary>
    public List<object> events { get; init; } = new();
    public List<string> log { get; init; } = new();

    public static RunSummary Capture(Engine engine, MemoryLogSink? logLines)
    {
        var gm = GameManager.Instance;
        var player = gm?.playerController;
        var p = player is { IsAlive: true } ? player.transform.position : System.Numerics.Vector3.Zero;
        // Another IAnalytics implementation makes this cast null, and events is then an empty
        // list.
        var analytics = engine.services.Get<Platform.IAnalytics>() as LocalAnalytics;
        return new RunSummary
        {
            level = gm is null ? 0 : gm.Lvl + 1,
            frames = engine.time.frameCount,
            fixedSteps = engine.time.fixedStepCount,
            currentNumber = player?.currentNumber ?? 0,
            position = [p.X, p.Y, p.Z],
            gameStarted = gm?.gameStarted ?? false,
            gameStopped = gm?.gameStopped ?? false,
            cash = engine.store.GetInt(StoredKeys.Cash, 0),
            // The scene may have reloaded since the finish line: the prize is the run's, not the new scene's.
            finalPrize = engine.services.Get<RunRecord>()?.finalPrize ?? gm?.finalPrize ?? 0,
            incomeFactor = engine.store.GetFloat(StoredKeys.CurrentIncome, 1f),
            numberUpgradeLevel = engine.store.GetInt(StoredKeys.CurrentNumber, 1),
            incomeUpgradeLevel = engine.store.GetInt(StoredKeys.CurrentIncomeMultiplyer, 1),
            pressedAtVictory = engine.services.Get<RunRecord>()?.pressed,
            events = analytics?.events.Select(e => e.parameters is null ? (object)e.name : e).ToList() ?? new(),
            log = logLines?.lines.Select(l => l.message).ToList() ?? new(),
        };
    }

    /// <summary>
    /// Uses the type metadata in ReportJson; as events holds objects, their runtime types must be
    /// known there too.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, ReportJson.Default.RunSummary);
}
