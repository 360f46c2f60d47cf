using System.Numerics;

namespace Tally;

/// <summary>
/// Chunky 3D characters built from boxes, for the avatar's number and gate labels. Each glyph is a
/// 3x5 block pattern with thick outer strokes, <see cref="depth"/> deep and centred on z = 0. A
/// character's cell starts at its origin and spans +x and +y; characters advance a fixed step along
/// +x, so "128" laid out from a node's origin reads left to right seen from behind (looking +z).
/// Given a font's outlines, the numerals and the minus sign are instead the font's own glyphs, in
/// the same cells: drawn as the outline pushed out to the glyph's depth, smooth along its curves,
/// while what is physical about them (<see cref="GetBoxes"/>, <see cref="GetColliderBounds"/>
/// and the break-up into a handful of chunks, <see cref="GetFractureParts"/>) comes from a fine
/// voxel raster of the same outline.
/// </summary>
public sealed class GlyphFont
{
    // Column widths and row heights of the block grid, in units (rows listed bottom to top).
    private static readonly float[] ColumnEdges = [0f, 1.5f, 3.5f, 5f];
    private static readonly float[] RowEdges = [0f, 1.5f, 3.25f, 4.75f, 6.5f, 8f];
    private const float GridWidth = 5f, GridHeight = 8f, Gap = 1.5f;

    // Patterns top row first, as they read.
    private static readonly Dictionary<char, string[]> Patterns = new()
    {
        ['0'] = ["###", "#.#", "#.#", "#.#", "###"],
        ['1'] = [".#.", "##.", ".#.", ".#.", "###"],
        ['2'] = ["###", "..#", "###", "#..", "###"],
        ['3'] = ["###", "..#", ".##", "..#", "###"],
        ['4'] = ["#.#", "#.#", "###", "..#", "..#"],
        ['5'] = ["###", "#..", "###", "..#", "###"],
        ['6'] = ["###", "#..", "###", "#.#", "###"],
        ['7'] = ["###", "..#", "..#", "..#", "..#"],
        ['8'] = ["###", "#.#", "###", "#.#", "###"],
        ['9'] = ["###", "#.#", "###", "..#", "###"],
        ['-'] = ["...", "...", "###", "...", "..."],
        ['+'] = ["...", ".#.", "###", ".#.", "..."],
        ['='] = ["...", "###", "...", "###", "..."],
    };

    private readonly Dictionary<char, Mesh> _meshes = new();
    private readonly Dictionary<char, Bounds> _colliderBounds = new();
    private readonly Dictionary<char, BoxPart[]> _boxes = new();
    private readonly object _lock = new();

    /// <summary>Voxel rows over a glyph's height: fine enough for the curves to read.</summary>
    public const int OutlineRows = 32;

    /// <summary>Chunks a rastered glyph breaks into: columns by rows.</summary>
    private const int FractureColumns = 3, FractureRows = 5;

    private const string OutlinedCharacters = "0123456789-";

    private readonly TrueTypeOutlines? _outlines;
    private readonly Dictionary<char, BoxPart[]> _fracture = new();
    private float _outlineTop = -1;

    public GlyphFont(float height = 1f, float depth = 0.35f, TrueTypeOutlines? outlines = null)
    {
        if (!(height > 0) || !(depth > 0))
            throw new ArgumentOutOfRangeException(nameof(height), "A glyph needs a positive height and depth.");
        _outlines = outlines;
        this.height = height;
        this.depth = depth;
    }

    /// <summary>Height of a glyph in world units.</summary>
    public float height { get; }
    public float depth { get; }

    /// <summary>World size of one unit of the 5 x 8 design grid.</summary>
    public float unit => height / GridHeight;

    public float glyphWidth => GridWidth * unit;

    /// <summary>Distance from one character's origin to the next.</summary>
    public float advance => (GridWidth + Gap) * unit;

    /// <summary>Thickness of the outer strokes.</summary>
    public float stroke => ColumnEdges[1] * unit;

    public static bool HasGlyph(char c) => Patterns.ContainsKey(Normalize(c)) || IsDrawn(Normalize(c)) || c == ' ';

