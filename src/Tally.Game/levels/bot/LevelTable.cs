using System.Globalization;
using System.Text;
using Tally.Game.Cosmetics;

namespace Tally.Game.LevelFiles.Bot;

/// <summary>
/// The economy table of a bot report, in Markdown: each level's best prize, the cash a player who
/// plays that well and watches no advert has earned by then, and what that cash buys.
/// </summary>
public static class LevelTable
{
    public const string Start = "<!-- level table: written by --validate-levels --table -->";
    public const string End = "<!-- end of level table -->";

    /// <remarks>
    /// The player buys the cheaper upgrade (the number on a tie) after a level whenever the cash covers
    /// it, one a level, and otherwise saves; prizes are the bot's, from a fresh start, so upgrades
    /// bought along the way would only make them larger.
    /// </remarks>
    public static string Markdown(BotReport report)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| level | name | objects | seconds to the line | best prize | cash earned | buys | cash after |");
        sb.AppendLine("|---:|---|---:|---:|---:|---:|---|---:|");
        long earned = 0, cash = 0;
        int number = 1, income = 1, skinAt = 0;
        foreach (var l in report.levels)
        {
            earned += l.prize;
            cash += l.prize;
            string buys = "";
            int numberCost = GameManager.Cost(number), incomeCost = GameManager.Cost(income);
            bool takeNumber = numberCost <= incomeCost;
            int cost = takeNumber ? numberCost : incomeCost;
            if (cash >= cost)
            {
                cash -= cost;
                buys = takeNumber ? $"number {number} → {number + 1} ({cost})" : $"income step {income} → {income + 1} ({cost})";
                if (takeNumber)
                    number++;
                else
                    income++;
            }
            if (skinAt == 0 && earned >= SkinStore.UnlockCost)
                skinAt = l.level;
            sb.AppendLine(FormattableString.Invariant(
                $"| {l.level} | {l.name} | {l.objects} | {l.secondsToFinish:0.0} | {(l.ok ? l.prize.ToString(CultureInfo.InvariantCulture) : "not won")} | {earned} | {buys} | {cash} |"));
        }
        sb.AppendLine();
        sb.AppendLine(skinAt > 0
            ? FormattableString.Invariant($"The cash earned passes the price of a random skin ({SkinStore.UnlockCost}) at level {skinAt}.")
            : FormattableString.Invariant($"The cash earned stays short of the price of a random skin ({SkinStore.UnlockCost})."));
        return sb.ToString();
    }

    /// <summary>The document with its table replaced (between the markers), or the table added at its end.</summary>
    public static string Update(string document, string table)
    {
        int a = document.IndexOf(Start, StringComparison.Ordinal);
        int b = document.IndexOf(End, StringComparison.Ordinal);
        string block = Start + "\n\n" + table + "\n" + End;
        if (a < 0 || b < a)
            return document.TrimEnd() + "\n\n" + block + "\n";
        return document[..a] + block + document[(b + End.Length)..];
    }
}
