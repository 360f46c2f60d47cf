using System.Numerics;

namespace Tally;

/// <summary>
/// A flat shape cut into triangles: its outline's points, the closed rings they form (each run
/// with the shape on its left, so outer rings anticlockwise and holes clockwise, y up) and the
/// triangles that fill it, anticlockwise, as indices into <see cref="points"/>.
/// </summary>
public sealed record OutlineShape(Vector2[] points, int[][] rings, int[] triangles);

/// <summary>
/// Fills the closed contours of a glyph with triangles: nested contours are told apart by what
/// holds them (a contour inside an odd number of others is a hole), each hole is joined to its
/// outline by a bridge to a point it can see, and the joined polygon is cut by ear clipping.
/// Contours it cannot make sense of give null, never an exception, so the caller can fall back.
/// </summary>
public static class OutlineTriangulator
{
    public static OutlineShape? Triangulate(IReadOnlyList<Vector2[]> contours)
    {
        try
        {
            return Build(contours);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static OutlineShape? Build(IReadOnlyList<Vector2[]> contours)
    {
        var points = new List<Vector2>();
        var rings = new List<int[]>();
        foreach (var contour in contours)
            if (Clean(contour) is { } ring)
            {
                var indices = new int[ring.Count];
                for (int i = 0; i < ring.Count; i++)
                {
                    indices[i] = points.Count;
                    points.Add(ring[i]);
                }
                rings.Add(indices);
            }
        if (rings.Count == 0)
            return null;
        var pts = points.ToArray();

        // How many other rings hold each one: even is an outline, odd a hole in the one just round it.
        int n = rings.Count;
        var depth = new int[n];
        var parent = new int[n];
        for (int i = 0; i < n; i++)
        {
            parent[i] = -1;
            float best = float.MaxValue;
            for (int j = 0; j < n; j++)
            {
                if (i == j || !Inside(pts, rings[j], pts[rings[i][0]]))
                    continue;
                depth[i]++;
                float area = MathF.Abs(Area(pts, rings[j]));
                if (area < best)
                {
                    best = area;
                    parent[i] = j;
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            bool hole = depth[i] % 2 == 1;
            if ((Area(pts, rings[i]) > 0) == hole)
                Array.Reverse(rings[i]);
        }

        var triangles = new List<int>();
        double expected = 0;
        for (int i = 0; i < n; i++)
        {
            if (depth[i] % 2 == 1)
                continue;
            var polygon = new List<int>(rings[i]);
            var holes = new List<int>();
            for (int j = 0; j < n; j++)
                if (depth[j] % 2 == 1 && parent[j] == i)
                    holes.Add(j);
            holes.Sort((a, b) => MaxX(pts, rings[b]).CompareTo(MaxX(pts, rings[a])));
            expected += Area(pts, rings[i]);
            foreach (int h in holes)
            {
                expected += Area(pts, rings[h]);
                if (!Bridge(pts, polygon, rings[h]))
                    return null;
            }
            if (!ClipEars(pts, polygon, triangles))
                return null;
        }

        // Every triangle turned the right way and together exactly the shape's area, or none at all.
        double sum = 0;
        for (int t = 0; t < triangles.Count; t += 3)
        {
            float a = Cross(pts[triangles[t]], pts[triangles[t + 1]], pts[triangles[t + 2]]) * 0.5f;
            if (!(a > 0))
                return null;
            sum += a;
        }
        if (!(expected > 0) || Math.Abs(sum - expected) > expected * 1e-3)
            return null;
        return new OutlineShape(pts, rings.ToArray(), triangles.ToArray());
    }

    /// <summary>The contour without repeated points and points on a straight run; null when too little is left.</summary>
    private static List<Vector2>? Clean(Vector2[] contour)
    {
        var ring = new List<Vector2>(contour.Length);
        foreach (var p in contour)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                return null;
            if (ring.Count == 0 || ring[^1] != p)
                ring.Add(p);
        }
        while (ring.Count > 1 && ring[^1] == ring[0])
            ring.RemoveAt(ring.Count - 1);
        for (bool removed = true; removed && ring.Count >= 3;)
        {
            removed = false;
            for (int i = 0; i < ring.Count && ring.Count >= 3; i++)
            {
                var a = ring[(i + ring.Count - 1) % ring.Count];
                var b = ring[i];
                var c = ring[(i + 1) % ring.Count];
                float scale = (b - a).Length() * (c - b).Length();
                if (MathF.Abs(Cross(a, b, c)) <= scale * 1e-5f)
                {
                    ring.RemoveAt(i);
                    removed = true;
                    i--;
                }
            }
        }
        if (ring.Count < 3)
            return null;
        float area = 0, extent = 0;
        for (int i = 0; i < ring.Count; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % ring.Count];
            area += p.X * q.Y - q.X * p.Y;
            extent = Math.Max(extent, (q - p).LengthSquared());
        }
        return MathF.Abs(area) * 0.5f > extent * 1e-4f ? ring : null;
    }

    /// <summary>
    /// Joins a hole to the polygon round it: from the hole's rightmost point straight right to the
    /// nearest edge, then to the point of that edge (or a nearer dent) it can see, and back.
    /// </summary>
    private static bool Bridge(Vector2[] pts, List<int> polygon, int[] hole)
    {
        int start = 0;
        for (int i = 1; i < hole.Length; i++)
            if (pts[hole[i]].X > pts[hole[start]].X)
                start = i;
        var m = pts[hole[start]];

        int edge = -1;
        float hitX = float.MaxValue;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = pts[polygon[i]];
            var b = pts[polygon[(i + 1) % polygon.Count]];
            if ((a.Y > m.Y) == (b.Y > m.Y))
                continue;
            float x = a.X + (m.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            if (x >= m.X && x < hitX)
            {
                hitX = x;
                edge = i;
            }
        }
        if (edge < 0)
            return false;
        int ia = edge, ib = (edge + 1) % polygon.Count;
        int seen = pts[polygon[ia]].X > pts[polygon[ib]].X ? ia : ib;
        var hit = new Vector2(hitX, m.Y);
        var p = pts[polygon[seen]];
        if (hit != p)
        {
            // A dent of the polygon inside the triangle (m, hit, p) would block the sight line:
            // the one closest in angle to the ray is visible instead.
            float bestCos = -2, bestDist = float.MaxValue;
            for (int i = 0; i < polygon.Count; i++)
            {
                var r = pts[polygon[i]];
                if (i == seen || r == p || !IsReflex(pts, polygon, i) || !InTriangle(r, m, hit, p))
                    continue;
                var d = r - m;
                float len = d.Length();
                if (len <= 0)
                    continue;
                float cos = d.X / len;
                if (cos > bestCos + 1e-6f || (MathF.Abs(cos - bestCos) <= 1e-6f && len < bestDist))
                {
                    bestCos = cos;
                    bestDist = len;
                    seen = i;
                }
            }
        }
        var joined = new List<int>(polygon.Count + hole.Length + 2);
        for (int i = 0; i <= seen; i++)
            joined.Add(polygon[i]);
        for (int k = 0; k <= hole.Length; k++)
            joined.Add(hole[(start + k) % hole.Length]);
        joined.Add(polygon[seen]);
        for (int i = seen + 1; i < polygon.Count; i++)
            joined.Add(polygon[i]);
        polygon.Clear();
        polygon.AddRange(joined);
        return true;
    }

    /// <summary>Cuts an anticlockwise simple polygon (bridges allowed) into triangles; false if it gets stuck.</summary>
    private static bool ClipEars(Vector2[] pts, List<int> polygon, List<int> triangles)
    {
        var ring = new List<int>(polygon);
        int guard = ring.Count * ring.Count + 16;
        int i = 0;
        while (ring.Count > 3)
        {
            if (--guard < 0)
                return false;
            bool clipped = false;
            for (int tries = 0; tries < ring.Count; tries++, i++)
            {
                int k = i % ring.Count;
                int a = ring[(k + ring.Count - 1) % ring.Count], b = ring[k], c = ring[(k + 1) % ring.Count];
                if (!IsEar(pts, ring, a, b, c))
                    continue;
                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
                ring.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
                return false;
        }
        if (Cross(pts[ring[0]], pts[ring[1]], pts[ring[2]]) <= 0)
            return false;
        triangles.AddRange(ring);
        return true;
    }

    private static bool IsEar(Vector2[] pts, List<int> ring, int a, int b, int c)
    {
        Vector2 pa = pts[a], pb = pts[b], pc = pts[c];
        if (Cross(pa, pb, pc) <= 0)
            return false;
        foreach (int v in ring)
        {
            var p = pts[v];
            if (p == pa || p == pb || p == pc)
                continue;
            if (InTriangle(p, pa, pb, pc))
                return false;
        }
        return true;
    }

    private static bool IsReflex(Vector2[] pts, List<int> polygon, int i)
    {
        int n = polygon.Count;
        return Cross(pts[polygon[(i + n - 1) % n]], pts[polygon[i]], pts[polygon[(i + 1) % n]]) < 0;
    }

    /// <summary>Inside the triangle or on its edges, whichever way it turns.</summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    /// <summary>Even-odd test of a point against a ring.</summary>
    private static bool Inside(Vector2[] pts, int[] ring, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            var a = pts[ring[i]];
            var b = pts[ring[j]];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                inside = !inside;
        }
        return inside;
    }

    private static float Area(Vector2[] pts, int[] ring)
    {
        float area = 0;
        for (int i = 0; i < ring.Length; i++)
        {
            var p = pts[ring[i]];
            var q = pts[ring[(i + 1) % ring.Length]];
            area += p.X * q.Y - q.X * p.Y;
        }
        return area * 0.5f;
    }

    private static float MaxX(Vector2[] pts, int[] ring)
    {
        float x = float.MinValue;
        foreach (int i in ring)
            x = Math.Max(x, pts[i].X);
        return x;
    }

    /// <summary>Twice the signed area of (a, b, c): positive when it turns anticlockwise.</summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
