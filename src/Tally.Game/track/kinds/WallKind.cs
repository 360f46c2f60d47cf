/*
 * Defines the wall as a track kind: Kind ties the level name "wall" to Build and Rule, and Rule's
 * enter callback starts the player's stop-and-break coroutine.
 */
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A wall: touching it breaks the avatar.</summary>
public static class WallKind
{
    /// <summary>
    /// Must stay above Kind: static fields initialise in textual order, so Kind would otherwise
    /// store an unset Rule.
    /// </summary>
    public static readonly ContactRule Rule = new("Destroy") { enter = Enter };

    public static readonly TrackKind Kind = new()
    {
        name = "wall",
        build = static (b, o) => Build(b, o, b.look.wall),
        rule = Rule,
        // Met at all, it breaks the lane.
        bot = new(static _ => false),
    };

    private static void Enter(PlayerController p, Collider other) => p.StartCoroutine(p.StopGameAndBreakPlayer(other, true));

    internal static Node Build(KindBuild b, LevelObject o, Material material)
    {
        var wall = LevelBuilder.Box(b.engine, b.parent, "Wall", o.position, o.size, material);
        // A trigger reports the touch without physically blocking the avatar.
        wall.AddComponent<BoxCollider>().isTrigger = true;
        return wall;
    }
}
