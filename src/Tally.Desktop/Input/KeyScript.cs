using System.Globalization;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Tally.Desktop.Input;

/// <summary>
/// Keys held down and let go at set frames, read as if from the keyboard (<c>--keys</c>). A line is
/// <c>scene frame key down|up</c>: <c>scene</c> counts the scenes switched in since the start (0 is
/// the first one shown), <c>frame</c> the frames since that switch, so a script keeps time with the
/// game whatever the machine's speed while scenes load. Events play in file order; one whose scene
/// came early plays at once. Blank lines and <c># comments</c> are skipped.
/// </summary>
public sealed class KeyScript
{
    private readonly record struct KeyEvent(int scene, int frame, KeyboardKey key, bool down);

    private readonly List<KeyEvent> _events;
    private readonly HashSet<KeyboardKey> _down = new();
    private readonly HashSet<KeyboardKey> _pressed = new();
    private int _next;

    private KeyScript(List<KeyEvent> events) => _events = events;

    /// <summary>The log line once every event has played.</summary>
    public const string PlayedLine = "Keys: the script has played all its keys.";

    /// <summary>Reads a script; a line that is not one is an <see cref="FormatException"/> naming it.</summary>
    public static KeyScript Parse(string text)
    {
        var events = new List<KeyEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                continue;
            if (parts.Length != 4
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int scene)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || RaylibInput.Key(parts[2]) is not { } key
                || parts[3] is not ("down" or "up"))
                throw new FormatException($"line {i + 1}: expected 'scene frame key down|up', got '{LogText.Clip(line.Trim())}'");
            events.Add(new KeyEvent(scene, frame, key, parts[3] == "down"));
        }
        return new KeyScript(events);
    }

    /// <summary>How many events are still to play.</summary>
    public int pending => _events.Count - _next;

    /// <summary>Plays what is due at <paramref name="frame"/> of scene <paramref name="scene"/>.</summary>
    public void Advance(int scene, int frame)
    {
        _pressed.Clear();
        while (_next < _events.Count)
        {
            var e = _events[_next];
            if (e.scene > scene || (e.scene == scene && e.frame > frame))
                break;
            _next++;
            if (e.down)
            {
                if (_down.Add(e.key))
                    _pressed.Add(e.key);
            }
            else
            {
                _down.Remove(e.key);
            }
        }
    }

    public bool IsDown(KeyboardKey key) => _down.Contains(key);

    /// <summary>Went down at the last <see cref="Advance"/>.</summary>
    public bool IsPressed(KeyboardKey key) => _pressed.Contains(key);
}
