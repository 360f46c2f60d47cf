/*
 * Builds a checkpoint from a trigger, two posts, a banner and a label, and records it when the
 * avatar enters. Build hangs the parts on one node, the same node that Enter hides and hands to
 * GameManager. The bot passes it with its crossing unchanged.
 */
using System.Numerics;
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A banner across the track that arms one revive once the avatar has passed it.</summary>
public static class CheckpointKind
{
    public static readonly ContactRule Rule = new("checkpoint") { enter = Enter };

    public static readonly TrackKind Kind = new()
    {
        name = "checkpoint",
        build = Build,
        rule = Rule,
        // A revive is for a rewarded advert, and the bot plays without adverts.
        bot = BotModel.Passes,
    };

    private static void Enter(PlayerController p, Collider other)
    {
        var obj = other.node;
        p.log.Info("checkpoint");
        // Hiding the node takes its trigger away along with the banner, so it cannot be entered
        // again while hidden.
        obj.SetActive(false);
        p.checkPointPos = other.transform.position;
        p.effectObj?.SetActive(true);
        GameManager.Instance?.SetCheckPoint(obj);
    }

    private static Node Build(KindBuild b, LevelObject o)
    {
        var engine = b.engine;
        var look = b.look;
        var cp = LevelBuilder.Child(engine, b.parent, "Checkpoint", o.position);
        var trigger = cp.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = o.size;
        float half = o.size.X * 0.5f;
        LevelBuilder.Box(engine, cp, "PostLeft", new Vector3(-half, 0, 0), new Vector3(0.3f, o.size.Y, 0.3f), look.post);
        LevelBuilder.Box(engine, cp, "PostRight", new Vector3(half, 0, 0), new Vector3(0.3f, o.size.Y, 0.3f), look.post);
        // The centre lies half the banner's height below the top, so the top edges meet: at height
        // 4 the banner spans 1.2 to 2 above the centre.
        LevelBuilder.Box(engine, cp, "Banner", new Vector3(0, o.size.Y * 0.5f - 0.4f, 0), new Vector3(o.size.X, 0.8f, 0.1f), look.checkpoint);
        // The label stands 0.1 in front of the banner's near face, on the side the avatar comes
        // from.
        var label = LevelBuilder.Child(engine, cp, "Label", new Vector3(0, o.size.Y * 0.5f - 0.4f, -0.15f)).AddComponent<TextLabel>();
        label.text = "CHECKPOINT";
        label.fontSize = 0.6f;
        label.color = Color.white;
        return cp;
    }
}
