using System.Globalization;

namespace Tally;

/// <summary>Values from outside (files, remote configuration, stand-ins) are clipped before a log line quotes them.</summary>
public static class LogText
{
    /// <summary>Characters of a quoted value kept in a line.</summary>
    public const int MaxValue = 200;

    /// <summary>
    /// <paramref name="value"/> itself when it is short, else its first <paramref name="max"/>
    /// characters, an ellipsis and the whole length, so the line still says how big it was.
    /// </summary>
    public static string Clip(string value, int max = MaxValue)
    {
        if (value.Length <= max)
            return value;
        int cut = max;
        // A pair of surrogates stays whole or goes whole.
        if (cut > 0 && char.IsHighSurrogate(value[cut - 1]))
            cut--;
        return string.Create(CultureInfo.InvariantCulture, $"{value.AsSpan(0, cut)}… ({value.Length} characters)");
    }
}
