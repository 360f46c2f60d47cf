/*
 * Multiplies the avatar's number by the gate's, in play and in the bot's model. Build stores the
 * factor in a MultiplyObstacle, and Enter reads it back, applies it and then destroys the gate.
 */
using System.Globalization;
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A gate that multiplies the number by its own, wrapping as 32-bit numbers do.</summary>
public static class MultiplyKind
{
    public static readonly ContactRule Rule = new("Multiply") { enter = Enter };

    public static readonly TrackKind Kind = new()
    {
        name = "multiply",
        fields = [new("number", required: true), new("move"), new("duration"), new("delay")],
        build = Build,
        rule = Rule,
        bot = new(static c =>
        {
            c.n *= c.o.number;
            // The doubt grows with the count: 100 give or take 3, times 4, is 400 give or take 12.
            // Math.Abs keeps it from turning negative on a negative factor.
            c.slack *= Math.Abs(c.o.number);
            return true;
        }),
    };

    private static void Enter(PlayerController p, Collider other)
    {
        var obj = other.node;
        GameManager.Instance?.RefreshObj(obj);
        var gate = obj.GetComponent<MultiplyObstacle>()!;
        // Overflow wraps instead of throwing: 2000000000 times 2 gives -294967296.
        p.currentNumber = unchecked(p.currentNumber * gate.text_number);
        p.ChangNubmer(p.currentNumber, true);
        gate.DestroyObstacle();
    }

    private static Node Build(KindBuild b, LevelObject o)
    {
        var gate = KindParts.NumberGate(b, o, Rule.tag, "x" + o.number.ToString(CultureInfo.InvariantCulture), b.look.multiply);
        gate.AddComponent(new MultiplyObstacle { text_number = o.number });
        KindParts.SlideIfMoved(gate, o);
        return gate;
    }
}
