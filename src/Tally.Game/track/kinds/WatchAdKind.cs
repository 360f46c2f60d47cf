/*
 * Defines a gate whose number is added only when the rewarded advert's callback runs. Kind joins
 * Build, which makes the labelled gate and attaches its WatchAdObstacle, to Rule, whose Enter
 * finds that component again on contact and asks for the advert.
 */
using System.Globalization;
using Tally.Game.LevelFiles;
using Tally.Game.Player;
using Tally.Game.Scenes;

namespace Tally.Game.Track.Kinds;

/// <summary>A gate that adds its number once a rewarded advert has been seen; without adverts it does nothing.</summary>
public static class WatchAdKind
{
    public static readonly ContactRule Rule = new("WatchAdObstacle") { enter = Enter };

    public static readonly TrackKind Kind = new()
    {
        name = "watchAd",
        fields = [new("number", required: true)],
        build = Build,
        rule = Rule,
        // The bot plays without adverts.
        bot = BotModel.Passes,
    };

    /// <summary>
    /// RefreshObj runs on contact even when no advert manager exists; only the reward depends on
    /// one.
    /// </summary>
    private static void Enter(PlayerController p, Collider other)
    {
        var obj = other.node;
        GameManager.Instance?.RefreshObj(obj);
        var gate = obj.GetComponent<WatchAdObstacle>();
        if (gate is not null && AdsEngine.AdsManager.Instance is { } ads)
        {
            ads.ShowRewarded(() =>
            {
                // The sum uses the player's number at the time of the callback, not at contact,
                // and wraps round on integer overflow instead of throwing.
                p.currentNumber = unchecked(p.currentNumber + gate.text_number);
                p.ChangNubmer(p.currentNumber, true);
                gate.DestroyObstacle();
            });
        }
    }

    private static Node Build(KindBuild b, LevelObject o)
    {
        // A number of 5 gives the label "+5 AD"; the plus is fixed text, so -5 would read "+-5
        // AD".
        var gate = KindParts.NumberGate(b, o, Rule.tag, "+" + o.number.ToString(CultureInfo.InvariantCulture) + " AD", b.look.watchAd);
        gate.AddComponent(new WatchAdObstacle { text_number = o.number });
        return gate;
    }
}
