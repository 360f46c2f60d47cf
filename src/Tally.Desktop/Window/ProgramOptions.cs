/*
 * Turns the argument array into one set of settings that Program.cs reads while starting the game
 * or a command. Parse walks the arguments once: Next hands over an option's value, and a small
 * converter per kind of value checks and converts it. Rules between options follow, and Check
 * comes last because it also reads the script files. A bad value or combination becomes an
 * ArgumentException, which Program.cs prints as one line before it returns 2. The setters are
 * private, so the settings stay as they are once Parse returns. CheckLevel is a separate step, to
 * be called once the levels have been counted.
 */
using System.Globalization;
using System.Text;
using Tally.Game.LevelFiles.Generator;
using Tally.Game.Runs;

namespace Tally.Desktop.Window;

/// <summary>The program's command line. Anything it cannot read is an error with a clear line.</summary>
public sealed class ProgramOptions
{
    public bool headless { get; private set; }
    /// <summary>
    /// Null when not given, which differs by mode: a headless run then takes 600 frames, or a bound
    /// worked out from the replay's steps. A number also makes the game skip the splash screen and
    /// stops the window from counting as a player's.
    /// </summary>
    public int? frames { get; private set; }
    public string? screenshot { get; private set; }
    /// <summary>
    /// A full path that need not exist yet, since Program.cs creates it. Read it through
    /// DataDirectory, which adds the default for a run in a window.
    /// </summary>
    public string? dataDir { get; private set; }
    /// <summary>
    /// Zero and negative seeds are valid, so only null means that no seed was given.
    /// </summary>
    public int? seed { get; private set; }
    public int? benchFrames { get; private set; }

    /// <summary>The steering of the lost run of a timed pass-fail-reload cycle; the cycle bench is on when set.</summary>
    public string? benchCycle { get; private set; }

    /// <summary>The text of the --bench-cycle file, read and checked while parsing.</summary>
    public string? benchCycleText { get; private set; }

    /// <summary>Between blocks of timed frames, time a bare raylib loop drawing what the last frame showed, and the floor.</summary>
    public bool benchBare { get; private set; }
    /// <summary>
    /// Acted on only after the whole line has parsed and the scripts are read, so --help beside a
    /// bad option still ends in that option's error.
    /// </summary>
    public bool help { get; private set; }
    public bool version { get; private set; }
    /// <summary>
    /// Counted from 1. Parse can only refuse zero and below; the upper end waits for CheckLevel.
    /// </summary>
    public int? level { get; private set; }
    public bool play { get; private set; }
    /// <summary>
    /// The full path of the script. Once Parse has returned, inputText is set whenever this is, and
    /// Program.cs relies on that when it parses the steering.
    /// </summary>
    public string? input { get; private set; }

    /// <summary>The text of the --input file, read and checked while parsing.</summary>
    public string? inputText { get; private set; }

    /// <summary>--keys: keys pressed and let go at set frames, as if from the keyboard.</summary>
    public string? keys { get; private set; }

    /// <summary>
    /// Parsed from the --keys file in Check, so after Parse it is set exactly when keys is.
    /// </summary>
    public Tally.Desktop.Input.KeyScript? keyScript { get; private set; }
    public string? summary { get; private set; }
    public bool showcase { get; private set; }
    public bool debugLines { get; private set; }
    public string? record { get; private set; }
    public string? replay { get; private set; }
    /// <summary>
    /// The frame from which the focus counts as lost, counted from 1; null when --lose-focus came
    /// without a number. Headless with --frames 100 and 40 here, Program.cs runs 39 frames, reports
    /// the lost focus, then runs the other 61. A frame beyond the total has no effect there.
    /// </summary>
    public int? loseFocus { get; private set; }

    /// <summary>--lose-focus was given: a scripted run in the window then pauses when the window loses the focus.</summary>
    public bool followFocus { get; private set; }

    /// <summary>A run that plays itself: nobody is at the window to give it the focus.</summary>
    public bool scripted => play || input is not null || repeat || replay is not null || keys is not null;

