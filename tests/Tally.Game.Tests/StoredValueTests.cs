/*
 * Starts the game on stores with out-of-range, non-finite or unreadable contents and checks what
 * ends up in the store, what is logged and what the player is told. A test fills the store, in
 * memory or as a file in a temporary directory, before it builds the GameHarness, then runs a
 * frame so that the start-up checks have happened. Tests that restart the game step on until
 * GameManager.Instance is a different object, and then look again.
 */
namespace Tally.Game.Tests;

/// <summary>Stored values the game cannot use, and the notice for a store that could not be read.</summary>
public class StoredValueTests
{
    /// <summary>
    /// Counts only warnings that open with the words for a saved value, so other warnings do not
    /// upset the totals.
    /// </summary>
    private static int Warnings(GameHarness h) => h.log.lines.Count(l => l.level == LogLevel.Warning && l.message.StartsWith("Saved \"", StringComparison.Ordinal));

    /// <summary>
    /// Each row gives the key, the stored value and the value expected back. The floor depends on
    /// the key: cash and the selected level stop at 0, the two upgrade levels at 1.
    /// </summary>
    [Theory]
    [InlineData(StoredKeys.Cash, -5, 0)]
    [InlineData(StoredKeys.CurrentNumber, 0, 1)]
    [InlineData(StoredKeys.CurrentNumber, 5_400_000, StoredValues.MaxUpgradeLevel)]
    [InlineData(StoredKeys.CurrentIncomeMultiplyer, -3, 1)]
    [InlineData(StoredKeys.CurrentIncomeMultiplyer, int.MaxValue, StoredValues.MaxUpgradeLevel)]
    [InlineData(StoredKeys.LevelSelected, -1, 0)]
    [InlineData(StoredKeys.SelectedSkin, 99, -1)] // -1: the last one on offer
    [InlineData(StoredKeys.TextSize, 130, 125)] // the nearest size on offer
    [InlineData(StoredKeys.TextSize, 0, 100)]
    [InlineData(StoredKeys.TextSize, int.MaxValue, 150)]
    public void An_unusable_stored_int_is_clamped_with_one_warning(string key, int stored, int expected)
    {
        var h = new GameHarness(store: GameHarness.Store((key, stored)));
        h.Frames(1);
        // An attribute takes only constants, so the last skin's index is worked out here from the
        // running game.
        if (expected == -1)
            expected = h.gm.playerColors.Length - 1;
        // The fallback int.MinValue is no expected value, so a missing key fails here too.
        Assert.Equal(expected, h.store.GetInt(key, int.MinValue));
        Assert.Equal(1, Warnings(h));

        // Sound now, so the next start says nothing.
        h.gm.RestartGame();
        // The old manager is still in place when RestartGame returns; it is held so the loop can
        // tell when the new one takes over, within 720 steps.
        var first = h.gm;
        Assert.True(h.StepUntil(() => GameManager.Instance != first, 60 * 12));
        h.Frames(2);
        // The log runs on through the restart, so a total still at 1 means the second start added
        // no warning.
        Assert.Equal(1, Warnings(h));
    }

    /// <summary>
    /// NaN compares false with every number, so a plain range check would let it through. Infinity
    /// goes to 1, while the finite 1e30 goes to the maximum.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1e30f, StoredValues.MaxIncome)]
    public void An_unusable_income_factor_is_clamped_with_one_warning(float stored, float expected)
    {
        var store = GameHarness.Store();
        store.SetFloat(StoredKeys.CurrentIncome, stored);
        var h = new GameHarness(store: store);
        h.Frames(1);
        Assert.Equal(expected, h.store.GetFloat(StoredKeys.CurrentIncome, 0f));
        Assert.Equal(1, Warnings(h));
    }

