using System.Numerics;

namespace Tally;

/// <summary>
/// Fills a grid from closed polygons (non-zero winding, tested at each cell's centre) and covers
/// the filled cells with few rectangles: the voxel form of a font glyph.
/// </summary>
public static class OutlineRaster
{
    /// <summary>Which cells of a <paramref name="columns"/> x <paramref name="rows"/> grid lie inside; the polygons are in cell units, y up.</summary>
    public static bool[,] Fill(IReadOnlyList<Vector2[]> polygons, int columns, int rows)
    {
        var filled = new bool[columns, rows];
        var crossings = new List<(float x, int winding)>();
        for (int r = 0; r < rows; r++)
        {
            float y = r + 0.5f;
            crossings.Clear();
            foreach (var poly in polygons)
                for (int i = 0; i < poly.Length; i++)
                {
                    var a = poly[i];
                    var b = poly[(i + 1) % poly.Length];
                    if ((a.Y <= y) == (b.Y <= y))
                        continue;
                    float x = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    crossings.Add((x, b.Y > a.Y ? 1 : -1));
                }
            crossings.Sort((p, q) => p.x.CompareTo(q.x));
            int winding = 0;
            for (int k = 0; k < crossings.Count - 1; k++)
            {
                winding += crossings[k].winding;
                if (winding == 0)
                    continue;
                int c0 = Math.Max(0, (int)MathF.Ceiling(crossings[k].x - 0.5f));
                int c1 = Math.Min(columns - 1, (int)MathF.Floor(crossings[k + 1].x - 0.5f));
                for (int c = c0; c <= c1; c++)
                    filled[c, r] = true;
            }
        }
        return filled;
    }

    /// <summary>
    /// The filled cells as rectangles (column, row, width, height): each row's runs, with a run
    /// merged into the one above when both span the same columns.
    /// </summary>
    public static List<(int column, int row, int width, int height)> Rectangles(bool[,] filled)
    {
        int columns = filled.GetLength(0), rows = filled.GetLength(1);
        var done = new List<(int column, int row, int width, int height)>();
        var open = new Dictionary<(int c0, int c1), int>(); // run -> row it started in
        for (int r = 0; r <= rows; r++)
        {
            var runs = new HashSet<(int, int)>();
            if (r < rows)
                for (int c = 0; c < columns; c++)
                {
                    if (!filled[c, r])
                        continue;
                    int start = c;
                    while (c < columns && filled[c, r])
                        c++;
                    runs.Add((start, c));
                }
            foreach (var (key, startRow) in open.ToList())
                if (!runs.Contains(key))
                {
                    done.Add((key.c0, startRow, key.c1 - key.c0, r - startRow));
                    open.Remove(key);
                }
            foreach (var run in runs)
                open.TryAdd(run, r);
        }
        return done;
    }
}