    /// <summary>
    /// Under a display without a window manager the window may never get the focus, so a scripted run
    /// would pause, go to the background and stand still; it plays on unless --lose-focus asks otherwise.
    /// </summary>
    public bool ignoresWindowFocus => scripted && !followFocus;

    /// <summary>Open the window in borderless fullscreen, as F11 would.</summary>
    public bool fullscreen { get; private set; }

    /// <summary>
    /// A window a player sits at: no script, frame count, screenshot, moment or bench. Only such a
    /// window opens as it was left and keeps its size and place; the others keep the sizes their
    /// pictures and figures are made at.
    /// </summary>
    public bool keepsWindow => !headless && !scripted && frames is null && screenshot is null && benchFrames is null
        && benchCycle is null && stopAt == RunMoment.None && !showcase;
    public VictoryChoice atVictory { get; private set; }
    /// <summary>
    /// Null leaves the rod alone; 0 is a real angle, upright, so it cannot stand for "not given".
    /// </summary>
    public float? meterAngle { get; private set; }
    public bool repeat { get; private set; }
    public bool skinStore { get; private set; }
    /// <summary>
    /// Without --stop-at this keeps the enum's zero value. keepsWindow and Check compare it with
    /// RunMoment.None, so None has to stay that zero value.
    /// </summary>
    public RunMoment stopAt { get; private set; }
    public bool validateLevels { get; private set; }
    /// <summary>
    /// Shared by two commands: the JSON report of --validate-levels and the level file of
    /// --generate. Parse refuses it without one of them and demands it for --generate, which is why
    /// Program.cs can pass it on without a null check.
    /// </summary>
    public string? outFile { get; private set; }
    public string? tableFile { get; private set; }
    /// <summary>
    /// Takes the place of the default level folder wherever Program.cs loads levels for --level, a
    /// normal run or --validate-levels. A replay is loaded against the default folder instead.
    /// </summary>
    public string? watchLevels { get; private set; }
    /// <summary>
    /// Holds the seed itself, and 0 is a valid one, so test for null to learn whether the command
    /// was asked for.
    /// </summary>
    public int? generate { get; private set; }
    public int? validateGenerated { get; private set; }
    /// <summary>
    /// Stays null when not given because the two commands fill the gap differently: --generate uses
    /// 5, while --validate-generated moves to the next difficulty with each seed.
    /// </summary>
    public int? difficulty { get; private set; }

    /// <summary>The generated level to set up instead of a shipped one (--endless N or --daily DATE).</summary>
    public LevelPlace? place { get; private set; }

    /// <summary>
    /// Where progress, runs, analytics and the log are kept; null keeps them in memory. A headless run is a
    /// script or a test, so without --data-dir it leaves the player's own progress alone.
    /// </summary>
    public string? DataDirectory(string playersFolder) => dataDir ?? (headless ? null : playersFolder);

    /// <summary>The --help text, naming the data folder this machine would use.</summary>
    public static string Usage => UsageText.Replace("{dataDir}", DataFolder.Default());

