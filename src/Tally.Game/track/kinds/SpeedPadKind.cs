using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A floor pad that boosts the avatar; a boost already running is not lengthened.</summary>
public static class SpeedPadKind
{
    public static readonly ContactRule Rule = new("SpeedBoost") { enter = Enter };

    public static readonly TrackKind Kind = new()
    {
        name = "speedPad",
        build = Build,
        rule = Rule,
        bot = new(static c =>
        {
            c.boostUntil = c.zMax + LanePlanner.BoostReach;
            return true;
        }),
    };

    private static void Enter(PlayerController p, Collider other)
    {
        SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.speedBoostSound);
        p.speedBoost = true;
        if (p.followPlayer is not null)
            p.followPlayer.cameraShake = true;
    }

    private static Node Build(KindBuild b, LevelObject o)
    {
        // The arrows point along u, the box's own x: turn the pad so x runs down the track.
        var pad = LevelBuilder.Box(b.engine, b.parent, "SpeedPad", o.position, new Vector3(o.size.Z, 0.08f, o.size.X), b.look.speedPad);
        pad.transform.localEulerAngles = new Vector3(0, -90f, 0);
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 15f, 0);
        trigger.size = new Vector3(1, 40f, 1);
        pad.AddComponent(new SpeedBoost { textureSpeed = 1.5f });
        return pad;
    }
}
