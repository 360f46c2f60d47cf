using Tally.Game.LevelFiles;
using Tally.Game.Ui;

namespace Tally.Game.Scenes;

/// <summary>
/// Level authoring: reloads the game scene when the file of the level on screen changes, so the new
/// version is set up at once. A file the loader refuses keeps the old level, and the loader's error
/// stays on screen until the file is good again. The level is followed by its file name, since a
/// refused file elsewhere in the folder moves every later level down the list.
/// </summary>
public sealed class LevelWatcher : Component
{
    /// <summary>How often the file is looked at, in real seconds.</summary>
    public const float Every = 0.25f;

    public string directory = "";
    public IReadOnlyList<string> files = [];
    public Text? errorText;
    public Node? errorPanel;

    /// <summary>The errors of the files the scene's build skipped, shown from the first frame.</summary>
    public IReadOnlyList<string> refused = [];

    private float _next;
    private (DateTime, long)? _seen;
    private string? _watched;

    /// <summary>Adds the watcher and its error panel to a game scene being built.</summary>
    public static LevelWatcher Build(Scene scene, string directory, IReadOnlyList<string> files, IReadOnlyList<string>? refused = null)
    {
        var root = scene.CreateRoot("LevelWatcher");
        root.AddComponent<Canvas>().sortingOrder = 30;
        var panel = UiKit.Panel(root, "LevelError", UiKit.TopCentre, new System.Numerics.Vector2(0, 330), new System.Numerics.Vector2(1000, 300), new Color(0.55f, 0.05f, 0.08f, 0.92f)).node;
        var text = UiKit.Fill(panel, "Message", "", 34, Color.white);
        panel.SetActive(false);
        var w = root.AddComponent<LevelWatcher>();
        w.directory = directory;
        w.files = files;
        w.errorText = text;
        w.errorPanel = panel;
        w.refused = refused ?? [];
        return w;
    }

    protected override void Start()
    {
        // Already in the log as the loader skipped them; the author looks at the window.
        if (refused.Count > 0)
            Display(refused.Count == 1 ? refused[0] : $"{refused[0]} (and {refused.Count - 1} more in the log)");
    }

    protected override void Update()
    {
        if (Time.unscaledTime < _next)
            return;
        _next = Time.unscaledTime + Every;
        // With no level loaded there is nothing on screen: watch the folder's first file name instead.
        string? file = GameManager.Instance is { } gm && gm.Lvl >= 0 && gm.Lvl < files.Count ? files[gm.Lvl] : FirstFile();
        if (file is null)
            return;
        string path = Path.Combine(directory, file);
        var stamp = Stamp(path);
        if (file != _watched)
        {
            _watched = file;
            _seen = stamp;
            return;
        }
        if (stamp == _seen)
            return;
        _seen = stamp;
        // The folder as the scene's build will read it: the same checks, and the same list to index.
        var errors = new List<string>();
        var loaded = LevelLoader.LoadAll(directory, new Log(), errors);
        int index = loaded.FindIndex(l => l.file == file);
        if (index < 0)
        {
            string prefix = file + ":";
            Show(errors.FirstOrDefault(e => e.StartsWith(prefix, StringComparison.Ordinal)) ?? $"{file}: cannot be read");
            return;
        }
        log.Info($"Level reloaded: {file}");
        if (GameManager.Instance is not null)
            engine.store.SetInt(StoredKeys.LevelSelected, index);
        engine.scenes.LoadScene(GameScene.Index);
    }

    private void Show(string message)
    {
        log.Error($"Level not reloaded: {message}");
        Display(message);
    }

    private void Display(string message)
    {
        if (errorText is not null)
            errorText.text = Wrap(message, 48);
        errorPanel?.SetActive(true);
    }

    /// <summary>The message in lines of at most about <paramref name="width"/> characters, broken at spaces.</summary>
    public static string Wrap(string message, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in message.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = line.Length == 0 ? word : line + " " + word;
            }
        }
        lines.Add(line);
        return string.Join("\n", lines);
    }

    private string? FirstFile()
    {
        try
        {
            var all = Directory.GetFiles(directory, "*.json");
            Array.Sort(all, StringComparer.Ordinal);
            return all.Length > 0 ? Path.GetFileName(all[0]) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static (DateTime, long)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
