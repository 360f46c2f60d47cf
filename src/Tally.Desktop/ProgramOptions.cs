/*
 * Turns the argument array into one object that only Parse can fill. Parse walks the words once,
 * with Next fetching an option's value and Int or PositiveInt checking numbers, and every
 * complaint is an ArgumentException whose message names the option or word at fault. Options not
 * given stay null or false, which lets callers tell "not given" from a value and pick their own
 * default.
 */
using System.Globalization;

namespace Tally.Desktop;

/// <summary>The program's command line. Anything it cannot read is an error with a clear line.</summary>
public sealed class ProgramOptions
{
    public bool headless { get; private set; }
    public int? frames { get; private set; }
    public string? screenshot { get; private set; }
    public string? dataDir { get; private set; }
    public int? seed { get; private set; }
    public int? benchFrames { get; private set; }
    public bool help { get; private set; }
    public int? level { get; private set; }
    public bool play { get; private set; }
    public string? input { get; private set; }
    public string? summary { get; private set; }
    public bool showcase { get; private set; }
    public bool debugLines { get; private set; }
    public string? record { get; private set; }
    public string? replay { get; private set; }

    /// <summary>
    /// The closing quotes set the margin: their indentation is cut from every line, so moving them
    /// shifts the whole printed text.
    /// </summary>
    public const string Usage = """
        Usage: Tally.Desktop [options]

          --headless          run without a window (no display needed)
          --frames N          stop after N frames
          --screenshot PATH   write a PNG of the last frame to PATH
          --bench-frames N    render N frames, then print the median and 99th-percentile frame time
          --data-dir DIR      keep saved progress and logs in DIR
          --seed N            seed the random numbers, for repeatable runs
          --level N           set up level N (1 = the first) at start
          --play              press the play control at the first frame
          --input FILE        steer from a script: one "seconds axis" pair a line
          --summary FILE      at exit, write what the run ended with as JSON
          --record FILE       also write each finished run to FILE (a small text file to share)
          --replay FILE       play a recorded run again and stop where it ended; it pays nothing
          --showcase          show the platform showcase instead of the game
          --debug-lines       draw the debug view's lines (the air-time check's ray)
          --help              show this text
        """;

    /// <summary>
    /// Later options overwrite earlier ones, so "--seed 1 --seed 2" gives 2. Options are matched
    /// exactly, including case.
    /// </summary>
    public static ProgramOptions Parse(string[] args)
    {
        var o = new ProgramOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--help" or "-h" or "-?": o.help = true; break;
                case "--frames": o.frames = PositiveInt(a, Next(args, ref i)); break;
                case "--bench-frames": o.benchFrames = PositiveInt(a, Next(args, ref i)); break;
                case "--seed": o.seed = Int(a, Next(args, ref i)); break;
                // Paths are made absolute here, so they stay tied to the directory the program was
                // started in. An empty path makes GetFullPath throw an ArgumentException, the same
                // type as the other errors.
                case "--screenshot": o.screenshot = Path.GetFullPath(Next(args, ref i)); break;
                case "--data-dir": o.dataDir = Path.GetFullPath(Next(args, ref i)); break;
                case "--level": o.level = PositiveInt(a, Next(args, ref i)); break;
                case "--play": o.play = true; break;
                case "--input": o.input = Path.GetFullPath(Next(args, ref i)); break;
                case "--summary": o.summary = Path.GetFullPath(Next(args, ref i)); break;
                case "--showcase": o.showcase = true; break;
                case "--debug-lines": o.debugLines = true; break;
                case "--record": o.record = Path.GetFullPath(Next(args, ref i)); break;
                case "--replay": o.replay = Path.GetFullPath(Next(args, ref i)); break;
                default: throw new ArgumentException($"unknown option '{a}' (try --help)");
            }
        }
        // A recording names its own level, play press and steering.
        if (o.replay is not null && (o.level is not null || o.play || o.input is not null))
            throw new ArgumentException("--replay cannot be combined with --level, --play or --input");
        return o;
    }

    /// <summary>
    /// Moves i onto the value, so the loop's own step then lands on the next option: for "--frames
    /// 60 --play", i goes from 0 to 1 here and to 2 in the loop. The word is taken whatever it
    /// looks like, which is what lets "--seed -5" work.
    /// </summary>
    private static string Next(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
            throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }

    /// <summary>
    /// Reads the same in every locale. A sign and surrounding spaces are accepted; "1,000", "2.5"
    /// and numbers too large for an int, such as 3000000000, are refused with the same message.
    /// </summary>
    private static int Int(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ArgumentException($"{name} takes a whole number, not '{value}'");

    /// <summary>
    /// Int rejects what is not a number first, so this adds only the range: 1 passes, 0 and -3 do
    /// not.
    /// </summary>
    private static int PositiveInt(string name, string value)
    {
        int v = Int(name, value);
        return v > 0 ? v : throw new ArgumentException($"{name} takes a number above 0, not '{value}'");
    }

    /// <summary>
    /// The Create option makes the per-user base folder if it is missing, as otherwise an empty
    /// path could come back. The "tally" folder under it is only named here, not created.
    /// </summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tally");
}
