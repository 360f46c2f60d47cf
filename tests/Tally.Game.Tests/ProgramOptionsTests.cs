/*
 * Checks how ProgramOptions.Parse turns a command line into settings and how it refuses a bad one.
 * The constructor fills a fresh temp folder with fixture files, Args turns a one-line command into
 * an argument array pointing into that folder, and the tests compare the parsed fields or the
 * exact exception text. xUnit builds a new instance for each case, so cases share no files, and
 * Dispose removes the folder afterwards. Parse does not know how many levels ship; that check is a
 * second step, CheckLevel, called on the parsed options.
 */
using Tally.Desktop.Window;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

public sealed class ProgramOptionsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time apart. Args splits a line on spaces before it
    /// puts this path in, so a temp path containing a space still ends up as one argument.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tally-args-" + Guid.NewGuid().ToString("N"));

    public ProgramOptionsTests()
    {
        Directory.CreateDirectory(_dir);
        // Each line is a time and an axis value. It passes as --input, but as --keys its first
        // line fails, because a key line needs four fields and '0 0.5' has two.
        File.WriteAllText(Path.Combine(_dir, "steer.txt"), "0 0.5\n2 -1\n");
        // A zero byte is valid UTF-8, so a strict decoder alone would accept this file; the
        // refusal has to come from looking for the zero itself.
        File.WriteAllBytes(Path.Combine(_dir, "binary.txt"), [0x30, 0x20, 0x31, 0x00, 0x0a]);
        // In UTF-8 0xe9 must be followed by two continuation bytes, but a newline comes next, so
        // strict decoding fails. There is no zero byte here, so this covers the other way of not
        // being text.
        File.WriteAllBytes(Path.Combine(_dir, "latin1.txt"), [0x30, 0x20, 0xe9, 0x0a]);
        // '#' takes one byte and WriteAllText adds no byte order mark, so the file is exactly one
        // byte over the limit.
        File.WriteAllText(Path.Combine(_dir, "big.txt"), new string('#', ProgramOptions.MaxInputBytes + 1));
        // Its content does not matter: it is a file standing where --data-dir expects a folder.
        File.WriteAllText(Path.Combine(_dir, "afile"), "");
        // Fields are scene, frame, key and direction, so Enter goes down at frame 30 of scene 0
        // and up at frame 33.
        File.WriteAllText(Path.Combine(_dir, "keys.txt"), "0 30 Enter down\n0 33 Enter up\n");
    }

    /// <summary>
    /// The recursive delete also takes files that a test adds later, such as marked.txt.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    // {dir} stands for a folder of fixtures: a steering script, a binary file, a large one and a plain file.
    private string[] Args(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a == "''" ? "" : a.Replace("{dir}", _dir)).ToArray();

    /// <summary>
    /// The text must match exactly, so rewording a message in ProgramOptions means changing its row
    /// here. '--frames -5' reads -5 as a value and refuses its range, while '--frames --headless'
    /// counts as a missing value. Two apostrophes become an empty argument, which splitting on
    /// spaces could not produce. NaN needs its own row because it compares false with both limits,
    /// so a plain 'below -90 or above 90' test would let it through.
    /// </summary>
    [Theory]
    [InlineData("--frames -5", "--frames takes a number above 0, not '-5'")]
    [InlineData("--frames 0", "--frames takes a number above 0, not '0'")]
    [InlineData("--frames ten", "--frames takes a whole number, not 'ten'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--level 0", "--level takes a number above 0, not '0'")]
    [InlineData("--level 1 --level 2", "--level is given twice")]
    [InlineData("--headless --screenshot {dir}/shot.png", "--screenshot needs the window; it cannot be used with --headless")]
    [InlineData("--headless --bench-frames 10", "--bench-frames times the window; it cannot be used with --headless")]
    [InlineData("--screenshot {dir}", "--screenshot takes a file to write, but '{dir}' is a folder")]
    [InlineData("--screenshot {dir}/nowhere/shot.png", "--screenshot: the folder of '{dir}/nowhere/shot.png' does not exist")]
    [InlineData("--summary {dir}/nowhere/out.json", "--summary: the folder of '{dir}/nowhere/out.json' does not exist")]
    [InlineData("--data-dir ''", "--data-dir needs a path, not an empty text")]
    [InlineData("--data-dir {dir}/afile", "--data-dir takes a folder, but '{dir}/afile' is a file")]
    [InlineData("--input {dir}", "--input takes a file, but '{dir}' is a folder")]
    [InlineData("--input {dir}/missing.txt", "--input: '{dir}/missing.txt' does not exist")]
    [InlineData("--input {dir}/binary.txt", "--input: '{dir}/binary.txt' is not a text file")]
    [InlineData("--input {dir}/latin1.txt", "--input: '{dir}/latin1.txt' is not a text file")]
    [InlineData("--input {dir}/big.txt", "--input: '{dir}/big.txt' is larger than 1 MB")]
    [InlineData("--watch-levels {dir}/nowhere", "--watch-levels: the folder '{dir}/nowhere' does not exist")]
    [InlineData("--out {dir}/report.txt", "--out goes with --validate-levels or --generate")]
    [InlineData("--table {dir}/levels.md", "--table goes with --validate-levels")]
    [InlineData("--generate 7", "--generate needs --out FILE, the file to write the level to")]
    [InlineData("--generate x --out {dir}/l.json", "--generate takes a whole number, not 'x'")]
    [InlineData("--generate 7 --out {dir}/l.json --difficulty 11", "--difficulty takes a difficulty from 1 to 10, not '11'")]
    [InlineData("--validate-generated 0", "--validate-generated takes a number above 0, not '0'")]
    [InlineData("--difficulty 3", "--difficulty goes with --generate or --validate-generated")]
    [InlineData("--validate-generated 3 --validate-levels", "--generate, --validate-generated and --validate-levels are one at a time")]
    [InlineData("--endless 0", "--endless takes a level from 1 to 1000000, not '0'")]
    [InlineData("--endless -2", "--endless takes a level from 1 to 1000000, not '-2'")]
    [InlineData("--endless 1000001", "--endless takes a level from 1 to 1000000, not '1000001'")]
    [InlineData("--daily 2027-02-30", "--daily takes a date as YYYY-MM-DD, not '2027-02-30'")]
    [InlineData("--daily 4.1.2027", "--daily takes a date as YYYY-MM-DD, not '4.1.2027'")]
    [InlineData("--endless 3 --daily 2027-01-04", "--endless and --daily are one at a time")]
    [InlineData("--endless 3 --level 2", "--endless and --daily set up a generated level; they cannot be used with --level, --replay or --watch-levels")]
    [InlineData("--daily 2027-01-04 --replay {dir}/steer.txt", "--endless and --daily set up a generated level; they cannot be used with --level, --replay or --watch-levels")]
    [InlineData("--at-victory maybe", "--at-victory takes claim or refuse, not 'maybe'")]
    [InlineData("--stop-at running", "--stop-at takes menu, gate, finish, countdown, victory, store, pause, controls or settings, not 'running'")]
    [InlineData("--bench-bare --stop-at menu", "--bench-bare goes with --bench-frames")]
    [InlineData("--keys {dir}/steer.txt", "--keys: line 1: expected 'scene frame key down|up', got '0 0.5'")]
    [InlineData("--keys {dir}/keys.txt --headless", "--keys plays into the window's keyboard; it cannot be used with --headless")]
    [InlineData("--bench-cycle {dir}/steer.txt", "--bench-cycle needs --input, the script that wins the level")]
    [InlineData("--bench-cycle {dir}/steer.txt --input {dir}/steer.txt --repeat", "--bench-cycle runs its own cycle; it cannot be used with --bench-frames, --frames, --repeat, --replay or --stop-at")]
    [InlineData("--bench-cycle {dir}/binary.txt --input {dir}/steer.txt", "--bench-cycle: '{dir}/binary.txt' is not a text file")]
    [InlineData("--meter-angle 91", "--meter-angle takes an angle from -90 to 90 degrees, not '91'")]
    [InlineData("--meter-angle -90.5", "--meter-angle takes an angle from -90 to 90 degrees, not '-90.5'")]
    [InlineData("--meter-angle NaN", "--meter-angle takes an angle from -90 to 90 degrees, not 'NaN'")]
    [InlineData("--lose-focus 0", "--lose-focus takes a number above 0, not '0'")]
    [InlineData("--fast", "unknown option '--fast' (try --help)")]
    [InlineData("level01.json", "unknown option 'level01.json' (try --help)")]
    public void A_bad_argument_is_one_line_naming_the_option(string line, string message)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException fails the test.
        var e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(Args(line)));
        // The path is quoted back as it was typed. The comparison covers the whole message, so an
        // exception built with a parameter name would fail too, since .NET appends that name to
        // the text.
        Assert.Equal(message.Replace("{dir}", _dir), e.Message);
    }

    [Fact]
    public void A_generated_level_takes_its_seed_difficulty_and_file()
    {
        // The seed may be negative: -3 is taken as the value of --generate and not as another
        // option.
        var o = ProgramOptions.Parse(Args("--generate -3 --difficulty 2 --out {dir}/l.json"));
        Assert.Equal(-3, o.generate);
        Assert.Equal(2, o.difficulty);
        Assert.Equal(Path.Combine(_dir, "l.json"), o.outFile);
        // Unlike --generate, --validate-generated is accepted without --out and without
        // --difficulty.
        Assert.Equal(20, ProgramOptions.Parse(Args("--validate-generated 20")).validateGenerated);
    }

    [Fact]
    public void Endless_and_daily_name_the_place_to_set_up()
    {
        // --endless clashes with options that choose a level, but goes together with --headless,
        // --play, --input and --summary.
        var endless = ProgramOptions.Parse(Args("--headless --endless 12 --play --input {dir}/steer.txt --summary {dir}/out.json")).place;
        Assert.Equal(Tally.Game.LevelFiles.Generator.LevelPlace.Endless(12), endless);
        var daily = ProgramOptions.Parse(Args("--daily 2027-01-04")).place;
        Assert.Equal(Tally.Game.LevelFiles.Generator.LevelPlace.Daily(new DateOnly(2027, 1, 4)), daily);
    }

    [Fact]
    public void Good_arguments_are_read_whole()
    {
        // Covers values at or near the edges: a negative seed, the lowest allowed angle of -90,
        // and a data folder that does not exist yet. Only an existing file in the place of that
        // folder is refused.
        var o = ProgramOptions.Parse(Args("--headless --frames 300 --seed -7 --level 3 --play --input {dir}/steer.txt --summary {dir}/out.json --data-dir {dir}/data --meter-angle -90"));
        Assert.True(o.headless);
        Assert.Equal(300, o.frames);
        Assert.Equal(-7, o.seed);
        Assert.Equal(3, o.level);
        // Parse reads the script itself, so the options hold the file's text and not its path.
        Assert.Equal("0 0.5\n2 -1\n", o.inputText);
        Assert.Equal(Path.Combine(_dir, "data"), o.dataDir);
        Assert.Equal(-90f, o.meterAngle);
        // Passes by not throwing: level 3 lies within 1 to 12.
        o.CheckLevel(12);
    }

    [Fact]
    public void A_script_saved_with_a_byte_order_mark_reads_as_without_one()
    {
        // WriteAllText puts the encoding's mark in front of the text, so the file starts with
        // three extra bytes.
        File.WriteAllText(Path.Combine(_dir, "marked.txt"), "0 0.5\n", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // A mark left in the text would be an extra first character and make the strings differ.
        Assert.Equal("0 0.5\n", ProgramOptions.Parse(Args("--input {dir}/marked.txt")).inputText);
    }

    /// <summary>
    /// A null folder means that the run stores nothing. Without --data-dir a headless run gets null
    /// and a window run gets the player's folder; with it, both get the folder that was named.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 300", null)]
    [InlineData("--headless --level 1 --play --data-dir {dir}/data", "{dir}/data")]
    [InlineData("--frames 300", "{player}")]
    [InlineData("--data-dir {dir}/data", "{dir}/data")]
    public void A_headless_run_keeps_nothing_in_the_players_folder_unless_given_one(string line, string? folder)
    {
        // Only a path handed to DataDirectory; the test never creates it, so the real home folder
        // is not involved.
        string player = Path.Combine(_dir, "home", ".local", "share", "tally");
        var o = ProgramOptions.Parse(Args(line));
        Assert.Equal(folder?.Replace("{dir}", _dir).Replace("{player}", player), o.DataDirectory(player));
    }

    /// <summary>
    /// Options that script a run turn focus handling off, and --lose-focus turns it back on whether
    /// it comes before or after them. Its frame is optional: followed by another option or by
    /// nothing it leaves loseFocus null, while '--lose-focus 120' stores 120.
    /// </summary>
    [Theory]
    [InlineData("--play", true, null)]
    [InlineData("--input {dir}/steer.txt", true, null)]
    [InlineData("--repeat", true, null)]
    [InlineData("--replay {dir}/steer.txt", true, null)]
    [InlineData("--keys {dir}/keys.txt", true, null)]
    [InlineData("--play --lose-focus", false, null)]
    [InlineData("--lose-focus --repeat", false, null)]
    [InlineData("--repeat --lose-focus 120", false, 120)]
    [InlineData("--level 2 --frames 300", false, null)]
    [InlineData("--lose-focus 45", false, 45)]
    public void A_scripted_window_run_ignores_the_focus_unless_lose_focus_is_given(string line, bool ignores, int? atFrame)
    {
        var o = ProgramOptions.Parse(Args(line));
        Assert.Equal(ignores, o.ignoresWindowFocus);
        Assert.Equal(atFrame, o.loseFocus);
    }

    /// <summary>
    /// The empty line gives no arguments at all, the plain start by a player. Choosing a level,
    /// full screen, a data folder or a watched folder still counts as a player's window; options
    /// that script, time, capture or limit the run do not.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--level 2 --fullscreen --data-dir {dir}", true)]
    [InlineData("--watch-levels {dir}", true)]
    [InlineData("--frames 240", false)]
    [InlineData("--screenshot {dir}/shot.png", false)]
    [InlineData("--play", false)]
    [InlineData("--stop-at menu", false)]
    [InlineData("--bench-frames 100", false)]
    [InlineData("--showcase", false)]
    [InlineData("--headless", false)]
    public void Only_a_players_window_opens_as_it_was_left_and_keeps_its_place(string line, bool keeps) =>
        Assert.Equal(keeps, ProgramOptions.Parse(Args(line)).keepsWindow);

    [Theory]
    [InlineData("menu", RunMoment.Menu)]
    [InlineData("gate", RunMoment.Gate)]
    [InlineData("finish", RunMoment.Finish)]
    [InlineData("countdown", RunMoment.Countdown)]
    [InlineData("victory", RunMoment.Victory)]
    [InlineData("store", RunMoment.Store)]
    [InlineData("pause", RunMoment.Pause)]
    public void A_bench_can_time_one_screen_from_its_moment_on(string name, RunMoment moment)
    {
        // --bench-bare is refused without --bench-frames, so the two are given together here.
        var o = ProgramOptions.Parse(Args($"--bench-frames 600 --bench-bare --stop-at {name}"));
        Assert.Equal(moment, o.stopAt);
        Assert.Equal(600, o.benchFrames);
        Assert.True(o.benchBare);
    }

    [Fact]
    public void A_device_that_never_ends_is_refused_before_it_is_read()
    {
        // Where the system has no such device, the test ends early and passes without checking
        // anything.
        if (!File.Exists("/dev/zero"))
            return;
        // The device reports no useful length and never reaches an end, so a size check would not
        // stop it and reading it whole would not return. The refusal must come before the first
        // read.
        var e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(["--input", "/dev/zero"]));
        Assert.Equal("--input: '/dev/zero' is a device, not a regular file", e.Message);
    }

    /// <summary>
    /// With a single level the message has its own wording, because a range 'from 1 to 1' would
    /// read oddly.
    /// </summary>
    [Theory]
    [InlineData(13, 12, "--level takes a level from 1 to 12, not '13'")]
    [InlineData(999, 12, "--level takes a level from 1 to 12, not '999'")]
    [InlineData(2, 1, "--level takes 1, the only level, not '2'")]
    public void A_level_beyond_the_shipped_ones_is_refused(int level, int count, string message)
    {
        // Parse accepts even 999, since it only asks for a number above 0. The upper limit is
        // applied once the count is known.
        var o = ProgramOptions.Parse(["--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => o.CheckLevel(count)).Message);
    }
}
