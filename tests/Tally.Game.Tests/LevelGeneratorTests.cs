/*
 * Tests seeded level generation in two layers. The cheaper tests call LevelGenerator directly and
 * check the text: stable bytes, independence from culture, a clean load, objects within bounds,
 * and medians that rise with difficulty. The others use ProvenSample, a fixture that runs the
 * prover once for the whole class, and replay its winning scripts or check its prizes again.
 * Levels that must be read from disk go through Folder, which makes temp folders that Dispose
 * removes after each test.
 */
using System.Globalization;
using Tally.Game.LevelFiles;
using Tally.Game.LevelFiles.Generator;
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

/// <summary>Levels drawn from seeds: the same bytes every time, good files, and proofs that hold when replayed.</summary>
public sealed class LevelGeneratorTests : IClassFixture<LevelGeneratorTests.ProvenSample>, IDisposable
{
    /// <summary>Seeds 1 to 10, each at the difficulty of its number, proven once for the tests that need a proof.</summary>
    public sealed class ProvenSample
    {
        /// <summary>
        /// Holds failed proofs as well, so tests filter on proven before they use a proof's text or
        /// result.
        /// </summary>
        public readonly List<SeedProof> proofs = [];

        public ProvenSample()
        {
            // The game's singletons are process-wide, so a harness left by another test must end
            // before the prover starts games of its own.
            GameHarness.EndLast();
            for (int seed = 1; seed <= DifficultyKnobs.MaxDifficulty; seed++)
                proofs.Add(LevelProver.Prove(seed, seed));
        }
    }

    private readonly ProvenSample _sample;

    /// <summary>
    /// Folders made by the current test; xunit builds a new instance per test, so the list starts
    /// empty.
    /// </summary>
    private readonly List<string> _folders = [];

    public LevelGeneratorTests(ProvenSample sample) => _sample = sample;

    public void Dispose()
    {
        // No existence check is needed, because Folder lists a path only after creating it.
        foreach (var dir in _folders)
            Directory.Delete(dir, true);
    }

