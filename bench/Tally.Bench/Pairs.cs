using System.Globalization;

namespace Tally.Bench;

/// <summary>
/// Side-by-side timing that a busy machine cannot swing: two cases measured in one process in
/// alternating pairs (ABBA, so a slow drift weighs on both alike), compared by the median of the
/// per-pair ratios rather than by two medians taken at different moments.
/// </summary>
public static class Pairs
{
    /// <summary>Times <paramref name="pairs"/> pairs of <paramref name="a"/> and <paramref name="b"/>, each returning its own milliseconds.</summary>
    public static (double[] a, double[] b) Run(int pairs, Func<double> a, Func<double> b)
    {
        var ta = new double[pairs];
        var tb = new double[pairs];
        for (int p = 0; p < pairs; p++)
        {
            if (p % 2 == 0)
            {
                ta[p] = a();
                tb[p] = b();
            }
            else
            {
                tb[p] = b();
                ta[p] = a();
            }
        }
        return (ta, tb);
    }

    /// <summary>"1.234x (pairs 1.100-1.400, middle half 1.200-1.300)": b over a, pair by pair.</summary>
    public static string Ratio(double[] a, double[] b)
    {
        var r = a.Zip(b, (x, y) => y / x).ToArray();
        return Invariant($"{Median(r):F3}x (pairs {r.Min():F3}-{r.Max():F3}, middle half {Quantile(r, 0.25):F3}-{Quantile(r, 0.75):F3})");
    }

    public static double Median(IEnumerable<double> values) => Quantile(values.ToArray(), 0.5);

    public static double Quantile(double[] values, double q)
    {
        var sorted = values.Order().ToArray();
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(sorted.Length - 1, low + 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    /// <summary>The whole number in <paramref name="value"/>, or 0 for anything that is not one from 1 up.</summary>
    public static int Positive(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;

    public static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