    /// <summary>Where character <paramref name="index"/> of a string starts, relative to the string's origin.</summary>
    public Vector3 CharacterOffset(int index) => new(index * advance, 0, 0);

    /// <summary>Width of the laid-out string, from the first cell's left to the last cell's right.</summary>
    public float MeasureWidth(string text) => string.IsNullOrEmpty(text) ? 0f : (text.Length - 1) * advance + glyphWidth;

    /// <summary>The box the laid-out string's cells fill, in the string's own space.</summary>
    public Bounds MeasureBounds(string text)
    {
        float w = MeasureWidth(text);
        return new Bounds(new Vector3(w * 0.5f, height * 0.5f, 0), new Vector3(w, w > 0 ? height : 0, w > 0 ? depth : 0));
    }

    /// <summary>The boxes of one character in its cell; none for a space or an unknown character.</summary>
    public IReadOnlyList<BoxPart> GetBoxes(char c)
    {
        lock (_lock)
        {
            if (!_boxes.TryGetValue(c, out var boxes))
                _boxes[c] = boxes = MakeBoxes(Normalize(c));
            return boxes;
        }
    }

    /// <summary>
    /// The pieces a break throws: the glyph's own boxes for the block glyphs, a few chunks of the
    /// raster for the font's glyphs (a box per chunk, tight round its voxels).
    /// </summary>
    public IReadOnlyList<BoxPart> GetFractureParts(char c)
    {
        c = Normalize(c);
        if (!IsOutlined(c))
            return GetBoxes(c);
        lock (_lock)
        {
            if (!_fracture.TryGetValue(c, out var parts))
                _fracture[c] = parts = MakeFractureParts(GetBoxes(c));
            return parts;
        }
    }

    private bool IsOutlined(char c) => _outlines?.Outline(c) is { Count: > 0 } && OutlinedCharacters.Contains(c);

