using System.Numerics;
using Tally.Game.LevelFiles;
using Tally.Game.Scenes;
using Tally.Game.Ui;

namespace Tally.Game.Track.Kinds;

/// <summary>Building pieces that several kinds share: number gates, their labels, and movement.</summary>
internal static class KindParts
{
    /// <summary>A gate panel with its label, for the gates whose number the avatar applies.</summary>
    public static Node NumberGate(KindBuild b, LevelObject o, string tag, string text, Material material)
    {
        var gate = LevelBuilder.Child(b.engine, b.parent, tag + " " + text, o.position);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = o.size;
        LevelBuilder.Box(b.engine, gate, "Panel", Vector3.Zero, new Vector3(o.size.X, o.size.Y, 0.12f), material);
        GateLabel(b.engine, gate, o).text = text;
        return gate;
    }

    public static TextLabel GateLabel(Engine engine, Node gate, LevelObject o)
    {
        var label = LevelBuilder.Child(engine, gate, "Label", new Vector3(0, 0, -0.2f)).AddComponent<TextLabel>();
        label.fontSize = Math.Min(o.size.Y * 0.55f, 2.6f);
        label.color = Color.white;
        label.outlineColor = Theme.LabelRim;
        return label;
    }

    /// <summary>A number gate with a "move" slides there and back for ever, like a moving wall; one shown by its digits stands.</summary>
    public static void SlideIfMoved(Node gate, LevelObject o)
    {
        if (o.move == Vector3.Zero || o.digits)
            return;
        Animate(gate, o, loop: true);
        gate.AddComponent(new AnimatorSetActiveDelay { delay = o.delay });
    }

    /// <summary>Moves the node by its "move" offset: once (a button's gate) or back and forth.</summary>
    public static void Animate(Node n, LevelObject o, bool loop, Vector3? move = null)
    {
        var anim = n.AddComponent<TweenAnimation>();
        var clip = TweenClip.LocalMove(o.position + (move ?? o.move), o.duration).SetEase(Ease.InOutQuad);
        if (loop)
            clip.SetLoops(-1, LoopType.Yoyo);
        anim.Add(clip);
        anim.autoPlay = loop;
    }
}
