namespace Tally.Game.LevelFiles.Generator;

/// <summary>What a difficulty from 1 to 10 asks of a generated level.</summary>
public sealed record DifficultyKnobs(
    int difficulty,
    float lineZ,
    float rowSpacing,
    int maxMultiplier,
    double specialRows,
    double divideChance,
    double redAddChance,
    double sideWallChance,
    double centreWallChance,
    int prizeTarget,
    int prizeLow,
    int prizeHigh,
    int blocks)
{
    public const int MinDifficulty = 1, MaxDifficulty = 10;

    /// <summary>
    /// The prize a good run aims for grows by about a third a step, from about the first shipped
    /// level's to about the last one's, so endless play keeps pace with the upgrade costs.
    /// </summary>
    public static DifficultyKnobs For(int difficulty)
    {
        if (difficulty is < MinDifficulty or > MaxDifficulty)
            throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "a difficulty is from 1 to 10");
        int d = difficulty;
        int target = (int)Math.Round(150 * Math.Pow(1.36, d - 1));
        return new DifficultyKnobs(
            difficulty: d,
            lineZ: 150 + 32 * (d - 1),
            rowSpacing: 31 - 0.3f * d,
            maxMultiplier: Math.Max(5, 4 + d / 3),
            specialRows: d < 3 ? 0 : Math.Min(0.45, 0.12 + 0.04 * d),
            divideChance: d < 2 ? 0 : 0.1 + 0.02 * d,
            redAddChance: d < 3 ? 0 : 0.08 + 0.02 * d,
            sideWallChance: 0.2 + 0.02 * d,
            centreWallChance: 0.1 + 0.05 * d,
            prizeTarget: target,
            prizeLow: (int)(target * 0.55),
            prizeHigh: (int)(target * 1.8),
            blocks: 8 + d / 2);
    }

    /// <summary>The kinds of row beyond a plain choice of gates that this difficulty brings in.</summary>
    public IEnumerable<RowKind> Specials()
    {
        if (difficulty >= 3)
        {
            yield return RowKind.SpeedPad;
            yield return RowKind.Subtract;
            yield return RowKind.MovingWall;
        }
        if (difficulty >= 4)
        {
            yield return RowKind.Ramp;
            yield return RowKind.Drain;
        }
        if (difficulty >= 5)
            yield return RowKind.Button;
        if (difficulty >= 7)
            yield return RowKind.MovingGate;
    }
}

public enum RowKind { Gates, SpeedPad, Ramp, Drain, Subtract, Button, MovingWall, MovingGate }
