namespace Tally;

/// <summary>A file the game reads as text holds bytes its encoding cannot decode.</summary>
public sealed class NotTextException(string encoding) : IOException($"it is not {encoding} text");
