using System.Globalization;
using System.Text;

namespace Tally;

/// <summary>
/// Splits a label into runs on the inline tags <c>&lt;size=N%&gt;</c> (of the label's size),
/// <c>&lt;size=N&gt;</c> (canvas units), <c>&lt;color=#RRGGBB[AA]&gt;</c> and their closing tags.
/// Tags nest; an unclosed tag runs to the end; a tag it does not know, a malformed one, or a
/// closing tag with nothing open is kept as plain text. Line breaks start a new line.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, bool richText = true)
    {
        var runs = new List<TextRun>();
        Parse(text, richText, runs);
        return runs;
    }

    public static void Parse(string? text, bool richText, List<TextRun> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text))
            return;
        // No tag and no line break: one run of the text itself, so a number that changes every frame parses for nothing.
        if ((!richText || !text.Contains('<')) && text.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            into.Add(new TextRun(text, 0));
            return;
        }
        ParseTagged(text, richText, into);
    }

    // Apart from the plain path, whose callers would otherwise pay for this one's closure on every parse.
    private static void ParseTagged(string text, bool richText, List<TextRun> into)
    {
        var sizes = new List<(float size, bool absolute)>();
        var colors = new List<Color>();
        var buf = new StringBuilder();
        int line = 0;

        void Flush()
        {
            if (buf.Length == 0)
                return;
            var (size, absolute) = sizes.Count > 0 ? sizes[^1] : (1f, false);
            Color? color = colors.Count > 0 ? colors[^1] : null;
            into.Add(new TextRun(buf.ToString(), line, size, absolute, color));
            buf.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r')
                continue;
            if (ch == '\n')
            {
                Flush();
                line++;
                continue;
            }
            if (ch == '<' && richText)
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), sizes, colors, Flush))
                {
                    i = close;
                    continue;
                }
            }
            buf.Append(ch);
        }
        Flush();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, List<(float, bool)> sizes, List<Color> colors, Action flush)
    {
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            return Pop(sizes, flush);
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            return Pop(colors, flush);
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(tag[5..]);
            bool percent = v.EndsWith("%");
            if (percent)
                v = v[..^1];
            if (v.Length == 0 || v[0] is '+' or '-' ||
                !float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) ||
                !(n > 0) || !float.IsFinite(n))
                return false;
            flush();
            sizes.Add(percent ? (n / 100f, false) : (n, true));
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(tag[6..]);
            if (v.Length == 0 || v[0] != '#' || !Color.TryParseHex(v, out var c))
                return false;
            flush();
            colors.Add(c);
            return true;
        }
        return false;
    }

    private static bool Pop<T>(List<T> stack, Action flush)
    {
        if (stack.Count == 0)
            return false;
        flush();
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
