namespace Tally;

/// <summary>The folder that keeps saved progress, the log and analytics when none is given on the command line.</summary>
public static class DataFolder
{
    public static string Default() => Resolve(
        OperatingSystem.IsWindows(),
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>
    /// Windows: the roaming application data folder, "Tally". Elsewhere the XDG data home, "tally":
    /// $XDG_DATA_HOME when it is an absolute path (the XDG rules ignore a relative one), else ~/.local/share.
    /// </summary>
    public static string Resolve(bool windows, Func<string, string?> environment, string home, string appData)
    {
        if (windows)
            return Path.Join(appData.Length > 0 ? appData : Path.Join(home, "AppData", "Roaming"), "Tally");
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Join(xdg, "tally");
        // With no home at all (a bare service account) the temporary folder still beats the working directory.
        string root = home.Length > 0 ? home : Path.GetTempPath();
        return Path.Join(root, ".local", "share", "tally");
    }
}
