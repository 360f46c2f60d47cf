/*
 * Wears down a block and the avatar's number together while they touch. Stay runs on every physics
 * step, normally taking 5 from both and 0.05 from the block's depth, which makes 100 per unit of
 * depth. It carries the last partial step in p.remainder from one call to the next, and the
 * block's own count in text_number. Exit restores the speed, and the bot reckons the whole push as
 * one cost.
 */
using System.Globalization;
using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;
using Tally.Game.Ui;

namespace Tally.Game.Track.Kinds;

/// <summary>A block that eats 100 × its depth off the number while the avatar pushes through it.</summary>
public static class SubtractKind
{
    public static readonly ContactRule Rule = new("Subtract") { stay = Stay, exit = Exit };

    public static readonly TrackKind Kind = new()
    {
        name = "subtract",
        build = Build,
        rule = Rule,
        bot = new(static c =>
        {
            long t = (long)MathF.Round(c.o.size.Z * 100f);
            long doubt = t / 10 + 5;
            // The low end of the estimate is kept: at depth 2, t is 200 and doubt 25, so 500
            // becomes 275. The true count may lie up to two doubts higher, hence the slack below.
            long left0 = Math.Min(c.n, 9999) - t - doubt;
            c.slack = Math.Min(c.slack + 2 * doubt, 9999);
            if (left0 < 10)
                return false;
            c.n = left0;
            // Five come off per step of 0.02 s, so 200 takes 0.8 s, and 0.3 s is added on top.
            c.delays += t / 5f * 0.02f + 0.3f;
            return true;
        }),
    };

    private static void Stay(PlayerController p, Collider other)
    {
        var block = other.node.GetComponent<SubtractObstacle>()!;
        var log = p.log;
        p.isSubtracting_SlowDown = true;
        log.Info("Subtract --- ");
        p._speed = 5;
        int n = p.currentNumber;
        float T = block.text_number;
        float R = p.remainder;
        var bt = block.transform;
        if (n <= 0)
        {
            // The number ran out on an earlier step or was never positive, so the run ends before
            // the block changes.
            p.StartCoroutine(p.StopGameAndBreakPlayer(other, true));
            return;
        }
        if (T > n)
        {
            float a = MathF.Abs(T - 5), b = MathF.Abs(T - n);
            // With the block at 5 or more, this asks whether the number still has a full 5 to
            // give.
            if (a >= b)
            {
                if (log.IsEnabled(LogLevel.Info))
                    log.Info(string.Format(CultureInfo.CurrentCulture, "{0} >= {1}", a, b));
                T -= 5;
                block.ShrinkDepth(0.05f);
                // This comes to the old n - 5, what the number will hold after this step. With T
                // 50 and n 8, T becomes 45 and R 3.
                R = (T - 5) - (T - n);
            }
            else
            {
                if (log.IsEnabled(LogLevel.Info))
                    log.Info(string.Format(CultureInfo.CurrentCulture, "Remainder {0}", R));
                // The last partial step: with R 3 the block loses 0.03 of depth and 3 of its
                // count, and the clamp below brings the number to 0.
                block.ShrinkDepth(-(R * -0.01f));
                T -= R;
            }
            n = Math.Clamp(n - 5, 0, 9999);
            p.currentNumber = n;
            p.ChangNubmer(n, false);
        }
        else
        {
            int a = Math.Abs(n - 5);
            float b = MathF.Abs(n - T);
            if (b <= a)
            {
                if (log.IsEnabled(LogLevel.Info))
                    log.Info(string.Format(CultureInfo.CurrentCulture, "{0} >= {1}", a, b));
                n -= 5;
                p.currentNumber = n;
                p.ChangNubmer(n, false);
                // n is already lowered here, so this comes to T - 5, what the block will have
                // left. With T 8 and n 100, R is 3.
                R = (T - n) + (n - 5);
            }
            else
            {
                if (log.IsEnabled(LogLevel.Info))
                    log.Info(string.Format(CultureInfo.CurrentCulture, "Remainder {0}", R));
                // The number pays just what the block had left, 3 in that case, while T drops by a
                // full 5 to -2 and so ends the block below.
                n -= (int)R;
                p.currentNumber = n;
                p.ChangNubmer(n, false);
            }
            T -= 5;
            block.ShrinkDepth(0.05f);
        }
        block.text_number = T;
        p.remainder = R;
        if (bt.localScale.Z <= 0 || T <= 0)
        {
            block.node.SetActive(false);
            p._speed = p._currentSpeed;
        }
        SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.subtractionSound);
    }

    private static void Exit(PlayerController p, Collider other)
    {
        p.stayDuration = 0;
        p._speed = p._currentSpeed;
    }

    private static Node Build(KindBuild b, LevelObject o)
    {
        var block = LevelBuilder.Box(b.engine, b.parent, "Subtract", o.position, o.size, b.look.subtract);
        block.AddComponent<BoxCollider>().isTrigger = true;
        // The label is a child of the scaled block, so dividing by the height keeps it 0.9 above
        // the top whatever the block's size.
        var label = LevelBuilder.Child(b.engine, block, "Label", new Vector3(0, 0.5f + 0.9f / o.size.Y, 0)).AddComponent<TextLabel>();
        label.fontSize = 1.8f;
        label.color = Color.white;
        // White on the pale track needs its rim.
        label.outlineColor = Theme.LabelRim;
        var sub = new SubtractObstacle { label = label };
        block.AddComponent(sub);
        b.subtracts.Add(block);
        return block;
    }
}
