/*
 * Tests how the archive finds a level's best run in a damaged recording. Sound builds a run in
 * memory and writes it with the game's own ToText, and Read asks RunArchive for it and turns the
 * result back into text under the single key "run". A run that isn't returned leaves the values
 * empty, just as a missing file does.
 */
using System.Numerics;
using System.Text;
using Tally.Game.Runs;

namespace Tally.Harness;

/// <summary>A level's best pass in runs/best/, read when the level is set up, for its ghost.</summary>
public sealed class RecordingTarget : FuzzTarget
{
    /// <summary>
    /// Sound, Read and Holds must agree on this pair, since the archive is asked for a run of
    /// exactly this file and fingerprint.
    /// </summary>
    private const string Level = "level01.json", Hash = "0123456789abcdef";

    public override string name => "recordings";
    public override string fileName => RunArchive.BestFileName(1);
    public override bool lineFormat => true;

    public override string rule =>
        "the best run dropped without a warning while the file still names the level's file and fingerprint "
        + "(a run of other level contents is passed over by design)";

    public override string PathIn(string dataDir) => Path.Combine(dataDir, RunArchive.Folder, RunArchive.BestFolder, fileName);

    public override byte[] Sound()
    {
        var path = new List<PathPoint>();
        // Positions follow from the step: 400 would give x = -2, z = 80 and a last value of 7.
        for (int step = 0; step <= 800; step += RunRecording.PathEvery * 8)
            path.Add(new PathPoint(step, new Vector3(step % 7 - 3, 1.8f, step * 0.2f), 3 + step / 100));
        var run = new RunRecording
        {
            level = 1,
            levelFile = Level,
            levelHash = Hash,
            seed = 42,
            startNumber = 3,
            income = 1.5f,
            skin = 2,
            passed = true,
            prize = 150,
            finishStep = 745,
            steps = 800,
            revives = [300],
            steering = [(0f, 0f), (1.5f, -0.4f), (3f, 0.6f), (4.2f, 0f)],
            path = path,
        };
        return Encoding.UTF8.GetBytes(run.ToText());
    }

    public override Reading Read(string dataDir)
    {
        var engine = NewEngine(out var lines);
        var best = new RunArchive(engine, dataDir).BestFor(1, Level, Hash);
        // The warning is posted to the main thread.
        engine.Tick(Engine.HeadlessFrame);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (best is not null)
            values["run"] = best.ToText();
        return new Reading(values, lines.lines);
    }

    /// <summary>
    /// Latin-1 turns each byte into one character, so invalid UTF-8 elsewhere can't disturb the
    /// search. One damaged byte within the pair makes this false, and the loss is then excused.
    /// </summary>
    public override bool Holds(byte[] file, string key) => Encoding.Latin1.GetString(file).Contains($"{Level} {Hash}", StringComparison.Ordinal);
}
