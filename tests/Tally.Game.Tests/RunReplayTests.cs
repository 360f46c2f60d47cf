/*
 * Plays the shipped steering scripts in full games, takes the recording that RunRecorder makes,
 * and checks what is done with it afterwards. A replay starts a new game from the recording and a
 * scratch store, and its RunSummary must equal the one captured when the first run ended.
 * RunArchive keeps runs in a data folder and picks the best pass of a level, which a later game on
 * the same folder loads for its Ghost. The archive writes in the background, so a test must call
 * WaitForWrites before it reads the files or starts another game on them. Each test has a
 * temporary folder of its own, so no kept run leaks from one to another.
 */
using System.Numerics;
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

/// <summary>Runs recorded as they are played, replayed to the same end, kept in the data folder and raced as a ghost.</summary>
public class RunReplayTests
{
    /// <summary>
    /// That is 4200 frames, or 70 seconds of play at 60 frames a second, as an upper limit for any
    /// run here.
    /// </summary>
    private const int MaxFrames = 60 * 70;

    /// <summary>
    /// The level has two digits in the file name, so level 1 with "pass" reads level01.pass.txt
    /// from the replays folder beside the test program.
    /// </summary>
    private static string Script(int level, string kind) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", $"level{level:00}.{kind}.txt"));

    /// <summary>
    /// With keepRuns left false a game can still read a best run from its data folder for the
    /// ghost, so tests that only watch the ghost leave it off.
    /// </summary>
    private static RunOptions Scripted(int level, string kind, bool keepRuns = false) =>
        new() { level = level, play = true, input = SteeringScript.Parse(Script(level, kind)), keepRuns = keepRuns };

    private static RunRecorder Recorder(GameHarness h) =>
        h.engine.scenes.activeScene.roots.First(n => n.name == "RunDirector").GetComponent<RunRecorder>()!;

    private static Ghost GhostOf(GameHarness h) =>
        h.engine.scenes.activeScene.roots.First(n => n.name == "Ghost").GetComponent<Ghost>()!;

    /// <summary>Plays frames until the run has ended; the summary is what the run ended with.</summary>
    private static (RunRecording run, string summary) PlayToEnd(GameHarness h)
    {
        // Stepping one frame at a time stops the game in the frame where the run ends. The summary
        // is taken there, before later frames can change anything, which is what makes it
        // comparable with a replay's.
        var recorder = Recorder(h);
        for (int i = 0; i < MaxFrames && !recorder.ended; i++)
            h.Frames(1);
        Assert.True(recorder.ended, "the run never ended");
        return (recorder.recording!, RunSummary.Capture(h.engine, h.log).ToJson());
    }

    /// <summary>Plays the winning script of a level into the data folder, so it is the level's best pass there.</summary>
    private static void KeepBestPass(int level, string dir)
    {
        var h = new GameHarness(Scripted(level, "pass", keepRuns: true), dataDirectory: dir);
        PlayToEnd(h);
        // The file has to be complete before the next game looks for a best run, or that game
        // would start without a ghost.
        Assert.True(h.engine.services.Get<RunArchive>()!.WaitForWrites(TimeSpan.FromSeconds(10)));
    }

    private static string TempDir() => Directory.CreateTempSubdirectory("tally-runs-").FullName;

