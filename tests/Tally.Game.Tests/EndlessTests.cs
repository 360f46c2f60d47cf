/*
 * Follows generated levels from making, through play, to recording and replay. The LevelMaker
 * tests call it directly with GeneratorProver, which can be told to fail seeds, while the scene
 * tests run a whole game on FakeProver's fixed level. NextScene links one scene to the next by
 * waiting for GameManager.Instance to change, so it must be given the manager that was up before.
 * The recording tests play a level in one harness, wait for the archive's writes, and then read
 * the files back through ReplayFile or a second harness.
 */
using System.Text;
using Tally.Desktop.Window;
using Tally.Game.LevelFiles;
using Tally.Game.LevelFiles.Generator;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

/// <summary>The endless levels and the daily level: where they are, how a run moves on, and how their levels are made and replayed.</summary>
public sealed class EndlessTests
{
    /// <summary>
    /// Stands in the way of a player who does not steer, which makes the failing case of the
    /// endless test.
    /// </summary>
    private const string Wall = """{ "kind": "wall", "position": [0, 1.5, 40], "size": [12, 3, 1] }""";

    /// <summary>Hands every place the same small level, on the worker thread, once let go.</summary>
    /// <summary>Proves a seed's first try as the generator makes it, except the seeds it is told to fail.</summary>
    private sealed class GeneratorProver(params int[] failing) : ILevelProver
    {
        /// <summary>
        /// Seeds in the order they were asked for. A level that came from the cache adds nothing
        /// here, which is how the tests tell the two apart.
        /// </summary>
        public readonly List<int> proved = [];

        public ProofOutcome Prove(int seed, int difficulty)
        {
            proved.Add(seed);
            return failing.Contains(seed)
                ? new ProofOutcome(null, "NOT PROVEN in 8 tries")
                : new ProofOutcome(new GeneratedLevel(seed, difficulty, 0, LevelGenerator.Generate(seed, difficulty, 0)), "proven");
        }
    }

    [Fact]
    public void A_proven_level_is_kept_in_the_data_folder_and_taken_from_there_unless_it_was_changed()
    {
        var cache = new LevelCache(Directory.CreateTempSubdirectory("tally-kept-").FullName);
        var place = LevelPlace.Endless(5);
        var prover = new GeneratorProver();
        var warnings = new List<string>();
        var made = LevelMaker.Make(place, prover, cache, warnings.Add);
        // The second call must return an equal level while the prover's list still holds one seed,
        // so the level came from the data folder.
        Assert.Equal(made, LevelMaker.Make(place, prover, cache, warnings.Add));
        Assert.Equal([5], prover.proved);

        // One added space is enough: the kept text no longer matches, so the level is proven again
        // and a warning is given.
        File.AppendAllText(cache.PathOf(5, place.difficulty), " ");
        Assert.Equal(made, LevelMaker.Make(place, prover, cache, warnings.Add));
        Assert.Equal([5, 5], prover.proved);
        Assert.Equal(["The kept level generated-v1-s5-d5.json is not one this version makes; it is made again"], warnings);
    }

    [Fact]
    public void A_seed_that_is_not_proven_gives_way_to_the_places_next_seed_and_says_so()
    {
        var place = LevelPlace.Daily(new DateOnly(2027, 1, 4));
        // Fails just the seed of the place's first try, 20270104, so the maker has to go on to
        // Seed(1).
        var prover = new GeneratorProver(20270104);
        var warnings = new List<string>();
        var made = LevelMaker.Make(place, prover, null, warnings.Add);
        Assert.Equal(place.Seed(1), made!.seed);
        Assert.Equal(["Level maker: the daily level of 2027-01-04: seed 20270104 at difficulty 5 was not proven (NOT PROVEN in 8 tries); the next seed is tried"], warnings);
        // With all of the place's candidate seeds failing there is nothing left to try, and the
        // result is null.
        Assert.Null(LevelMaker.Make(place, new GeneratorProver(Enumerable.Range(0, LevelPlace.Candidates).Select(place.Seed).ToArray()), null, _ => { }));
    }

