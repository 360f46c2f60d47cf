namespace Tally.Game.LevelFiles.Generator;

/// <summary>
/// Proven levels kept in the data folder under "endless/", one file per generator version, seed and
/// difficulty, so a restart does not prove them again. A kept file is played only if this generator
/// makes exactly its bytes.
/// </summary>
public sealed class LevelCache(string dataDirectory)
{
    public const string Folder = "endless";

    public string directory { get; } = Path.Combine(dataDirectory, Folder);

    public string PathOf(int seed, int difficulty) => Path.Combine(directory, GeneratedLevel.FileName(seed, difficulty));

    /// <summary>The kept level, or null; <paramref name="problem"/> says why a file there was not used.</summary>
    public GeneratedLevel? Read(int seed, int difficulty, out string? problem)
    {
        problem = null;
        string path = PathOf(seed, difficulty);
        if (!File.Exists(path))
            return null;
        try
        {
            if (RegularFile.ReadText(path, LevelLoader.MaxFileBytes) is not { } text)
            {
                problem = $"The kept level {Path.GetFileName(path)} is too large; it is made again";
                return null;
            }
            var level = GeneratedLevel.Recognise(seed, difficulty, text);
            if (level is null)
                problem = $"The kept level {Path.GetFileName(path)} is not one this version makes; it is made again";
            return level;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The kept level {Path.GetFileName(path)} cannot be read ({e.Message}); it is made again";
            return null;
        }
    }

    /// <exception cref="IOException">The folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public void Write(GeneratedLevel level) =>
        AtomicFile.Replace(PathOf(level.seed, level.difficulty), System.Text.Encoding.UTF8.GetBytes(level.text));
}
