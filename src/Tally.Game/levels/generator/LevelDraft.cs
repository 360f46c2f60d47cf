using System.Numerics;

namespace Tally.Game.LevelFiles.Generator;

/// <summary>A level being generated, in the terms of the level file.</summary>
public sealed class LevelDraft
{
    public required string comment { get; init; }
    public required string name { get; init; }
    public required Palette palette { get; init; }
    public float maxAirTime { get; set; } = 1;
    public List<(float z0, float z1)> track { get; } = [];
    public List<DraftObject> objects { get; } = [];
    public float lineZ { get; set; }
    public int startingNumber { get; set; }
    public int multiplyerAfter { get; set; } = 3;
    public int blocks { get; set; }
    public float blockSpacing { get; set; } = 7;
}

/// <summary>One object of a draft; fields left null are not written.</summary>
public sealed record DraftObject(string kind, Vector3 position, Vector3 size)
{
    public int? number { get; init; }
    public float? height { get; init; }
    public bool? boost { get; init; }
    public string? id { get; init; }
    public string[]? gates { get; init; }
    public Vector3? move { get; init; }
    public float? duration { get; init; }
    public float? delay { get; init; }
}

/// <summary>A level's colours: the sky, the fog and the track.</summary>
public sealed record Palette(string skyTop, string skyHorizon, string fogColor, string trackColor, string trackAltColor, string trackEdgeColor)
{
    /// <summary>The shipped levels' six looks, from clear morning to ember.</summary>
    public static readonly IReadOnlyList<Palette> All =
    [
        new("#3F8CE0", "#CFE9FF", "#CFE9FF", "#F4F6FB", "#E1E7F3", "#FF7A59"),
        new("#138D75", "#D4F5EA", "#D4F5EA", "#F1FAF6", "#D5EEE4", "#F5B041"),
        new("#E67E22", "#FDEBD0", "#FDEBD0", "#FFF6EC", "#F4DEC6", "#8E44AD"),
        new("#6C3483", "#E8DAEF", "#E8DAEF", "#F7F1FA", "#E3D3EC", "#1ABC9C"),
        new("#1B2631", "#6B7B8C", "#6B7B8C", "#D6DBDF", "#BBC3CA", "#F4D03F"),
        new("#922B21", "#FADBD8", "#FADBD8", "#FDF2E9", "#F3C9A6", "#2E86C1"),
    ];
}
