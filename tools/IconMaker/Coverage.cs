using System.Numerics;

namespace Tally.IconMaker;

/// <summary>How much of each pixel of a square image closed polygons cover (non-zero winding), anti-aliased.</summary>
public static class Coverage
{
    /// <summary>Sub-rows per pixel; along a row the coverage is exact.</summary>
    private const int Rows = 8;

    /// <summary>Coverage from 0 to 1 per pixel, rows top down; the polygons are in pixels, y down.</summary>
    public static float[] Of(IEnumerable<Vector2[]> polygons, int size)
    {
        var edges = polygons.SelectMany(p => p.Select((a, i) => (a, b: p[(i + 1) % p.Length]))).ToList();
        var covered = new float[size * size];
        var crossings = new List<(float x, int winding)>();
        for (int row = 0; row < size; row++)
            for (int sub = 0; sub < Rows; sub++)
            {
                float y = row + (sub + 0.5f) / Rows;
                crossings.Clear();
                foreach (var (a, b) in edges)
                {
                    if ((a.Y <= y) == (b.Y <= y))
                        continue;
                    crossings.Add((a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X), b.Y > a.Y ? 1 : -1));
                }
                crossings.Sort((p, q) => p.x.CompareTo(q.x));
                int winding = 0;
                for (int k = 0; k < crossings.Count - 1; k++)
                {
                    winding += crossings[k].winding;
                    if (winding != 0)
                        AddSpan(covered, row * size, size, crossings[k].x, crossings[k + 1].x);
                }
            }
        return covered;
    }

    private static void AddSpan(float[] covered, int rowStart, int size, float from, float to)
    {
        from = Math.Clamp(from, 0, size);
        to = Math.Clamp(to, 0, size);
        for (int x = (int)from; x < to && x < size; x++)
            covered[rowStart + x] += (Math.Min(to, x + 1) - Math.Max(from, x)) / Rows;
    }
}
