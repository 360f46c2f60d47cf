using System.Buffers.Binary;
using System.Numerics;

namespace Tally;

/// <summary>
/// The outlines of a few characters of a TrueType font (the "glyf" kind), read by our own small
/// parser: enough for the avatar's numerals. Each outline is a set of closed polygons in font
/// units, y up, its quadratic curves flattened. A font this cannot read is an
/// <see cref="InvalidDataException"/>, never a crash.
/// </summary>
public sealed class TrueTypeOutlines
{
    /// <summary>
    /// Straight steps per quadratic arc for Outline, twice as fine as the surface version.
    /// </summary>
    private const int CurveSteps = 8;

    /// <summary>Straight steps per quadratic arc of <see cref="SurfaceOutline"/>: round enough for a drawn surface, few enough to keep it light.</summary>
    public const int SurfaceCurveSteps = 4;

    /// <summary>
    /// Bounds the recursion between AddGlyph and AddComposite, so a composite that refers back to
    /// itself ends instead of overflowing the stack.
    /// </summary>
    private const int MaxComponentDepth = 4;

    private readonly Dictionary<char, Vector2[][]> _outlines = new();
    private readonly Dictionary<char, Vector2[][]> _surfaces = new();
    private readonly Dictionary<char, int> _advances = new();

    private TrueTypeOutlines(int unitsPerEm, int ascender, int descender)
    {
        this.unitsPerEm = unitsPerEm;
        this.ascender = ascender;
        this.descender = descender;
    }

    public int unitsPerEm { get; }

    /// <summary>Top of the font's line above the baseline, in font units (a text line is ascender − descender tall).</summary>
    public int ascender { get; }

    /// <summary>Bottom of the font's line, in font units: negative, below the baseline.</summary>
    public int descender { get; }

    /// <summary>The character's contours, or null when the font has no glyph for it.</summary>
    public IReadOnlyList<Vector2[]>? Outline(char c) => _outlines.TryGetValue(c, out var o) ? o : null;

    /// <summary>The same contours with <see cref="SurfaceCurveSteps"/> steps per curve, for a drawn surface.</summary>
    public IReadOnlyList<Vector2[]>? SurfaceOutline(char c) => _surfaces.TryGetValue(c, out var o) ? o : null;

    /// <summary>
    /// How far the pen moves past the character, in font units, for any character of the basic Latin
    /// block the font has (not only those asked for); null without one.
    /// </summary>
    public int? Advance(char c) => _advances.TryGetValue(c, out var a) ? a : null;

    /// <summary>Outlines given directly, in font units, for a glyph maker to be tried on shapes no font holds.</summary>
    internal static TrueTypeOutlines FromContours(int unitsPerEm, IReadOnlyDictionary<char, Vector2[][]> outlines)
    {
        // No curves are flattened here, so both lookups share the caller's arrays. The line height
        // is derived from the em: 1000 units give an ascender of 800 and a descender of -200.
        var result = new TrueTypeOutlines(unitsPerEm, unitsPerEm * 4 / 5, -unitsPerEm / 5);
        foreach (var (c, contours) in outlines)
        {
            result._outlines[c] = contours;
            result._surfaces[c] = contours;
        }
        return result;
    }

    /// <summary>Reads the outlines of <paramref name="characters"/> from a font file's bytes.</summary>
    public static TrueTypeOutlines Parse(byte[] font, string characters)
    {
        // Only the exceptions that out-of-range reads and checked casts raise are translated. An
        // InvalidDataException thrown by the Reader passes through with its own, more exact
        // message.
        try
        {
            return new Reader(font).Read(characters);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("The font file is cut short or damaged.", e);
        }
    }

    private sealed class Reader(byte[] data)
    {
        private int _glyf, _loca, _glyfLength;
        private bool _longLoca;
        private int _glyphCount;

