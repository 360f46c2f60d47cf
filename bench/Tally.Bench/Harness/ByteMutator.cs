using System.Text;

namespace Tally.Harness;

/// <summary>
/// Damages any file at the byte level: on top of <see cref="LevelMutator"/>'s hand-edit damage
/// (extreme numbers, dropped characters, repeated spans, a cut end) it flips bits, plants invalid
/// UTF-8, nests values thousands deep and inserts stray bytes. It also makes the edits that leave a
/// file's meaning alone (a byte-order mark, Windows line ends, extra blank space), which a reader
/// must take as the same file. Seeded, so a failure replays.
/// </summary>
public static class ByteMutator
{
    // Latin-1 maps every byte to one char and back, so the text edits keep the other bytes as they are.
    private static readonly Encoding Bytes = Encoding.Latin1;

    private static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xC3], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x80, 0x80],
    ];

    /// <summary>One to three edits; the returned text says which, for the reproducer's line.</summary>
    public static (byte[] bytes, string what) Damage(byte[] file, Random rng)
    {
        var b = new List<byte>(file);
        var what = new List<string>();
        int edits = 1 + rng.Next(3);
        for (int k = 0; k < edits; k++)
        {
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(8))
            {
                case 0:
                    if (b.Count > 0)
                        b[at] ^= (byte)(1 << rng.Next(8));
                    what.Add("bit flip");
                    break;
                case 1:
                    b.RemoveRange(at, b.Count - at);
                    what.Add("cut short");
                    break;
                case 2:
                    // Half the time inside a string, where a reader decodes it.
                    int quote = b.IndexOf((byte)'"', at);
                    b.InsertRange(quote >= 0 && rng.Next(2) == 0 ? quote + 1 : at, BadUtf8[rng.Next(BadUtf8.Length)]);
                    what.Add("invalid UTF-8");
                    break;
                case 3:
                    b.InsertRange(at, Nesting(rng));
                    what.Add("deep nesting");
                    break;
                case 4:
                    var junk = new byte[1 + rng.Next(8)];
                    rng.NextBytes(junk);
                    b.InsertRange(at, junk);
                    what.Add("stray bytes");
                    break;
                default:
                    // Extreme numbers, dropped and repeated spans, a cut end, a changed character.
                    var text = LevelMutator.Mutate(Bytes.GetString(b.ToArray()), rng);
                    b = new List<byte>(Bytes.GetBytes(text));
                    what.Add("hand edit");
                    break;
            }
        }
        return (b.ToArray(), string.Join(", ", what));
    }

    private static byte[] Nesting(Random rng)
    {
        int depth = rng.Next(2) == 0 ? 65 + rng.Next(100) : 1000 + rng.Next(100_000);
        string open = rng.Next(2) == 0 ? "[" : "{\"a\":";
        var sb = new StringBuilder(depth * 6);
        for (int i = 0; i < depth; i++)
            sb.Append(open);
        sb.Append('1');
        // Closed or left open.
        if (rng.Next(2) == 0)
            sb.Append(open == "[" ? ']' : '}', depth);
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>An edit that changes how the file looks, not what it says.</summary>
    public static (byte[] bytes, string what) Harmless(byte[] file, bool lineFormat, Random rng)
    {
        string text = Encoding.UTF8.GetString(file);
        switch (rng.Next(4))
        {
            case 0:
                return ([0xEF, 0xBB, 0xBF, .. file], "byte-order mark");
            case 1:
                return (Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\r\n")), "Windows line ends");
            case 2:
                return (Encoding.UTF8.GetBytes(text + (lineFormat ? "\n\n" : "\n  \n")), "blank lines at the end");
            default:
                var gaps = Gaps(text, lineFormat);
                if (gaps.Count == 0)
                    return (file, "nothing");
                int at = gaps[rng.Next(gaps.Count)];
                string space = lineFormat ? (rng.Next(2) == 0 ? "\n" : "\n# a note\n") : (rng.Next(2) == 0 ? "   " : "\n\t");
                return (Encoding.UTF8.GetBytes(text.Insert(at, space)), lineFormat ? "blank or comment line" : "blank space between values");
        }
    }

    /// <summary>Where blank space may go: after a line end (line files), or after a JSON delimiter outside strings and comments.</summary>
    private static List<int> Gaps(string text, bool lineFormat)
    {
        var gaps = new List<int>();
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (lineFormat)
            {
                if (c == '\n')
                    gaps.Add(i + 1);
                continue;
            }
            if (inString)
            {
                if (c == '\\')
                    i++;
                else if (c == '"')
                    inString = false;
            }
            else if (c == '"')
                inString = true;
            else if (c == '/' && i + 1 < text.Length && text[i + 1] is '/' or '*')
            {
                // Comments run to their end untouched.
                int end = text[i + 1] == '/' ? text.IndexOf('\n', i) : text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? text.Length : end;
            }
            else if (c is '{' or '[' or ',' or ':')
                gaps.Add(i + 1);
        }
        return gaps;
    }
}