    /// <summary>
    /// Writes the given texts into a new temp folder and returns its path. With no arguments the
    /// folder is empty, which is how the prize band test calls it.
    /// </summary>
    private string Folder(params (string file, string text)[] levels)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tally-generated-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _folders.Add(dir);
        foreach (var (file, text) in levels)
            File.WriteAllText(Path.Combine(dir, file), text);
        return dir;
    }

    // A level's bytes are its identity for runs and ghosts: when these change, so must the generator's version.
    [Theory]
    [InlineData(1, 1, "79fc9db4b85332a9")]
    [InlineData(5, 5, "3ae457482b5dd0ad")]
    [InlineData(10, 10, "2d44f886c96e0911")]
    public void A_seed_keeps_its_bytes_from_build_to_build_until_the_version_changes(int seed, int difficulty, string fingerprint)
    {
        string dir = Folder(("level.json", LevelGenerator.Generate(seed, difficulty)));
        Assert.True(fingerprint == LevelFingerprint.Of(dir, "level.json"),
            $"seed {seed} at difficulty {difficulty} now gives other bytes: raise {nameof(LevelGenerator.GeneratorVersion)} and write the new fingerprint here");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(10)]
    public void The_same_seed_and_try_give_the_same_bytes_in_any_culture_and_others_give_another_level(int difficulty)
    {
        string first = LevelGenerator.Generate(42, difficulty);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A comma for the decimal point must not leak into the file.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(first, LevelGenerator.Generate(42, difficulty));
        }
        finally
        {
            // Restored even when the assertion fails, so that later code on this thread does not
            // format numbers with a comma.
            CultureInfo.CurrentCulture = culture;
        }
        Assert.NotEqual(first, LevelGenerator.Generate(43, difficulty));
        // The attempt is part of what the level is drawn from, so a seed whose first try is
        // rejected has other levels to offer.
        Assert.NotEqual(first, LevelGenerator.Generate(42, difficulty, attempt: 1));
    }

    [Fact]
    public void Another_generator_version_gives_the_level_another_fingerprint()
    {
        string dir = Folder(
            ("a.json", LevelGenerator.Generate(5, 5)),
            ("b.json", LevelGenerator.Generate(5, 5, version: LevelGenerator.GeneratorVersion + 1)));
        var levels = LevelLoader.LoadAll(dir, new Log());
        Assert.NotEqual(LevelFingerprint.Of(dir, "a.json"), LevelFingerprint.Of(dir, "b.json"));
        Assert.Contains($"v{LevelGenerator.GeneratorVersion}", levels[0].name);
        Assert.Contains($"v{LevelGenerator.GeneratorVersion + 1}", levels[1].name);
    }

    [Fact]
    public void Seeds_at_every_difficulty_load_with_no_warning_and_keep_their_objects_on_the_track_before_the_line()
    {
        var files = new List<(string, string)>();
        for (int d = DifficultyKnobs.MinDifficulty; d <= DifficultyKnobs.MaxDifficulty; d++)
            for (int seed = 1; seed <= 3; seed++)
                files.Add(($"d{d:00}s{seed}.json", LevelGenerator.Generate(seed * 7919, d)));
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var levels = LevelLoader.LoadAll(Folder(files.ToArray()), log);
        // The loader reports through the log, so an empty sink means that none of the files drew a
        // message.
        Assert.Empty(lines.messages);
        Assert.Equal(files.Count, levels.Count);
        foreach (var level in levels)
        {
            Assert.InRange(level.track.Count, 1, LevelLoader.MaxTrackBoxes);
            Assert.InRange(level.objects.Count, 1, LevelLoader.MaxObjects);
            foreach (var o in level.objects)
            {
                // The track reaches 6 units to either side of the middle, and the 0.001 allows for
                // float rounding. An object 3 wide may therefore have its centre no further out
                // than 4.5.
                Assert.InRange(o.position.X - o.size.X / 2, -6.001f, 6.001f);
                Assert.InRange(o.position.X + o.size.X / 2, -6.001f, 6.001f);
                Assert.InRange(o.position.Z, level.start.Z + 10, level.finish.lineZ);
                // Something solid under every object, or a ramp would launch from a hole.
                Assert.Contains(level.track, t => MathF.Abs(t.position.Z - o.position.Z) <= t.size.Z / 2);
            }
            float end = level.track.Max(t => t.position.Z + t.size.Z / 2);
            // The track must run on under the ending and its row of blocks, with 10 units to
            // spare. With the ending path at z = 100 and 10 blocks spaced 2 apart, it has to reach
            // at least 100 + 4 + 20 + 10 = 134.
            Assert.True(end >= level.finish.endingPath.Z + 4 + level.finish.blocks * level.finish.blockSpacing + 10, level.file);
        }
    }

    [Fact]
    public void Every_proven_levels_winning_script_wins_its_prize_when_replayed()
    {
        // Without a proven level the loop below would check nothing and still pass.
        Assert.Contains(_sample.proofs, p => p.proven);
        foreach (var proof in _sample.proofs.Where(p => p.proven))
        {
            var r = proof.result!;
            string dir = Folder((LevelProver.FileName, proof.text!));
            // The script is parsed back from its text, so the replay relies on what the proof
            // recorded and on nothing left over from the prover's own run.
            var h = new GameHarness(new RunOptions { level = 1, play = true, input = SteeringScript.Parse(r.script), levelDirectory = dir });
            float line = LevelLoader.LoadAll(dir, new Log())[0].finish.lineZ;
            // Runs until the avatar is one unit past the line or the game stops, and for 4,200
            // frames (70 seconds) at most, so a stuck run fails the assertion below instead of
            // looping.
            for (int frame = 0; frame < 60 * 70 && h.player.transform.position.Z < line + 1 && !h.gm.gameStopped; frame++)
                h.Frames(1);
            Assert.True(h.events.Contains("level_1_Passed"), $"{proof.Line()}: broke at z = {h.player.transform.position.Z:F1}");
            Assert.Equal(r.prize, h.gm.finalPrize);
            var knobs = DifficultyKnobs.For(proof.difficulty);
            Assert.InRange(r.prize, knobs.prizeLow, knobs.prizeHigh);
        }
    }

    [Fact]
    public void A_try_is_the_seeds_level_only_while_its_prize_lies_in_the_band()
    {
        GameHarness.EndLast();
        var proof = _sample.proofs.First(p => p.proven);
        // The seed, difficulty and attempt alone give the proven text again.
        Assert.Equal(LevelGenerator.Generate(proof.seed, proof.difficulty, proof.attempt), proof.text);
        var knobs = DifficultyKnobs.For(proof.difficulty);
        string dir = Folder();
        // Check returns null when it accepts a level and the reason when it does not; the out
        // result is set only on acceptance here.
        Assert.Null(LevelProver.Check(dir, proof.text!, knobs, out var kept));
        Assert.Equal(proof.result!.prize, kept!.prize);
        int prize = proof.result.prize;
        // Moves the band to start just above the prize: a level that pays 40 is checked against 41
        // to 80. The level itself is unchanged, so the band alone causes the refusal, and the
        // reason has to name the new lower bound.
        string? why = LevelProver.Check(dir, proof.text!, knobs with { prizeLow = prize + 1, prizeHigh = prize * 2 }, out var dropped);
        Assert.Null(dropped);
        Assert.Contains($"{prize + 1}", why);
    }

    // On the lane model's number (what a run of its plan gets at least) of each seed's first try the model lets through.
    [Fact]
    public void The_median_best_number_and_length_rise_with_difficulty()
    {
        // Both start at zero, so the medians of the lowest difficulty must be positive.
        double lastPrize = 0, lastLength = 0;
        for (int d = DifficultyKnobs.MinDifficulty; d <= DifficultyKnobs.MaxDifficulty; d++)
        {
            var knobs = DifficultyKnobs.For(d);
            var prizes = new List<double>();
            var lengths = new List<double>();
            for (int seed = 1; seed <= 9; seed++)
            {
                for (int attempt = 0; attempt < LevelProver.MaxTries; attempt++)
                {
                    var level = LevelLoader.Parse("g.json", LevelGenerator.Generate(seed, d, attempt));
                    // A null result means the model lets the level through. The break below then
                    // keeps later tries of that seed out of the sample, so each seed counts once.
                    if (LevelProver.ModelCheck(level, knobs, out long expected) is null)
                    {
                        prizes.Add(expected);
                        lengths.Add(level.finish.lineZ);
                        break;
                    }
                }
            }
            // A seed with no passing try would shrink the sample and shift the median, so it fails
            // here.
            Assert.True(prizes.Count == 9, $"difficulty {d}: only {prizes.Count} of 9 seeds pass the lane model");
            // Index 4 of nine sorted values is the middle one, with four on either side. Prize and
            // length are sorted separately, so the two medians may come from different seeds.
            double prize = prizes.Order().ElementAt(4), length = lengths.Order().ElementAt(4);
            Assert.True(prize > lastPrize, $"difficulty {d}: median {prize} after {lastPrize}");
            Assert.True(length > lastLength, $"difficulty {d}: median length {length} after {lastLength}");
            (lastPrize, lastLength) = (prize, length);
        }
    }
}
