using System.Numerics;
using Tally.Game.LevelFiles;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A wall that a button moves away by its "move" offset.</summary>
public static class GateKind
{
    public static readonly TrackKind Kind = new()
    {
        name = "gate",
        fields = [new("id", required: true), new("move"), new("duration")],
        check = static o => o.id is null ? ("id", "a gate needs an id so a button can open it") : null,
        build = Build,
        rule = WallKind.Rule,
        openedByButton = true,
        bot = new(static c =>
        {
            if ((c.opened & (1UL << c.gateIndex)) == 0)
                return false;
            // The gate must have moved out of the way before the avatar gets there.
            float travel = c.zMin - c.openedAt[c.gateIndex];
            return !(travel < (c.o.duration + 0.3f) * (c.fast ? LanePlanner.BoostSpeed : LanePlanner.ForwardSpeed));
        }),
    };

    private static Node Build(KindBuild b, LevelObject o)
    {
        var gate = WallKind.Build(b, o, b.look.barrier);
        KindParts.Animate(gate, o, loop: false, OpenedClearOfCamera(o));
        b.gates[o.id!] = gate;
        return gate;
    }

    /// <summary>The follow camera's eye stands about this high over the track; an opened gate rises past it.</summary>
    private const float CameraClearance = 16f;

    /// <summary>
    /// A gate that opens upwards goes on until its lower edge clears the camera, so it never hangs in
    /// the view of the track ahead; one that slides or sinks moves as written.
    /// </summary>
    private static Vector3 OpenedClearOfCamera(LevelObject o)
    {
        if (o.move.Y <= 0)
            return o.move;
        float bottom = o.position.Y - o.size.Y * 0.5f;
        return o.move with { Y = Math.Max(o.move.Y, CameraClearance - bottom) };
    }
}