    /// <summary>
    /// 1e20 does not fit in an int, and the income rows hold text where a number belongs. The last
    /// argument names the key at fault.
    /// </summary>
    [Theory]
    [InlineData("\"Cash\":1e20", "", StoredKeys.Cash)]
    [InlineData("\"Cash\":-1e20", "", StoredKeys.Cash)]
    [InlineData("\"Cash\":40", "\"currentIncome\":\"NaN\"", StoredKeys.CurrentIncome)]
    [InlineData("\"Cash\":40", "\"currentIncome\":\"Infinity\"", StoredKeys.CurrentIncome)]
    public void One_saved_value_the_game_cannot_use_takes_its_default_and_the_rest_of_the_progress_stays(string ints, string floats, string bad)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tally-badvalue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName),
                $"{{\"version\":1,\"ints\":{{{ints},\"currentNumber\":7,\"currentIncomeMultiplyer\":4,\"Level1Unlocked\":1}},\"floats\":{{{floats}}}}}");
            var h = new GameHarness(dataDirectory: dir);
            h.Frames(1);
            // Unusable cash falls to 0; in the income rows the cash is sound and must still be 40.
            Assert.Equal(bad == StoredKeys.Cash ? 0 : 40, h.store.GetInt(StoredKeys.Cash, 0));
            Assert.Equal(1f, h.store.GetFloat(StoredKeys.CurrentIncome, 1f));
            // The fallback of -1 differs from the saved values, so these neighbours must really
            // have come from the file.
            Assert.Equal(7, h.store.GetInt(StoredKeys.CurrentNumber, -1));
            Assert.Equal(4, h.store.GetInt(StoredKeys.CurrentIncomeMultiplyer, -1));
            Assert.Equal(1, h.store.GetInt(StoredKeys.LevelUnlocked(1), -1));
            Assert.False(h.store.startedAfresh);
            // One bad value must not cause the whole file to be set aside, so no copy with the
            // corrupt suffix may appear.
            Assert.Empty(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"));
            // Single allows exactly one warning of any sort, which is stricter than the Warnings
            // count.
            var warning = Assert.Single(h.log.lines, l => l.level == LogLevel.Warning);
            Assert.StartsWith($"Saved \"{bad}\" of ", warning.message);
            Assert.True(h.store.Flush());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_level_beyond_the_list_comes_back_to_the_last_level()
    {
        // Index 999 must become the last valid index, levels.Length - 1, both in the store and in
        // the running game.
        var h = new GameHarness(store: GameHarness.Store((StoredKeys.LevelSelected, 999)));
        h.Frames(1);
        Assert.Equal(h.gm.levels.Length - 1, h.store.GetInt(StoredKeys.LevelSelected, -1));
        Assert.Equal(h.gm.levels.Length - 1, h.gm.Lvl);
    }

    [Fact]
    public void Cash_and_upgrades_at_the_edge_of_32_bits_neither_wrap_nor_buy_for_free()
    {
        // This is 5 below int.MaxValue, so adding 16 in plain 32-bit arithmetic would wrap to
        // -2147483638; the sum must stop at the maximum instead.
        var h = new GameHarness(store: GameHarness.Store((StoredKeys.Cash, 2147483642)));
        h.Frames(1);
        h.gm.AddCash(16);
        Assert.Equal(int.MaxValue, h.store.GetInt(StoredKeys.Cash, 0));

        // With no cash, neither purchase may succeed. A cost that overflowed to zero or below
        // would let it through, so cash must stay at 0 and both levels at the maximum.
        var poor = new GameHarness(store: GameHarness.Store((StoredKeys.Cash, 0), (StoredKeys.CurrentNumber, 5_400_000), (StoredKeys.CurrentIncomeMultiplyer, 5_400_000)));
        poor.Frames(1);
        poor.gm.IncreaseCurrentNumber();
        poor.gm.IncreaseIncome();
        Assert.Equal(0, poor.store.GetInt(StoredKeys.Cash, -1));
        Assert.Equal(StoredValues.MaxUpgradeLevel, poor.store.GetInt(StoredKeys.CurrentNumber, -1));
        Assert.Equal(StoredValues.MaxUpgradeLevel, poor.store.GetInt(StoredKeys.CurrentIncomeMultiplyer, -1));
        Assert.True(poor.gm.GetNumberIncreaseCost() > 0);
    }

    [Fact]
    public void An_unreadable_store_is_told_on_the_main_screen_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tally-afresh-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The key Cash appears twice, which makes the whole file unreadable rather than
            // costing one value.
            File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), "{\"version\":1,\"ints\":{\"Cash\":1,\"Cash\":2},\"floats\":{}}");
            // Built here rather than by the harness, so the test can read keptAsideAs from it.
            var store = new KeyValueStore(new Log(), dir);
            var h = new GameHarness(store: store);
            h.Frames(1);
            var notice = h.gm.afreshNotice_txt!;
            Assert.True(notice.node.activeInHierarchy);
            Assert.Equal($"Saved progress could not be read;\nit was kept as {store.keptAsideAs}\nand the game starts afresh", notice.text);
            Assert.StartsWith("prefs.json.corrupt-", store.keptAsideAs);

            h.gm.HideAfreshNotice();
            Assert.False(notice.node.activeInHierarchy);
            h.gm.RestartGame();
            var first = h.gm;
            Assert.True(h.StepUntil(() => GameManager.Instance != first, 60 * 12));
            h.Frames(2);
            // The new manager has a notice of its own, which must stay hidden although the store
            // is the one that started afresh.
            Assert.False(h.gm.afreshNotice_txt!.node.activeInHierarchy);
            store.Flush();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
