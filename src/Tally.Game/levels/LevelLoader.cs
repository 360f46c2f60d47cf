/*
 * Turns a folder of JSON level files into checked LevelData, so that code further on can use a
 * level without testing its fields again. LoadAll reads the files one by one and hands each text
 * to Parse, which builds the whole level or throws a LevelFormatException at the first problem
 * found. Single fields go through the nested Reader, which checks type and range and names the
 * field by its path; rules that span several fields or objects are checked after those values are
 * read. LoadAll catches the exception per file, so one bad file costs only its own level. Apart
 * from the log and the caller's list of refusals, nothing outlives a call.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tally.Game.Track.Kinds;

namespace Tally.Game.LevelFiles;

/// <summary>
/// Reads and checks level files. A bad file is reported with its name, the field and the problem,
/// and skipped: the game starts as long as one level is good.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// Names in the order of TrackKinds.All, listed in the error for an unknown kind.
    /// </summary>
    public static readonly IReadOnlyList<string> Kinds = TrackKinds.All.Select(k => k.name).ToArray();

    /// <summary>Coordinates and sizes beyond this are out of the physics' reach.</summary>
    public const float MaxCoordinate = 100_000;

    /// <summary>Sane bounds on a level: its length along the run, its pieces, and the longest fall.</summary>
    public const float MaxTrackLength = 20_000;
    /// <summary>
    /// Counts the boxes in the file, before any of them is read.
    /// </summary>
    public const int MaxTrackBoxes = 4_000;

    /// <summary>
    /// The avatar touches every box under it each physics step, so a stack of boxes costs a frame
    /// what a long track never would: no point along the run may lie in more boxes than this.
    /// </summary>
    public const int MaxOverlappingTrackBoxes = 16;
    /// <summary>
    /// Tested on the raw list, so an oversized level is refused before its objects are built.
    /// </summary>
    public const int MaxObjects = 4_000;
    /// <summary>
    /// In seconds; exactly 30 is still accepted.
    /// </summary>
    public const float MaxAirTime = 30;

    /// <summary>A level file larger than this is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The level folder shipped beside the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>Every good level of the folder, in file-name order; bad ones are logged and skipped.</summary>
    /// <param name="refused">Gets the error of each skipped file, as "file: field: problem".</param>
    public static List<LevelData> LoadAll(string directory, Log log, List<string>? refused = null)
    {
        var levels = new List<LevelData>();
        string[] files;
        try
        {
            // An unreadable or missing folder gives an empty list and a log entry rather than an
            // exception; refused stays untouched, as it speaks of single files only.
            files = Directory.GetFiles(directory, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Level folder {directory} cannot be read: {e.Message}");
            return levels;
        }
        if (files.Length == 0)
            log.Error($"Level folder {directory} has no level files (*.json).");
        // GetFiles promises no order, and a level's place in the returned list is the index
        // LevelBot knows it by. Ordinal order compares characters, not numbers: "level10.json"
        // comes before "level2.json", so file names need leading zeros to sort by number. A
        // skipped file moves the levels after it up by one.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            string file = Path.GetFileName(path);
            try
            {
                // A null result stands for a file over the limit; the shift turns the byte count
                // back into megabytes for the message (1 << 20 bytes reads as 1 MB).
                string json = RegularFile.ReadText(path, MaxFileBytes)
                    ?? throw new LevelFormatException(file, "(file)", $"is larger than {MaxFileBytes >> 20} MB");
                levels.Add(Parse(file, json));
            }
            catch (LevelFormatException e)
            {
                log.Error($"Level skipped: {e.Message}");
                refused?.Add(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file system's message does not follow the "file: field: problem" form, so
                // the file name is put in front here; a LevelFormatException already carries it.
                log.Error($"Level skipped: {file}: cannot be read: {e.Message}");
                refused?.Add($"{file}: cannot be read: {e.Message}");
            }
        }
        return levels;
    }

    /// <summary>
    /// Throws LevelFormatException for bad JSON and for bad fields alike, so a caller has one type
    /// to catch. The inner work is wrapped because JSON text is decoded only when a field is read,
    /// long after the document itself was parsed.
    /// </summary>
    public static LevelData Parse(string file, string json)
    {
        try
        {
            return ParseJson(file, json);
        }
        catch (InvalidOperationException e)
        {
            // The parser checks structure only: an escaped half surrogate fails once its text is decoded.
            throw new LevelFormatException(file, "(file)", "is not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// The order of the checks decides which error is reported when a file has several: objects
    /// first, then track, start, air time, finish, and the name and colours last.
    /// </summary>
    private static LevelData ParseJson(string file, string json)
    {
        JsonDocument doc;
        try
        {
            // Level files may hold comments and trailing commas, which strict JSON forbids.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser counts lines from 0 and says so at the end of its message: one 1-based line, once.
            string at = e.LineNumber is { } line ? $"line {line + 1}" : "(file)";
            throw new LevelFormatException(file, at, "is not valid JSON: " + ClipQuotes(WithoutPosition(e.Message)));
        }
        // The JsonElements are views into the document and die with it, so everything the level
        // keeps must be turned into strings, numbers and vectors inside this block.
        using (doc)
        {
            var r = new Reader(file);
            var root = doc.RootElement;
            r.Object(root, "(top level)");

            var objects = new List<LevelObject>();
            // A level without "objects" is an empty track and is accepted; "objects" with any
            // value other than a list is still refused.
            var objs = r.Array(root, "objects", optional: true);
            if (objs.Count > MaxObjects)
                throw new LevelFormatException(file, "objects", $"has {objs.Count} objects; a level holds at most {MaxObjects}");
            for (int i = 0; i < objs.Count; i++)
                objects.Add(ReadObject(r, objs[i], $"objects[{i}]"));
            // Runs once all objects are read, because a kind's check gets the whole list and may
            // look at objects that come later in the file.
            CheckReferences(r, objects);

            var track = new List<TrackBox>();
            var boxes = r.Array(root, "track");
            if (boxes.Count == 0)
                throw new LevelFormatException(file, "track", "needs at least one box");
            if (boxes.Count > MaxTrackBoxes)
                throw new LevelFormatException(file, "track", $"has {boxes.Count} boxes; a level holds at most {MaxTrackBoxes}");
            for (int i = 0; i < boxes.Count; i++)
            {
                string at = $"track[{i}]";
                r.Object(boxes[i], at);
                track.Add(new TrackBox(r.Vec3(boxes[i], "position", at), r.Size(boxes[i], "size", at)));
            }

            // A position is the middle of its box, so half the size lies on either side: z = 50
            // with length 100 covers 0 to 100. The span includes gaps, so boxes over 0 to 100 and
            // 150 to 250 run 250 long.
            float near = track.Min(b => b.position.Z - b.size.Z / 2), far = track.Max(b => b.position.Z + b.size.Z / 2);
            if (far - near > MaxTrackLength)
                throw new LevelFormatException(file, "track", $"runs {far - near:0} long; a level is at most {MaxTrackLength:0}");
            // Each box is drawn in slabs a few metres long: the total, not the span, is what is built.
            double total = track.Sum(b => (double)b.size.Z);
            // Catches stacks that the span and overlap limits let through: 16 boxes over the same
            // 20,000 metres span only 20,000 but add up to 320,000. The sum is taken in double so
            // that thousands of additions do not lose small lengths.
            if (total > MaxTrackLength)
                throw new LevelFormatException(file, "track", $"its boxes are {total:0} long together; a level's track is at most {MaxTrackLength:0} long in all");
            CheckOverlaps(file, track);

            var start = r.Vec3(root, "start");
            float air = r.Positive(root, "maxAirTime");
            if (air > MaxAirTime)
                throw new LevelFormatException(file, "maxAirTime", $"must be at most {MaxAirTime:0} seconds, or a fall may never end");
            var finish = ReadFinish(r, r.Child(root, "finish"));
            // A line exactly at the start is refused too, while the finish path below may end
            // exactly on the line.
            if (finish.lineZ <= start.Z)
                throw new LevelFormatException(file, "finish.lineZ", "the finish line must lie ahead of the start");
            if (finish.endingPath.Z < finish.lineZ)
                throw new LevelFormatException(file, "finish.endingPath", "the finish path must not lie behind the finish line");

            var skyTop = r.Colour(root, "skyTop");
            return new LevelData
            {
                file = file,
                name = r.String(root, "name"),
                start = start,
                skyTop = skyTop,
                skyHorizon = r.Colour(root, "skyHorizon"),
                fogColor = r.Colour(root, "fogColor"),
                maxAirTime = air,
                trackColor = r.OptionalColour(root, "trackColor"),
                trackAltColor = r.OptionalColour(root, "trackAltColor"),
                trackEdgeColor = r.OptionalColour(root, "trackEdgeColor"),
                track = track,
                objects = objects,
                finish = finish,
            };
        }
    }

    /// <summary>
    /// Reads one entry; at is its path in the file, such as objects[3], so a bad size is reported
    /// as objects[3].size.
    /// </summary>
    private static LevelObject ReadObject(Reader r, JsonElement e, string at)
    {
        r.Object(e, at);
        string name = r.String(e, "kind", at);
        // The kind must be known before the other fields, since it decides which of them are
        // required and which fall back to a default.
        var kind = TrackKinds.Named(name)
            ?? throw new LevelFormatException(r.file, $"{at}.kind", $"\"{Clip(name)}\" is not a known kind ({string.Join(", ", Kinds)})");
        // Any object may carry these settings; its kind says which it cannot do without.
        var o = new LevelObject
        {
            kind = name,
            position = r.Vec3(e, "position", at),
            size = r.Size(e, "size", at),
            id = r.OptionalString(e, "id", at),
            number = kind.Requires("number") ? r.Int(e, "number", at) : r.OptionalInt(e, "number", at, 0),
            height = kind.Requires("height") ? r.Positive(e, "height", at) : r.OptionalFloat(e, "height", at, 0),
            delay = r.OptionalFloat(e, "delay", at, 0),
            duration = r.OptionalFloat(e, "duration", at, 1),
            shatter = r.OptionalBool(e, "shatter", at),
            boost = r.OptionalBool(e, "boost", at),
            digits = r.OptionalBool(e, "digits", at),
            move = r.OptionalVec3(e, "move", at),
            gates = kind.Requires("gates") ? r.Strings(e, "gates", at) : [],
        };
        // The pattern matches only when the check returns a value, so null, from a kind without a
        // check or from a check that found nothing, lets the object pass. The check sees the
        // finished object, with defaults filled in.
        if (kind.check?.Invoke(o) is var (field, problem))
            throw new LevelFormatException(r.file, $"{at}.{field}", problem);
        // These last rules hold for every kind, whether or not it uses the setting. The defaults,
        // delay 0 and duration 1, pass them.
        if (o.delay < 0)
            throw new LevelFormatException(r.file, $"{at}.delay", "must not be negative");
        if (o.duration <= 0)
            throw new LevelFormatException(r.file, $"{at}.duration", "must be above 0");
        // The range applies only to objects that set digits; others may hold any whole number
        // their kind allows.
        if (o.digits && (o.number < 0 || o.number > 999))
            throw new LevelFormatException(r.file, $"{at}.number", "a gate shown by its digits holds 0 to 999");
        return o;
    }

    /// <summary>
    /// Checks what a single object cannot show: that ids are unique, then each kind's own rules
    /// against the whole list. Ids go first, so by the time those rules run an id names at most one
    /// object. Objects without an id are left out, ids that differ only in case are different, and
    /// a duplicate is reported at its second use.
    /// </summary>
    private static void CheckReferences(Reader r, List<LevelObject> objects)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].id is { } id && !ids.Add(id))
                throw new LevelFormatException(r.file, $"objects[{i}].id", $"\"{Clip(id)}\" is used twice");
        for (int i = 0; i < objects.Count; i++)
            if (TrackKinds.Named(objects[i].kind)?.checkInLevel?.Invoke(objects[i], objects) is var (field, problem))
                throw new LevelFormatException(r.file, $"objects[{i}].{field}", problem);
    }

    /// <summary>
    /// Sweeps along z with a running count, which needs one sort instead of comparing every pair of
    /// boxes. Only z matters: boxes side by side or at different heights count as overlapping as
    /// well.
    /// </summary>
    private static void CheckOverlaps(string file, List<TrackBox> track)
    {
        // Ends sort before starts at the same z: boxes that only meet do not overlap.
        var edges = new List<(float z, int change, int box)>(track.Count * 2);
        for (int i = 0; i < track.Count; i++)
        {
            // Each box adds one where it starts and takes one away where it ends.
            edges.Add((track[i].position.Z - track[i].size.Z / 2, 1, i));
            edges.Add((track[i].position.Z + track[i].size.Z / 2, -1, i));
        }
        // For boxes over 0 to 10 and 10 to 20 the count goes 1, 0, 1, 0; with starts first it
        // would reach 2 at z = 10. The box index breaks the remaining ties, so the same file names
        // the same box each time, as List.Sort does not keep equal items in order.
        edges.Sort((a, b) => a.z != b.z ? a.z.CompareTo(b.z) : a.change != b.change ? a.change.CompareTo(b.change) : a.box.CompareTo(b.box));
        int over = 0;
        // Only a start can push the count over the limit, so the box named is the one that made it
        // 17.
        foreach (var (z, change, box) in edges)
            if ((over += change) > MaxOverlappingTrackBoxes)
                throw new LevelFormatException(file, $"track[{box}]", string.Create(CultureInfo.InvariantCulture,
                    $"makes {over} track boxes overlap at z = {z:0.##}; at most {MaxOverlappingTrackBoxes} may overlap at any point along the run"));
    }

    /// <summary>
    /// Checks the finish by itself; how it lies against the start is left to ParseJson, which knows
    /// both.
    /// </summary>
    private static FinishData ReadFinish(Reader r, JsonElement e)
    {
        const string at = "finish";
        int blocks = r.Int(e, "blocks", at);
        if (blocks < 1 || blocks > 64)
            throw new LevelFormatException(r.file, "finish.blocks", "must be from 1 to 64");
        return new FinishData
        {
            lineZ = r.Float(e, "lineZ", at),
            startingNumber = r.OptionalInt(e, "startingNumber", at, 100),
            multiplyerAfter = r.Int(e, "multiplyerAfter", at),
            blocks = blocks,
            blockSpacing = r.Positive(e, "blockSpacing", at),
            endingPath = r.Vec3(e, "endingPath", at),
            finishPoint = r.Vec3(e, "finishPoint", at),
            forceToApply = r.OptionalInt(e, "forceToApply", at, 600),
        };
    }

    /// <summary>A quoted value from a file is cut, so one bad field cannot flood the log.</summary>
    internal static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>
    /// The pattern is tied to the end of the message, and a message without a position comes back
    /// unchanged.
    /// </summary>
    private static string WithoutPosition(string message) =>
        System.Text.RegularExpressions.Regex.Replace(message, @"\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$", "");

    /// <summary>The parser quotes what it choked on, possibly lines of it: each quote is cut and kept on one line.</summary>
    private static string ClipQuotes(string message) =>
        System.Text.RegularExpressions.Regex.Replace(message, "'([^']*)'", m => "'" + Clip(m.Groups[1].Value.ReplaceLineEndings(" ")) + "'");

    /// <summary>Typed reads that name the field when something is wrong.</summary>
    private sealed class Reader(string file)
    {
        public readonly string file = file;

        /// <summary>
        /// Builds the exception without throwing it, so callers can write "throw Bad(...)" inside
        /// an expression. An empty at means the top level: "finish" and "lineZ" give finish.lineZ,
        /// while "" and "start" give start.
        /// </summary>
        private LevelFormatException Bad(string at, string name, string problem) =>
            new(file, at == "" ? name : $"{at}.{name}", problem);

        /// <summary>
        /// Here at is the path of the element itself, not of its parent. Call it before reading
        /// fields from a list entry or the root: TryGetProperty throws InvalidOperationException on
        /// anything but an object, which Parse would report as invalid JSON.
        /// </summary>
        public void Object(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw new LevelFormatException(file, at, "must be an object");
        }

        public JsonElement Child(JsonElement e, string name, string at = "")
        {
            if (!e.TryGetProperty(name, out var v))
                throw Bad(at, name, "is missing");
            if (v.ValueKind != JsonValueKind.Object)
                throw Bad(at, name, "must be an object");
            return v;
        }

        /// <summary>
        /// Being optional excuses only a missing field; an explicit null is present and is refused
        /// as not a list.
        /// </summary>
        public List<JsonElement> Array(JsonElement e, string name, string at = "", bool optional = false)
        {
            if (!e.TryGetProperty(name, out var v))
                return optional ? [] : throw Bad(at, name, "is missing");
            if (v.ValueKind != JsonValueKind.Array)
                throw Bad(at, name, "must be a list");
            return v.EnumerateArray().ToList();
        }

        private JsonElement Get(JsonElement e, string name, string at) =>
            e.TryGetProperty(name, out var v) ? v : throw Bad(at, name, "is missing");

        /// <summary>
        /// The kind is tested first because GetString throws on numbers, lists and the like.
        /// Decoding happens here, so this is one place where a half surrogate surfaces and ends up
        /// in Parse.
        /// </summary>
        public string String(JsonElement e, string name, string at = "")
        {
            var v = Get(e, name, at);
            return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw Bad(at, name, "must be a non-empty text");
        }

        /// <summary>
        /// A field that is present must be good: an empty id is an error, not the same as no id.
        /// </summary>
        public string? OptionalString(JsonElement e, string name, string at) =>
            e.TryGetProperty(name, out _) ? String(e, name, at) : null;

        /// <summary>
        /// Checks types only: an empty list and empty texts pass, and whether the names mean
        /// anything is left to the kinds' checks.
        /// </summary>
        public List<string> Strings(JsonElement e, string name, string at)
        {
            var list = Array(e, name, at);
            if (list.Any(x => x.ValueKind != JsonValueKind.String))
                throw Bad(at, name, "must be a list of texts");
            return list.Select(x => x.GetString()!).ToList();
        }

        /// <summary>
        /// A number too large for a float can be read as infinity, so finiteness is tested as well
        /// as the parse. The range applies to every float field, not just coordinates.
        /// </summary>
        public float Float(JsonElement e, string name, string at = "")
        {
            var v = Get(e, name, at);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
                throw Bad(at, name, "must be a number");
            if (MathF.Abs(f) > MaxCoordinate)
                throw Bad(at, name, $"must be from -{MaxCoordinate:0} to {MaxCoordinate:0}");
            return f;
        }

        public float OptionalFloat(JsonElement e, string name, string at, float fallback) =>
            e.TryGetProperty(name, out _) ? Float(e, name, at) : fallback;

        public float Positive(JsonElement e, string name, string at = "")
        {
            float f = Float(e, name, at);
            return f > 0 ? f : throw Bad(at, name, "must be above 0");
        }

        /// <summary>
        /// The number must be written as an integer: 100 is accepted, 100.0 is not.
        /// </summary>
        public int Int(JsonElement e, string name, string at = "")
        {
            var v = Get(e, name, at);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
                throw Bad(at, name, "must be a whole number from -2147483648 to 2147483647");
            return i;
        }

        public int OptionalInt(JsonElement e, string name, string at, int fallback) =>
            e.TryGetProperty(name, out _) ? Int(e, name, at) : fallback;

        /// <summary>
        /// Missing means false, but a text such as "true" or a 1 is refused rather than converted.
        /// </summary>
        public bool OptionalBool(JsonElement e, string name, string at)
        {
            if (!e.TryGetProperty(name, out var v))
                return false;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad(at, name, "must be true or false"),
            };
        }

        /// <summary>
        /// The length is checked before the loop, so i stays within the three slots. Each number
        /// meets the same limits as in Float, but the error names the whole vector.
        /// </summary>
        public Vector3 Vec3(JsonElement e, string name, string at = "")
        {
            var v = Get(e, name, at);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                throw Bad(at, name, "must be a list of three numbers [x, y, z]");
            var f = new float[3];
            int i = 0;
            foreach (var c in v.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Number || !c.TryGetSingle(out f[i]) || !float.IsFinite(f[i]))
                    throw Bad(at, name, "must be a list of three numbers [x, y, z]");
                if (MathF.Abs(f[i]) > MaxCoordinate)
                    throw Bad(at, name, $"every number must be from -{MaxCoordinate:0} to {MaxCoordinate:0}");
                i++;
            }
            return new Vector3(f[0], f[1], f[2]);
        }

        public Vector3 OptionalVec3(JsonElement e, string name, string at) =>
            e.TryGetProperty(name, out _) ? Vec3(e, name, at) : Vector3.Zero;

        /// <summary>
        /// Zero is refused along with negatives, so a box or object always has some extent on each
        /// axis.
        /// </summary>
        public Vector3 Size(JsonElement e, string name, string at)
        {
            var s = Vec3(e, name, at);
            return s.X > 0 && s.Y > 0 && s.Z > 0 ? s : throw Bad(at, name, "every side must be above 0");
        }

        public Color? OptionalColour(JsonElement e, string name, string at = "") =>
            e.TryGetProperty(name, out _) ? Colour(e, name, at) : null;

        /// <summary>
        /// A missing colour is reported by Get as missing; one of the wrong type or that does not
        /// parse gets the message with the example. OptionalColour turns only the missing case into
        /// null.
        /// </summary>
        public Color Colour(JsonElement e, string name, string at = "")
        {
            var v = Get(e, name, at);
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c))
                return c;
            throw Bad(at, name, "must be a colour such as \"#87CEEB\"");
        }
    }
}
