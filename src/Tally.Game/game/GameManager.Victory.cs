using System.Globalization;
using Tally.Game.Platform;

namespace Tally.Game;

// Passing a level: the prize, the unlock, and the victory screen with its swinging meter.
public sealed partial class GameManager
{
    public Transform? meterRodRT;
    public Text? levelCompleteRewardedAdSectionText;
    public Text? levelCompletePrizeMoney;
    public Text? levelCompleteTotalCash;
    public Text? continueBtnCash;
    public int finalPrize;
    public TweenAnimation? meterRodAnim;
    public Node? claimGO;
    public Node? noThanksGO;
    public Node? continueBtn;
    public UiParticleBurst? cashParticleBurst;
    public Action? levelCompleteAction;

    /// <summary>The count-up's value at fraction t, truncated toward zero; exactly the end at t = 1.</summary>
    public static int CountUp(long from, int to, float t) =>
        t >= 1f ? to : (int)(from + (long)Math.Truncate((to - from) * (double)Math.Clamp(t, 0f, 1f)));

    public void LevelComplete()
    {
        levelCompleteAction = null;
        claimGO?.SetActive(true);
        noThanksGO?.SetActive(true);
        continueBtn?.SetActive(false);
        string passed = LevelEvent("Passed");
        log.Info(passed);
        analytics?.LogEvent(passed);
        float income = engine.store.GetFloat(StoredKeys.CurrentIncome, 1f);
        int number = playerController.currentNumber;
        int cash = StoredCash;
        cash_txt.text = Plain(cash);
        if (levelCompleteTotalCash is not null)
            levelCompleteTotalCash.text = Plain(cash);
        finalPrize = Prize(income, number);
        // The upgrade screen leaves this label on the factor from before its last purchase; the
        // count-down shows it beside the number, so it must name the factor this prize was paid at.
        if (incomeMultiplyerValueToShowOnEnd is not null)
            incomeMultiplyerValueToShowOnEnd.text = "x" + FormatFactor(income);
        string prize = finalPrize.ToString(CultureInfo.InvariantCulture);
        if (levelCompleteRewardedAdSectionText is not null)
            levelCompleteRewardedAdSectionText.text = prize;
        if (levelCompletePrizeMoney is not null)
            levelCompletePrizeMoney.text = prize;
        if (continueBtnCash is not null)
            continueBtnCash.text = prize;
        if (playing is { } place)
            PassedGenerated(place);
        else
        {
            PassedShipped();
            UnlockNextLevel();
        }
        HudGroup?.SetActive(false);
    }

    /// <summary>
    /// Income × number in single precision, rounded half to even; never below 0 (a negative number
    /// at the line would take cash away) and saturated at the largest cash there is.
    /// </summary>
    public static int Prize(float income, int number)
    {
        float product = income * number;
        if (float.IsNaN(product))
            return 0;
        return SaturatedCash((long)Math.Clamp(MathF.Round(product, MidpointRounding.ToEven), 0f, (float)int.MaxValue));
    }

    /// <summary>What a claim at multiplier m pays, worked out in 64 bits.</summary>
    public static int ClaimAmount(int prize, int m) => SaturatedCash((long)prize * m);

    public void UnlockNextLevel()
    {
        log.Info("UnlockNextLevel");
        customLevel = Math.Clamp(customLevel + 1, 0, Math.Max(0, levels.Length - 1));
        engine.store.SetInt(StoredKeys.LevelSelected, customLevel);
        engine.store.SetInt(StoredKeys.LevelUnlocked(customLevel), 1);
    }

    public void ShowVictoryPanel(Action action)
    {
        AdsEngine.AdsManager.Instance?.ShowInterstitial();
        levelCompleteAction = action;
        victoryPanelIsOn = true;
        DimFinishNumbers(true);
        VictoryUI?.SetActive(true);
        CanvasUI?.SetActive(false);
    }

