namespace Tally.Game.LevelFiles.Generator;

/// <summary>Proves a seed's level; called on a worker thread, never on the main one.</summary>
public interface ILevelProver
{
    ProofOutcome Prove(int seed, int difficulty);
}

/// <summary>The proven level, or null with the one line that says why not.</summary>
public sealed record ProofOutcome(GeneratedLevel? level, string line);

/// <summary>
/// Proves in this process. The level bot plays through the game's process-wide singletons, so this
/// serves only while no game runs (the command line, before the game starts).
/// </summary>
public sealed class InProcessProver : ILevelProver
{
    public ProofOutcome Prove(int seed, int difficulty)
    {
        var proof = LevelProver.Prove(seed, difficulty);
        var level = proof.text is { } text ? new GeneratedLevel(seed, difficulty, proof.attempt, text) : null;
        return new ProofOutcome(level, proof.Line());
    }
}
