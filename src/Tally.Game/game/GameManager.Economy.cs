/*
 * Keeps the player's cash and the two upgrades, the avatar's number and the income factor, in the
 * engine's store and reads them afresh on each use. A purchase reads cash and price, lets
 * UpdateCurrentNumToUpgradeNum or UpdateCurrentIncomeToUpgradeIncome advance the stored level and
 * labels, then stores the reduced cash and recolours the prices. An advert takes the same upgrade
 * step but charges nothing. Prices come from Cost alone and change as soon as the stored level
 * does, so a caller must take the price before the upgrade.
 */
using System.Globalization;
using Tally.Game.Cosmetics;

namespace Tally.Game;

// Cash, the two upgrades and their costs.
public sealed partial class GameManager
{
    public Text cash_txt = null!;
    public Text currentNumberToUpgradeNum_txt = null!;
    public Text numberIncreaseCost_txt = null!;
    public Text currentIncomeToUpgradeNum_txt = null!;
    public Text incomeIncreaseCost_txt = null!;
    public Node watchAdToUpgradeNumber = null!;
    public Node watchAdToUpgradeIncome = null!;
    public Text currentNumberToUpgradeNum_txt2 = null!;
    public Text currentIncomeToUpgradeNum_txt2 = null!;
    public TextLabel incomeMultiplyerValueToShowOnEnd = null!;

    public static readonly Color AffordColor = new(1f, 1f, 1f, 1f);
    public static readonly Color ShortColor = new(0.9716981f, 0f, 0f, 0.5882353f);

    private const string NumberUpgradeFormat = "<size=100%>{0} > <color=#FED40A><size=125%>{1}</color>";
    private const string IncomeUpgradeFormat = "<size=100%>x{0} > <color=#FED40A><size=125%>x{1}</color>";

    private int StoredCash => engine.store.GetInt(StoredKeys.Cash, 0);

    /// <summary>Income factors read as the single-precision default: seven significant digits at most.</summary>
    public static string FormatFactor(float f) => f.ToString("G7", CultureInfo.CurrentCulture);

    /// <summary>The next income factor: +0.05, brought back to two decimals (ties to even).</summary>
    public static float next(float i) => MathF.Round((i + 0.05f) * 100f, MidpointRounding.ToEven) / 100f;

    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A negative amount takes cash away, but the stored result stops at 0: 30 in store and -50
    /// gives 0, not -20.
    /// </summary>
    public void AddCash(int cash)
    {
        engine.store.SetInt(StoredKeys.Cash, SaturatedCash((long)StoredCash + cash));
        UpdateCash();
    }

    /// <summary>Cash as stored: a sum that overflowed would wrap negative and lose the player's savings.</summary>
    public static int SaturatedCash(long cash) => (int)Math.Clamp(cash, 0, int.MaxValue);

    /// <summary>Shows the cash, and recolours both prices: cash may arrive on any screen, not only here.</summary>
    public void UpdateCash()
    {
        int cash = StoredCash;
        cash_txt.text = Plain(cash);
        if (numberIncreaseCost_txt is not null)
            numberIncreaseCost_txt.color = cash >= GetNumberIncreaseCost() ? AffordColor : ShortColor;
        if (incomeIncreaseCost_txt is not null)
            incomeIncreaseCost_txt.color = GetIncomeIncreaseCost() <= cash ? AffordColor : ShortColor;
    }

    /// <summary>
    /// The stored number doubles as the upgrade level: a fresh store reads 1 and costs 100, number
    /// 2 costs 500, number 3 costs 900.
    /// </summary>
    public int GetNumberIncreaseCost() => Cost(engine.store.GetInt(StoredKeys.CurrentNumber, 1));

    /// <summary>
    /// Priced by the count of income steps, not by the factor itself. The int becomes a float,
    /// which IncreaseIncome casts back before subtracting.
    /// </summary>
    public float GetIncomeIncreaseCost() => Cost(engine.store.GetInt(StoredKeys.CurrentIncomeMultiplyer, 1));

    /// <summary>400 a level less 300, worked out wide so a huge level prices out rather than wrapping to a bargain.</summary>
    /// <summary>The price of the upgrade step after <paramref name="level"/>, for either upgrade.</summary>
    public static int Cost(int level) => (int)Math.Clamp(400L * level - 300, int.MinValue, int.MaxValue);

    public void CanUpgradeNumber()
    {
        if (StoredCash >= GetNumberIncreaseCost())
            numberIncreaseCost_txt.color = AffordColor;
        else
        {
            numberIncreaseCost_txt.color = ShortColor;
            log.Info("Can not afford to increase current number!");
        }
    }

    public void CanUpgradeIncome()
    {
        if (GetIncomeIncreaseCost() <= StoredCash)
            incomeIncreaseCost_txt.color = AffordColor;
        else
        {
            incomeIncreaseCost_txt.color = ShortColor;
            log.Info("Can not afford to increase income!");
        }
    }

    public void UpdateNumberIncreaseCost() =>
        numberIncreaseCost_txt.text = Plain(GetNumberIncreaseCost());

    /// <summary>
    /// Sets text and colour together, whereas UpdateNumberIncreaseCost writes only the text and
    /// leaves the colour to UpdateCash or CanUpgradeNumber.
    /// </summary>
    public void UpdateIncomeIncreaseCost()
    {
        int cost = Cost(engine.store.GetInt(StoredKeys.CurrentIncomeMultiplyer, 1));
        incomeIncreaseCost_txt.text = Plain(cost);
        incomeIncreaseCost_txt.color = StoredCash < cost ? ShortColor : AffordColor;
    }

