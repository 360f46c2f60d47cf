using Tally.Game.LevelFiles;

namespace Tally.Game.Track.Kinds;

/// <summary>
/// How the level bot's model crosses an object: <see cref="cross"/> changes the crossing and says
/// whether the avatar gets through.
/// </summary>
/// <param name="sweeps">The object moves across the track and is judged by the span it covers while the avatar passes.</param>
public sealed record BotModel(Func<BotCrossing, bool> cross, bool sweeps = false)
{
    /// <summary>For objects that change nothing the model follows.</summary>
    public static readonly BotModel Passes = new(static _ => true);
}
