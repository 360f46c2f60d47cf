/*
 * Runs the level bot over one folder, prints its lines, the load errors and a total to the
 * console, and turns the outcome into an exit code: 0 only when the report is ok and any JSON file
 * asked for was written.
 */
using System.Text.Json;
using Tally.Game.LevelFiles;

namespace Tally.Desktop;

/// <summary>The --validate-levels command: the level bot over a folder, a line per level, a JSON report.</summary>
public static class LevelValidation
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static int Run(string directory, string? outFile)
    {
        var report = LevelBot.Validate(directory, Console.WriteLine);
        foreach (var e in report.loadErrors)
            Console.WriteLine(e);
        // Invariant formatting keeps the decimal point the same on every machine's locale.
        Console.WriteLine(FormattableString.Invariant(
            $"{report.levels.Count(l => l.ok)} of {report.levels.Count} levels winnable and robust; {report.levels.Sum(l => l.simulations)} runs in {report.seconds:F1} s"));
        if (outFile is not null)
        {
            // A report that cannot be written gives 1 even when every level passed, so a script
            // waiting for the file notices.
            try
            {
                File.WriteAllText(outFile, JsonSerializer.Serialize(report, Json));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Tally: cannot write the report: {e.Message}");
                return 1;
            }
        }
        return report.ok ? 0 : 1;
    }
}
