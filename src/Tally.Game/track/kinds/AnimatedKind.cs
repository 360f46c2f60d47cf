using Tally.Game.LevelFiles;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A wall that slides by its "move" offset and back for ever, from its delay into the run.</summary>
public static class AnimatedKind
{
    public static readonly TrackKind Kind = new()
    {
        name = "animated",
        fields = [new("move"), new("duration"), new("delay")],
        build = Build,
        rule = WallKind.Rule,
        bot = new(static c =>
        {
            // Only the part of its sweep the wall covers while the avatar passes, give or take.
            var (lo, hi) = c.Sweep();
            var o = c.o;
            float wMin = o.position.X - o.size.X / 2 + lo, wMax = o.position.X + o.size.X / 2 + hi;
            return !(wMax > c.a - LanePlanner.Margin && wMin < c.b + LanePlanner.Margin);
        }, sweeps: true),
    };

    private static Node Build(KindBuild b, LevelObject o)
    {
        var wall = WallKind.Build(b, o, b.look.wall);
        KindParts.Animate(wall, o, loop: true);
        wall.AddComponent(new AnimatorSetActiveDelay { delay = o.delay });
        return wall;
    }
}
