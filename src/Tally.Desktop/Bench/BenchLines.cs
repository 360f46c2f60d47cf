using System.Diagnostics;
using System.Globalization;
using Tally.Desktop.Render;

namespace Tally.Desktop.Bench;

/// <summary>The lines the benches print of a run of timed frames.</summary>
public static class BenchLines
{
    /// <summary>"bench: N frames at WxH: median X ms, p99 Y ms, worst Z ms (frame F), B bytes/frame".</summary>
    public static string Frames(List<double> frameMs, int width, int height, long allocated = 0, int firstFrame = 0)
    {
        if (frameMs.Count == 0)
            return "bench: no frames timed";
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        double median = MedianOfSorted(sorted), p99 = P99OfSorted(sorted);
        int worst = frameMs.IndexOf(sorted[^1]);
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: {sorted.Length} frames at {width}x{height}: median {median:F2} ms, p99 {p99:F2} ms, worst {sorted[^1]:F2} ms (frame {firstFrame + worst}), {allocated / (double)sorted.Length:F0} bytes/frame");
    }

    /// <summary>"per frame: logic X, 3D Y, canvas Z, swap W ms": the mean of each part over the timed frames, from totals before and after them.</summary>
    public static string Spent(long[] now, long[] start, List<double> frameMs)
    {
        double k = 1000.0 / Stopwatch.Frequency / frameMs.Count;
        double Part(ProbePoint p) => (now[(int)p] - start[(int)p]) * k;
        double scene = Part(ProbePoint.Scene3D), canvas = Part(ProbePoint.CanvasDraw);
        double preload = Part(ProbePoint.Preload), swap = Part(ProbePoint.Present);
        double logic = frameMs.Average() - scene - canvas - preload - swap;
        return string.Create(CultureInfo.InvariantCulture,
            $"per frame (mean): logic and input {logic:F2} ms, 3D pass {scene:F2} ms, preload {preload:F2} ms, canvas {canvas:F2} ms, buffer swap (where the GL driver draws) {swap:F2} ms");
    }

    /// <summary>The machine's load, /proc/loadavg's 1-minute figure, e.g. "2.31"; "unknown" where there is none.</summary>
    public static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static double MedianOfSorted(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    private static double P99OfSorted(double[] sorted) =>
        sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1)];
}