    private sealed class FakeProver(string text) : ILevelProver
    {
        /// <summary>
        /// Set from the start, so proofs return at once unless a test resets it to hold them back.
        /// </summary>
        public readonly ManualResetEventSlim go = new(true);
        public readonly ManualResetEventSlim started = new(false);
        /// <summary>
        /// Written on the proving thread and read by the test, hence volatile. It is set before
        /// started is signalled, so a test that has waited for started sees the value.
        /// </summary>
        public volatile int thread;

        public ProofOutcome Prove(int seed, int difficulty)
        {
            thread = Environment.CurrentManagedThreadId;
            started.Set();
            // The time limit keeps a worker from hanging for good if the gate is never opened. The
            // level is returned either way.
            go.Wait(TimeSpan.FromSeconds(60));
            return new ProofOutcome(new GeneratedLevel(seed, difficulty, 0, text), "made by the test");
        }
    }

    /// <summary>
    /// Lets Fixture write a level folder and takes the text of its first file, so the fake prover
    /// hands out a level in the normal file format.
    /// </summary>
    private static string LevelText(params string[] objects) => File.ReadAllText(Path.Combine(Fixture.Level(objects), "level01.json"));

    /// <summary>
    /// Starts with the endless levels open at the given position. Shipped level 5 is selected too,
    /// so a test can see that endless play leaves that choice alone.
    /// </summary>
    private static GameHarness Unlocked(FakeProver prover, int position)
    {
        var h = new GameHarness(
            store: GameHarness.Store((StoredKeys.EndlessUnlocked, 1), (StoredKeys.EndlessLevel, position), (StoredKeys.LevelSelected, 5), (StoredKeys.LevelUnlocked(5), 1)),
            prover: prover);
        h.Frames(1);
        return h;
    }