    /// <summary>
    /// With false only the preview is written; with true the upgrade is applied too, without
    /// touching cash, which is the caller's job. From 4 the labels read 4 &gt; 5, then the store
    /// holds 5 and they read 5 &gt; 6.
    /// </summary>
    public void UpdateCurrentNumToUpgradeNum(bool updateCurrentNum)
    {
        int n = engine.store.GetInt(StoredKeys.CurrentNumber, 1);
        WriteNumberUpgrade(n, n + 1);
        if (!updateCurrentNum)
            return;
        // Stored before the price label is refreshed, because GetNumberIncreaseCost reads this
        // key.
        engine.store.SetInt(StoredKeys.CurrentNumber, n + 1);
        UpdateNumberIncreaseCost();
        playerController.ChangNubmer(n + 1, true);
        WriteNumberUpgrade(n + 1, n + 2);
    }

    private void WriteNumberUpgrade(int current, int upgraded)
    {
        string text = string.Format(CultureInfo.InvariantCulture, NumberUpgradeFormat, current, upgraded);
        currentNumberToUpgradeNum_txt.text = text;
        currentNumberToUpgradeNum_txt2.text = text;
    }

    /// <summary>
    /// Same pattern as for the number, but two keys move together: the factor that LevelComplete
    /// multiplies by and the step count that sets the price. From factor 1 at step 1, a true call
    /// stores 1.05 and step 2, so the price goes from 100 to 500.
    /// </summary>
    public void UpdateCurrentIncomeToUpgradeIncome(bool updateIncomeNumber)
    {
        int m = engine.store.GetInt(StoredKeys.CurrentIncomeMultiplyer, 1);
        float i = engine.store.GetFloat(StoredKeys.CurrentIncome, 1f);
        float c = next(i);
        WriteIncomeUpgrade(i, c);
        incomeMultiplyerValueToShowOnEnd.text = "x" + FormatFactor(i);
        if (!updateIncomeNumber)
            return;
        engine.store.SetFloat(StoredKeys.CurrentIncome, c);
        engine.store.SetInt(StoredKeys.CurrentIncomeMultiplyer, m + 1);
        UpdateIncomeIncreaseCost();
        // The preview is a plain sum, not rounded by next; the seven significant digits in
        // FormatFactor keep the float error out of the text, so 1.05 previews 1.1.
        WriteIncomeUpgrade(c, c + 0.05f);
        log.Info($"{FormatFactor(i)} >> {FormatFactor(c)}");
    }

    private void WriteIncomeUpgrade(float current, float upgraded)
    {
        string text = string.Format(CultureInfo.InvariantCulture, IncomeUpgradeFormat, FormatFactor(current), FormatFactor(upgraded));
        currentIncomeToUpgradeNum_txt.text = text;
        currentIncomeToUpgradeNum_txt2.text = text;
    }

    public void IncreaseCurrentNumber()
    {
        int cash = StoredCash;
        // Taken before the upgrade, which raises the stored number and with it the price. With 600
        // cash at number 1, 100 is charged, 500 remains and the next price is 500, still
        // affordable.
        int cost = GetNumberIncreaseCost();
        if (cash < cost)
        {
            watchAdToUpgradeNumber.SetActive(true);
            log.Info("Can not afford to increase current number!");
            return;
        }
        UpdateCurrentNumToUpgradeNum(true);
        engine.store.SetInt(StoredKeys.Cash, cash - cost);
        UpdateCash();
        CanUpgradeNumber();
        SoundManager.instance?.PlayButtonTaps();
    }

    public void IncreaseIncome()
    {
        int cash = StoredCash;
        float cost = GetIncomeIncreaseCost();
        if (cost > cash)
        {
            watchAdToUpgradeIncome.SetActive(true);
            log.Info("Can not afford to increase income!");
            return;
        }
        UpdateCurrentIncomeToUpgradeIncome(true);
        engine.store.SetInt(StoredKeys.Cash, cash - (int)cost);
        UpdateCash();
        CanUpgradeIncome();
        SoundManager.instance?.PlayButtonTaps();
    }

    public void WatchAdToIncreaseCurrentNumber()
    {
        if (AdsEngine.AdsManager.Instance is { } ads)
        {
            // Only the callback grants the upgrade; it reads the stored number when it runs, not
            // when the advert was asked for.
            ads.ShowRewarded(() =>
            {
                UpdateCurrentNumToUpgradeNum(true);
                CanUpgradeNumber();
                engine.services.Get<Platform.IAnalytics>()?.LogEvent("UpgradeNumber_Ad");
            });
            return;
        }
        // With no ads manager the upgrade is granted at once and free, unlike the income one.
        UpdateCurrentNumToUpgradeNum(true);
        CanUpgradeNumber();
    }

    public void WatchAdToIncreaseIncome()
    {
        // Without an ads manager there is no advert to watch, so nothing is granted.
        if (AdsEngine.AdsManager.Instance is not { } ads)
        {
            log.Info("WatchAdToIncreaseIncome: no ads manager, nothing granted.");
            return;
        }
        ads.ShowRewarded(() =>
        {
            UpdateCurrentIncomeToUpgradeIncome(true);
            CanUpgradeIncome();
            engine.services.Get<Platform.IAnalytics>()?.LogEvent("UpgradeIncome_Ad");
        });
    }
}