    /// <summary>
    /// A plain raw string, not an interpolated one: {dataDir} is literal text that Usage replaces
    /// when the help is printed. Nothing ties this text to the switch in Parse, so a new or changed
    /// option has to be edited in both places.
    /// </summary>
    private const string UsageText = """
        Usage: Tally [options]

          --headless          run without a window (no display needed); without --data-dir it keeps
                              progress, runs and analytics in memory and writes no log file (never
                              the player's data folder); warnings still go to the console
          --frames N          stop after N frames (headless without it: 600, or a replay's length)
          --screenshot PATH   write a PNG of the last frame to PATH
          --bench-frames N    render N frames, then print the median, 99th-percentile and worst frame
                              time and the bytes allocated per frame, and for each scene switch its
                              worst frame and the frames over 50 ms; with --stop-at, time the N
                              frames of that one screen from the moment on, instead of stopping
          --bench-bare        with --bench-frames: after every 20 timed frames, time 20 of a bare
                              raylib loop drawing the same picture as the last frame (meshes,
                              shader, sky, canvas, texts) and 20 of a clear and swap alone, and
                              print the game's ratios to both
          --bench-cycle FILE  time a pass-fail-reload cycle as a player meets it: the splash, the
                              main screen, the --level won with the --input script and claimed,
                              the next level lost with the FILE script, and the reload after it;
                              print the worst frame, each frame over 16.7 ms with what it was spent
                              on (down to the engine's parts, its fixed steps, its slowest call and
                              the main thread's processor time), the heaviest game work of any
                              frame, and the bytes per frame of each screen while it stays up
          --data-dir DIR      keep saved progress and logs in DIR (default: {dataDir};
                              headless: in memory)
          --seed N            seed the random numbers, for repeatable runs
          --level N           set up level N (1 = the first) at start
          --endless N         set up the N-th endless level (made and proven first, or taken from
                              the data folder's endless/ when it was made before)
          --daily YYYY-MM-DD  set up that day's daily level
          --play              press the play control at the first frame
          --input FILE        steer from a script: one "seconds axis" pair a line
          --keys FILE         press keys from a script: "scene frame key down|up" a line (scene:
                              scenes switched in since the start; frame: frames since that switch)
          --summary FILE      at exit, write what the run ended with as JSON
          --record FILE       also write each finished run to FILE (a small text file to share)
          --replay FILE       play a recorded run again and stop where it ended; it pays nothing
          --at-victory CHOICE press "claim" or "refuse" a second after the victory screen opens
          --repeat            after each run, play the next the same way (soak runs)
          --meter-angle DEG   hold the victory meter's rod at DEG degrees, -90 to 90 (0 = upright,
                              + = left)
          --skin-store        open the skin store at the first frame
          --fullscreen        open in borderless fullscreen, as F11 or Alt+Enter switch to
          --stop-at MOMENT    stop once the run reaches MOMENT and it has settled: menu (the main
                              screen), gate (a gate row just ahead), finish (on the finish path),
                              countdown (after the finish path), victory, store (the skin store
                              open), pause (the pause panel, opened as a gate row comes up; give
                              it a run with --play), controls (the controls panel open) or
                              settings (the settings card, opened at the start)
          --showcase          show the platform showcase instead of the game
          --debug-lines       draw the debug view's lines (the air-time check's ray)
          --lose-focus [N]    a scripted window run (--play, --input, --repeat, --replay) ignores
                              the window's focus; with this it pauses and goes to the background
                              on focus loss as a player's run does; with N, also act from frame N
                              on as if the window had lost the focus
          --version           print the version and exit
          --validate-levels   play every level with the level bot; exit 1 if one cannot be won
          --out FILE          with --validate-levels: write the bot's report as JSON to FILE;
                              with --generate: the level file to write
          --table FILE        with --validate-levels: write the economy table into FILE (Markdown)
          --watch-levels DIR  read levels from DIR and reload the current one when its file changes
          --generate SEED     write the first level proven by the bot for SEED to the --out FILE
          --difficulty D      with --generate or --validate-generated: 1 (easy) to 10 (default 5
                              for --generate; each seed the next in turn for --validate-generated)
          --validate-generated N
                              generate and prove the levels of seeds 1 to N, a line each and the
                              counts of proven seeds and discarded tries; exit 1 if none is proven
          --help              show this text

        Exit codes: 0 done, 1 a failure at the end (a screenshot or summary not written, a level
        that cannot be won), 2 a bad option, 3 no window could be opened, 4 no level could be loaded
        or the game scene failed to build.
        """;

    /// <summary>A file read from the command line is text, and not a large one.</summary>
    public const int MaxInputBytes = 1 << 20;

