using System.Text.Json;

namespace Tally;

/// <summary>
/// The player's key bindings, read from "controls.json" in the data folder: for each action
/// ("left", "right", "pause") a list of key names, e.g. <c>{ "left": ["A", "Left"] }</c>. An action
/// the file leaves out, or lists no usable key for, keeps its default keys; a file that cannot be
/// read is named in the log and the defaults apply. Which names are keys is the backend's to say.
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
                File.WriteAllText(path, DefaultJson + "\n");
                return new Controls();
            }
            if (RegularFile.ReadText(path, MaxBytes) is not { } json)
            {
                log.Warning($"{FileName}: the file is larger than {MaxBytes / 1024} KB; the default keys apply.");
                return new Controls();
            }
            return Parse(json, isKey, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: cannot be read ({e.Message}); the default keys apply.");
            return new Controls();
        }
    }

    public static Controls Parse(string json, Func<string, bool> isKey, Log log)
    {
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
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Name is not ("left" or "right" or "pause"))
                    log.Warning($"{FileName}: unknown action '{p.Name}' is ignored (the actions are left, right and pause).");
            return new Controls
            {
                left = Keys(doc.RootElement, "left", DefaultLeft, isKey, log),
                right = Keys(doc.RootElement, "right", DefaultRight, isKey, log),
                pause = Keys(doc.RootElement, "pause", DefaultPause, isKey, log),
            };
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
                log.Warning($"{FileName}: '{action}' names an unknown key '{name}'; it is ignored.");
        }
        if (keys.Count == 0)
        {
            log.Warning($"{FileName}: '{action}' has no usable key; its default keys apply.");
            return defaults;
        }
        return keys.ToArray();
    }
}