    /// <summary>The played level's block numbers would show through the meter: faded while the screen is up.</summary>
    public void DimFinishNumbers(bool dim)
    {
        if (Lvl >= 0 && Lvl < levels.Length && levels[Lvl].FinishPath?.node.GetComponent<Track.FinishLabels>() is { } labels)
            labels.Dim(dim);
    }

    /// <summary>The multiplier under the rod: ×2, ×3 or ×5 by zone; null between 90 and 270 degrees.</summary>
    public static int? MeterMultiplier(float z)
    {
        if ((z >= 66 && z <= 90) || (z >= 270 && z <= 294))
            return 2;
        if ((z >= 23 && z <= 66) || (z >= 294 && z <= 337))
            return 3;
        if ((z >= 0 && z <= 23) || (z >= 337 && z <= 360))
            return 5;
        return null;
    }

    /// <summary>
    /// The rod's angle to a thousandth of a degree: read back from its rotation an angle comes a few
    /// millionths off (22.999998 for 23), and a band edge would pay its neighbour's multiplier.
    /// </summary>
    public static float RodAngle(Transform rod) => MathF.Round(rod.eulerAngles.Z, 3);

    public void LevelComplete_MeterRod()
    {
        if (meterRodRT is null || levelCompleteRewardedAdSectionText is null)
            return;
        if (MeterMultiplier(RodAngle(meterRodRT)) is not { } m)
            return;
        // Every frame while the rod swings: the label changes only when the zone does, and each
        // zone's amount is formatted once per prize, however often the rod swings back to it.
        var amount = ClaimAmount(finalPrize, m);
        if (_claimTextsPrize != finalPrize)
        {
            Array.Clear(_claimTexts);
            _claimTextsPrize = finalPrize;
        }
        ref var text = ref _claimTexts[m];
        text ??= amount.ToString(CultureInfo.InvariantCulture);
        levelCompleteRewardedAdSectionText.text = text;
    }

    // Indexed by the multiplier (2, 3 or 5).
    private readonly string?[] _claimTexts = new string?[6];
    private int _claimTextsPrize = -1;

    public void OnClickedClaimBtn()
    {
        LevelComplete_MeterRod();
        RewardMultiplier();
    }

    public void RewardMultiplier()
    {
        meterRodAnim?.Pause();
        claimGO?.SetActive(false);
        // Without a ready advert the refuse button is the way on.
        if (AdsEngine.AdsManager.Instance is { } ads && ads.IsRewardedAdAvailable())
            ads.ShowRewarded(RewardCallback);
    }

    public void OnClickedNoThanks()
    {
        AddCash(finalPrize);
        RestartGame();
        if (AdsEngine.AppOpenAdController.ins is { } appOpen)
            appOpen.IsAppOpenShow = true;
    }

    /// <summary>Shows a rewarded advert on its first step when one is available; nothing starts it.</summary>
    public System.Collections.IEnumerator RewardedAdShow(Action action)
    {
        if (AdsEngine.AdsManager.Instance is { } ads && ads.IsRewardedAdAvailable())
            ads.ShowRewarded(action);
        yield return null;
    }

    /// <summary>What a paid claim does; the advert layer calls it once the advert has been seen.</summary>
    public void RewardCallback()
    {
        noThanksGO?.SetActive(false);
        int reward = int.TryParse(levelCompleteRewardedAdSectionText?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
        log.Info(reward.ToString(CultureInfo.InvariantCulture));
        if (levelCompletePrizeMoney is not null)
            levelCompletePrizeMoney.text = reward.ToString(CultureInfo.InvariantCulture);
        AddCash(reward);
        cashParticleBurst?.Play();
        int cash = StoredCash;
        // Counted in 64 bits from a 0-to-1 fraction: a float of the cash itself loses units above 2^24
        // and would end on another number than the one stored.
        long from = Math.Max(0L, (long)cash - reward);
        if (levelCompleteTotalCash is { } total)
            engine.tweens.To(this, () => 0f, t => total.text = Plain(CountUp(from, cash, t)), 1f, 1f).SetEase(Ease.Linear).SetDelay(2f);
        Invoke(LoadNewLevel, 4f);
    }
}
