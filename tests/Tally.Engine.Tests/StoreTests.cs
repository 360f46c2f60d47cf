/*
 * Checks KeyValueStore, which keeps named ints and floats in one JSON file: saving and reloading,
 * damaged or newer files, and saving in the background during play. A test usually writes a file
 * or fills a store, then builds a second store on the same folder to see what really reached the
 * disk. Stores built with _log report to the shared _mem sink, so its line count covers every such
 * store in a test. Tests with an Engine go through Tick and Shutdown instead, where a frame hands
 * values to a writer and shutdown waits for it.
 */
namespace Tally.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps instances, and test runs side by side, out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tally-store-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly MemoryLogSink _mem = new();

    public StoreTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_mem);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, KeyValueStore.FileName);

    /// <summary>
    /// Damaged files that a store has moved out of the way; empty as long as none was.
    /// </summary>
    private string[] KeptAside => Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*");

    [Fact]
    public void Values_round_trip_through_the_file_and_types_do_not_mix()
    {
        var s = new KeyValueStore(_log, _dir);
        s.SetInt("Cash", 1234);
        s.SetFloat("currentIncome", 1.05f);
        s.SetInt("Level0Unlocked", 1);
        Assert.True(s.Flush());

        // A new store has nothing in memory from the first one, so its answers come from the file.
        var again = new KeyValueStore(_log, _dir);
        Assert.Equal(1234, again.GetInt("Cash", 0));
        Assert.Equal(1.05f, again.GetFloat("currentIncome", 1f));
        Assert.True(again.HasKey("Level0Unlocked"));
        Assert.False(again.HasKey("Level1Unlocked"));
        // Cash is stored as an int. Asked for as a float it counts as missing, so the caller's
        // default comes back and not 1234; the next line checks the reverse.
        Assert.Equal(7f, again.GetFloat("Cash", 7f));
        Assert.Equal(9, again.GetInt("currentIncome", 9));
        Assert.Equal(1, again.GetInt("music", 1));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_intact_and_a_torn_temp_file_is_ignored()
    {
        var s = new KeyValueStore(_log, _dir);
        s.SetInt("Cash", 10);
        s.Flush();
        s.SetInt("Cash", 99);
        // The hook runs after the new content is written and before it replaces the old file. The
        // exception must not reach the caller: Flush reports it by returning false.
        s.beforeReplace = () => throw new IOException("power cut");
        Assert.False(s.Flush());
        Assert.Equal(10, new KeyValueStore(_log, _dir).GetInt("Cash", 0));

        // What a kill in the middle of writing leaves behind.
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"ints\":{\"Ca");
        var after = new KeyValueStore(_log, _dir);
        Assert.Equal(10, after.GetInt("Cash", 0));
        // A torn temporary file is no damage to the real one, so nothing is moved aside.
        Assert.Empty(KeptAside);
    }

    /// <summary>One byte per character, so a case can hold bytes that are not UTF-8 (written as \u00XX).</summary>
    private static byte[] Bytes(string content) => System.Text.Encoding.Latin1.GetBytes(content);

    /// <summary>
    /// Each case spoils the file as a whole, so no value is taken from it. A name given twice
    /// counts as damage too, since either value could be the right one.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":5")]           // truncated
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]                                        // not the expected shape
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":1,\"Cash\":2},\"floats\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":1},\"ints\":{\"Cash\":2},\"floats\":{}}")]
    [InlineData("{\"version\":\"2\",\"ints\":{\"Cash\":5},\"floats\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Ca\u00FFsh\":5},\"floats\":{}}")]                        // not UTF-8 in a key
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":5},\"floats\":{\"currentIncome\":\"1\u00C3\"}}")]  // not UTF-8 in a string
    [InlineData("{\"version\":1,\"ints\":{\"Cash\u00E2\u0082\":5},\"floats\":{}}")]                  // a cut multi-byte sequence
    [InlineData("{\"version\":1,\"ints\":{\"\\uD800\":5},\"floats\":{}}")]                           // half a surrogate pair
    public void An_unreadable_file_is_moved_aside_with_a_warning_and_defaults_are_served(string content)
    {
        File.WriteAllBytes(FilePath, Bytes(content));
        var s = new KeyValueStore(_log, _dir);
        Assert.Equal(0, s.GetInt("Cash", 0));
        Assert.True(s.startedAfresh);
        var aside = Assert.Single(KeptAside);
        Assert.Equal(Path.GetFileName(aside), s.keptAsideAs);
        // The copy must match byte for byte, so that whatever was in the file can still be
        // recovered by hand.
        Assert.Equal(Bytes(content), File.ReadAllBytes(aside));
        Assert.Contains(_mem.lines, l => l.level == LogLevel.Warning && l.message.Contains(Path.GetFileName(aside)));

        // Moving the damaged file away frees its name, so saving works again at once.
        s.SetInt("Cash", 3);
        Assert.True(s.Flush());
        Assert.Equal(3, new KeyValueStore(_log, _dir).GetInt("Cash", 0));
    }

    /// <summary>
    /// An int must be a whole number within ±2^31, so 1e20, 99999999999 and 1.5 fail, as does text.
    /// A float may be neither true nor a word. The last argument names the entry expected to be
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("{\"Cash\":1e20,\"currentNumber\":7}", "{\"currentIncome\":1.5}", "Cash")]
    [InlineData("{\"Cash\":-1e20,\"currentNumber\":7}", "{\"currentIncome\":1.5}", "Cash")]
    [InlineData("{\"Cash\":99999999999,\"currentNumber\":7}", "{\"currentIncome\":1.5}", "Cash")]
    [InlineData("{\"Cash\":1.5,\"currentNumber\":7}", "{\"currentIncome\":1.5}", "Cash")]
    [InlineData("{\"Cash\":\"lots\",\"currentNumber\":7}", "{\"currentIncome\":1.5}", "Cash")]
    [InlineData("{\"Cash\":5,\"currentNumber\":7}", "{\"currentIncome\":1.5,\"bonus\":true}", "bonus")]
    [InlineData("{\"Cash\":5,\"currentNumber\":7}", "{\"currentIncome\":1.5,\"bonus\":\"many\"}", "bonus")]
    public void A_value_that_cannot_be_used_is_reset_alone_with_one_warning(string ints, string floats, string bad)
    {
        File.WriteAllText(FilePath, $"{{\"version\":1,\"ints\":{ints},\"floats\":{floats}}}");
        var s = new KeyValueStore(_log, _dir);
        Assert.False(s.HasKey(bad));
        Assert.Equal(7, s.GetInt("currentNumber", 1));
        Assert.Equal(1.5f, s.GetFloat("currentIncome", 1f));
        // One bad value is no reason to give up the file: the neighbours 7 and 1.5 survive and no
        // copy is made.
        Assert.False(s.startedAfresh);
        Assert.Empty(KeptAside);
        var warning = Assert.Single(_mem.lines);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.StartsWith($"Saved \"{bad}\" of ", warning.message);

        // The next save leaves the value out, so the next start has nothing to say.
        Assert.True(s.Flush());
        var again = new KeyValueStore(_log, _dir);
        // Still the single line from the first store, as both stores log to the same sink.
        Assert.Single(_mem.lines);
        Assert.Equal(7, again.GetInt("currentNumber", 1));
    }

    /// <summary>
    /// Unlike a damaged file, this one is good data for another build. It stays under its own name,
    /// and saving is blocked for as long as it is there.
    /// </summary>
    [Fact]
    public void A_file_from_a_newer_version_is_left_in_place_and_never_saved_over()
    {
        byte[] newer = Bytes("{\"version\":2,\"ints\":{\"Cash\":900},\"floats\":{},\"gems\":{\"blue\":3}}");
        File.WriteAllBytes(FilePath, newer);
        var s = new KeyValueStore(_log, _dir);
        Assert.Equal(0, s.GetInt("Cash", 0));
        Assert.True(s.startedAfresh);
        Assert.Null(s.keptAsideAs);
        Assert.Contains(_mem.lines, l => l.level == LogLevel.Warning && l.message.Contains("newer version"));

        s.SetInt("Cash", 5);
        // Both ways of saving are tried, the one used during play and the direct one; neither may
        // touch the file.
        s.FlushIfDirty();
        Assert.False(s.Flush());
        Assert.Contains("newer version", s.saveError);
        Assert.Equal(newer, File.ReadAllBytes(FilePath));
        // Nothing else may appear in the folder either, neither a temporary file nor a copy set
        // aside.
        Assert.Equal([FilePath], Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_file_saved_by_this_build_reads_back_and_saves_byte_for_byte()
    {
        // What the game has written so far; a change of format must keep reading and writing it.
        string saved = """
            {
              "version": 1,
              "ints": {
                "Cash": 1234,
                "Level0Unlocked": 1,
                "currentNumber": -7,
                "music": 0
              },
              "floats": {
                "big": "Infinity",
                "currentIncome": 1.05,
                "nan": "NaN",
                "neg": "-Infinity",
                "tiny": 1E-07
              }
            }
            """.ReplaceLineEndings(Environment.NewLine);
        // The text carries the platform's line endings, because the final comparison is with what
        // the writer produces here. Its keys are in ordinal order, capitals before small letters,
        // and the infinities and NaN are quoted because JSON has no numbers for them.
        File.WriteAllText(FilePath, saved);
        var s = new KeyValueStore(_log, _dir);
        Assert.Equal(1234, s.GetInt("Cash", 0));
        Assert.Equal(-7, s.GetInt("currentNumber", 0));
        Assert.Equal(1.05f, s.GetFloat("currentIncome", 0f));
        Assert.Equal(float.PositiveInfinity, s.GetFloat("big", 0f));
        Assert.True(float.IsNaN(s.GetFloat("nan", 0f)));
        Assert.Equal(1e-7f, s.GetFloat("tiny", 0f));
        Assert.Empty(_mem.lines);

        // A change and its undoing make the store save what it holds.
        s.SetInt("Cash", 1);
        // The value ends where it began, but the two calls mark the store as changed, so Flush
        // writes the file anew and does not leave the old bytes standing.
        s.SetInt("Cash", 1234);
        Assert.True(s.Flush());
        Assert.Equal(saved, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_file_over_a_megabyte_is_not_read_but_kept_aside()
    {
        // The JSON is valid and has a usable Cash. Just the padding takes it past MaxFileBytes, so
        // a default of 0 shows that the size alone ruled it out.
        var big = "{\"version\":1,\"ints\":{\"Cash\":7},\"floats\":{},\"pad\":\"" + new string('x', (int)KeyValueStore.MaxFileBytes) + "\"}";
        File.WriteAllText(FilePath, big);
        var s = new KeyValueStore(_log, _dir);
        Assert.Equal(0, s.GetInt("Cash", 0));
        // The content is plain ASCII, so its character count equals the file's length in bytes.
        Assert.Equal(big.Length, new FileInfo(Assert.Single(KeptAside)).Length);
    }

    /// <summary>
    /// Tolerated forms: a byte order mark, comments, trailing commas, 5.0 for a whole number, and a
    /// quoted float. None of them leaves doubt about the value, so they bring no warning.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"version\":1,\"ints\":{\"Cash\":5},\"floats\":{\"currentIncome\":1.5}}")]
    [InlineData("{ // hand edited\n\"version\":1, /* cash */ \"ints\":{\"Cash\":5},\"floats\":{\"currentIncome\":1.5}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":5,},\"floats\":{\"currentIncome\":1.5,},}")]
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":5.0},\"floats\":{\"currentIncome\":1.5}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":5},\"floats\":{\"currentIncome\":\"1.5\"}}")]
    public void Harmless_variants_are_read_as_what_they_plainly_mean(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = new KeyValueStore(_log, _dir);
        Assert.Equal(5, s.GetInt("Cash", 0));
        Assert.Equal(1.5f, s.GetFloat("currentIncome", 1f));
        Assert.False(s.startedAfresh);
        Assert.Empty(KeptAside);
        Assert.Empty(_mem.lines);
    }

    [Fact]
    public void The_warning_about_an_unreadable_file_reaches_outputs_attached_after_the_engine_is_built()
    {
        File.WriteAllText(FilePath, "{\"version\":1,\"ints\":{\"Cash\":1,\"Cash\":2},\"floats\":{}}");
        // The store reads its file while the engine is being built, before any sink can be
        // attached. The log has to hold the warning and pass it to sinks added before the first
        // tick.
        var e = new Engine(new EngineOptions { dataDirectory = _dir });
        var late = new MemoryLogSink();
        e.log.AddSink(late);
        Assert.Contains(late.lines, l => l.level == LogLevel.Warning && l.message.Contains(e.store.keptAsideAs!));

        // Once the game runs, an output attached late only sees what comes after.
        e.Tick(1 / 60.0);
        // After a tick the held lines are no longer replayed, so a new sink starts empty.
        var later = new MemoryLogSink();
        e.log.AddSink(later);
        Assert.Empty(later.lines);
    }

    [Fact]
    public void A_frame_only_hands_the_values_over_and_the_way_out_waits_for_the_writer()
    {
        var e = new Engine(new EngineOptions { dataDirectory = _dir });
        using var gate = new ManualResetEventSlim();
        // Holds the writer just before it replaces the file. The time limit keeps a broken test
        // from hanging for good.
        e.store.beforeReplace = () => gate.Wait(TimeSpan.FromSeconds(10));
        e.store.SetInt("Cash", 42);
        e.Tick(1 / 60.0);
        // The writer is held mid-save, yet the frame is done; a change made meanwhile is not lost.
        Assert.True(e.store.isDirty);
        // The writer is still busy with 42. The new value has to stay marked as unsaved and be
        // written after it.
        e.store.SetInt("Cash", 43);
        e.Tick(1 / 60.0);
        // Shutdown blocks this thread until the writer is done, so another thread must open the
        // gate.
        ThreadPool.QueueUserWorkItem(_ => { Thread.Sleep(50); gate.Set(); });
        e.Shutdown();
        Assert.False(e.store.isDirty);
        // Finding 43 shows that shutdown waited for the later value too, not just for the save
        // already under way.
        Assert.Equal(43, new KeyValueStore(_log, _dir).GetInt("Cash", 0));
    }

    [Fact]
    public void Saves_during_play_allocate_nothing_and_a_shorter_save_leaves_no_tail_of_a_longer_one()
    {
        var e = new Engine(new EngineOptions { dataDirectory = _dir });
        // Forty extra keys make the file long, which the much shorter save at the end relies on.
        for (int i = 0; i < 40; i++)
            e.store.SetInt($"Unlocked{i}", 1);
        // The first saves make the buffers and start the writer.
        SaveFrames(e, 30);
        // Garbage a save makes shows in every window; a one-off of the runtime's does not.
        long bytes = SaveFrames(e, 30);
        if (bytes > 0)
            bytes = SaveFrames(e, 30);
        // The count covers the thread that runs the frames, which is where a pause for garbage
        // collection would come from; the writer's thread is not measured.
        Assert.Equal(0, bytes);

        // From more than forty keys down to one. Bytes left over from the longer save would follow
        // the closing brace and make the file unreadable, which the new store would report to
        // _mem.
        e.store.DeleteAll();
        e.store.SetInt("Cash", 7);
        Assert.True(e.Shutdown());
        var back = new KeyValueStore(_log, _dir);
        Assert.Equal([new KeyValuePair<string, int>("Cash", 7)], back.ints);
        Assert.Empty(_mem.lines);
    }

    /// <summary>
    /// Returns the bytes this thread allocated over the given frames. Cash changes in every frame,
    /// so there is always something new to save.
    /// </summary>
    private static long SaveFrames(Engine e, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            e.store.SetInt("Cash", e.store.GetInt("Cash") + 1);
            e.Tick(1 / 60.0);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_save_that_keeps_failing_backs_off_warns_once_and_recovers_with_nothing_lost()
    {
        // A file where the data folder should be: every save fails until it goes.
        string blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        // A folder cannot be created beneath a plain file, so saving fails on any platform without
        // changing permissions.
        var s = new KeyValueStore(_log, Path.Combine(blocker, "data"));
        double now = 0;
        // The store reads its time from here, so a minute of pauses passes without waiting.
        s.clock = () => now;
        // 3600 frames cover just under 60 s. After the try at 31 s the next is due at 61 s,
        // outside the loop, which makes six tries.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            now = frame / 60.0;
            if (frame % 100 == 0)
                s.SetInt("Cash", frame);
            s.FlushIfDirty();
            // Lets a try finish before the clock moves on, so the number of tries does not depend
            // on thread timing.
            s.WaitForWriter();
        }
        // Tries at 0, 1, 3, 7, 15 and 31 s: the pause doubles from 1 s and stops growing at 30 s.
        Assert.InRange(s.writeAttempts, 5, 7);
        // Six failures, one warning: a lasting fault must not fill the log.
        Assert.Single(_mem.lines, l => l.level == LogLevel.Warning);
        Assert.True(s.isDirty);

        File.Delete(blocker);
        // Past the 61 s at which the next try is due; any earlier and the store would still be
        // pausing.
        now = 62;
        s.FlushIfDirty();
        s.WaitForWriter();
        // The first call starts the save and the wait lets it finish. This second call gives the
        // store a turn after that, before its state and its message are checked.
        s.FlushIfDirty();
        Assert.False(s.isDirty);
        Assert.Single(_mem.lines, l => l.level == LogLevel.Info && l.message == "prefs.json saved again.");
        // Cash was last set at frame 3500, the highest multiple of 100 below 3600, while saving
        // was still failing.
        Assert.Equal(3500, new KeyValueStore(_log, Path.Combine(blocker, "data")).GetInt("Cash", 0));
    }
}
