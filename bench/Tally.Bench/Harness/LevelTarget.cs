using System.Text.Json;
using Tally.Game.LevelFiles;

namespace Tally.Harness;

/// <summary>A level file, read with the level folder as the game reads it at start.</summary>
public sealed class LevelTarget : FuzzTarget
{
    public override string name => "levels";
    public override string fileName => "level01.json";

    public override string rule => "the level neither loaded nor refused with a \"Level skipped\" line";

    public override string PathIn(string dataDir) => Path.Combine(dataDir, "levels", fileName);

    /// <summary>A shipped level with most kinds of object in it.</summary>
    public override byte[] Sound() => File.ReadAllBytes(Path.Combine(LevelLoader.DefaultDirectory, "level12.json"));

    public override Reading Read(string dataDir)
    {
        var (log, lines) = NewLog();
        string folder = Path.Combine(dataDir, "levels");
        Directory.CreateDirectory(folder);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var level in LevelLoader.LoadAll(folder, log))
            values["level"] = JsonSerializer.Serialize(level, HarnessJson.Default.LevelData);
        return new Reading(values, lines.lines);
    }

    // A damaged level must load or be refused aloud, whatever the damage.
    public override bool Holds(byte[] file, string key) => true;
}
