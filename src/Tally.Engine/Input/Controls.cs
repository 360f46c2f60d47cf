using System.Text.Json;

namespace Tally;

/// <summary>
/// The player's key bindings, read from "controls.json" in the data folder: for each action
/// ("left", "right", "pause") a list of key names, e.g. <c>{ "left": ["A", "Left"] }</c>. An action
/// the file leaves out, or lists no usable key for, keeps its default keys; a file that cannot be
/// read is named in the log and the defaults apply, and one that is not a key map at all (empty, or
/// not JSON) is kept aside and the default file written in its place. Which names are keys is the
/// backend's to say.
/// </summary>
public sealed class Controls
{
    public const string FileName = "controls.json";

    public static readonly string[] DefaultLeft = ["A", "Left"];
    public static readonly string[] DefaultRight = ["D", "Right"];
    public static readonly string[] DefaultPause = ["Escape", "P"];

    /// <summary>A file larger than this is not a key map.</summary>
    private const long MaxBytes = 64 * 1024;

    public IReadOnlyList<string> left { get; private init; } = DefaultLeft;
    public IReadOnlyList<string> right { get; private init; } = DefaultRight;
    public IReadOnlyList<string> pause { get; private init; } = DefaultPause;

    public static string DefaultJson => """
        {
          "left": ["A", "Left"],
          "right": ["D", "Right"],
          "pause": ["Escape", "P"]
        }
        """;

    /// <summary>Reads the bindings from <paramref name="directory"/>, writing the default file there if there is none.</summary>
    public static Controls Load(string directory, Func<string, bool> isKey, Log log)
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
            var controls = Parse(json, isKey, log, out bool keyMap);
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

    public static Controls Parse(string json, Func<string, bool> isKey, Log log) => Parse(json, isKey, log, out _);

    /// <param name="keyMap">False when the text is no key map at all (not JSON, not an object, or text that cannot be decoded).</param>
    private static Controls Parse(string json, Func<string, bool> isKey, Log log, out bool keyMap)
    {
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
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Name is not ("left" or "right" or "pause"))
                        log.Warning($"{FileName}: unknown action '{LogText.Clip(p.Name)}' is ignored (the actions are left, right and pause).");
                return new Controls
                {
                    left = Keys(doc.RootElement, "left", DefaultLeft, isKey, log),
                    right = Keys(doc.RootElement, "right", DefaultRight, isKey, log),
                    pause = Keys(doc.RootElement, "pause", DefaultPause, isKey, log),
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

    private static string[] Keys(JsonElement root, string action, string[] defaults, Func<string, bool> isKey, Log log)
    {
        if (!root.TryGetProperty(action, out var value))
            return defaults;
        var names = new List<string>();
        if (value.ValueKind == JsonValueKind.String)
            names.Add(value.GetString()!);
        else if (value.ValueKind == JsonValueKind.Array)
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String)
                    names.Add(item.GetString()!);
                else
                    log.Warning($"{FileName}: '{action}' lists a {item.ValueKind.ToString().ToLowerInvariant()}, not a key name; it is ignored.");
            }
        else
        {
            log.Warning($"{FileName}: '{action}' should be a list of key names; its default keys apply.");
            return defaults;
        }
        var keys = new List<string>();
        foreach (var name in names)
        {
            if (isKey(name))
                keys.Add(name);
            else
                log.Warning($"{FileName}: '{action}' names an unknown key '{LogText.Clip(name)}'; it is ignored.");
        }
        if (keys.Count == 0)
        {
            log.Warning($"{FileName}: '{action}' has no usable key; its default keys apply.");
            return defaults;
        }
        return keys.ToArray();
    }
}
