/*
 * Tests each file reader by comparing what it makes of damaged bytes with what it made of a sound
 * file and of no file. Run reads the options and hands each chosen target to Fuzz, which first
 * takes those two baselines, then mutates, reads and judges one case after another. Guarded
 * performs every read on a separate thread and reports a reading, an exception or a hang. Changed
 * judges harmless edits, Silent judges real damage, and Save keeps the bytes of a failing case.
 * All cases share one data folder that Guarded empties first, so they must run one at a time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tally.Harness;

/// <summary>
/// Damages every file the game reads and runs the game's own reader on each damaged copy, in a
/// fresh data folder, as at start-up: <c>fuzz-files [--file NAME] [--cases N] [--seed N]</c>.
/// Counts crashes, hangs and silent resets per file (see <see cref="Help"/>), saves the bytes of
/// every failing case as its reproducer, and exits non-zero if there was any.
/// </summary>
public static partial class FileFuzzHarness
{
    /// <summary>
    /// Guarded applies this limit twice: once for the answer, and once more after releasing a stuck
    /// reader. A hung case can therefore take up to 20 s.
    /// </summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(10);

    // The game's main thread gets the process's stack; a reader run here gets as much.
    private const int MainStack = 8 << 20;

    /// <summary>
    /// The position in this list goes into each target's random seed in Run, so inserting or
    /// reordering entries changes the cases of the targets that move. Add new ones at the end to
    /// keep old case numbers valid.
    /// </summary>
    private static FuzzTarget[] Targets() =>
    [
        new PrefsTarget(), new ControlsTarget(), new StandInsTarget(), new ConsentTarget(),
        new RemoteConfigTarget(), new RecordingTarget(), new LevelTarget(),
    ];

    /// <summary>
    /// Crash and Hang come from how the read ended. Unlogged and Lost come from comparing values:
    /// Unlogged is excused by a warning in the log, Lost is not.
    /// </summary>
    private enum Fault { Crash, Hang, Unlogged, Lost }

    /// <param name="cause">What failed, the same for every case of one fault: the faults are grouped by it.</param>
    private sealed record Failure(Fault fault, string cause, string detail, int index, string what, string reproducer);

    /// <summary>
    /// Returns 0 when no fault was found, or when help was asked for, 1 for any failure and 2 for
    /// arguments it can't use.
    /// </summary>
    public static int Run(string[] args)
    {
        var targets = Targets();
        string? only = null;
        int cases = 10_000, seed = 1;
        bool ok = true;
        for (int i = 0; ok && i < args.Length; i++)
        {
            // Null when the option is the last argument. TryParse refuses null, so an option
            // without its value ends in the default case.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--file" when value is not null && targets.Any(t => t.name == value): only = value; i++; break;
                case "--cases" when int.TryParse(value, out cases) && cases >= 0: i++; break;
                case "--seed" when int.TryParse(value, out seed): i++; break;
                default: ok = false; break;
            }
        }
        if (!ok)
        {
            // --help has no case of its own: it stops the loop as an unknown option and is
            // recognised here, wherever it stands, to choose standard output and exit code 0.
            bool asked = args.Contains("--help");
            (asked ? Console.Out : Console.Error).WriteLine(Help(targets));
            return asked ? 0 : 2;
        }

        var reproducers = Directory.CreateTempSubdirectory("tally-fuzz-files-").FullName;
        var work = Directory.CreateTempSubdirectory("tally-fuzz-work-").FullName;
        int failures = 0;
        try
        {
            // The loop passes over unwanted targets instead of filtering the list, so t stays the
            // same with --file and a single-file run gets the same generator as a full one. With
            // seed 1 the first target gets 7919 and the third 7921. A large seed wraps round
            // instead of throwing.
            for (int t = 0; t < targets.Length; t++)
                if (only is null || targets[t].name == only)
                    failures += Fuzz(targets[t], new Random(unchecked(seed * 7919 + t)), cases, work, reproducers);
        }
        finally
        {
            Directory.Delete(work, true);
        }
        // Not a recursive delete, so it relies on the folder being empty. It is, because only Save
        // and failures.txt write there, and both mean at least one failure.
        if (failures == 0)
            Directory.Delete(reproducers);
        else
            Console.WriteLine($"reproducers (the damaged files, named by file, case and fault; failures.txt lists them): {reproducers}");
        return failures == 0 ? 0 : 1;
    }

    private static int Fuzz(FuzzTarget target, Random rng, int cases, string work, string reproducers)
    {
        var clock = Stopwatch.StartNew();
        var sound = target.Sound();
        // The reading without a file supplies the defaults, and the sound one the expected values.
        // Each later verdict compares against these two, so the target is given up as one failure
        // if either is missing or the sound file causes a warning.
        var none = Guarded(target, work, null, null);
        var clean = Guarded(target, work, sound, null);
        if (clean.reading is not { } original || original.warned || none.reading is not { } defaults)
        {
            Console.WriteLine($"{target.name}: the sound file or no file does not read cleanly: {clean.error?.Message ?? string.Join(" | ", clean.reading?.lines.Select(l => l.message) ?? [])}");
            return 1;
        }
        var failures = new List<Failure>();
        int harmless = 0, warned = 0;
        for (int i = 0; i < cases; i++)
        {
            // One case in seven is an edit that must not change what is read.
            bool same = rng.Next(7) == 0;
            // Both mutators draw from the same generator as the one-in-seven choice, so an extra
            // draw anywhere in the loop changes all the cases after it.
            var (bytes, what) = same ? ByteMutator.Harmless(sound, target.lineFormat, rng) : ByteMutator.Damage(sound, rng);
            harmless += same ? 1 : 0;
            var run = Guarded(target, work, bytes, null);
            (Fault kind, string cause, string detail)? fault = null;
            // A hang is tested first because its outcome carries neither a reading nor an
            // exception.
            if (run.hung)
                fault = (Fault.Hang, "no answer", $"no answer in {Hang.TotalSeconds:0} s");
            else if (run.error is { } e)
                fault = (Fault.Crash, Crash(e), Crash(e));
            else if (run.reading is { } r)
            {
                warned += r.warned ? 1 : 0;
                // A harmless edit is held to the exact sound values, warning or not. Damage may
                // change values, so Silent also needs the bytes, to see what could still be read,
                // and the defaults, to recognise a reset.
                fault = same ? Changed(original, r, what) : Silent(target, bytes, original, defaults, r);
            }
            if (fault is { } f)
                failures.Add(Save(target, reproducers, bytes, i, f, what));
        }
        // Only crashes and hangs count here, since there are no file bytes from which to tell what
        // should have been read. Index -1 marks a case without a number, and the report then
        // prints its description instead.
        foreach (var (what, make) in OddFiles())
        {
            var run = Guarded(target, work, null, make);
            if (run.hung)
                failures.Add(new Failure(Fault.Hang, what, $"no answer in {Hang.TotalSeconds:0} s", -1, what, "(made again by the harness)"));
            else if (run.error is { } e)
                failures.Add(new Failure(Fault.Crash, Crash(e), Crash(e), -1, what, "(made again by the harness)"));
        }

        int Count(Fault f) => failures.Count(x => x.fault == f);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{target.name}: {cases} cases and {OddFiles().Length} odd files in {clock.Elapsed.TotalSeconds:F0} s: crashes {Count(Fault.Crash)}, hangs {Count(Fault.Hang)}, silent resets {Count(Fault.Unlogged) + Count(Fault.Lost)} (unlogged {Count(Fault.Unlogged)}, lost values {Count(Fault.Lost)}); {harmless} harmless edits, {warned} cases read with a warning"));
        // Groups by cause rather than detail, with numbers and quoted names blanked by Shape, so
        // one bug hit by hundreds of cases prints a single line with its count. The largest group
        // comes first, represented by its earliest case.
        foreach (var group in failures.GroupBy(f => (f.fault, Shape(f.cause))).OrderByDescending(g => g.Count()))
        {
            var first = group.First();
            Console.WriteLine($"  {first.fault.ToString().ToLowerInvariant()} x{group.Count()}: {first.detail} (first: {(first.index < 0 ? first.what : $"case {first.index}, {first.what}")}; {first.reproducer})");
        }
        // Appends because all targets share the one list. Tabs separate the columns, with one line
        // per failure and no grouping.
        if (failures.Count > 0)
            File.AppendAllLines(Path.Combine(reproducers, "failures.txt"), failures.Select(f => $"{target.name}\t{f.fault}\t{f.reproducer}\t{f.what}\t{f.detail}"));
        return failures.Count;
    }

    /// <summary>Faults that differ only in their numbers and quoted names are one kind.</summary>
    private static string Shape(string detail) => Quoted().Replace(Digits().Replace(detail, "#"), "'…'");

    /// <summary>
    /// Shape applies this before Quoted: "bad 'a7' at 12" becomes "bad 'a#' at #", then "bad '…' at
    /// #".
    /// </summary>
    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    [GeneratedRegex("'[^']*'|\"[^\"]*\"")]
    private static partial Regex Quoted();

    /// <summary>
    /// Keeps only the first line of the message, because the text serves as a grouping key and as a
    /// column in failures.txt.
    /// </summary>
    private static string Crash(Exception e) => $"{e.GetType().Name}: {e.Message.Split('\n')[0]}";

    /// <summary>
    /// Names at most three keys: five give "a, b, c and 2 more", while exactly three are listed
    /// without a tail.
    /// </summary>
    private static string Keys(List<string> keys) => string.Join(", ", keys.Take(3)) + (keys.Count > 3 ? $" and {keys.Count - 3} more" : "");

    /// <summary>
    /// When no line reaches Warning, FirstOrDefault yields an empty tuple whose message is null,
    /// which selects "no warning".
    /// </summary>
    private static string Said(Reading read) =>
        read.lines.FirstOrDefault(l => l.level >= LogLevel.Warning).message is { } m ? "the log: " + m.Split('\n')[0] : "no warning";

    /// <summary>A harmless edit must read the same values.</summary>
    private static (Fault, string, string)? Changed(Reading original, Reading read, string what)
    {
        // Takes the keys of both readings, so a value that vanished and one that newly appeared
        // both count: the missing side reads as null. Ordinal order keeps the report the same
        // between runs.
        var keys = original.values.Keys.Union(read.values.Keys)
            .Where(k => original.values.GetValueOrDefault(k) != read.values.GetValueOrDefault(k)).Order(StringComparer.Ordinal).ToList();
        if (keys.Count == 0)
            return null;
        // The cause leaves out the keys, which appear only in the detail, so that one kind of edit
        // upsetting different keys still forms one group.
        string cause = $"{what} read differently; {Said(read)}";
        return (Fault.Lost, cause, $"{what} changed {Keys(keys)}; {Said(read)}");
    }

    /// <summary>Values lost without a word while the file still holds them, or values a sound reader keeps whatever else is wrong.</summary>
    private static (Fault, string, string)? Silent(FuzzTarget target, byte[] file, Reading original, Reading defaults, Reading read)
    {
        // Comes before the warning test because a warning doesn't excuse losing these values.
        // Targets that return null here are judged only by the reset rule below.
        if (target.MustKeep(file) is { } keep)
        {
            var lost = keep.Where(p => read.values.GetValueOrDefault(p.Key) != p.Value).Select(p => p.Key).Order(StringComparer.Ordinal).ToList();
            if (lost.Count > 0)
                return (Fault.Lost, "readable values lost; " + Said(read), $"readable values lost: {Keys(lost)}; {Said(read)}");
        }
        if (read.warned)
            return null;
        // A key counts as reset if the sound value differs from the default, the damaged file now
        // reads as the default, and Holds says the file still has it. Absent counts as a value: if
        // Cash is 12345 in the sound file and missing from both other readings, null equals null
        // and it is a candidate. A value that merely changed to another number is not.
        var reset = original.values.Keys
            .Where(k => original.values[k] != defaults.values.GetValueOrDefault(k) && read.values.GetValueOrDefault(k) == defaults.values.GetValueOrDefault(k))
            .Where(k => target.Holds(file, k))
            .Order(StringComparer.Ordinal).ToList();
        return reset.Count == 0 ? null : (Fault.Unlogged, "back to the default without a warning: " + Keys(reset), "back to the default without a warning: " + Keys(reset));
    }

    /// <summary>
    /// A crash in case 42 of "prefs" is saved as prefs-00042-crash plus the file's own extension. A
    /// case has at most one fault, so its index keeps the names of one target apart.
    /// </summary>
    private static Failure Save(FuzzTarget target, string folder, byte[] bytes, int index, (Fault fault, string cause, string detail) f, string what)
    {
        string path = Path.Combine(folder, $"{target.name}-{index:00000}-{f.fault.ToString().ToLowerInvariant()}{Path.GetExtension(target.fileName)}");
        File.WriteAllBytes(path, bytes);
        return new Failure(f.fault, f.cause, f.detail, index, what, path);
    }
    /// <summary>Files that are not regular files, put where the game looks; each returns what lets a blocked reader go.</summary>
    private static (string what, Func<string, Action?> make)[] OddFiles() =>
    [
        ("a folder in the file's place", path =>
        {
            Directory.CreateDirectory(path);
            return null;
        }),
        ("a named pipe in the file's place", path =>
        {
            // Needs the mkfifo program. The path is passed as a single argument, so spaces in it
            // do no harm, and waiting for the exit ensures the pipe exists before the reader
            // starts.
            using (var mk = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!)
                mk.WaitForExit();
            // A reader stuck opening the pipe goes on once a writer comes and goes.
            return () =>
            {
                using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
            };
        }),
    ];

    /// <summary>
    /// Holds one of three results: a reading, an exception, or hung with both others null.
    /// </summary>
    private readonly record struct Outcome(Reading? reading, Exception? error, bool hung);

    /// <summary>
    /// Puts the file (bytes, an odd file, or none) in a fresh data folder and reads it on a thread of
    /// its own, given <see cref="Hang"/> to answer.
    /// </summary>
    private static Outcome Guarded(FuzzTarget target, string work, byte[]? bytes, Func<string, Action?>? odd)
    {
        string dir = Path.Combine(work, "data");
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
        // The target decides where its file lies, which may be a subfolder such as levels, so the
        // parent is created from the full path. Only then can the bytes or the odd file be put
        // there.
        string path = target.PathIn(dir);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (bytes is not null)
            File.WriteAllBytes(path, bytes);
        Action? release = odd?.Invoke(path);
        Reading? reading = null;
        Exception? error = null;
        // An exception left uncaught on a thread would end the whole process, so it is carried out
        // as the result. As a background thread, a reader that never returns can't keep the
        // program from exiting.
        var thread = new Thread(() =>
        {
            try
            {
                reading = target.Read(dir);
            }
            catch (Exception e)
            {
                error = e;
            }
        }, MainStack)
        { IsBackground = true, Name = "Fuzzed reader" };
        thread.Start();
        // A successful join also guarantees that the values the thread wrote to reading and error
        // are visible here.
        if (thread.Join(Hang))
            return new Outcome(reading, error, false);
        // Gives a freed reader time to finish before the next case deletes the folder. Whatever it
        // still returns is ignored: the case stays a hang.
        release?.Invoke();
        thread.Join(Hang);
        return new Outcome(null, null, true);
    }

    /// <summary>
    /// The default counts, the one in seven and the 10 s are plain text here, so change them
    /// together with Run, Fuzz and Hang. Only the closing list is built from the targets.
    /// </summary>
    public static string Help(IEnumerable<FuzzTarget> targets) => string.Join('\n',
    [
        "usage: fuzz-files [--file NAME] [--cases 10000] [--seed 1]",
        "",
        "Damages each file the game reads (flipped bits, a cut end, invalid UTF-8, extreme numbers, values nested",
        "thousands deep, stray, dropped and repeated bytes) and runs the game's own reader on each copy in a fresh",
        "data folder, as at start-up, on a thread given 10 s. One case in seven is instead an edit that leaves the",
        "meaning alone (a byte-order mark, Windows line ends, blank space or comment lines where the format allows).",
        "Two more cases put a folder and a named pipe where the file goes. Deterministic by seed. Counted per file:",
        "  crash:        an exception escapes the reader (the game would stop);",
        "  hang:         the reader has not returned after 10 s;",
        "  silent reset: \"unlogged\": the reader fell back to defaults or dropped data without a warning in the log",
        "                while the file still holds it (rule below); or \"lost values\": a harmless edit read differently",
        "                from the sound file, or values a damaged prefs.json still holds whole were lost (rule below).",
        "Each failing case's bytes are saved in a temporary folder, printed at the end. The files and their rules:",
        .. targets.Select(t => $"  {t.name} ({t.fileName}): {t.rule}"),
    ]);
}
