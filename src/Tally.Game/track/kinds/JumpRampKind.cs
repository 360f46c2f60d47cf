using System.Numerics;
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A ramp that throws the avatar up with a flip, and boosts it too if it says so.</summary>
public static class JumpRampKind
{
    public static readonly ContactRule Rule = new("Jump") { enter = Enter };

    public static readonly TrackKind Kind = new()
    {
        name = "jumpRamp",
        fields = [new("height", required: true), new("boost")],
        build = Build,
        rule = Rule,
        bot = new(static c =>
        {
            var o = c.o;
            float g = 9.81f;
            // Well short of the real flight (measured on the shipped ramps): the ramp must carry
            // the avatar over a gap with room to spare.
            float flight = (0.45f + 0.5f * MathF.Sqrt(2 * o.height / g)) * 0.55f;
            c.airUntil = c.zMax + flight * (o.boost || c.fast ? 1.6f * LanePlanner.ForwardSpeed : LanePlanner.ForwardSpeed);
            if (o.boost)
                c.boostUntil = c.zMax + LanePlanner.BoostReach;
            return true;
        }),
    };

    private static void Enter(PlayerController p, Collider other)
    {
        p.log.Info("JUMP");
        var ramp = other.node.GetComponent<JumpObstacle>()!;
        if (ramp.boost)
        {
            p.speedBoost = true;
            if (p.followPlayer is not null)
                p.followPlayer.cameraShake = true;
        }
        p.JumpAndFlip(0.3f, 360f, ramp.jumpHieght);
    }

    private static Node Build(KindBuild b, LevelObject o)
    {
        var ramp = LevelBuilder.Child(b.engine, b.parent, "JumpRamp", o.position);
        var r = ramp.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Ramp(o.size);
        r.sharedMaterial = o.boost ? b.look.speedPad : b.look.ramp;
        var trigger = ramp.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = o.size + new Vector3(0, 2f, 0);
        ramp.AddComponent(new JumpObstacle { jumpHieght = o.height, boost = o.boost });
        return ramp;
    }
}