    /// <summary>
    /// The mesh of one character, shared by every use (so alike digits draw together) and named
    /// after the character, e.g. "7". Unknown characters give an empty mesh. A font glyph whose
    /// outline cannot be filled is drawn from its voxel boxes instead.
    /// </summary>
    public Mesh GetMesh(char c)
    {
        var boxes = GetBoxes(c);
        lock (_lock)
        {
            if (!_meshes.TryGetValue(c, out var mesh))
            {
                mesh = (IsOutlined(Normalize(c)) ? ExtrudedMesh(Normalize(c)) : null) ?? BoxMesh(boxes, c);
                mesh.name = c.ToString();
                _meshes[c] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>
    /// The box a character's physical piece fills: the bounds of its boxes, which the break's
    /// collider and fracture take (the drawn mesh of a font glyph differs from it by a sliver).
    /// </summary>
    public Bounds GetColliderBounds(char c)
    {
        var boxes = GetBoxes(c);
        lock (_lock)
        {
            if (!_colliderBounds.TryGetValue(c, out var bounds))
                _colliderBounds[c] = bounds = BoxBounds(boxes);
            return bounds;
        }
    }

    /// <summary>The bounds a mesh of these boxes would have, to the last bit, without building it.</summary>
    private Bounds BoxBounds(IReadOnlyList<BoxPart> boxes)
    {
        if (boxes.Count == 0)
            return new Bounds(new Vector3(glyphWidth * 0.5f, height * 0.5f, 0), Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var box in boxes)
        {
            // The corners as the mesh builder places them.
            var h = box.size * 0.5f;
            for (int k = 0; k < 8; k++)
            {
                var corner = box.center + Vector3.Transform(new Vector3((k & 1) != 0 ? h.X : -h.X, (k & 2) != 0 ? h.Y : -h.Y, (k & 4) != 0 ? h.Z : -h.Z), box.rotation);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
        }
        return Bounds.FromMinMax(min, max);
    }

    private Mesh BoxMesh(IReadOnlyList<BoxPart> boxes, char c)
    {
        var mesh = Mesh.FromBoxes(boxes, c.ToString());
        if (boxes.Count == 0)
            mesh.bounds = new Bounds(new Vector3(glyphWidth * 0.5f, height * 0.5f, 0), Vector3.Zero);
        return mesh;
    }

    /// <summary>The whole string as one mesh, laid out from the origin along +x.</summary>
    public Mesh BuildMesh(string text)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < text.Length; i++)
            b.AddMesh(GetMesh(text[i]), CharacterOffset(i));
        return b.Build(text);
    }

    /// <summary>
    /// One child node per character under <paramref name="parent"/>, each named after its character
    /// and drawn with <paramref name="material"/> (shared, so one recolour changes them all).
    /// </summary>
    public List<Node> CreateNodes(Node parent, string text, Material material)
    {
        var nodes = new List<Node>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            var n = new Node(parent.engine, text[i].ToString());
            n.transform.localPosition = CharacterOffset(i);
            var r = n.AddComponent<MeshRenderer>();
            r.mesh = GetMesh(text[i]);
            r.sharedMaterial = material;
            n.transform.SetParent(parent.transform, false);
            nodes.Add(n);
        }
        return nodes;
    }

    private static char Normalize(char c) => c switch
    {
        'X' or '×' or '*' => 'x',
        '/' or ':' => '÷',
        _ => c,
    };

    private static bool IsDrawn(char c) => c is 'x' or '÷';

    private BoxPart[] MakeBoxes(char c)
    {
        if (IsOutlined(c))
            return RasterBoxes(c);
        float u = unit;
        if (c == 'x')
        {
            // Two crossed bars, the size of the digits' middle three rows.
            var centre = new Vector3(2.5f * u, 4f * u, 0);
            var size = new Vector3(5.4f * u, 1.4f * u, depth);
            var tilt = MathF.PI / 4;
            return
            [
                new BoxPart(centre, size, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt)),
                new BoxPart(centre, size, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -tilt)),
            ];
        }
        if (c == '÷')
        {
            return
            [
                Rect(0f, 3.25f, 5f, 4.75f),
                Rect(1.75f, 5.5f, 3.25f, 7f),
                Rect(1.75f, 1f, 3.25f, 2.5f),
            ];
        }
        if (!Patterns.TryGetValue(c, out var rows))
            return [];
        return MergeBlocks(rows);
    }

    /// <summary>
    /// The font's glyph as voxels: the numerals' common height fills the cell's height (baseline at
    /// 0), each glyph centred across the cell and narrowed only if it would overrun it.
    /// </summary>
    private BoxPart[] RasterBoxes(char c)
    {
        var outline = _outlines!.Outline(c)!;
        var (xMin, sx, left, s, yMin, yMax) = Placement(outline);
        float cell = height / OutlineRows;
        // Grid rows start at the glyph's lowest point (a round digit dips a little under the baseline).
        int rowBase = (int)MathF.Floor(yMin * s / cell);
        int rows = (int)MathF.Ceiling(yMax * s / cell) - rowBase;
        int columns = (int)MathF.Ceiling(glyphWidth / cell);
        if (rows <= 0 || columns <= 0)
            return [];
        var polys = new List<System.Numerics.Vector2[]>(outline.Count);
        foreach (var poly in outline)
            polys.Add(Array.ConvertAll(poly, p => new System.Numerics.Vector2(
                (left + (p.X - xMin) * sx) / cell,
                p.Y * s / cell - rowBase)));
        var filled = OutlineRaster.Fill(polys, columns, rows);
        var boxes = new List<BoxPart>();
        foreach (var (col, row, w, h) in OutlineRaster.Rectangles(filled))
        {
            float x0 = col * cell, y0 = (row + rowBase) * cell;
            boxes.Add(new BoxPart(new Vector3(x0 + w * cell * 0.5f, y0 + h * cell * 0.5f, 0), new Vector3(w * cell, h * cell, depth)));
        }
        return boxes.ToArray();
    }

    /// <summary>
    /// How a glyph's font units map into its cell: x' = left + (x − xMin)·sx, y' = y·s, with the
    /// numerals' common height filling the cell (baseline at 0) and the glyph centred across it,
    /// narrowed only if it would overrun it.
    /// </summary>
    private (float xMin, float sx, float left, float s, float yMin, float yMax) Placement(IReadOnlyList<System.Numerics.Vector2[]> outline)
    {
        float s = height / OutlineTop();
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var poly in outline)
            foreach (var p in poly)
            {
                xMin = Math.Min(xMin, p.X);
                xMax = Math.Max(xMax, p.X);
                yMin = Math.Min(yMin, p.Y);
                yMax = Math.Max(yMax, p.Y);
            }
        float fit = glyphWidth * 0.96f;
        float sx = (xMax - xMin) * s > fit ? fit / (xMax - xMin) : s;
        float left = (glyphWidth - (xMax - xMin) * sx) * 0.5f;
        return (xMin, sx, left, s, yMin, yMax);
    }

    /// <summary>Curved walls turning less than this between two steps are shaded as one smooth surface.</summary>
    private const float SmoothTurnCos = 0.85f;

    /// <summary>
    /// The font's glyph as a solid: its outline filled on the front (facing −z) and the back, with
    /// walls round every contour between them; null when the outline cannot be filled.
    /// </summary>
    private Mesh? ExtrudedMesh(char c)
    {
        if (_outlines!.SurfaceOutline(c) is not { Count: > 0 } surface)
            return null;
        var (xMin, sx, left, s, _, _) = Placement(_outlines.Outline(c)!);
        var placed = new List<System.Numerics.Vector2[]>(surface.Count);
        foreach (var poly in surface)
            placed.Add(Array.ConvertAll(poly, p => new System.Numerics.Vector2(left + (p.X - xMin) * sx, p.Y * s)));
        if (OutlineTriangulator.Triangulate(placed) is not { } shape)
            return null;

        var b = new MeshBuilder();
        float half = depth * 0.5f;
        var pts = shape.points;
        foreach (float z in (ReadOnlySpan<float>)[-half, half])
        {
            var normal = new Vector3(0, 0, MathF.Sign(z));
            int first = b.vertexCount;
            foreach (var p in pts)
                b.AddVertex(new Vector3(p.X, p.Y, z), normal, new System.Numerics.Vector2(p.X / glyphWidth, p.Y / height));
            var t = shape.triangles;
            for (int i = 0; i < t.Length; i += 3)
                b.AddTriangle(first + t[i], first + t[i + 1], first + t[i + 2]);
        }
        foreach (var ring in shape.rings)
            AddWalls(b, pts, ring, half);
        return b.Build(c.ToString());
    }

    /// <summary>The side of one contour: a quad per step, smooth across gentle turns, creased at corners.</summary>
    private static void AddWalls(MeshBuilder b, System.Numerics.Vector2[] pts, int[] ring, float half)
    {
        int n = ring.Length;
        // The shape lies left of each step, so its outward side is to the right.
        var outward = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var d = pts[ring[(i + 1) % n]] - pts[ring[i]];
            outward[i] = Vector3.Normalize(new Vector3(d.Y, -d.X, 0));
        }
        float run = 0;
        for (int i = 0; i < n; i++)
        {
            int next = (i + 1) % n;
            var e = outward[i];
            var before = outward[(i + n - 1) % n];
            var after = outward[next];
            var atStart = Vector3.Dot(before, e) >= SmoothTurnCos ? Vector3.Normalize(before + e) : e;
            var atEnd = Vector3.Dot(e, after) >= SmoothTurnCos ? Vector3.Normalize(e + after) : e;
            var p = pts[ring[i]];
            var q = pts[ring[next]];
            float step = (q - p).Length();
            int a = b.AddVertex(new Vector3(p.X, p.Y, -half), atStart, new System.Numerics.Vector2(run, 0));
            int bb = b.AddVertex(new Vector3(q.X, q.Y, -half), atEnd, new System.Numerics.Vector2(run + step, 0));
            int cc = b.AddVertex(new Vector3(q.X, q.Y, half), atEnd, new System.Numerics.Vector2(run + step, 1));
            int d = b.AddVertex(new Vector3(p.X, p.Y, half), atStart, new System.Numerics.Vector2(run, 1));
            b.AddTriangle(a, bb, cc);
            b.AddTriangle(a, cc, d);
            run += step;
        }
    }

    /// <summary>The tallest numeral's top, in font units: one scale for every digit and the minus sign.</summary>
    private float OutlineTop()
    {
        if (_outlineTop > 0)
            return _outlineTop;
        float top = 0;
        foreach (char d in "0123456789")
            if (_outlines!.Outline(d) is { } o)
                foreach (var poly in o)
                    foreach (var p in poly)
                        top = Math.Max(top, p.Y);
        _outlineTop = top > 0 ? top : _outlines!.unitsPerEm * 0.7f;
        return _outlineTop;
    }

    /// <summary>Chunks of a rastered glyph: its boxes cut by a coarse grid, each chunk a box tight round what it holds.</summary>
    private BoxPart[] MakeFractureParts(IReadOnlyList<BoxPart> boxes)
    {
        var chunks = new (Vector3 min, Vector3 max, bool any)[FractureColumns * FractureRows];
        float cw = glyphWidth / FractureColumns, ch = height / FractureRows;
        foreach (var b in boxes)
        {
            var bMin = b.center - b.size * 0.5f;
            var bMax = b.center + b.size * 0.5f;
            for (int cx = 0; cx < FractureColumns; cx++)
                for (int cy = 0; cy < FractureRows; cy++)
                {
                    // The edge chunks reach out, so a dip below the baseline still lands in one.
                    float x0 = cx == 0 ? float.MinValue : cx * cw, x1 = cx == FractureColumns - 1 ? float.MaxValue : (cx + 1) * cw;
                    float y0 = cy == 0 ? float.MinValue : cy * ch, y1 = cy == FractureRows - 1 ? float.MaxValue : (cy + 1) * ch;
                    var lo = Vector3.Max(bMin, new Vector3(x0, y0, bMin.Z));
                    var hi = Vector3.Min(bMax, new Vector3(x1, y1, bMax.Z));
                    if (hi.X - lo.X <= 1e-5f || hi.Y - lo.Y <= 1e-5f)
                        continue;
                    ref var chunk = ref chunks[cx * FractureRows + cy];
                    chunk = chunk.any ? (Vector3.Min(chunk.min, lo), Vector3.Max(chunk.max, hi), true) : (lo, hi, true);
                }
        }
        return chunks.Where(k => k.any).Select(k => new BoxPart((k.min + k.max) * 0.5f, k.max - k.min)).ToArray();
    }

    private BoxPart Rect(float x0, float y0, float x1, float y1)
    {
        float u = unit;
        return new BoxPart(new Vector3((x0 + x1) * 0.5f * u, (y0 + y1) * 0.5f * u, 0), new Vector3((x1 - x0) * u, (y1 - y0) * u, depth));
    }

    /// <summary>Runs of filled cells along each row, then stacks of equal runs in adjacent rows, as single boxes.</summary>
    private BoxPart[] MergeBlocks(string[] rowsTopFirst)
    {
        int rowCount = rowsTopFirst.Length;
        var runs = new List<(int row, int c0, int c1)>();
        for (int r = 0; r < rowCount; r++)
        {
            string line = rowsTopFirst[rowCount - 1 - r];
            for (int c = 0; c < line.Length;)
            {
                if (line[c] != '#')
                {
                    c++;
                    continue;
                }
                int start = c;
                while (c < line.Length && line[c] == '#')
                    c++;
                runs.Add((r, start, c));
            }
        }
        var boxes = new List<BoxPart>();
        var used = new bool[runs.Count];
        for (int i = 0; i < runs.Count; i++)
        {
            if (used[i])
                continue;
            var (row, c0, c1) = runs[i];
            int top = row;
            for (bool grew = true; grew;)
            {
                grew = false;
                for (int j = i + 1; j < runs.Count; j++)
                    if (!used[j] && runs[j].row == top + 1 && runs[j].c0 == c0 && runs[j].c1 == c1)
                    {
                        used[j] = true;
                        top++;
                        grew = true;
                        break;
                    }
            }
            boxes.Add(Rect(ColumnEdges[c0], RowEdges[row], ColumnEdges[c1], RowEdges[top + 1]));
        }
        return boxes.ToArray();
    }
}
