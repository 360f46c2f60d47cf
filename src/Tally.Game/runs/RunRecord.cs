namespace Tally.Game.Runs;

/// <summary>What a scripted run settled that must outlive the scene reload at its end, for the run summary.</summary>
public sealed class RunRecord
{
    /// <summary>The prize fixed at the finish line of the scripted run; 0 until it is crossed.</summary>
    public int finalPrize { get; set; }

    /// <summary>The victory-screen button the run pressed: "claim", "refuse" or null.</summary>
    public string? pressed { get; set; }
}
