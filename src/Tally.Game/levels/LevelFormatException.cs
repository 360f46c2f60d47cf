namespace Tally.Game.LevelFiles;

/// <summary>A level file that cannot be used: names the file, the field and what is wrong.</summary>
public sealed class LevelFormatException(string file, string field, string problem)
    : Exception($"{file}: {field}: {problem}")
{
    public string file { get; } = file;
    public string field { get; } = field;
    public string problem { get; } = problem;
}
