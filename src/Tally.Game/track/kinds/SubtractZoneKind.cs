/*
 * Drains the avatar's number by 1 per physics step on a floor patch, at half speed. Enter starts
 * the particle effect, Stay does the draining, and Exit stops the effect and restores the speed.
 * If the number reaches 0, Stay stops the effect itself and starts the coroutine that ends the
 * run. The bot works out the number of steps in advance and takes them off at once.
 */
using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A floor patch that takes 1 off every physics step at half speed while the avatar is on it.</summary>
public static class SubtractZoneKind
{
    public static readonly ContactRule Rule = new("SubtractObstacles") { enter = Enter, stay = Stay, exit = Exit };

    public static readonly TrackKind Kind = new()
    {
        name = "subtractZone",
        build = Build,
        rule = Rule,
        bot = new(static c =>
        {
            // One off every physics step while any of the avatar is over the zone, at half speed.
            var (_, _, back, front) = PlayerController.Footprint(LanePlanner.Characters(c.n));
            // The distance runs from the front of the avatar's footprint reaching the zone to its
            // back leaving it, so a longer footprint pays for more steps.
            long steps = (long)MathF.Ceiling((c.o.size.Z + front - back) / (LanePlanner.ForwardSpeed * 0.5f) / 0.02f);
            long left0 = Math.Min(c.n, 9999) - steps;
            c.slack = Math.Min(c.slack + steps / 8 + 2, 9999);
            // At least 1 must remain, because Stay ends the run at 0.
            if (left0 < 1)
                return false;
            c.n = left0;
            // Half of the time spent at half speed is lost: 100 steps last 2 s and cost 1 s.
            c.delays += steps * 0.02f * 0.5f;
            return true;
        }),
    };

    private static void Enter(PlayerController p, Collider other) =>
        p.sub_effectObj?.GetComponentInChildren<ParticleSystem>()?.Play();

    private static void Stay(PlayerController p, Collider other)
    {
        // The half is taken from _currentSpeed, not from _speed, so it does not compound from step
        // to step.
        p._speed = p._currentSpeed * 0.5f;
        // In 64 bits: int.MinValue − 1 would wrap to the largest number and clamp to 9999.
        p.currentNumber = (int)Math.Clamp((long)p.currentNumber - 1, 0, 9999);
        // The clamp also caps the number, so 20000 becomes 9999 on the first step.
        p.ChangNubmer(p.currentNumber, false);
        if (p.currentNumber <= 0)
        {
            p.sub_effectObj?.GetComponentInChildren<ParticleSystem>()?.Stop();
            p.StartCoroutine(p.StopGameAndBreakPlayer(other, true));
        }
        else
        {
            SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.subtractionSound);
        }
    }

    private static void Exit(PlayerController p, Collider other)
    {
        p.sub_effectObj?.GetComponentInChildren<ParticleSystem>()?.Stop();
        p._speed = p._currentSpeed;
    }

    private static Node Build(KindBuild b, LevelObject o)
    {
        var zone = LevelBuilder.Box(b.engine, b.parent, "SubtractZone", o.position, new Vector3(o.size.X, 0.06f, o.size.Z), b.look.subtractZone);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 25f, 0);
        // The collider shares the patch's scale of 0.06 in height, so 50 is 3 units tall, and the
        // centre at 25 lifts it by 1.5 to stand on the patch.
        trigger.size = new Vector3(1, 50f, 1);
        return zone;
    }
}
