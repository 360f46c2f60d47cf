using System.Text.Json;

namespace Tally.Harness;

/// <summary>What a reader made of a file: its values by key, and the lines it logged.</summary>
public sealed record Reading(Dictionary<string, string> values, IReadOnlyList<(LogLevel level, string message)> lines)
{
    public bool warned => lines.Any(l => l.level >= LogLevel.Warning);
}

/// <summary>
/// One file the game reads, for <see cref="FileFuzzHarness"/>: a sound copy of it, and the game's own
/// reader run on a data folder as at start-up, with what it read flattened to keys and texts.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The name on the command line and in the report, e.g. "prefs".</summary>
    public abstract string name { get; }

    /// <summary>The file's name in the data folder.</summary>
    public abstract string fileName { get; }

    /// <summary>What counts as a silent reset for this file, for the help text.</summary>
    public abstract string rule { get; }

    /// <summary>A line format (blank and # lines are free) rather than JSON.</summary>
    public virtual bool lineFormat => false;

    /// <summary>A sound file whose values all differ from the defaults, so a reset shows.</summary>
    public abstract byte[] Sound();

    /// <summary>Where the file goes in a data folder.</summary>
    public virtual string PathIn(string dataDir) => Path.Combine(dataDir, fileName);

    /// <summary>Runs the game's reader on the data folder (the file there, or none).</summary>
    public abstract Reading Read(string dataDir);

    /// <summary>
    /// Whether the damaged file still holds <paramref name="key"/> (so losing it needs a warning);
    /// by default: the file is not JSON a lenient parser takes whole, or it has the key's path.
    /// </summary>
    public virtual bool Holds(byte[] file, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(file.AsMemory(file.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var at = doc.RootElement;
            foreach (string part in key.Split('/'))
                if (at.ValueKind != JsonValueKind.Object || !at.TryGetProperty(part, out at))
                    return false;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return true;
        }
    }

    /// <summary>The values a sound reader must return for this file whatever else is wrong in it, or null when that cannot be said.</summary>
    public virtual Dictionary<string, string>? MustKeep(byte[] file) => null;

    protected static (Log log, MemoryLogSink lines) NewLog()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        return (log, lines);
    }

    protected static Engine NewEngine(out MemoryLogSink lines)
    {
        var engine = new Engine(new EngineOptions { seed = 1, headless = true, backgroundLoads = false });
        lines = new MemoryLogSink();
        engine.log.AddSink(lines);
        return engine;
    }
}
