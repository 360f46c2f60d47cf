using Tally.Game.LevelFiles.Generator;

namespace Tally.Game;

/// <summary>
/// Which generated level the game scenes play, kept across reloads. The main thread sets it before a
/// load starts; a scene build, which may run off the main thread, only reads it.
/// </summary>
public sealed class GeneratedPlay
{
    /// <summary>The place chosen; null plays the shipped levels.</summary>
    public LevelPlace? place { get; private set; }

    /// <summary>The chosen place's level once it is made; until then a scene built plays the shipped levels.</summary>
    public GeneratedLevel? level { get; private set; }

    public (LevelPlace place, GeneratedLevel level)? current => place is { } p && level is { } l ? (p, l) : null;

    public void Choose(LevelPlace? chosen, GeneratedLevel? made = null)
    {
        place = chosen;
        level = chosen is null ? null : made;
    }

    public void Made(GeneratedLevel made) => level = made;
}
