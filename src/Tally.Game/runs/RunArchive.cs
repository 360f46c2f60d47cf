using System.Globalization;

namespace Tally.Game.Runs;

/// <summary>
/// The runs kept in the data folder: the latest runs under "runs/" (the oldest pruned), the best
/// pass of each level under "runs/best/", and a file the player asked for. Files are written off the
/// main thread, one after another, each through a temporary file; failures reach the log.
/// </summary>
public sealed class RunArchive
{
    public const string Folder = "runs";
    public const string BestFolder = "best";
    public const string Extension = ".run";
    public const int KeepLatest = 20;

    private readonly Engine _engine;
    private readonly string? _directory;
    private readonly object _gate = new();
    // Keyed by the best run's file name: a generated level's best is apart from the shipped levels'.
    private readonly Dictionary<string, RunRecording?> _best = new();
    private Task _writes = Task.CompletedTask;
    private int _serial;

    /// <param name="dataDirectory">The data folder; null keeps nothing on disk (tests, replays).</param>
    public RunArchive(Engine engine, string? dataDirectory)
    {
        _engine = engine;
        _directory = dataDirectory is null ? null : Path.Combine(dataDirectory, Folder);
    }

    public string? directory => _directory;

    /// <summary>Runs handed to be written to a file the player asked for (--record).</summary>
    public int recorded { get; private set; }

    public static string BestFileName(int level) => string.Format(CultureInfo.InvariantCulture, "level{0:00}{1}", level, Extension);

    /// <summary>The best run's file of a generated level, named by its version, seed and difficulty.</summary>
    public static string BestFileName(LevelFiles.Generator.GeneratedId g) =>
        string.Format(CultureInfo.InvariantCulture, "generated-v{0}-s{1}-d{2}{3}", g.version, g.seed, g.difficulty, Extension);

    private static string BestName(int level, LevelFiles.Generator.GeneratedId? generated) =>
        generated is { } g ? BestFileName(g) : BestFileName(level);

    public string? BestPath(int level, LevelFiles.Generator.GeneratedId? generated = null) =>
        _directory is null ? null : Path.Combine(_directory, BestFolder, BestName(level, generated));

    /// <summary>
    /// The best pass of a level, if one is kept and was played on the same level contents. Read
    /// once per level and remembered; safe from the scene builder's thread.
    /// </summary>
    public RunRecording? BestFor(int level, string levelFile, string levelHash, LevelFiles.Generator.GeneratedId? generated = null)
    {
        RunRecording? best;
        string name = BestName(level, generated);
        lock (_gate)
        {
            if (!_best.TryGetValue(name, out best))
                _best[name] = best = ReadBest(level, generated);
        }
        return best is not null && best.levelFile == levelFile && best.levelHash == levelHash ? best : null;
    }

    private RunRecording? ReadBest(int level, LevelFiles.Generator.GeneratedId? generated)
    {
        string? path = BestPath(level, generated);
        if (path is null || !File.Exists(path))
            return null;
        try
        {
            var run = RunRecording.Load(path);
            if (run.level == level && run.passed && run.generated == generated)
                return run;
            // Only a hand edit or a damaged copy puts such a run here: say why the ghost is gone.
            string what = run.generated != generated ? "a run of another level" : run.level != level ? $"a run of level {run.level}" : "a failed run";
            _engine.Post(() => _engine.log.Warning($"The best run could not be read: {Path.GetFileName(path)}: {what}, not a pass of level {level}"));
            return null;
        }
        catch (FormatException e)
        {
            // A bad file costs the ghost, nothing else; the next best pass replaces it.
            _engine.Post(() => _engine.log.Warning($"The best run could not be read: {e.Message}"));
            return null;
        }
    }

    /// <summary>Keeps a finished run: in the latest runs, as the level's best if it beats it, and in <paramref name="alsoTo"/>.</summary>
    /// <returns>True when the run became the level's best.</returns>
    public bool Keep(RunRecording run, bool inDataFolder, string? alsoTo)
    {
        string text = run.ToText();
        if (alsoTo is not null)
        {
            Write(alsoTo, text, prune: false);
            recorded++;
        }
        if (!inDataFolder)
            return false;
        bool best;
        lock (_gate)
        {
            string bestName = BestName(run.level, run.generated);
            if (!_best.TryGetValue(bestName, out var old))
                old = ReadBest(run.level, run.generated);
            // A best from other level contents no longer counts.
            if (old is not null && (old.levelFile != run.levelFile || old.levelHash != run.levelHash))
                old = null;
            best = run.IsBetterThan(old);
            _best[bestName] = best ? run : old;
        }
        if (_directory is null)
            return best;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        // Named by time first, so the names sort oldest to newest.
        string name = string.Format(CultureInfo.InvariantCulture, "run-{0}-{1:000}-level{2:00}{3}", stamp, Interlocked.Increment(ref _serial) % 1000, run.level, Extension);
        Write(Path.Combine(_directory, name), text, prune: true);
        if (best)
            Write(BestPath(run.level, run.generated)!, text, prune: false);
        return best;
    }

    /// <summary>Waits for the files queued so far (the program calls this on the way out).</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        Task pending;
        lock (_gate)
            pending = _writes;
        return pending.Wait(timeout);
    }

    private void Write(string path, string text, bool prune)
    {
        lock (_gate)
            _writes = _writes.ContinueWith(_ =>
            {
                try
                {
                    AtomicFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(text));
                    if (prune)
                        Prune(Path.GetDirectoryName(path)!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _engine.Post(() => _engine.log.Warning($"The run could not be saved to {Path.GetFileName(path)}: {e.Message}"));
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Only the latest runs are kept; the best ones live in their own folder.</summary>
    private static void Prune(string folder)
    {
        var runs = new DirectoryInfo(folder).GetFiles("run-*" + Extension)
            .OrderByDescending(f => f.Name, StringComparer.Ordinal);
        foreach (var old in runs.Skip(KeepLatest))
            old.Delete();
    }
}
