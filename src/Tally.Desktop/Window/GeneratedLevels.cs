using Tally.Game.LevelFiles.Generator;

namespace Tally.Desktop.Window;

/// <summary>The --generate and --validate-generated commands: levels drawn from seeds and proven by the level bot.</summary>
public static class GeneratedLevels
{
    /// <summary>Writes the seed's first proven level to <paramref name="outFile"/>; 1 when no try of it is proven.</summary>
    public static int Generate(int seed, int difficulty, string outFile)
    {
        try
        {
            var proof = LevelProver.Prove(seed, difficulty);
            Console.WriteLine(proof.Line());
            if (proof.text is null)
                return 1;
            File.WriteAllText(outFile, proof.text);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tally: cannot generate the level: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Proves seeds 1 to <paramref name="count"/>, at one difficulty or, without one, each seed at
    /// the next difficulty in turn; 1 when none is proven.
    /// </summary>
    public static int Validate(int count, int? difficulty)
    {
        int proven = 0, tries = 0, discarded = 0;
        double seconds = 0;
        for (int seed = 1; seed <= count; seed++)
        {
            int d = difficulty ?? (seed - 1) % DifficultyKnobs.MaxDifficulty + 1;
            SeedProof proof;
            try
            {
                proof = LevelProver.Prove(seed, d);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The proof plays in a scratch folder: without one nothing can be proven.
                Console.Error.WriteLine($"Tally: cannot prove generated levels: {e.Message}");
                return 1;
            }
            Console.WriteLine(proof.Line());
            proven += proof.proven ? 1 : 0;
            tries += proof.tries;
            discarded += proof.discards.Count;
            seconds += proof.seconds;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"{proven} of {count} seeds proven; {discarded} of {tries} tries discarded ({(tries == 0 ? 0 : 100.0 * discarded / tries):F0}%); {seconds:F1} s"));
        return proven > 0 ? 0 : 1;
    }
}
