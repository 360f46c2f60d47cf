using Tally.Game.LevelFiles;

namespace Tally.Desktop.Window;

/// <summary>The --validate-levels command: the level bot over a folder, a line per level, a JSON report.</summary>
public static class LevelValidation
{
    /// <summary>A Markdown page larger than this is not the one the table goes into.</summary>
    private const long MaxTableBytes = 4 << 20;

    /// <param name="tableFile">A Markdown file whose level table is rewritten (or added) from the report.</param>
    public static int Run(string directory, string? outFile, string? tableFile)
    {
        var report = LevelBot.Validate(directory, Console.WriteLine);
        foreach (var e in report.loadErrors)
            Console.WriteLine(e);
        Console.WriteLine(FormattableString.Invariant(
            $"{report.levels.Count(l => l.ok)} of {report.levels.Count} levels winnable and robust; {report.levels.Sum(l => l.simulations)} runs in {report.seconds:F1} s"));
        try
        {
            if (outFile is not null)
                File.WriteAllText(outFile, report.ToJson());
            if (tableFile is not null)
            {
                string document = File.Exists(tableFile)
                    ? RegularFile.ReadText(tableFile, MaxTableBytes) ?? throw new IOException($"{Path.GetFileName(tableFile)} is larger than {MaxTableBytes >> 20} MB")
                    : "";
                File.WriteAllText(tableFile, LevelTable.Update(document, LevelTable.Markdown(report)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tally: cannot write the report: {e.Message}");
            return 1;
        }
        return report.ok ? 0 : 1;
    }
}
