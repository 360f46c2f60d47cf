using System.Text.Json;

namespace Tally;

/// <summary>
/// The player's key bindings, read from "controls.json" in the data folder: for each action
/// ("left", "right", "pause") a list of key names, e.g. <c>{ "left": ["A", "Left"] }</c>, and the
/// same for the gamepad's buttons under "pad". An action the file leaves out, or lists no usable
/// key for, keeps its default keys; a file that cannot be read is named in the log and the defaults
/// apply, and one that is not a key map at all (empty, or not JSON) is kept aside and the default
/// file written in its place. Which names are keys and buttons is the backend's to say.
/// </summary>
public sealed partial class Controls
{
    public const string FileName = "controls.json";

    public static readonly string[] DefaultLeft = ["A", "Left"];
    public static readonly string[] DefaultRight = ["D", "Right"];
    public static readonly string[] DefaultPause = ["Escape", "P"];
    public static readonly string[] DefaultPadLeft = ["LeftFaceLeft"];
    public static readonly string[] DefaultPadRight = ["LeftFaceRight"];
    public static readonly string[] DefaultPadPause = ["MiddleRight"];

    /// <summary>A file larger than this is not a key map.</summary>
    private const long MaxBytes = 64 * 1024;

    public IReadOnlyList<string> left { get; private init; } = DefaultLeft;
    public IReadOnlyList<string> right { get; private init; } = DefaultRight;
    public IReadOnlyList<string> pause { get; private init; } = DefaultPause;
    public IReadOnlyList<string> padLeft { get; private init; } = DefaultPadLeft;
    public IReadOnlyList<string> padRight { get; private init; } = DefaultPadRight;
    public IReadOnlyList<string> padPause { get; private init; } = DefaultPadPause;

    /// <summary>The keys, or with <paramref name="pad"/> the buttons, bound to <paramref name="action"/>.</summary>
    public IReadOnlyList<string> For(ControlAction action, bool pad) => (action, pad) switch
    {
        (ControlAction.Left, false) => left,
        (ControlAction.Right, false) => right,
        (ControlAction.Pause, false) => pause,
        (ControlAction.Left, true) => padLeft,
        (ControlAction.Right, true) => padRight,
        _ => padPause,
    };

    public static string DefaultJson => new Controls().ToJson();

    /// <summary>
    /// One action a line, as a player would write it by hand. The pad's buttons sit under one member
    /// of their own, so a build that knows only keys still reads the keys, with one warning.
    /// </summary>
    public string ToJson()
    {
        var b = new System.Text.StringBuilder();
        b.Append("{\n");
        b.Append("  \"left\": ").Append(List(left)).Append(",\n");
        b.Append("  \"right\": ").Append(List(right)).Append(",\n");
        b.Append("  \"pause\": ").Append(List(pause)).Append(",\n");
        b.Append("  \"pad\": {\n");
        b.Append("    \"left\": ").Append(List(padLeft)).Append(",\n");
        b.Append("    \"right\": ").Append(List(padRight)).Append(",\n");
        b.Append("    \"pause\": ").Append(List(padPause)).Append('\n');
        b.Append("  }\n");
        b.Append('}');
        return b.ToString();
    }

    private static string List(IReadOnlyList<string> names) =>
        "[" + string.Join(", ", names.Select(n => "\"" + JsonEncodedText.Encode(n).ToString() + "\"")) + "]";

    /// <summary>Writes these bindings over <paramref name="directory"/>'s file, whole or not at all.</summary>
    /// <exception cref="IOException">The file could not be written; the old one is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file is not ours to write.</exception>
    public void Save(string directory) =>
        AtomicFile.Replace(Path.Combine(directory, FileName), System.Text.Encoding.UTF8.GetBytes(ToJson() + "\n"));

