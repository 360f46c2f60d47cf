namespace Tally.Game.Track;

/// <summary>
/// The texts subtract blocks show, one string for each, shared by every block of the engine: a block
/// being eaten shows a new number every few steps, and the same numbers come round block after block.
/// </summary>
public sealed class DepthTexts
{
    private readonly Dictionary<string, string> _texts = new();
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    private DepthTexts() => _lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

    public static DepthTexts Of(Engine engine)
    {
        if (engine.services.Get<DepthTexts>() is { } texts)
            return texts;
        texts = new DepthTexts();
        engine.services.Set(texts);
        return texts;
    }

    /// <summary>The kept string with the characters of <paramref name="text"/>, made the first time.</summary>
    public string Get(ReadOnlySpan<char> text)
    {
        if (_lookup.TryGetValue(text, out var s))
            return s;
        s = text.ToString();
        // Depths run to a few hundred; a wild one is not worth keeping.
        if (_texts.Count < 10_000)
            _texts[s] = s;
        return s;
    }
}