    /// <summary>Reads the command line; an <see cref="ArgumentException"/> is one line naming the option at fault.</summary>
    public static ProgramOptions Parse(string[] args)
    {
        var o = new ProgramOptions();
        // Remembers each option that starts with two dashes. It catches repeats, and later tells
        // whether --endless and --daily were both given, which the one property they share cannot
        // show.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Each turn starts on an option. A converter's call to Next moves i onto the value, so the
        // loop's own step then lands on the next option and values never reach the switch.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // A repeat is refused rather than letting the last one win. The short forms -h and -?
            // are not tracked, so repeating them is harmless.
            if (a.StartsWith("--", StringComparison.Ordinal) && !seen.Add(a))
                throw new ArgumentException($"{a} is given twice");
            // Names must match exactly, including case, and the value is a separate argument:
            // "--frames=10" falls through to the unknown option error.
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--help" or "-h" or "-?": o.help = true; break;
                case "--version": o.version = true; break;
                case "--frames": o.frames = PositiveInt(a, Next(args, ref i)); break;
                case "--bench-frames": o.benchFrames = PositiveInt(a, Next(args, ref i)); break;
                case "--bench-bare": o.benchBare = true; break;
                case "--bench-cycle": o.benchCycle = InputFile(a, Next(args, ref i)); break;
                case "--seed": o.seed = Int(a, Next(args, ref i)); break;
                case "--screenshot": o.screenshot = OutputFile(a, Next(args, ref i)); break;
                // Folder, not ExistingFolder as for --watch-levels: a data folder may be new, but
                // levels can only be read from one that is there.
                case "--data-dir": o.dataDir = Folder(a, Next(args, ref i)); break;
                case "--level": o.level = PositiveInt(a, Next(args, ref i)); break;
                case "--play": o.play = true; break;
                case "--input": o.input = InputFile(a, Next(args, ref i)); break;
                case "--keys": o.keys = InputFile(a, Next(args, ref i)); break;
                case "--summary": o.summary = OutputFile(a, Next(args, ref i)); break;
                case "--showcase": o.showcase = true; break;
                case "--debug-lines": o.debugLines = true; break;
                case "--record": o.record = OutputFile(a, Next(args, ref i)); break;
                case "--replay": o.replay = InputFile(a, Next(args, ref i)); break;
                // The only option with an optional value, so it looks ahead itself instead of
                // calling Next, which would throw. "--lose-focus --play" leaves the frame null,
                // "--lose-focus 40" stores 40, and "--lose-focus -5" takes -5 as the value and is
                // refused by PositiveInt.
                case "--lose-focus":
                    o.followFocus = true;
                    // The frame is optional: a value that is not an option is it.
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        o.loseFocus = PositiveInt(a, args[++i]);
                    break;
                case "--at-victory": o.atVictory = Choice(a, Next(args, ref i)); break;
                case "--repeat": o.repeat = true; break;
                case "--meter-angle": o.meterAngle = Angle(a, Next(args, ref i)); break;
                case "--skin-store": o.skinStore = true; break;
                case "--fullscreen": o.fullscreen = true; break;
                case "--stop-at": o.stopAt = Moment(a, Next(args, ref i)); break;
                case "--validate-levels": o.validateLevels = true; break;
                case "--out": o.outFile = OutputFile(a, Next(args, ref i)); break;
                case "--table": o.tableFile = OutputFile(a, Next(args, ref i)); break;
                case "--watch-levels": o.watchLevels = ExistingFolder(a, Next(args, ref i)); break;
                case "--generate": o.generate = Int(a, Next(args, ref i)); break;
                case "--validate-generated": o.validateGenerated = PositiveInt(a, Next(args, ref i)); break;
                case "--difficulty": o.difficulty = Difficulty(a, Next(args, ref i)); break;
                case "--endless": o.place = Endless(a, Next(args, ref i)); break;
                case "--daily": o.place = Daily(a, Next(args, ref i)); break;
                // Also reached by a stray value: in "--play 5" the 5 is read as an option of its
                // own and named in the error.
                default: throw new ArgumentException($"unknown option '{Clip(a)}' (try --help)");
            }
        }
        // A recording names its own level, play press and steering.
        if (o.replay is not null && (o.level is not null || o.play || o.input is not null))
            throw new ArgumentException("--replay cannot be combined with --level, --play or --input");
        // Both options write place, so the later one has already overwritten the earlier; only the
        // set of names still shows that two were given.
        if (o.place is not null && (seen.Contains("--endless") && seen.Contains("--daily")))
            throw new ArgumentException("--endless and --daily are one at a time");
        if (o.place is not null && (o.level is not null || o.replay is not null || o.watchLevels is not null))
            throw new ArgumentException("--endless and --daily set up a generated level; they cannot be used with --level, --replay or --watch-levels");
        if (o.tableFile is not null && !o.validateLevels)
            throw new ArgumentException("--table goes with --validate-levels");
        if (o.outFile is not null && !o.validateLevels && o.generate is null)
            throw new ArgumentException("--out goes with --validate-levels or --generate");
        // Together with the rule above this makes --out required for --generate, optional for
        // --validate-levels and refused elsewhere.
        if (o.generate is not null && o.outFile is null)
            throw new ArgumentException("--generate needs --out FILE, the file to write the level to");
        if (o.difficulty is not null && o.generate is null && o.validateGenerated is null)
            throw new ArgumentException("--difficulty goes with --generate or --validate-generated");
        // Adds 1 for each command given; a sum of 2 or 3 is an error. Program.cs would otherwise
        // run the first it tests for and silently skip the rest.
        if ((o.generate is not null ? 1 : 0) + (o.validateGenerated is not null ? 1 : 0) + (o.validateLevels ? 1 : 0) > 1)
            throw new ArgumentException("--generate, --validate-generated and --validate-levels are one at a time");
        // Last on purpose: it opens files, so a wrong combination found above is reported without
        // reading any.
        o.Check();
        return o;
    }

    /// <summary>Rules between options, once all are read.</summary>
    private void Check()
    {
        if (headless && screenshot is not null)
            throw new ArgumentException("--screenshot needs the window; it cannot be used with --headless");
        if (headless && benchFrames is not null)
            throw new ArgumentException("--bench-frames times the window; it cannot be used with --headless");
        if (benchBare && benchFrames is null)
            throw new ArgumentException("--bench-bare goes with --bench-frames");
        // The cycle bench needs two scripts, one to win with and one to lose with. Its conflicts
        // are tested before its file is read, and the winning script is then read by the --input
        // step below like any other.
        if (benchCycle is not null)
        {
            if (headless)
                throw new ArgumentException("--bench-cycle times the window; it cannot be used with --headless");
            if (benchFrames is not null || frames is not null || repeat || replay is not null || stopAt != RunMoment.None)
                throw new ArgumentException("--bench-cycle runs its own cycle; it cannot be used with --bench-frames, --frames, --repeat, --replay or --stop-at");
            if (input is null)
                throw new ArgumentException("--bench-cycle needs --input, the script that wins the level");
            // Filled here so that benchCycleText is never null after Parse when benchCycle is set;
            // Program.cs depends on it.
            benchCycleText = ReadText("--bench-cycle", benchCycle);
        }
        if (input is not null)
            inputText = ReadText("--input", input);
        if (keys is not null)
        {
            if (headless)
                throw new ArgumentException("--keys plays into the window's keyboard; it cannot be used with --headless");
            // KeyScript reports a bad line as a FormatException without the option's name. It is
            // turned into an ArgumentException that starts with --keys, as Parse promises its
            // callers. A file that cannot be read already arrives from ReadText in that form and
            // passes through.
            try
            {
                keyScript = Tally.Desktop.Input.KeyScript.Parse(ReadText("--keys", keys));
            }
            catch (FormatException e)
            {
                throw new ArgumentException($"--keys: {e.Message}");
            }
        }
    }

    /// <summary>--level must name a level there is; known only once the levels are counted.</summary>
    public void CheckLevel(int levelCount)
    {
        // With 5 levels, 5 passes and 6 throws. A count of 0 lets any number through, since there
        // is no range to name in the message.
        if (level is { } n && levelCount > 0 && n > levelCount)
            throw new ArgumentException(levelCount == 1
                ? $"--level takes 1, the only level, not '{n}'"
                : $"--level takes a level from 1 to {levelCount}, not '{n}'");
    }

    /// <summary>
    /// Returns the argument after args[i] and leaves i on it. For "--seed -3" with i at 0 it
    /// returns "-3" and sets i to 1. A file whose name starts with two dashes has to be written
    /// with a folder in front, such as "./--name".
    /// </summary>
    private static string Next(string[] args, ref int i)
    {
        // A value may be negative ("-3"), but an option in its place means the value was left out.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }

    private static string FullPath(string name, string value)
    {
        // Trimmed only for this test: blank text is refused, while a path with spaces at its ends
        // is passed on as typed.
        if (value.Trim().Length == 0)
            throw new ArgumentException($"{name} needs a path, not an empty text");
        try
        {
            // Relative paths are resolved against the current folder now, so the stored path keeps
            // its meaning if that folder changes later. Nothing on disk is looked at yet; the
            // callers do that.
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{name} takes a path, not '{Clip(value)}'");
        }
    }

    /// <summary>
    /// Refuses only a path taken by a file. A missing folder is accepted, and ExistingFolder adds
    /// that demand for its own callers.
    /// </summary>
    private static string Folder(string name, string value)
    {
        string path = FullPath(name, value);
        if (File.Exists(path))
            throw new ArgumentException($"{name} takes a folder, but '{Clip(value)}' is a file");
        return path;
    }

    private static string ExistingFolder(string name, string value)
    {
        string path = Folder(name, value);
        if (!Directory.Exists(path))
            throw new ArgumentException($"{name}: the folder '{Clip(value)}' does not exist");
        return path;
    }

    /// <summary>
    /// Tests the target before the game starts, because much of this output is written only at the
    /// end of a run. A file that already exists is accepted. The parent folder must be there, as
    /// none is created here.
    /// </summary>
    private static string OutputFile(string name, string value)
    {
        string path = FullPath(name, value);
        if (Directory.Exists(path))
            throw new ArgumentException($"{name} takes a file to write, but '{Clip(value)}' is a folder");
        if (!Directory.Exists(Path.GetDirectoryName(path)))
            throw new ArgumentException($"{name}: the folder of '{Clip(value)}' does not exist");
        return path;
    }

    private static string InputFile(string name, string value)
    {
        string path = FullPath(name, value);
        // File.Exists is false for a folder too, so without this test the next message would
        // wrongly say that the path does not exist.
        if (Directory.Exists(path))
            throw new ArgumentException($"{name} takes a file, but '{Clip(value)}' is a folder");
        if (!File.Exists(path))
            throw new ArgumentException($"{name}: '{Clip(value)}' does not exist");
        // Told without opening it: opening a FIFO waits for a writer that may never come.
        if (RegularFile.WhyNot(path) is { } why)
            throw new ArgumentException($"{name}: '{Clip(value)}' is {why}, not a regular file");
        return path;
    }

    /// <summary>The text of a file named on the command line: at most <see cref="MaxInputBytes"/>, UTF-8, no NUL bytes.</summary>
    public static string ReadText(string name, string path)
    {
        byte[]? read;
        try
        {
            // Null means the file is over the limit, while a file that cannot be read throws; the
            // two get different messages.
            read = RegularFile.ReadBytes(path, MaxInputBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{name}: '{Clip(path)}' cannot be read ({e.Message})");
        }
        if (read is null)
            throw new ArgumentException($"{name}: '{Clip(path)}' is larger than {MaxInputBytes >> 20} MB");
        // A view over the same array, so dropping the three marker bytes copies nothing. The
        // marker has to go by hand because GetString would keep it as a first character, and a
        // script's first number would then not parse.
        var bytes = read.AsSpan();
        // A script saved by an editor that marks UTF-8 at the start is still plain text.
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        // A zero byte is valid UTF-8, so the strict decoding below would let it through. This also
        // catches UTF-16 text, where every plain ASCII character carries a zero byte.
        if (bytes.IndexOf((byte)0) >= 0)
            throw new ArgumentException($"{name}: '{Clip(path)}' is not a text file");
        try
        {
            // Strict decoding: by default, invalid bytes would turn into replacement characters
            // and the script would fail later with a less useful message. An empty file gives an
            // empty text.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ArgumentException($"{name}: '{Clip(path)}' is not a text file");
        }
    }

    /// <summary>A quoted value is cut, so a pasted blob cannot flood the one line.</summary>
    private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>
    /// Invariant culture, so a line means the same on every machine. A sign and surrounding spaces
    /// are allowed; thousands separators, decimals and numbers beyond 32 bits, such as 3000000000,
    /// are refused.
    /// </summary>
    private static int Int(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ArgumentException($"{name} takes a whole number, not '{Clip(value)}'");

    private static int PositiveInt(string name, string value)
    {
        // Text that is no number fails inside Int with its own message, so the test below only has
        // to deal with zero and negative numbers.
        int v = Int(name, value);
        return v > 0 ? v : throw new ArgumentException($"{name} takes a number above 0, not '{value}'");
    }

    private static int Difficulty(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 10
            ? v
            : throw new ArgumentException($"{name} takes a difficulty from 1 to 10, not '{Clip(value)}'");

    /// <summary>
    /// NumberStyles.None takes digits alone, so "+5" and " 5" are refused here although Int would
    /// accept them.
    /// </summary>
    private static LevelPlace Endless(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= LevelPlace.MaxEndless
            ? LevelPlace.Endless(v)
            : throw new ArgumentException($"{name} takes a level from 1 to {LevelPlace.MaxEndless}, not '{Clip(value)}'");

    /// <summary>
    /// The exact pattern needs two digits for month and day, and a day missing from the calendar
    /// fails as well. Years below 1000, which need leading zeros to fit the pattern, are refused.
    /// </summary>
    private static LevelPlace Daily(string name, string value) =>
        DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) && day.Year >= 1000
            ? LevelPlace.Daily(day)
            : throw new ArgumentException($"{name} takes a date as YYYY-MM-DD, not '{Clip(value)}'");

    /// <summary>
    /// Lower case only: "Claim" is an error. A new choice needs its word here, in the message and
    /// in the usage text.
    /// </summary>
    private static VictoryChoice Choice(string name, string value) => value switch
    {
        "claim" => VictoryChoice.Claim,
        "refuse" => VictoryChoice.Refuse,
        _ => throw new ArgumentException($"{name} takes claim or refuse, not '{Clip(value)}'"),
    };

    private static RunMoment Moment(string name, string value) => value switch
    {
        "menu" => RunMoment.Menu,
        "gate" => RunMoment.Gate,
        "finish" => RunMoment.Finish,
        "countdown" => RunMoment.Countdown,
        "victory" => RunMoment.Victory,
        "store" => RunMoment.Store,
        "pause" => RunMoment.Pause,
        "controls" => RunMoment.Controls,
        "settings" => RunMoment.Settings,
        _ => throw new ArgumentException($"{name} takes menu, gate, finish, countdown, victory, store, pause, controls or settings, not '{Clip(value)}'"),
    };

    /// <summary>The meter's rod swings within a quarter turn either side of upright.</summary>
    public const float MaxMeterAngle = 90;

    /// <summary>
    /// TryParse accepts "NaN" and "Infinity" as numbers, and the finite test refuses them. Both
    /// ends are included: "-90" and "1e1" (10) pass, "90.5" does not. The decimal sign is a point
    /// whatever the machine's language.
    /// </summary>
    private static float Angle(string name, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && MathF.Abs(v) <= MaxMeterAngle
            ? v
            : throw new ArgumentException($"{name} takes an angle from -90 to 90 degrees, not '{Clip(value)}'");
}

