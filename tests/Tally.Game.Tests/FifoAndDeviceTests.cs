using System.Diagnostics;
using Tally.Desktop.Window;
using Tally.Game.LevelFiles;
using Tally.Game.Platform.Local;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

/// <summary>
/// A FIFO or a device where the game expects a file: a FIFO blocks whoever opens it until a writer
/// comes, a device never ends. Every reader refuses them at once, as it refuses any file it cannot
/// read, and leaves them where they are.
/// </summary>
public class FifoAndDeviceTests
{
    private delegate string Reader(string dir, string file);

    // For each reader: the file it reads, how it is made to read it, and the line it refuses it with.
    private static readonly Dictionary<string, (string name, Reader read, string refusal)> Readers = new()
    {
        ["store"] = ("prefs.json", Store, "prefs.json could not be read (it is {0}, not a regular file) nor moved aside (only a regular file is); started from defaults."),
        ["controls"] = ("controls.json", (dir, _) => Warning(log => Controls.Load(dir, _ => true, log)), "controls.json: cannot be read (it is {0}, not a regular file); the default keys apply."),
        ["stand-ins"] = ("stand-ins.json", (_, file) => Services(s => s.standInsFile = file, "Stand-ins:"), "Stand-ins: stand-ins.json is skipped: it is {0}, not a regular file"),
        ["consent"] = ("consent.json", (_, file) => Services(s => s.consentFile = file, "Consent:"), "Consent: consent.json is unreadable, the form will ask again: it is {0}, not a regular file"),
        ["remote config"] = ("remote-config.json", (_, file) => Services(s => { s.configValues = null; s.overrideConfigFile = file; }, "Remote config:"), "Remote config: remote-config.json is unreadable: it is {0}, not a regular file"),
        ["level"] = ("level01.json", (dir, _) => Warning(log => Assert.Empty(LevelLoader.LoadAll(dir, log))), "Level skipped: level01.json: cannot be read: it is {0}, not a regular file"),
        ["recording"] = ("best.run", (_, file) => Assert.Throws<FormatException>(() => RunRecording.Load(file)).Message, "best.run: cannot be read (it is {0}, not a regular file)"),
        ["--input"] = ("steer.txt", (_, file) => Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(["--input", file])).Message, "--input: '{1}' is {0}, not a regular file"),
        ["--replay"] = ("shared.run", (_, file) => Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(["--replay", file])).Message, "--replay: '{1}' is {0}, not a regular file"),
    };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
        {
            cases.Add(reader, "a FIFO");
            cases.Add(reader, "a device");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fifo_or_a_device_is_refused_at_once_like_an_unreadable_file_and_left_where_it_is(string reader, string kind)
    {
        if (OperatingSystem.IsWindows())
            return;
        var (name, read, refusal) = Readers[reader];
        string dir = Directory.CreateTempSubdirectory("tally-fifo-").FullName;
        string file = Path.Combine(dir, name);
        if (kind == "a FIFO" ? !MakeFifo(file) : !File.Exists("/dev/zero"))
            return;
        if (kind == "a device")
            File.CreateSymbolicLink(file, "/dev/zero");

        string said = Quickly(file, () => read(dir, file));

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, refusal, kind, file), said);
        Assert.Equal([name], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        Assert.Equal(kind, RegularFile.WhyNot(file));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_symlink_to_a_regular_file_is_read_as_that_file()
    {
        if (OperatingSystem.IsWindows())
            return;
        string dir = Directory.CreateTempSubdirectory("tally-fifo-").FullName;
        File.WriteAllText(Path.Combine(dir, "mine.json"), """{ "left": ["Q"] }""");
        File.CreateSymbolicLink(Path.Combine(dir, Controls.FileName), "mine.json");
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        Assert.Equal(["Q"], Controls.Load(dir, _ => true, log).left);
        Assert.Empty(lines.lines);
        Directory.Delete(dir, recursive: true);
    }

    private static string Store(string dir, string file)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var store = new KeyValueStore(log, dir);
        Assert.True(store.startedAfresh);
        Assert.Null(store.keptAsideAs);
        string said = Assert.Single(lines.lines).message;
        // Nothing is saved over it either.
        store.SetInt("Cash", 5);
        Assert.False(store.Flush(TimeSpan.FromSeconds(5)));
        return said;
    }

    /// <summary>The one warning a reader wrote to the log while it ran.</summary>
    private static string Warning(Action<Log> run)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        run(log);
        return Assert.Single(lines.lines, l => l.level >= LogLevel.Warning).message;
    }

    /// <summary>The line a stand-in wrote about its file, in a game started with it.</summary>
    private static string Services(Action<LocalServiceSettings> configure, string prefix)
    {
        using var h = new ServicesHarness(configure);
        Assert.True(h.Until(() => h.log.messages.Any(m => m.StartsWith(prefix, StringComparison.Ordinal))));
        return h.log.messages.First(m => m.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>What the reader said, failing (not hanging) if it waits on the FIFO.</summary>
    private static string Quickly(string file, Func<string> read)
    {
        var reading = Task.Run(read);
        if (reading.Wait(TimeSpan.FromSeconds(20)))
            return reading.Result;
        // A writer lets a reader blocked in the open go, so the run can go on.
        if (RegularFile.WhyNot(file) == "a FIFO")
            using (new FileStream(file, FileMode.Open, FileAccess.Write)) { }
        Assert.Fail($"reading {Path.GetFileName(file)} waited on it");
        return "";
    }

    private static bool MakeFifo(string path)
    {
        try
        {
            using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
            mkfifo.WaitForExit();
            return mkfifo.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no mkfifo on this system
        }
    }
}
