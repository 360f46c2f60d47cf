using System.Globalization;

namespace Tally.Game.Runs;

/// <summary>A steering script: "seconds axis" a line; each axis value holds from its time on.</summary>
public sealed class SteeringScript
{
    private readonly List<(float time, float axis)> _steps;

    private SteeringScript(List<(float time, float axis)> steps) => _steps = steps;

    public IReadOnlyList<(float time, float axis)> steps => _steps;

    /// <summary>Parses the script; '#' starts a comment. Bad lines are errors naming the line.</summary>
    public static SteeringScript Parse(string text, string source = "input")
    {
        var steps = new List<(float, float)>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length == 0)
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
                || !float.IsFinite(t) || !float.IsFinite(a) || t < 0)
                throw new FormatException($"{source} line {i + 1}: expected \"seconds axis\", e.g. \"1.5 -0.4\", not \"{lines[i].Trim()}\"");
            steps.Add((t, Math.Clamp(a, -1f, 1f)));
        }
        return new SteeringScript(steps.OrderBy(s => s.Item1).ToList());
    }

    /// <summary>A script from steps in time order; steps at the same time keep their order, the last one holding.</summary>
    public static SteeringScript FromSteps(IEnumerable<(float time, float axis)> steps) =>
        new(steps.Select(s => (Math.Max(0f, s.time), Math.Clamp(s.axis, -1f, 1f))).OrderBy(s => s.Item1).ToList());

    /// <summary>The script in the text form <see cref="Parse"/> reads.</summary>
    public string ToText() =>
        string.Concat(_steps.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.time:0.###} {s.axis:0.###}\n")));

    /// <summary>The axis held at <paramref name="seconds"/> of run time (0 before the first step).</summary>
    public float AxisAt(float seconds)
    {
        // The last step due by now; a recording has one per change of the axis, so search.
        int lo = 0, hi = _steps.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_steps[mid].time > seconds + 1e-6f)
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo == 0 ? 0 : _steps[lo - 1].axis;
    }
}
