/*
 * Checks what the two upgrades, number and income, cost and change when bought with cash, and what
 * happens when cash falls short or the number upgrade comes through an advert. Tests seed a store
 * through Start, call the GameManager handlers directly, then compare the saved values with the
 * label texts and colours. Both costs start at 100, and the first purchase raises the cost to 500.
 * One test stands apart and calls the static factor functions without any scene.
 */
namespace Tally.Game.Tests;

public class EconomyTests
{
    /// <summary>
    /// The values go into the store before the harness exists, and one frame then runs so that the
    /// labels are filled before a test reads them.
    /// </summary>
    private static GameHarness Start(int cash, int number = 1, int incomeLevel = 1)
    {
        var h = new GameHarness(store: GameHarness.Store((StoredKeys.Cash, cash), (StoredKeys.CurrentNumber, number), (StoredKeys.CurrentIncomeMultiplyer, incomeLevel)));
        h.Frames(1);
        return h;
    }

    [Fact]
    public void First_launch_labels_show_the_first_step_and_red_costs()
    {
        var h = Start(0);
        Assert.Equal("0", h.gm.cash_txt.text);
        Assert.Equal("<size=100%>1 > <color=#FED40A><size=125%>2</color>", h.gm.currentNumberToUpgradeNum_txt.text);
        Assert.Equal(h.gm.currentNumberToUpgradeNum_txt.text, h.gm.currentNumberToUpgradeNum_txt2.text);
        Assert.Equal("<size=100%>x1 > <color=#FED40A><size=125%>x1.05</color>", h.gm.currentIncomeToUpgradeNum_txt.text);
        Assert.Equal("100", h.gm.numberIncreaseCost_txt.text);
        Assert.Equal("100", h.gm.incomeIncreaseCost_txt.text);
        Assert.Equal(GameManager.ShortColor, h.gm.numberIncreaseCost_txt.color);
        Assert.Equal(GameManager.ShortColor, h.gm.incomeIncreaseCost_txt.color);
        Assert.Equal("x1", h.gm.incomeMultiplyerValueToShowOnEnd.text);
    }

    [Fact]
    public void Buying_the_number_upgrade_with_exactly_enough_cash()
    {
        var h = Start(100);
        h.gm.IncreaseCurrentNumber();
        // The fallback of -1 can't be mistaken for the expected 0, so a missing cash key fails the
        // test instead of passing by accident.
        Assert.Equal(0, h.store.GetInt(StoredKeys.Cash, -1));
        Assert.Equal(2, h.store.GetInt(StoredKeys.CurrentNumber, -1));
        Assert.Equal(2, h.player.currentNumber);
        Assert.Equal("<size=100%>2 > <color=#FED40A><size=125%>3</color>", h.gm.currentNumberToUpgradeNum_txt.text);
        Assert.Equal("500", h.gm.numberIncreaseCost_txt.text);
        // The purchase left 0 cash against a new cost of 500, so the cost label must still have
        // the short colour.
        Assert.Equal(GameManager.ShortColor, h.gm.numberIncreaseCost_txt.color);
        Assert.Equal("0", h.gm.cash_txt.text);
        // The growth effect: the pop tween shows the new digits at its first update.
        h.Frames(1);
        Assert.Equal("2", h.player._textMesh.shownText);
        Assert.True(h.player.transform.localScale.X > 0.3f);
        h.Seconds(0.5f);
        Assert.Equal(0.3f, h.player.transform.localScale.X, 3);
    }

    [Fact]
    public void Buying_the_income_upgrade_with_exactly_enough_cash()
    {
        var h = Start(100);
        h.gm.IncreaseIncome();
        Assert.Equal(0, h.store.GetInt(StoredKeys.Cash, -1));
        // Income is saved under two keys: CurrentIncome holds the factor as a float, and
        // CurrentIncomeMultiplyer holds the whole-number step, which goes from 1 to 2.
        Assert.Equal(1.05f, h.store.GetFloat(StoredKeys.CurrentIncome, 0));
        Assert.Equal(2, h.store.GetInt(StoredKeys.CurrentIncomeMultiplyer, 0));
        Assert.Equal("<size=100%>x1.05 > <color=#FED40A><size=125%>x1.1</color>", h.gm.currentIncomeToUpgradeNum_txt.text);
        Assert.Equal("500", h.gm.incomeIncreaseCost_txt.text);
        Assert.Equal(GameManager.ShortColor, h.gm.incomeIncreaseCost_txt.color);
        Assert.Contains("1 >> 1.05", h.log.messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_short_shows_the_advert_offer_and_changes_nothing_else(bool number)
    {
        // 99 is one below the first cost of 100, the largest balance that must still be refused.
        var h = Start(99);
        var offer = number ? h.gm.watchAdToUpgradeNumber : h.gm.watchAdToUpgradeIncome;
        Assert.False(offer.activeSelf);
        if (number) h.gm.IncreaseCurrentNumber(); else h.gm.IncreaseIncome();
        Assert.True(offer.activeSelf);
        Assert.Equal(99, h.store.GetInt(StoredKeys.Cash, 0));
        Assert.Equal(1, h.store.GetInt(StoredKeys.CurrentNumber, 1));
        Assert.Equal(1, h.store.GetInt(StoredKeys.CurrentIncomeMultiplyer, 1));
        Assert.Contains(number ? "Can not afford to increase current number!" : "Can not afford to increase income!", h.log.messages);
    }

    [Fact]
    public void Ten_income_steps_from_one_give_one_and_a_half_without_drift()
    {
        float f = 1f;
        var seen = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            f = GameManager.next(f);
            seen.Add(GameManager.FormatFactor(f));
        }
        // Exact equality is intended: each result feeds the next call, so a rounding error left by
        // any of the ten steps would build up and show here.
        Assert.Equal(1.5f, f);
        Assert.Equal(new[] { "1.05", "1.1", "1.15", "1.2", "1.25", "1.3", "1.35", "1.4", "1.45", "1.5" }, seen);
    }

    [Fact]
    public void The_number_upgrade_by_advert_is_granted_at_once_without_ads_and_raises_the_cost()
    {
        var h = Start(0);
        h.gm.WatchAdToIncreaseCurrentNumber();
        Assert.Equal(2, h.store.GetInt(StoredKeys.CurrentNumber, 1));
        Assert.Equal(0, h.store.GetInt(StoredKeys.Cash, -1));
        // The advert leaves cash at 0 but still moves the cost from 100 to 500, just as a paid
        // purchase does.
        Assert.Equal(500, h.gm.GetNumberIncreaseCost());
        Assert.DoesNotContain("UpgradeNumber_Ad", h.events);
    }
}
