using System.Text.Json;

namespace Tally.Desktop.Window;

/// <summary>
/// How the player left the window: fullscreen or not, and the windowed size and place, kept in
/// "window.json" in the data folder. Only a player's own window reads or writes it: a scripted run's
/// window keeps the size its screenshots are made at. A file that cannot be used gives the first
/// start's window with one warning; fields it does not know are someone else's and are skipped.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";

    /// <summary>Past this a window is no window any screen has.</summary>
    public const int MaxSide = 16384;
    public const int MinWidth = 180, MinHeight = 320;

    private const long MaxBytes = 64 * 1024;

    public bool fullscreen { get; set; }
    public int width { get; set; } = WindowParts.StartWidth;
    public int height { get; set; } = WindowParts.StartHeight;

    /// <summary>The windowed top left, on the desktop of all monitors; null leaves it to the window system.</summary>
    public int? x { get; set; }
    public int? y { get; set; }

    /// <summary>The settings in <paramref name="directory"/>; a first start's when there are none.</summary>
    public static WindowSettings Load(string directory, Log log)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            if (!File.Exists(path))
                return new WindowSettings();
            if (RegularFile.ReadText(path, MaxBytes) is not { } text)
            {
                log.Warning($"{FileName}: the file is larger than {MaxBytes / 1024} KB; the window opens as at the first start.");
                return new WindowSettings();
            }
            return Parse(text, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: cannot be read ({e.Message}); the window opens as at the first start.");
            return new WindowSettings();
        }
    }

    public static WindowSettings Parse(string text, Log log)
    {
        WindowSettings? read;
        try
        {
            read = JsonSerializer.Deserialize(text, WindowJson.Default.WindowSettings);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The parser checks structure first; an escaped half surrogate fails only once decoded.
            log.Warning($"{FileName}: not a window's settings ({e.Message}); the window opens as at the first start.");
            return new WindowSettings();
        }
        if (read is null)
        {
            log.Warning($"{FileName}: not a window's settings (null); the window opens as at the first start.");
            return new WindowSettings();
        }
        if (read.width is < MinWidth or > MaxSide || read.height is < MinHeight or > MaxSide)
        {
            log.Warning($"{FileName}: {read.width}x{read.height} is no window's size; the window opens at the first start's size and place.");
            return new WindowSettings { fullscreen = read.fullscreen };
        }
        // A place given by half is no place.
        if (read.x is null != read.y is null)
            read.x = read.y = null;
        return read;
    }

    /// <summary>Writes the settings whole or not at all; a failure is logged, since only the next start's window is at stake.</summary>
    public void Save(string directory, Log log)
    {
        try
        {
            AtomicFile.Replace(Path.Combine(directory, FileName), JsonSerializer.SerializeToUtf8Bytes(this, WindowJson.Default.WindowSettings));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: the window's size and place could not be kept ({e.Message}).");
        }
    }
}
