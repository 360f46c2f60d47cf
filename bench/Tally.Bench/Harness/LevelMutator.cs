using System.Globalization;
using System.Text;

namespace Tally.Harness;

/// <summary>
/// Damages a level file the way hand edits, bad tools and torn copies do: numbers swapped for
/// extreme ones, characters dropped, spans repeated, the end cut off. Seeded, so a failure replays.
/// </summary>
public static class LevelMutator
{
    private static readonly string[] Numbers =
    [
        "0", "-0", "-1", "1e39", "-1e39", "1e30", "100001", "-100001", "99999999999", "2147483648", "3.5",
        "1e-45", "NaN", "Infinity", "1e308", "4000", "65", "-2147483648", "\"7\"", "null", "true", "[]", "{}",
    ];

    private const string Junk = "{}[]\",:0123456789.-eE aZ\\";

    public static string Mutate(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        int edits = 1 + rng.Next(3);
        for (int k = 0; k < edits && sb.Length > 0; k++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(8))
            {
                case 0: ReplaceNumber(sb, rng); break;
                case 1: sb.Remove(at, Math.Min(1 + rng.Next(12), sb.Length - at)); break;
                case 2:
                    int len = Math.Min(1 + rng.Next(200), sb.Length - at);
                    sb.Insert(at, sb.ToString(at, len));
                    break;
                case 3: sb.Length = at; break;
                case 4: sb[at] = Junk[rng.Next(Junk.Length)]; break;
                default: ReplaceNumber(sb, rng); ReplaceNumber(sb, rng); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Swaps one number of the file (if it has any) for an extreme or wrongly typed value.</summary>
    private static void ReplaceNumber(StringBuilder sb, Random rng)
    {
        string s = sb.ToString();
        var starts = new List<int>();
        for (int i = 0; i < s.Length; i++)
            if ((char.IsDigit(s[i]) || s[i] == '-') && (i == 0 || !char.IsLetterOrDigit(s[i - 1]) && s[i - 1] != '.' && s[i - 1] != '-'))
                starts.Add(i);
        if (starts.Count == 0)
            return;
        int from = starts[rng.Next(starts.Count)];
        int to = from + 1;
        while (to < s.Length && (char.IsDigit(s[to]) || s[to] is '.' or 'e' or 'E' or '-' or '+'))
            to++;
        // Half are plausible numbers the loader takes, so the game also gets to play damaged levels.
        string value = rng.Next(2) == 0
            ? Math.Round(rng.NextDouble() * 600 - 300, rng.Next(3)).ToString("R", CultureInfo.InvariantCulture)
            : Numbers[rng.Next(Numbers.Length)];
        sb.Remove(from, to - from).Insert(from, value);
    }
}
