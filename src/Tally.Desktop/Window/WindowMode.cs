using Raylib_cs;

namespace Tally.Desktop.Window;

/// <summary>
/// Fullscreen and the window's size and place: F11 or Alt+Enter switch between the window and a
/// borderless fullscreen (the picture stays letterboxed in portrait), and a player's window opens
/// as it was left. A scripted window reads and writes nothing, so its screenshots keep their size.
/// </summary>
internal sealed class WindowMode
{
    private readonly string? _directory;
    private readonly Log _log;
    private readonly bool _startFullscreen;
    private readonly WindowSettings _settings;

    /// <param name="directory">The data folder of a player's window; null for a scripted one.</param>
    public WindowMode(string? directory, bool startFullscreen, Log log)
    {
        _directory = directory;
        _log = log;
        _settings = directory is null ? new WindowSettings() : WindowSettings.Load(directory, log);
        _startFullscreen = startFullscreen || _settings.fullscreen;
    }

    public static bool fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The size to open the window at, so a remembered size does not follow a first frame at another.</summary>
    public int startWidth => _settings.width;
    public int startHeight => _settings.height;

    /// <summary>Puts the open window where it was left, then into fullscreen if it was left so.</summary>
    public void Apply()
    {
        if (_directory is not null)
        {
            var (area, placed) = WindowPlacement.Place(_settings, Monitors());
            if (area.width != Raylib.GetScreenWidth() || area.height != Raylib.GetScreenHeight())
                Raylib.SetWindowSize(area.width, area.height);
            if (placed)
            {
                Raylib.SetWindowPosition(area.x, area.y);
                // A window brought back is kept where it came back to, even if it closes fullscreen.
                (_settings.x, _settings.y, _settings.width, _settings.height) = (area.x, area.y, area.width, area.height);
            }
        }
        if (_startFullscreen)
            Toggle();
    }

    private static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private bool _switchPressed;

    /// <summary>
    /// After each read of input between frames: a press shows only until the next read, and the
    /// loop reads every millisecond while it waits out a frame.
    /// </summary>
    public void Sample()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        _switchPressed |= Raylib.IsKeyPressed(KeyboardKey.F11)
            || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
    }

    /// <summary>Once a frame, after the frame's input: a switch key switches, and the file keeps the choice.</summary>
    public void Frame()
    {
        Sample();
        // So a window resized, then maximised or minimised, still opens at the player's size.
        if (Raylib.IsWindowResized())
            Remember();
        if (!_switchPressed)
            return;
        _switchPressed = false;
        // Read before the switch: just after it the window system may not have moved the window yet.
        Remember();
        Toggle();
        Save();
    }

    /// <summary>
    /// The windowed size and place, read only at a resize, a switch and the close: reading the place
    /// asks the window system and waits for its answer. Fullscreen, minimised and maximised are the window
    /// system's sizes, not the player's, so the last windowed ones stand.
    /// </summary>
    private void Remember()
    {
        if (_directory is null || fullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized())
            return;
        var p = Raylib.GetWindowPosition();
        _settings.width = Raylib.GetScreenWidth();
        _settings.height = Raylib.GetScreenHeight();
        _settings.x = (int)p.X;
        _settings.y = (int)p.Y;
    }

    private void Toggle()
    {
        Raylib.ToggleBorderlessWindowed();
        _log.Info(fullscreen ? "Window: fullscreen." : "Window: windowed.");
    }

    /// <summary>Writes the file for a player's window as it closes.</summary>
    public void Keep()
    {
        Remember();
        Save();
    }

    private void Save()
    {
        if (_directory is null)
            return;
        _settings.fullscreen = fullscreen;
        _settings.Save(_directory, _log);
    }
}
