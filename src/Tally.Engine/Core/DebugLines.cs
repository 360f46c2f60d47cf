using System.Numerics;

namespace Tally;

/// <summary>Lines drawn while the debug view is on, such as the air-time check's ray; renewed each physics step.</summary>
public sealed class DebugLines
{
    private readonly List<(Vector3 from, Vector3 to, Color color)> _lines = new();

    /// <summary>Off by default, so the lines cost nothing in normal play.</summary>
    public bool enabled { get; set; }

    public IReadOnlyList<(Vector3 from, Vector3 to, Color color)> lines => _lines;

    public void Line(Vector3 from, Vector3 to, Color color)
    {
        if (enabled)
            _lines.Add((from, to, color));
    }

    internal void BeginFrame() => _lines.Clear();
}
