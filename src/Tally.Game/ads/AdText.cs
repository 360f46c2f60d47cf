using Tally.Game.Platform;

namespace AdsEngine;

/// <summary>Shared bits of the advert controllers.</summary>
internal static class AdText
{
    /// <summary>The fixed targeting keyword of interstitial and rewarded requests.</summary>
    public const string Keyword = "casual-runner-game";

    public static AdRequest KeywordRequest()
    {
        var r = new AdRequest();
        r.Keywords.Add(Keyword);
        return r;
    }

    public static string Paid(string who, AdValue v) => $"{who} paid {v.Value} {v.CurrencyCode}.";
}
