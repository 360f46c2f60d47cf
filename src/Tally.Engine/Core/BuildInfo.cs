using System.Reflection;
using System.Runtime.InteropServices;

namespace Tally;

/// <summary>The version stamped on the build, for --version, the log and bug reports.</summary>
public static class BuildInfo
{
    public static string version { get; } =
        Describe(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The first line of every log: which build runs where.</summary>
    public static string logHeader =>
        $"Tally {version} on {RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}";

    /// <summary>"1.2.0+0123456789abcdef" becomes "1.2.0 (0123456)"; a build without a commit keeps its plain version.</summary>
    public static string Describe(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
            return "0.0.0";
        int plus = informational.IndexOf('+');
        if (plus < 0)
            return informational;
        string number = informational[..plus];
        string commit = informational[(plus + 1)..];
        if (commit.Length == 0)
            return number;
        return $"{number} ({(commit.Length > 7 ? commit[..7] : commit)})";
    }
}
