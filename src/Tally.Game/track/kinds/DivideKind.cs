/*
 * Divides the avatar's number by the gate's, in play and in the bot's model. Build stores the
 * divisor in a DivideObstacle, and Enter reads it back, applies Divide and then destroys the gate.
 * The bot divides its count and its margin of error alike.
 */
using System.Globalization;
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A gate that divides the number by its own, as a whole-number division.</summary>
public static class DivideKind
{
    public static readonly ContactRule Rule = new("Divide") { enter = Enter };

    public static readonly TrackKind Kind = new()
    {
        name = "divide",
        fields = [new("number", required: true), new("move"), new("duration"), new("delay")],
        build = Build,
        rule = Rule,
        bot = new(static c =>
        {
            int k = c.o.number;
            c.n = k == 0 ? 0 : c.n / k;
            // The added 1 covers truncation: 100 give or take 7, divided by 3, becomes 33 give or
            // take 3, and the true range is 31 to 35. Dividing by 0 gives exactly 0, so no doubt
            // is left.
            c.slack = k == 0 ? 0 : c.slack / Math.Abs(k) + 1;
            return true;
        }),
    };

    /// <summary>Integer division truncating towards zero; 0 gives 0 and int.MinValue / -1 stays itself.</summary>
    public static int Divide(int n, int k) => k switch
    {
        0 => 0,
        -1 => unchecked(-n),
        _ => n / k,
    };

    private static void Enter(PlayerController p, Collider other)
    {
        var obj = other.node;
        GameManager.Instance?.RefreshObj(obj);
        var gate = obj.GetComponent<DivideObstacle>()!;
        // Divide stands in for the plain operator, which throws on 0 and on int.MinValue / -1.
        p.currentNumber = Divide(p.currentNumber, gate.text_number);
        p.ChangNubmer(p.currentNumber, true);
        gate.DestroyObstacle();
    }

    private static Node Build(KindBuild b, LevelObject o)
    {
        var gate = KindParts.NumberGate(b, o, Rule.tag, "÷" + o.number.ToString(CultureInfo.InvariantCulture), b.look.divide);
        gate.AddComponent(new DivideObstacle { text_number = o.number });
        KindParts.SlideIfMoved(gate, o);
        return gate;
    }
}