        private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
        private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
        private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));

        public TrueTypeOutlines Read(string characters)
        {
            int tables = U16(4);
            var offsets = new Dictionary<string, (int offset, int length)>();
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                offsets[tag] = (checked((int)U32(rec + 8)), checked((int)U32(rec + 12)));
            }
            foreach (var need in new[] { "head", "maxp", "cmap", "loca", "glyf" })
                if (!offsets.ContainsKey(need))
                    throw new InvalidDataException($"The font has no '{need}' table (only TrueType outlines are read).");

            int head = offsets["head"].offset;
            int unitsPerEm = U16(head + 18);
            if (unitsPerEm is < 16 or > 16384)
                throw new InvalidDataException($"The font's units per em ({unitsPerEm}) are out of range.");
            _longLoca = S16(head + 50) != 0;
            _glyphCount = U16(offsets["maxp"].offset + 4);
            _loca = offsets["loca"].offset;
            (_glyf, _glyfLength) = offsets["glyf"];

            // Without a sane line height the usual proportions of a Latin font stand in.
            int ascender = unitsPerEm * 4 / 5, descender = -unitsPerEm / 5;
            if (offsets.TryGetValue("hhea", out var hhea) && hhea.length >= 10)
            {
                int a = S16(hhea.offset + 4), d = S16(hhea.offset + 6);
                if (a > 0 && d <= 0 && a - d <= unitsPerEm * 4)
                    (ascender, descender) = (a, d);
            }

            var map = CharacterMap(offsets["cmap"].offset);
            var result = new TrueTypeOutlines(unitsPerEm, ascender, descender);
            if (offsets.TryGetValue("hhea", out var metrics) && metrics.length >= 36 && offsets.TryGetValue("hmtx", out var hmtx))
                ReadAdvances(map, U16(metrics.offset + 34), hmtx, result._advances);
            foreach (char c in characters)
            {
                if (!map.TryGetValue(c, out int glyph) || glyph == 0)
                    continue;
                var contours = new List<Vector2[]>();
                AddGlyph(glyph, Matrix3x2.Identity, contours, 0, CurveSteps);
                result._outlines[c] = contours.ToArray();
                contours.Clear();
                AddGlyph(glyph, Matrix3x2.Identity, contours, 0, SurfaceCurveSteps);
                result._surfaces[c] = contours.ToArray();
            }
            return result;
        }

        /// <summary>Each glyph's advance; glyphs past the table's long entries share its last one.</summary>
        private void ReadAdvances(Dictionary<char, int> map, int longMetrics, (int offset, int length) hmtx, Dictionary<char, int> into)
        {
            if (longMetrics <= 0 || hmtx.length < longMetrics * 4)
                return;
            foreach (var (c, glyph) in map)
                into[c] = U16(hmtx.offset + Math.Min(glyph, longMetrics - 1) * 4);
        }

        /// <summary>The Unicode (format 4) subtable: character to glyph index, for the basic plane.</summary>
        private Dictionary<char, int> CharacterMap(int cmap)
        {
            int count = U16(cmap + 2);
            int table = -1;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(rec), encoding = U16(rec + 2);
                int at = cmap + checked((int)U32(rec + 4));
                if (U16(at) == 4 && (platform == 0 || (platform == 3 && encoding is 1 or 0)))
                {
                    table = at;
                    break;
                }
            }
            if (table < 0)
                throw new InvalidDataException("The font has no Unicode character map of the usual kind (format 4).");
            int segments = U16(table + 6) / 2;
            int ends = table + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
            var map = new Dictionary<char, int>();
            for (int s = 0; s < segments; s++)
            {
                int end = U16(ends + s * 2), start = U16(starts + s * 2);
                short delta = S16(deltas + s * 2);
                int rangeAt = ranges + s * 2;
                int range = U16(rangeAt);
                // Only the numerals and signs are wanted: the basic Latin block is enough.
                for (int c = start; c <= end && c <= 0x7F; c++)
                {
                    int glyph;
                    if (range == 0)
                        glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int g = U16(rangeAt + range + (c - start) * 2);
                        glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                    }
                    map[(char)c] = glyph;
                }
            }
            return map;
        }

        private (int start, int end) GlyphRange(int glyph)
        {
            if (glyph < 0 || glyph >= _glyphCount)
                throw new InvalidDataException($"Glyph {glyph} is outside the font's {_glyphCount} glyphs.");
            int start = _longLoca ? checked((int)U32(_loca + glyph * 4)) : U16(_loca + glyph * 2) * 2;
            int end = _longLoca ? checked((int)U32(_loca + glyph * 4 + 4)) : U16(_loca + glyph * 2 + 2) * 2;
            if (start > end || end > _glyfLength)
                throw new InvalidDataException($"Glyph {glyph} lies outside the glyph table.");
            return (_glyf + start, _glyf + end);
        }

        private void AddGlyph(int glyph, Matrix3x2 transform, List<Vector2[]> contours, int depth, int steps)
        {
            var (start, end) = GlyphRange(glyph);
            if (end - start < 10)
                return; // an empty glyph, such as a space
            int contourCount = S16(start);
            if (contourCount >= 0)
                AddSimple(start, contourCount, transform, contours, steps);
            else if (depth < MaxComponentDepth)
                AddComposite(start + 10, transform, contours, depth, steps);
        }

        private void AddSimple(int at, int contourCount, Matrix3x2 transform, List<Vector2[]> contours, int steps)
        {
            int p = at + 10;
            var ends = new int[contourCount];
            for (int i = 0; i < contourCount; i++)
                ends[i] = U16(p + i * 2);
            p += contourCount * 2;
            int points = contourCount == 0 ? 0 : ends[^1] + 1;
            p += 2 + U16(p); // the hinting instructions are of no use here
            var flags = new byte[points];
            for (int i = 0; i < points;)
            {
                byte f = data[p++];
                flags[i++] = f;
                if ((f & 8) != 0)
                {
                    int repeat = data[p++];
                    for (int r = 0; r < repeat && i < points; r++)
                        flags[i++] = f;
                }
            }
            var xs = new int[points];
            var ys = new int[points];
            int v = 0;
            for (int i = 0; i < points; i++)
            {
                byte f = flags[i];
                if ((f & 2) != 0)
                    v += (f & 16) != 0 ? data[p++] : -data[p++];
                else if ((f & 16) == 0)
                {
                    v += S16(p);
                    p += 2;
                }
                xs[i] = v;
            }
            v = 0;
            for (int i = 0; i < points; i++)
            {
                byte f = flags[i];
                if ((f & 4) != 0)
                    v += (f & 32) != 0 ? data[p++] : -data[p++];
                else if ((f & 32) == 0)
                {
                    v += S16(p);
                    p += 2;
                }
                ys[i] = v;
            }
            int first = 0;
            foreach (int last in ends)
            {
                if (last < first || last >= points)
                    throw new InvalidDataException("A glyph's contour ends out of order.");
                var contour = Flatten(xs, ys, flags, first, last, steps);
                if (contour.Length >= 3)
                    contours.Add(Array.ConvertAll(contour, q => Vector2.Transform(q, transform)));
                first = last + 1;
            }
        }

        /// <summary>A contour's on- and off-curve points as a polygon: each quadratic arc in a few straight steps.</summary>
        private static Vector2[] Flatten(int[] xs, int[] ys, byte[] flags, int first, int last, int steps)
        {
            int n = last - first + 1;
            Vector2 P(int i) => new(xs[first + (i % n + n) % n], ys[first + (i % n + n) % n]);
            bool On(int i) => (flags[first + (i % n + n) % n] & 1) != 0;

            // Start on an on-curve point; a contour of only off-curve points starts between two.
            int s = 0;
            while (s < n && !On(s))
                s++;
            Vector2 startPoint = s < n ? P(s) : (P(0) + P(1)) * 0.5f;
            if (s == n)
                s = 0;
            var result = new List<Vector2> { startPoint };
            var current = startPoint;
            for (int k = 1; k <= n; k++)
            {
                int i = s + k;
                if (On(i))
                {
                    current = P(i);
                    result.Add(current);
                    continue;
                }
                var control = P(i);
                var end = On(i + 1) ? P(i + 1) : (control + P(i + 1)) * 0.5f;
                for (int step = 1; step <= steps; step++)
                {
                    float t = step / (float)steps;
                    float u = 1 - t;
                    result.Add(u * u * current + 2 * u * t * control + t * t * end);
                }
                current = end;
                if (On(i + 1))
                    k++;
            }
            if (result.Count > 1 && result[^1] == result[0])
                result.RemoveAt(result.Count - 1);
            return result.ToArray();
        }

        private void AddComposite(int p, Matrix3x2 transform, List<Vector2[]> contours, int depth, int steps)
        {
            while (true)
            {
                int flags = U16(p);
                int glyph = U16(p + 2);
                p += 4;
                float dx, dy;
                if ((flags & 1) != 0)
                {
                    dx = S16(p);
                    dy = S16(p + 2);
                    p += 4;
                }
                else
                {
                    dx = (sbyte)data[p];
                    dy = (sbyte)data[p + 1];
                    p += 2;
                }
                float a = 1, b = 0, c = 0, d = 1;
                if ((flags & 8) != 0)
                {
                    a = d = F2Dot14(p);
                    p += 2;
                }
                else if ((flags & 0x40) != 0)
                {
                    a = F2Dot14(p);
                    d = F2Dot14(p + 2);
                    p += 4;
                }
                else if ((flags & 0x80) != 0)
                {
                    a = F2Dot14(p);
                    b = F2Dot14(p + 2);
                    c = F2Dot14(p + 4);
                    d = F2Dot14(p + 6);
                    p += 8;
                }
                // Point-matched placement (offsets that are not x and y) is rare; such parts sit unmoved.
                if ((flags & 2) == 0)
                    dx = dy = 0;
                var local = new Matrix3x2(a, b, c, d, dx, dy);
                AddGlyph(glyph, local * transform, contours, depth + 1, steps);
                if ((flags & 0x20) == 0)
                    return;
            }
        }

        private float F2Dot14(int at) => S16(at) / 16384f;
    }
}
