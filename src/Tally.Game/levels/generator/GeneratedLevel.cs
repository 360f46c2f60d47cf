using System.Security.Cryptography;
using System.Text;

namespace Tally.Game.LevelFiles.Generator;

/// <summary>What names a generated level: enough for any machine to make the same bytes again.</summary>
public readonly record struct GeneratedId(int version, int seed, int difficulty, int attempt);

/// <summary>A proven generated level: its text in the level format and the seed, difficulty and try that make it.</summary>
public sealed record GeneratedLevel(int seed, int difficulty, int attempt, string text)
{
    public GeneratedId id => new(LevelGenerator.GeneratorVersion, seed, difficulty, attempt);

    /// <summary>The file name it plays under and its recordings name; the seed and difficulty keep it apart from the others.</summary>
    public string fileName => FileName(seed, difficulty);

    /// <summary>The same short digest as a level file's on disk.</summary>
    public string fingerprint => Fingerprint(text);

    public static string FileName(int seed, int difficulty) =>
        FormattableString.Invariant($"generated-v{LevelGenerator.GeneratorVersion}-s{seed}-d{difficulty}.json");

    public static string Fingerprint(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8);

    /// <summary>
    /// The try of <paramref name="seed"/> whose bytes <paramref name="text"/> are, or null when this
    /// generator makes no such level: a kept or handed-over level is only played as the generator makes it.
    /// </summary>
    public static GeneratedLevel? Recognise(int seed, int difficulty, string text)
    {
        if (difficulty is < DifficultyKnobs.MinDifficulty or > DifficultyKnobs.MaxDifficulty)
            return null;
        for (int attempt = 0; attempt < LevelProver.MaxTries; attempt++)
        {
            if (LevelGenerator.Generate(seed, difficulty, attempt) == text)
                return new GeneratedLevel(seed, difficulty, attempt, text);
        }
        return null;
    }
}
