using Tally.Game.LevelFiles;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>
/// One kind of track object: the fields its level entry takes and their checks, how it is built,
/// the rule of the tag it carries, and how the level bot reckons with it.
/// </summary>
public sealed record TrackKind
{
    /// <summary>The kind as level files write it.</summary>
    public required string name { get; init; }

    /// <summary>The fields the kind reads beyond kind, position and size.</summary>
    public IReadOnlyList<KindField> fields { get; init; } = [];

    /// <summary>A check of one entry once its fields are read: the field and the problem, or null.</summary>
    public Func<LevelObject, (string field, string problem)?>? check { get; init; }

    /// <summary>A check against the level's other objects, run once every entry is read.</summary>
    public Func<LevelObject, IReadOnlyList<LevelObject>, (string field, string problem)?>? checkInLevel { get; init; }

    /// <summary>Builds the object's node; the builder then gives it the rule's tag.</summary>
    public required Func<KindBuild, LevelObject, Node> build { get; init; }

    /// <summary>What the avatar does on contact; kinds that share a tag share its rule.</summary>
    public required ContactRule rule { get; init; }

    public required BotModel bot { get; init; }

    /// <summary>A button can name it by its id and open it.</summary>
    public bool openedByButton { get; init; }

    public bool Requires(string field) => fields.Any(f => f.required && f.name == field);
}
