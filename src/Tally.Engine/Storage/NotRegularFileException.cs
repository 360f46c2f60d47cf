namespace Tally;

/// <summary>A path the game was to read names a FIFO, a device or the like; it was left unopened.</summary>
public sealed class NotRegularFileException(string what) : IOException($"it is {what}, not a regular file")
{
    public string what { get; } = what;
}