    /// <summary>Reads the bindings from <paramref name="directory"/>, writing the default file there if there is none.</summary>
    /// <param name="isButton">Which names are pad buttons; null takes any name that could be one.</param>
    public static Controls Load(string directory, Func<string, bool> isKey, Log log, Func<string, bool>? isButton = null)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            if (!File.Exists(path))
            {
                WriteDefaults(path, log);
                return new Controls();
            }
            if (RegularFile.ReadText(path, MaxBytes) is not { } json)
            {
                log.Warning($"{FileName}: the file is larger than {MaxBytes / 1024} KB; the default keys apply.");
                return new Controls();
            }
            var controls = Parse(json, isKey, isButton, log, out bool keyMap);
            if (!keyMap)
                Replace(path, log);
            return controls;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: cannot be read ({e.Message}); the default keys apply.");
            return new Controls();
        }
    }

    /// <summary>
    /// A file that is no key map (an empty one left by a full disk, say) would stay wrong for good; a
    /// non-empty one may be the player's broken edit, so it is kept aside rather than lost.
    /// </summary>
    private static void Replace(string path, Log log)
    {
        try
        {
            if (new FileInfo(path).Length > 0)
            {
                string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
                File.Move(path, aside);
                log.Warning($"{FileName}: kept as {Path.GetFileName(aside)}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: could not be moved aside ({e.Message}); it is left as it is.");
            return;
        }
        WriteDefaults(path, log);
    }

    /// <summary>Atomic, so a full disk leaves no file (written again at the next start) rather than an empty one.</summary>
    private static void WriteDefaults(string path, Log log)
    {
        try
        {
            AtomicFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(DefaultJson + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: the default keys could not be written ({e.Message}); they apply all the same.");
        }
    }

    public static Controls Parse(string json, Func<string, bool> isKey, Log log, Func<string, bool>? isButton = null) =>
        Parse(json, isKey, isButton, log, out _);

    /// <summary>A bare name, as the backends' key and button names are: a letter, then letters and digits.</summary>
    public static bool IsBareName(string name) => name.Length > 0 && char.IsAsciiLetter(name[0]) && name.All(char.IsAsciiLetterOrDigit);

    /// <param name="keyMap">False when the text is no key map at all (not JSON, not an object, or text that cannot be decoded).</param>
    private static Controls Parse(string json, Func<string, bool> isKey, Func<string, bool>? isButton, Log log, out bool keyMap)
    {
        isButton ??= IsBareName;
        keyMap = false;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            log.Warning($"{FileName}: not valid JSON ({e.Message}); the default keys apply.");
            return new Controls();
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{FileName}: expected an object of actions; the default keys apply.");
                return new Controls();
            }
            try
            {
                keyMap = true;
                var root = doc.RootElement;
                foreach (var p in root.EnumerateObject())
                    if (p.Name is not ("left" or "right" or "pause" or "pad"))
                        log.Warning($"{FileName}: unknown action '{LogText.Clip(p.Name)}' is ignored (the actions are left, right and pause, and pad for the gamepad's).");
                var pad = Pad(root, log);
                return new Controls
                {
                    left = Keys(root, "left", DefaultLeft, isKey, log),
                    right = Keys(root, "right", DefaultRight, isKey, log),
                    pause = Keys(root, "pause", DefaultPause, isKey, log),
                    padLeft = pad is { } l ? Keys(l, "left", DefaultPadLeft, isButton, log, "pad ", "button") : DefaultPadLeft,
                    padRight = pad is { } r ? Keys(r, "right", DefaultPadRight, isButton, log, "pad ", "button") : DefaultPadRight,
                    padPause = pad is { } q ? Keys(q, "pause", DefaultPadPause, isButton, log, "pad ", "button") : DefaultPadPause,
                };
            }
            catch (InvalidOperationException e)
            {
                // The parser checks structure only; an escaped half surrogate fails once its text is decoded.
                keyMap = false;
                log.Warning($"{FileName}: not valid text ({e.Message}); the default keys apply.");
                return new Controls();
            }
        }
    }

    /// <summary>The "pad" member, when it is an object of actions; a file without one keeps the default buttons.</summary>
    private static JsonElement? Pad(JsonElement root, Log log)
    {
        if (!root.TryGetProperty("pad", out var pad))
            return null;
        if (pad.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"{FileName}: 'pad' should be an object of actions; the default buttons apply.");
            return null;
        }
        foreach (var p in pad.EnumerateObject())
            if (p.Name is not ("left" or "right" or "pause"))
                log.Warning($"{FileName}: unknown pad action '{LogText.Clip(p.Name)}' is ignored (the actions are left, right and pause).");
        return pad;
    }

    private static string[] Keys(JsonElement root, string action, string[] defaults, Func<string, bool> isKey, Log log,
        string where = "", string kind = "key")
    {
        if (!root.TryGetProperty(action, out var value))
            return defaults;
        action = where + action;
        var names = new List<string>();
        if (value.ValueKind == JsonValueKind.String)
            names.Add(value.GetString()!);
        else if (value.ValueKind == JsonValueKind.Array)
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String)
                    names.Add(item.GetString()!);
                else
                    log.Warning($"{FileName}: '{action}' lists a {item.ValueKind.ToString().ToLowerInvariant()}, not a {kind} name; it is ignored.");
            }
        else
        {
            log.Warning($"{FileName}: '{action}' should be a list of {kind} names; its default {kind}s apply.");
            return defaults;
        }
        var keys = new List<string>();
        foreach (var name in names)
        {
            if (isKey(name))
                keys.Add(name);
            else
                log.Warning($"{FileName}: '{action}' names an unknown {kind} '{LogText.Clip(name)}'; it is ignored.");
        }
        if (keys.Count == 0)
        {
            log.Warning($"{FileName}: '{action}' has no usable {kind}; its default {kind}s apply.");
            return defaults;
        }
        return keys.ToArray();
    }
}
