using System.Text;
using System.Text.RegularExpressions;
using Tally.Game.LevelFiles;
using Tally.Game.Platform.Local;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

/// <summary>
/// Text a reader cannot decode passes the JSON parser's structural check and fails only when a name
/// or a value is taken out. Every reader must then refuse the file in its usual words; an exception
/// that escapes ends the start, or (on a stand-in's thread) leaves a fetch waiting for good.
/// </summary>
public partial class UndecodableFileTests
{
    private delegate string? Reader(string dir, string file);

    // For each reader: its file, a good file with the spots faults go into, how it is read, and a
    // pattern of the start of the line it refuses a file with. In a template {k} lies in a name the
    // reader looks up, {t} in a text it takes, {n:good} at a number it reads, {v:good} at any value.
    private static readonly Dictionary<string, (string name, string template, Reader read, string refusal)> Readers = new()
    {
        ["controls"] = ("controls.json", """{ "le{k}ft": ["A{t}"], "pause": {v:["P"]} }""",
            (dir, _) => FirstWarning(log => Controls.Load(dir, _ => true, log)), @"controls\.json: (not valid |cannot be read \()"),
        ["stand-ins"] = ("stand-ins.json", """{ "installer{k}Name": "x{t}", "fillRate": {n:1}, "loadError": {v:null} }""",
            (_, file) => Services(s => s.standInsFile = file, "Stand-ins:"), @"Stand-ins: stand-ins\.json is skipped: "),
        ["consent"] = ("consent.json", """{ "con{k}sent": {v:true} }""",
            (_, file) => Services(s => s.consentFile = file, "Consent:"), @"Consent: consent\.json is unreadable, the form will ask again: "),
        ["remote config"] = ("remote-config.json", """{ "inter{k}stitial": "u-{t}", "IsShowSmallBanner": {v:true} }""",
            (_, file) => Services(s => { s.configValues = null; s.overrideConfigFile = file; }, "Remote config:", "Remote data loaded"),
            @"Remote config: remote-config\.json is unreadable: "),
        ["level"] = ("level01.json", """
            { "name": "fixture{t}", "start": {v:[0, 1.8, 0]}, "skyTop": "#3F8CE0", "skyHorizon": "#CFE9FF", "fogColor": "#CFE9FF",
              "max{k}AirTime": {n:1}, "track": [ { "position": [0, -0.5, 100], "size": [12, 1, 220] } ],
              "finish": { "lineZ": 150, "multiplyerAfter": 3, "blocks": 3, "blockSpacing": 7, "endingPath": [0, 0, 160], "finishPoint": [0, 0, 150] } }
            """, (dir, _) => FirstWarning(log => LevelLoader.LoadAll(dir, log)), @"Level skipped: level01\.json: "),
        ["recording"] = ("best.run", """
            tally-run 1
            level 2 level02{t}.json 0123456789abcdef
            se{k}ed 7
            number 7
            income {n:1.05}
            skin 3
            result passed
            prize 40
            finish 300
            steps 400
            revives
            steering
            0 0
            path
            0 0 1.8 0 7
            end
            """, (_, file) => Refused(() => RunRecording.Load(file)), @"best\.run"),
    };

    // Each fault: the spot it goes into and what it puts there (the spot's good value as {0}).
    private static readonly Dictionary<string, (char spot, byte[] bytes)> Faults = new()
    {
        ["bytes that are no UTF-8 in a name"] = ('k', [0xC3, 0x28]),
        ["bytes that are no UTF-8 in a text"] = ('t', [0xFF]),
        ["an escaped half surrogate in a name"] = ('k', "\\ud800"u8.ToArray()),
        ["an escaped half surrogate in a text"] = ('t', "\\udc00"u8.ToArray()),
        ["nesting deeper than 64"] = ('v', Encoding.UTF8.GetBytes(new string('[', 65) + "{0}" + new string(']', 65))),
        ["a number past the largest double"] = ('n', "1e400"u8.ToArray()),
        ["a text where a number goes"] = ('n', "\"{0}\""u8.ToArray()),
    };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var (reader, (_, template, _, _)) in Readers)
            foreach (var (fault, (spot, _)) in Faults)
                if (template.Contains("{" + spot, StringComparison.Ordinal))
                    cases.Add(reader, fault);
        return cases;
    }

    [Fact]
    public void The_good_files_the_faults_go_into_are_read()
    {
        foreach (var (reader, (name, template, read, refusal)) in Readers)
        {
            string dir = Directory.CreateTempSubdirectory("tally-decode-").FullName;
            File.WriteAllBytes(Path.Combine(dir, name), Fill(template, null, []));
            Assert.False(read(dir, Path.Combine(dir, name)) is { } said && Regex.IsMatch(said, "^" + refusal), $"{reader} refused its good file");
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_that_cannot_be_decoded_is_refused_in_the_readers_own_words(string reader, string fault)
    {
        var (name, template, read, refusal) = Readers[reader];
        var (spot, bytes) = Faults[fault];
        string dir = Directory.CreateTempSubdirectory("tally-decode-").FullName;
        string file = Path.Combine(dir, name);
        File.WriteAllBytes(file, Fill(template, spot, bytes));

        string? said = read(dir, file);

        Assert.NotNull(said);
        Assert.Matches("^" + refusal, said);
        Directory.Delete(dir, recursive: true);
    }

    [GeneratedRegex(@"\{([ktnv])(?::([^}]*))?\}")]
    private static partial Regex Spot();

    /// <summary>The template's bytes with <paramref name="bytes"/> at its spot and every other spot at its good value.</summary>
    private static byte[] Fill(string template, char? spot, byte[] bytes)
    {
        var output = new List<byte>();
        int at = 0;
        foreach (Match m in Spot().Matches(template))
        {
            output.AddRange(Encoding.UTF8.GetBytes(template[at..m.Index]));
            string good = m.Groups[2].Value;
            if (m.Groups[1].Value[0] == spot)
            {
                // The fault's bytes may stand around the good value, as the deep nesting does.
                string text = Encoding.Latin1.GetString(bytes);
                output.AddRange(Encoding.Latin1.GetBytes(text.Replace("{0}", good, StringComparison.Ordinal)));
            }
            else
                output.AddRange(Encoding.UTF8.GetBytes(good));
            at = m.Index + m.Length;
        }
        output.AddRange(Encoding.UTF8.GetBytes(template[at..]));
        return output.ToArray();
    }

    /// <summary>The first warning or error a reader wrote to the log, or null when it wrote none.</summary>
    private static string? FirstWarning(Action<Log> run)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        run(log);
        return lines.lines.FirstOrDefault(l => l.level >= LogLevel.Warning).message;
    }

    /// <summary>The message a recording was refused with, or null when it was read.</summary>
    private static string? Refused(Action load)
    {
        try
        {
            load();
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The first line a stand-in wrote about its file in a game started with it, or null when the game
    /// got as far as <paramref name="readBy"/> (or five seconds of frames) without one.
    /// </summary>
    private static string? Services(Action<LocalServiceSettings> configure, string prefix, string? readBy = null)
    {
        using var h = new ServicesHarness(configure);
        bool About(string m) => m.StartsWith(prefix, StringComparison.Ordinal);
        h.Until(() => h.log.messages.Any(m => About(m) || (readBy is not null && m.StartsWith(readBy, StringComparison.Ordinal))), readBy is null ? 0.5f : 5f);
        return h.log.messages.FirstOrDefault(About);
    }
}
