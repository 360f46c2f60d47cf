using Tally.Game.Player;

namespace Tally.Game.Track.Kinds;

/// <summary>The avatar's rule for a tag: when a tagged trigger is entered, every physics step it stays, and when it is left.</summary>
public sealed record ContactRule(string tag)
{
    public Action<PlayerController, Collider>? enter { get; init; }
    public Action<PlayerController, Collider>? stay { get; init; }
    public Action<PlayerController, Collider>? exit { get; init; }
}
