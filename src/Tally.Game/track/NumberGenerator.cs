namespace Tally.Game.Track;

/// <summary>Holds the glyph nodes and material gate digits are made from; no behaviour of its own.</summary>
public sealed class NumberGenerator : Component
{
    public Node[] alphabets = [];
    public Material? _material;
}