    /// <summary>Frames until a game scene other than <paramref name="old"/> is up; that scene's manager.</summary>
    /// <remarks>Proofs and scene builds run on other threads: past its frames the wait goes on in real time, so a loaded machine does not fail it.</remarks>
    private static GameManager NextScene(GameHarness h, GameManager old, int maxFrames = 60 * 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Goes on while either limit has something left: it gives up only after maxFrames frames
        // and thirty real seconds have both gone by.
        for (int i = 0; GameManager.Instance == old && (i < maxFrames || clock.Elapsed < TimeSpan.FromSeconds(30)); i++)
        {
            h.Frames(1);
            // Past the frame limit only other threads can bring the scene, so this one yields
            // instead of spinning.
            if (i >= maxFrames)
                Thread.Sleep(1);
        }
        Assert.NotSame(old, GameManager.Instance);
        h.Frames(2);
        return h.gm;
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 3)]
    public void A_pass_moves_the_endless_position_on_and_a_fail_replays_the_same_level(bool pass, int after)
    {
        var h = Unlocked(new FakeProver(pass ? LevelText() : LevelText(Wall)), 3);
        Assert.True(h.gm.endlessBtn!.node.activeSelf);
        h.gm.OnClickedEndless();
        var gm = NextScene(h, h.gm);
        Assert.Equal(LevelPlace.Endless(3), gm.playing);
        Assert.Single(gm.levels);
        Assert.Equal("LEVELS", gm.endlessBtnLabel!.text);
        // Both buttons must be off; if either were interactable the assertion would fail.
        Assert.False(gm.nextLevelBtn.interactable || gm.previousLevelBtn.interactable);

        gm.StartGame();
        // Ends on the victory panel or on a fail, or after forty seconds of frames. A stopped game
        // counts as a fail only while the finish scene is not active.
        for (int i = 0; i < 60 * 40 && !gm.victoryPanelIsOn && !(gm.gameStopped && !gm.playerController.isFinishSceneActive); i++)
            h.Frames(1);
        Assert.Equal(pass, gm.victoryPanelIsOn);
        // Read before the scene changes, to be compared with the cash paid.
        int prize = gm.finalPrize;
        // Only a pass has a victory screen to leave. After a fail the next scene comes without a
        // click.
        if (pass)
            gm.OnClickedNoThanks();
        var next = NextScene(h, gm);

        Assert.Equal(after, h.store.GetInt(StoredKeys.EndlessLevel, 0));
        Assert.Equal(LevelPlace.Endless(after), next.playing);
        // The shipped levels' choice is left as it was, and the prize is paid as any level's.
        Assert.Equal(5, h.store.GetInt(StoredKeys.LevelSelected, 0));
        Assert.Equal(pass ? prize : 0, h.store.GetInt(StoredKeys.Cash, 0));
        // The event names the position that was played, 3, even when a pass has already moved the
        // stored one on to 4.
        Assert.Contains(pass ? "endless_3_Passed" : "endless_3_Failed", h.events);
        Assert.DoesNotContain(h.events, e => e.StartsWith("level_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loading_screen_waits_for_a_level_not_yet_made_and_says_so()
    {
        var prover = new FakeProver(LevelText());
        // Closed before the harness exists, so no proof can finish early, whenever the game asks
        // for it.
        prover.go.Reset();
        var h = Unlocked(prover, 2);
        var first = h.gm;
        first.OnClickedEndless();
        // One second longer than the loading bar takes, so what holds the scene back is the
        // missing level and not the bar.
        h.Seconds(Loading.BarSeconds + 1);

        Assert.Same(first, GameManager.Instance);
        Assert.True(first.loading!.waiting);
        Assert.Equal(Loading.WaitingText, first.loading.caption!.text);
        // Waits in real time, as the proof runs on a thread that the harness's frames do not
        // drive.
        Assert.True(prover.started.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, prover.thread);

        prover.go.Set();
        var gm = NextScene(h, first, maxFrames: 60 * 5);
        Assert.Equal(LevelPlace.Endless(2), gm.playing);
    }

    [Fact]
    public void Passing_the_last_shipped_level_opens_the_endless_levels_and_daily_is_there_from_the_start()
    {
        var h = Fixture.Start(Fixture.Level(), 1);
        Assert.False(h.gm.endlessBtn!.node.activeSelf);
        Assert.True(h.gm.dailyBtn!.node.activeSelf);
        h.gm.StartGame();
        Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 60 * 50));
        Assert.Equal(1, h.store.GetInt(StoredKeys.EndlessUnlocked, 0));
    }

    [Fact]
    public void The_daily_seed_is_the_date_alone_and_the_endless_difficulty_climbs_slowly()
    {
        var day = LevelPlace.Daily(new DateOnly(2027, 1, 4));
        Assert.Equal(20270104, day.Seed(0));
        // One second before midnight UTC still belongs to the same day.
        Assert.Equal(day, LevelPlace.Today(new DateTime(2027, 1, 4, 23, 59, 59, DateTimeKind.Utc)));
        Assert.NotEqual(day.Seed(0), LevelPlace.Daily(new DateOnly(2027, 1, 5)).Seed(0));
        Assert.NotEqual(day.Seed(0), day.Seed(1));
        Assert.Equal(LevelPlace.DailyDifficulty, day.difficulty);

        var steps = Enumerable.Range(1, 40).Select(n => LevelPlace.Endless(n).difficulty).ToList();
        // Pairs each difficulty with the next one: from one position to the next it stays or rises
        // by one, and never falls.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.Equal(DifficultyKnobs.MaxDifficulty, steps[^1]);
    }

    /// <summary>
    /// Plays a generated level until its recorder ends, and returns the recording, the run's
    /// summary as JSON and the path of the written file.
    /// </summary>
    private static (RunRecording run, string summary, string file) RecordGenerated(GeneratedLevel level, string dir)
    {
        var place = LevelPlace.Of(level.seed, level.difficulty);
        var h = new GameHarness(new RunOptions { play = true, recordTo = Path.Combine(dir, "shared.run") }, generated: (place, level));
        var recorder = h.engine.scenes.activeScene.roots.First(n => n.name == "RunDirector").GetComponent<RunRecorder>()!;
        for (int i = 0; i < 60 * 70 && !recorder.ended; i++)
            h.Frames(1);
        Assert.True(recorder.ended);
        // The file is written apart from the frames, so it must be finished before a caller loads
        // it.
        Assert.True(h.engine.services.Get<RunArchive>()!.WaitForWrites(TimeSpan.FromSeconds(10)));
        return (recorder.recording!, RunSummary.Capture(h.engine, h.log).ToJson(), Path.Combine(dir, "shared.run"));
    }

    [Fact]
    public void A_recording_of_a_generated_level_replays_on_the_level_made_again_from_its_seed()
    {
        string dir = Directory.CreateTempSubdirectory("tally-generated-run-").FullName;
        var level = new GeneratedLevel(3, 2, 0, LevelGenerator.Generate(3, 2, 0));
        var (run, played, file) = RecordGenerated(level, dir);
        Assert.Equal(level.id, run.generated);

        var (shared, made) = ReplayFile.Load(file, LevelLoader.DefaultDirectory);
        // The file names the level by its id. Loading makes the level again from that, and it must
        // equal the one that was played.
        Assert.Equal(level, made);
        var replay = new GameHarness(RunOptions.Replaying(shared), store: shared.ScratchStore(new KeyValueStore(new Log()), new Log()),
            generated: (LevelPlace.Of(made!.seed, made.difficulty), made));
        // Covers the same seventy seconds as the recording's limit; the replay is expected to ask
        // to quit within them.
        replay.Frames(60 * 70);
        Assert.True(replay.engine.quitRequested, "the replay did not stop at its end");
        // Comparing the whole summaries catches any difference they show between the played run
        // and its replay.
        Assert.Equal(played, RunSummary.Capture(replay.engine, replay.log).ToJson());
    }

    [Fact]
    public void A_generated_levels_best_pass_is_kept_apart_from_the_shipped_levels_and_raced_as_its_ghost()
    {
        string dir = Directory.CreateTempSubdirectory("tally-generated-best-").FullName;
        // Carries the daily level's seed and difficulty but the fixture's simple text, so the run
        // passes without steering.
        var level = new GeneratedLevel(20270104, LevelPlace.DailyDifficulty, 0, LevelText());
        var place = LevelPlace.Daily(new DateOnly(2027, 1, 4));
        var h = new GameHarness(new RunOptions { play = true, keepRuns = true }, dataDirectory: dir, generated: (place, level));
        Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 60 * 50));
        h.Frames(1); // the recorder keeps the run at the frame the victory screen is up
        Assert.True(h.engine.services.Get<RunArchive>()!.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(["generated-v1-s20270104-d5.run"], Directory.GetFiles(Path.Combine(dir, RunArchive.Folder, RunArchive.BestFolder)).Select(Path.GetFileName));

        // A second game on the same data folder must find the kept run and give it to the ghost.
        var again = new GameHarness(dataDirectory: dir, generated: (place, level));
        var ghost = again.engine.scenes.activeScene.roots.First(n => n.name == "Ghost").GetComponent<Ghost>()!;
        Assert.Equal(level.id, Assert.Single(ghost.bestRuns)!.generated);
        // The same folder with the shipped levels: the generated level's best run must not turn up
        // there.
        var shipped = new GameHarness(dataDirectory: dir);
        Assert.All(shipped.engine.scenes.activeScene.roots.First(n => n.name == "Ghost").GetComponent<Ghost>()!.bestRuns, Assert.Null);
    }

    [Theory]
    [InlineData("generated 1 3 2 0", "generated 2 3 2 0", "its level was made by a newer level generator (version 2); this Tally makes version 1")]
    [InlineData("generated 1 3 2 0", "generated 1 4 2 0", "the level made from seed 4 at difficulty 2 is not the one the run was played on")]
    public void A_generated_recording_from_a_newer_generator_or_another_seed_is_refused_with_one_line(string line, string edited, string why)
    {
        var level = new GeneratedLevel(3, 2, 0, LevelGenerator.Generate(3, 2, 0));
        // Built by hand with ten steps and one steering entry, since loading is refused over the
        // level before any of it would be played.
        var run = new RunRecording
        {
            level = 1,
            levelFile = level.fileName,
            levelHash = level.fingerprint,
            generated = level.id,
            steps = 10,
            steering = [(0f, 0f)],
        };
        string text = run.ToText();
        // Makes sure that the line is there to edit. Otherwise Replace would change nothing and
        // the file would stay valid.
        Assert.Contains(line + "\n", text);
        string file = Path.Combine(Directory.CreateTempSubdirectory("tally-generated-run-").FullName, "shared.run");
        // The encoding writes no byte order mark, so the edited line is the only change to the
        // text.
        File.WriteAllText(file, text.Replace(line, edited), new UTF8Encoding(false));

        var e = Assert.Throws<FormatException>(() => ReplayFile.Load(file, LevelLoader.DefaultDirectory));
        // In the second case the fingerprint still belongs to seed 3, so the level made from seed
        // 4 does not match it.
        Assert.Equal("cannot replay shared.run: " + why, e.Message);
    }
}
