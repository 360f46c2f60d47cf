using System.Globalization;
using Tally.Game.LevelFiles.Generator;

namespace Tally.Game;

/// <summary>
/// Makes the generated levels the game asks for, one at a time on a worker thread: from the data
/// folder's kept levels or, failing that, through the prover, trying a place's next seed when one is
/// not proven. What it finds reaches the main thread through the engine's queue; every other member
/// is the main thread's.
/// </summary>
public sealed class LevelMaker
{
    private readonly Engine _engine;
    private readonly ILevelProver _prover;
    private readonly LevelCache? _cache;
    private readonly HashSet<LevelPlace> _asked = new();
    private readonly Dictionary<LevelPlace, GeneratedLevel> _ready = new();
    private readonly Dictionary<LevelPlace, string> _failed = new();
    private Task _work = Task.CompletedTask;

    /// <param name="dataDirectory">Where proven levels are kept; null keeps none.</param>
    public LevelMaker(Engine engine, ILevelProver prover, string? dataDirectory)
    {
        _engine = engine;
        _prover = prover;
        _cache = dataDirectory is null ? null : new LevelCache(dataDirectory);
    }

    /// <summary>Starts making the level of <paramref name="place"/> unless it is made or under way.</summary>
    public void Request(LevelPlace place)
    {
        if (!_asked.Add(place))
            return;
        _work = _work.ContinueWith(_ => Work(place), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The level of <paramref name="place"/> once it has reached the main thread.</summary>
    public GeneratedLevel? Ready(LevelPlace place) => _ready.GetValueOrDefault(place);

    /// <summary>Why no level could be made for <paramref name="place"/>, once every seed failed.</summary>
    public string? Failed(LevelPlace place) => _failed.GetValueOrDefault(place);

    /// <summary>Lets a place be tried again after it failed.</summary>
    public void Forget(LevelPlace place)
    {
        if (_failed.Remove(place))
            _asked.Remove(place);
    }

    private void Work(LevelPlace place)
    {
        GeneratedLevel? level = null;
        string? failure = null;
        try
        {
            level = Make(place, _prover, _cache, line => _engine.Post(() => _engine.log.Warning(line)));
            if (level is null)
                failure = $"no seed of {place} was proven";
        }
        catch (Exception e)
        {
            // A fault here would leave the loading screen waiting for ever: it is the place's failure.
            failure = e.Message;
        }
        _engine.Post(() =>
        {
            if (level is not null)
                _ready[place] = level;
            else
            {
                _failed[place] = failure!;
                _engine.log.Error($"Level maker: {place} could not be made: {failure}");
            }
        });
    }

    /// <summary>
    /// The level of <paramref name="place"/>: its first candidate seed that is kept or proven.
    /// Blocks; <paramref name="warn"/> gets a line for every candidate given up and every kept file not used.
    /// </summary>
    public static GeneratedLevel? Make(LevelPlace place, ILevelProver prover, LevelCache? cache, Action<string> warn)
    {
        int difficulty = place.difficulty;
        for (int k = 0; k < LevelPlace.Candidates; k++)
        {
            int seed = place.Seed(k);
            if (cache is not null)
            {
                if (cache.Read(seed, difficulty, out string? problem) is { } kept)
                    return kept;
                if (problem is not null)
                    warn(problem);
            }
            var outcome = prover.Prove(seed, difficulty);
            if (outcome.level is { } proven)
            {
                try
                {
                    cache?.Write(proven);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    warn($"The proven level {proven.fileName} could not be kept: {e.Message}");
                }
                return proven;
            }
            warn(string.Format(CultureInfo.InvariantCulture, "Level maker: {0}: seed {1} at difficulty {2} was not proven ({3}); the next seed is tried",
                place, seed, difficulty, outcome.line));
        }
        return null;
    }
}
