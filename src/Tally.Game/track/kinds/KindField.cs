namespace Tally.Game.Track.Kinds;

/// <summary>A field of a track object's level entry, by its name in the file.</summary>
public sealed record KindField(string name, bool required = false);
