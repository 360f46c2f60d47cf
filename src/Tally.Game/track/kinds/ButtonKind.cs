/*
 * Ties a floor pad to the gates it opens, both in play and in the bot's model. Build gives the pad
 * a GateObstacle that lists its gates, and Enter presses it on contact. The bot notes in opened
 * and openedAt which gates are open and where that happened, and GateKind's bot reads both to
 * judge whether a gate has moved away in time.
 */
using System.Numerics;
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A floor button that opens the gates it names when the avatar runs over it.</summary>
public static class ButtonKind
{
    public static readonly ContactRule Rule = new("GateOpen") { enter = Enter };

    public static readonly TrackKind Kind = new()
    {
        name = "button",
        fields = [new("gates", required: true)],
        checkInLevel = CheckGates,
        build = Build,
        rule = Rule,
        bot = new(static c =>
        {
            foreach (var g in c.o.gates)
            {
                int gi = c.GateIndex(g);
                // An id with no index is skipped, and a gate already open keeps its first opening
                // position.
                if (gi < 0 || (c.opened & (1UL << gi)) != 0)
                    continue;
                c.opened |= 1UL << gi;
                // The array is copied before the write, so a crossing that still holds the old one
                // keeps its values.
                c.openedAt = (float[])c.openedAt.Clone();
                c.openedAt[gi] = c.zMax;
            }
            return true;
        }),
    };

    private static (string, string)? CheckGates(LevelObject o, IReadOnlyList<LevelObject> objects)
    {
        foreach (var g in o.gates)
            if (!objects.Any(x => TrackKinds.Named(x.kind)?.openedByButton == true && x.id == g))
                return ("gates", $"no gate has the id \"{LevelLoader.Clip(g)}\"");
        return null;
    }

    private static void Enter(PlayerController p, Collider other) => other.node.GetComponent<GateObstacle>()?.ButtonPressFunction();

    private static Node Build(KindBuild b, LevelObject o)
    {
        var pad = LevelBuilder.Box(b.engine, b.parent, "Button", o.position, new Vector3(o.size.X, 0.3f, o.size.Z), b.look.button);
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1, 12f, 1);
        var anim = pad.AddComponent<TweenAnimation>();
        anim.Add(TweenClip.LocalMoveY(o.position.Y - 0.12f, 0.15f));
        var button = pad.AddComponent<GateObstacle>();
        // The lookup waits until the level is built, since a gate may be listed after its button
        // and GateKind.Build is what puts it in b.gates.
        b.OnceBuilt(() => button.Gate = o.gates.Select(id => b.gates[id]).ToArray());
        return pad;
    }
}
