using System.Numerics;

namespace Tally.Game.LevelFiles;

/// <summary>One level as read from its file: the track, the objects on it and the finish path.</summary>
public sealed class LevelData
{
    public required string file { get; init; }
    public required string name { get; init; }
    public required Vector3 start { get; init; }
    public required Color skyTop { get; init; }
    public required Color skyHorizon { get; init; }
    public required Color fogColor { get; init; }
    public required float maxAirTime { get; init; }

    /// <summary>The track's own colours (its two slab shades and its curbs); none keeps the game's.</summary>
    public Color? trackColor { get; init; }
    public Color? trackAltColor { get; init; }
    public Color? trackEdgeColor { get; init; }
    public required IReadOnlyList<TrackBox> track { get; init; }
    public required IReadOnlyList<LevelObject> objects { get; init; }
    public required FinishData finish { get; init; }
}

/// <summary>A solid stretch of track; gaps between boxes are where the avatar can fall.</summary>
public readonly record struct TrackBox(Vector3 position, Vector3 size);

/// <summary>A track object: its kind, where it stands, its size and the settings its kind reads.</summary>
public sealed class LevelObject
{
    public required string kind { get; init; }
    public required Vector3 position { get; init; }
    public required Vector3 size { get; init; }
    public string? id { get; init; }
    public int number { get; init; }
    public float height { get; init; }
    public float delay { get; init; }
    public float duration { get; init; }
    public bool shatter { get; init; }
    public bool boost { get; init; }
    public bool digits { get; init; }
    public Vector3 move { get; init; }
    public IReadOnlyList<string> gates { get; init; } = [];
}

/// <summary>The numbered blocks at the end of a level and the points the game measures to.</summary>
public sealed class FinishData
{
    public required float lineZ { get; init; }
    public required int startingNumber { get; init; }
    public required int multiplyerAfter { get; init; }
    public required int blocks { get; init; }
    public required float blockSpacing { get; init; }
    public required Vector3 endingPath { get; init; }
    public required Vector3 finishPoint { get; init; }
    public int forceToApply { get; init; } = 600;
}
