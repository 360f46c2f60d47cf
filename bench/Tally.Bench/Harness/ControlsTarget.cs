/*
 * Feeds controls.json to the real Controls.Load and reports the keys each action ended up with,
 * beside the log lines the load produced. Sound supplies a valid file, and Read turns whatever is
 * in the data directory into a Reading.
 */
using System.Text;

namespace Tally.Harness;

/// <summary>controls.json, the key bindings the window reads at start.</summary>
public sealed class ControlsTarget : FuzzTarget
{
    // The window asks raylib which names are keys; these stand in for its list.
    private static readonly HashSet<string> KeyNames = new(
        Enumerable.Range('A', 26).Select(c => ((char)c).ToString())
            .Concat(["Left", "Right", "Up", "Down", "Escape", "Space", "Enter", "Home", "End", "Tab", "Backspace", "Pause"]),
        StringComparer.OrdinalIgnoreCase);

    public override string name => "controls";
    public override string fileName => Controls.FileName;

    public override string rule => "an action's keys back to its defaults without a warning while the file still names the action";

    /// <summary>
    /// Each key here is in KeyNames, so the undamaged file names only accepted keys.
    /// </summary>
    public override byte[] Sound() => Encoding.UTF8.GetBytes("""
        {
          "left": ["Q", "Home"],
          "right": ["E", "End"],
          "pause": ["Space"]
        }
        """);

    public override Reading Read(string dataDir)
    {
        var (log, lines) = NewLog();
        var c = Controls.Load(dataDir, KeyNames.Contains, log);
        // An action's keys become one string in their loaded order, such as "Q Home", so a changed
        // order also shows as a different value.
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["left"] = string.Join(' ', c.left),
            ["right"] = string.Join(' ', c.right),
            ["pause"] = string.Join(' ', c.pause),
        };
        return new Reading(values, lines.lines);
    }
}