    /// <summary>
    /// Gives two cases for each shipped level, one script that wins and one that fails.
    /// </summary>
    public static TheoryData<int, string> ShippedRuns()
    {
        var data = new TheoryData<int, string>();
        foreach (int level in ShippedLevelReplayTests.Levels())
        {
            data.Add(level, "pass");
            data.Add(level, "fail");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedRuns))]
    public void A_recorded_run_replays_to_the_same_number_position_and_events(int level, string kind)
    {
        var (run, played) = PlayToEnd(new GameHarness(Scripted(level, kind)));
        Assert.Equal(kind == "pass", run.passed);

        // What a shared file carries is enough: replay from its text, on a fresh game.
        var shared = RunRecording.Parse(System.Text.Encoding.UTF8.GetBytes(run.ToText()), "shared.run");
        // The scratch store is built from the recording, so the replay begins with the run's own
        // number and income and not with what another store holds.
        var replay = new GameHarness(RunOptions.Replaying(shared), store: shared.ScratchStore(new KeyValueStore(new Log()), new Log()));
        replay.Frames(MaxFrames);
        // The replay has to ask to quit by itself within the frame limit. Its summary is read
        // after that, so nothing may have moved on past the recorded end.
        Assert.True(replay.engine.quitRequested, "the replay did not stop at its end");
        Assert.Equal(played, RunSummary.Capture(replay.engine, replay.log).ToJson());
    }

    [Fact]
    public void A_run_revived_at_its_checkpoint_replays_with_its_revive()
    {
        var h = new GameHarness(Scripted(11, "fail"));
        // Plays until the game offers a revive, which shows as acceptReviveOption being set, and
        // gives up at the frame limit.
        for (int i = 0; i < MaxFrames && h.gm.acceptReviveOption is null; i++)
            h.Frames(1);
        Assert.NotNull(h.gm.acceptReviveOption);
        h.Frames(40); // the player thinks it over
        h.gm.DoRevive(true);
        var (run, played) = PlayToEnd(h);
        Assert.Single(run.revives);
        // A revive is stored as the step at which it happened. Steps must follow it, or the run
        // would not have gone on after the checkpoint.
        Assert.True(run.steps > run.revives[0]);

        var replay = new GameHarness(RunOptions.Replaying(run), store: run.ScratchStore(new KeyValueStore(new Log()), new Log()));
        replay.Frames(MaxFrames);
        Assert.True(replay.engine.quitRequested);
        Assert.Equal(played, RunSummary.Capture(replay.engine, replay.log).ToJson());
    }

    /// <summary>
    /// The player's real store and data folder are both within the replay's reach here: the scratch
    /// store is made from the real one, and the replay is given the same folder. Comparing the
    /// file's bytes before and after shows whether anything got through.
    /// </summary>
    [Fact]
    public void A_replay_pays_nothing_and_keeps_nothing()
    {
        string dir = TempDir();
        var original = new GameHarness(Scripted(1, "pass"));
        var (run, _) = PlayToEnd(original);
        int number = original.player.currentNumber;
        var real = new KeyValueStore(new Log(), dir);
        real.SetInt(StoredKeys.Cash, 500);
        real.SetInt(StoredKeys.CurrentNumber, 3);
        // The values must be on disk before the bytes are read, as the later comparison is with
        // the file and not with memory.
        Assert.True(real.Flush());
        byte[] before = File.ReadAllBytes(real.path!);

        var h = new GameHarness(RunOptions.Replaying(run), store: run.ScratchStore(real, new Log()), dataDirectory: dir);
        h.Frames(MaxFrames);
        Assert.True(h.gm.victoryPanelIsOn);
        Assert.Equal(number, h.player.currentNumber); // from the recording's start of 1, not the player's 3
        // Taking the prize in a replay goes nowhere the player keeps.
        h.gm.OnClickedNoThanks();
        // Ticks the engine directly for two seconds' worth of frames, so that whatever the button
        // sets off has time to happen before the files are compared.
        for (int i = 0; i < 120; i++)
            h.engine.Tick(Engine.HeadlessFrame);
        // Shuts down before comparing, so that anything saved on closing would be caught as well.
        h.engine.Shutdown();

        Assert.Equal(before, File.ReadAllBytes(real.path!));
        Assert.False(Directory.Exists(Path.Combine(dir, RunArchive.Folder)));
    }

    /// <summary>
    /// Two games share the same options. The first is cut off after 60 frames, before its run ends,
    /// and must cause the warning; the second plays to its end and must not.
    /// </summary>
    [Fact]
    public void A_record_file_that_no_ended_run_reached_is_named_in_a_warning()
    {
        string file = Path.Combine(TempDir(), "out.run");
        var options = new RunOptions { level = 1, play = true, input = SteeringScript.Parse(Script(1, "fail")), recordTo = file };
        var cut = new GameHarness(options);
        cut.Frames(60);
        RunDirector.WarnIfNothingRecorded(cut.engine, file, 60);
        Assert.Contains($"--record: no run had ended after 60 frames; nothing was written to {file}", cut.log.messages);

        var whole = new GameHarness(options);
        PlayToEnd(whole);
        // The recording is written in the background, so its file can only be looked for after
        // this.
        Assert.True(whole.engine.services.Get<RunArchive>()!.WaitForWrites(TimeSpan.FromSeconds(10)));
        RunDirector.WarnIfNothingRecorded(whole.engine, file, MaxFrames);
        Assert.DoesNotContain(whole.log.messages, m => m.StartsWith("--record:", StringComparison.Ordinal));
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void Finished_runs_are_kept_and_the_best_pass_of_the_level_survives_a_worse_one()
    {
        string dir = TempDir();
        var first = new GameHarness(Scripted(1, "pass", keepRuns: true), dataDirectory: dir);
        var (pass, _) = PlayToEnd(first);
        Assert.Contains($"A new best run of level 1: prize {pass.prize}", first.log.messages);
        // The next game reads what the first one wrote.
        Assert.True(first.engine.services.Get<RunArchive>()!.WaitForWrites(TimeSpan.FromSeconds(10)));
        // This game fails on the same folder. Its run is kept as the second run file, but it must
        // not take the place of the first game's pass as the best.
        var h = new GameHarness(Scripted(1, "fail", keepRuns: true), dataDirectory: dir);
        PlayToEnd(h);
        var archive = h.engine.services.Get<RunArchive>()!;
        Assert.True(archive.WaitForWrites(TimeSpan.FromSeconds(10)));

        string runs = Path.Combine(dir, RunArchive.Folder);
        Assert.Equal(2, Directory.GetFiles(runs, "run-*.run").Length);
        Assert.Equal(pass.ToText(), File.ReadAllText(archive.BestPath(1)!));
        // Looks in the subfolders too, so a temporary file left beside either the runs or the best
        // passes would be found.
        Assert.Empty(Directory.GetFiles(runs, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Keep returns whether the run became the level's best. Of the runs kept in the folder, 40 at
    /// step 300 is the first best, 30 at step 100 loses on prize despite being faster, the tens
    /// lose as well, and 40 at step 250 wins on time.
    /// </summary>
    [Fact]
    public void The_archive_keeps_the_latest_runs_and_a_bad_best_file_costs_only_the_ghost()
    {
        string dir = TempDir();
        var engine = new Engine(new EngineOptions { dataDirectory = dir });
        var archive = new RunArchive(engine, dir);
        RunRecording Pass(int prize, int finish) => new()
        {
            level = 1,
            levelFile = "level01.json",
            levelHash = "0123456789abcdef",
            passed = true,
            prize = prize,
            finishStep = finish,
            steps = 500,
        };
        // A chosen file alone (a headless --record) leaves the data folder alone.
        string chosen = Path.Combine(dir, "chosen.run");
        // The false asks for no copy in the data folder, so this run never counts as a best,
        // though no other run is there to beat it.
        Assert.False(archive.Keep(Pass(50, 300), false, chosen));
        Assert.True(archive.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(50, RunRecording.Load(chosen).prize);
        Assert.False(Directory.Exists(Path.Combine(dir, RunArchive.Folder)));

        Assert.True(archive.Keep(Pass(40, 300), true, null));
        Assert.False(archive.Keep(Pass(30, 100), true, null));
        for (int i = 0; i < RunArchive.KeepLatest; i++)
            archive.Keep(Pass(10, 400), true, null);
        Assert.True(archive.Keep(Pass(40, 250), true, null));
        Assert.True(archive.WaitForWrites(TimeSpan.FromSeconds(10)));
        // KeepLatest + 3 runs went into the folder, so the three oldest must be gone.
        Assert.Equal(RunArchive.KeepLatest, Directory.GetFiles(Path.Combine(dir, RunArchive.Folder), "run-*.run").Length);
        // The best pass has a file of its own, which the clearing out of old runs does not touch.
        Assert.Equal(250, RunRecording.Load(archive.BestPath(1)!).finishStep);

        File.WriteAllText(archive.BestPath(1)!, "tally-run 1\nlevel 1 level01.json 0123");
        // A new archive has seen none of the runs above, so it has to go by the damaged file.
        var fresh = new RunArchive(engine, dir);
        Assert.Null(fresh.BestFor(1, "level01.json", "0123456789abcdef"));
        var log = new MemoryLogSink();
        engine.log.AddSink(log);
        // The warning is looked for only after a tick, and not straight after BestFor returns.
        engine.Tick(Engine.HeadlessFrame);
        Assert.Contains(log.messages, m => m.StartsWith("The best run could not be read: level01.run line 2"));
    }

    /// <summary>
    /// These files are well formed and parse without error. They are turned down for what they say:
    /// one is a run of level 3 stored as the best of level 1, the other a failed run.
    /// </summary>
    [Theory]
    [InlineData(3, true, "a run of level 3, not a pass of level 1")]
    [InlineData(1, false, "a failed run, not a pass of level 1")]
    public void A_best_run_that_is_no_pass_of_its_level_is_passed_over_with_a_warning(int level, bool passed, string why)
    {
        string dir = TempDir();
        var engine = new Engine(new EngineOptions { dataDirectory = dir });
        var archive = new RunArchive(engine, dir);
        // No run has been kept in this folder yet, so the directory for best passes must be made
        // by hand before the file can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(archive.BestPath(1))!);
        var run = new RunRecording { level = level, levelFile = "level01.json", levelHash = "0123456789abcdef", passed = passed, prize = passed ? 50 : 0, finishStep = passed ? 300 : 0, steps = 500 };
        File.WriteAllText(archive.BestPath(1)!, run.ToText());
        var log = new MemoryLogSink();
        engine.log.AddSink(log);

        Assert.Null(archive.BestFor(1, "level01.json", "0123456789abcdef"));
        engine.Tick(Engine.HeadlessFrame);
        Assert.Contains($"The best run could not be read: level01.run: {why}", log.messages);
    }

    [Fact]
    public void The_ghost_follows_the_best_run_and_never_touches_the_run()
    {
        string dir = TempDir();
        KeepBestPass(2, dir);
        // Played without a data folder, so there is no best run to show. Its summary is the
        // yardstick for the same script played with a ghost beside it.
        var (_, alone) = PlayToEnd(new GameHarness(Scripted(2, "pass")));

        var h = new GameHarness(Scripted(2, "pass"), dataDirectory: dir);
        var ghost = GhostOf(h);
        // The array counts from zero, so index 1 is level 2.
        Assert.NotNull(ghost.bestRuns[1]);
        int seen = 0;
        var recorder = Recorder(h);
        for (int i = 0; i < MaxFrames && !recorder.ended; i++)
        {
            h.Frames(1);
            if (!ghost.visible)
                continue;
            seen++;
            // The same steering: the ghost runs where the avatar runs, within a frame's travel (up to
            // about 1.6 on a long finish path at full boost).
            Assert.True(Vector3.Distance(ghost.transform.position, h.player.transform.position) < 2f,
                $"ghost at {ghost.transform.position}, avatar at {h.player.transform.position}");
        }
        // The distance is checked only in frames where the ghost shows, so without this a ghost
        // that never appeared would pass.
        Assert.True(seen > 100, $"the ghost showed for {seen} frames");
        Assert.Equal(alone, RunSummary.Capture(h.engine, h.log).ToJson());
        // Inactive parts are searched as well, since a collider on a hidden part could be switched
        // on later.
        Assert.Empty(ghost.node.GetComponentsInChildren<Collider>(true));
    }

    [Fact]
    public void The_ghost_switch_hides_the_ghost_and_shows_its_state_in_the_settings()
    {
        string dir = TempDir();
        KeepBestPass(1, dir);
        var h = new GameHarness(Scripted(1, "pass"), dataDirectory: dir);
        h.gm.ToggleGhosts();
        // The fallback is 1, so reading 0 proves that the switch was stored and not merely left
        // unset.
        Assert.Equal(0, h.store.GetInt(StoredKeys.Ghosts, 1));
        Assert.True(h.gm.ghostsOffImage!.activeSelf);
        Assert.False(h.gm.ghostsOnImage!.activeSelf);
        var ghost = GhostOf(h);
        for (int i = 0; i < 300; i++)
        {
            h.Frames(1);
            Assert.False(ghost.visible);
        }
        h.gm.ToggleGhosts();
        h.Frames(1);
        // The run is still under way, so the ghost's return shows that the switch had hidden it,
        // and not the lack of a best run.
        Assert.True(ghost.visible);
        Assert.True(h.gm.ghostsOnImage.activeSelf);
    }
}
