namespace Tally.Game.Track.Kinds;

/// <summary>
/// Every kind of track object, read by the level loader, the level builder, the avatar's contact
/// rules and the level bot. A new kind is one file here and one entry below.
/// </summary>
public static class TrackKinds
{
    /// <summary>In the order the loader lists them when a file names a kind it does not know.</summary>
    public static readonly IReadOnlyList<TrackKind> All =
    [
        AddKind.Kind, SubtractKind.Kind, MultiplyKind.Kind, DivideKind.Kind, WatchAdKind.Kind, WallKind.Kind,
        SpeedPadKind.Kind, JumpRampKind.Kind, ButtonKind.Kind, GateKind.Kind, CheckpointKind.Kind,
        SubtractZoneKind.Kind, AnimatedKind.Kind,
    ];

    private static readonly Dictionary<string, TrackKind> ByName = All.ToDictionary(k => k.name, StringComparer.Ordinal);

    // Kinds that carry one tag share its rule: the first one listed gives it.
    private static readonly Dictionary<string, ContactRule> ByTag = All.Select(k => k.rule).DistinctBy(r => r.tag).ToDictionary(r => r.tag, StringComparer.Ordinal);

    public static TrackKind? Named(string name) => ByName.GetValueOrDefault(name);

    /// <summary>The rule for a tag the avatar touched, or null for one no kind carries.</summary>
    public static ContactRule? RuleFor(string tag) => ByTag.GetValueOrDefault(tag);
}
