using System.Globalization;

namespace Tally.Game;

/// <summary>
/// Brings stored values the game cannot use (a hand-edited or damaged store) back to the nearest
/// sound one, or to the default when no value is nearest, with one warning each, before anything
/// reads them.
/// </summary>
public static class StoredValues
{
    /// <summary>Far beyond any real player; keeps every upgrade cost inside 32 bits.</summary>
    public const int MaxUpgradeLevel = 1_000_000;

    /// <summary>The income factor after the last possible upgrade.</summary>
    public const float MaxIncome = 1f + 0.05f * (MaxUpgradeLevel - 1);

    /// <param name="levelCount">Levels loaded; the stored level index must name one of them.</param>
    /// <param name="skinCount">Player colours on offer; the stored skin index must name one of them.</param>
    public static void Check(KeyValueStore store, Log log, int levelCount, int skinCount)
    {
        ClampInt(store, log, StoredKeys.Cash, 0, 0, int.MaxValue);
        ClampInt(store, log, StoredKeys.CurrentNumber, 1, 1, MaxUpgradeLevel);
        ClampInt(store, log, StoredKeys.CurrentIncomeMultiplyer, 1, 1, MaxUpgradeLevel);
        if (levelCount > 0)
            ClampInt(store, log, StoredKeys.LevelSelected, 0, 0, levelCount - 1);
        ClampInt(store, log, StoredKeys.EndlessLevel, 1, 1, LevelFiles.Generator.LevelPlace.MaxEndless);
        if (skinCount > 0)
            ClampInt(store, log, StoredKeys.SelectedSkin, 0, 0, skinCount - 1);

        if (store.HasKey(StoredKeys.TextSize))
        {
            int size = store.GetInt(StoredKeys.TextSize, 100);
            int sound = NearestTextSize(size);
            if (sound != size)
            {
                store.SetInt(StoredKeys.TextSize, sound);
                Warn(log, StoredKeys.TextSize, size.ToString(CultureInfo.InvariantCulture), sound.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (store.HasKey(StoredKeys.CurrentIncome))
        {
            float f = store.GetFloat(StoredKeys.CurrentIncome, 1f);
            // A non-finite factor says nothing about how far the player got: it takes the default.
            float sound = float.IsFinite(f) ? Math.Clamp(f, 1f, MaxIncome) : 1f;
            if (!sound.Equals(f))
            {
                store.SetFloat(StoredKeys.CurrentIncome, sound);
                Warn(log, StoredKeys.CurrentIncome, f.ToString(CultureInfo.InvariantCulture), sound.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>The size on offer nearest to <paramref name="percent"/>, the smaller on a tie.</summary>
    public static int NearestTextSize(int percent)
    {
        int best = Ui.TextSizer.Percents[0];
        foreach (int p in Ui.TextSizer.Percents)
            if (Math.Abs((long)p - percent) < Math.Abs((long)best - percent))
                best = p;
        return best;
    }

    private static void ClampInt(KeyValueStore store, Log log, string key, int fallback, int min, int max)
    {
        if (!store.HasKey(key))
            return;
        int v = store.GetInt(key, fallback);
        int sound = Math.Clamp(v, min, max);
        if (sound == v)
            return;
        store.SetInt(key, sound);
        Warn(log, key, v.ToString(CultureInfo.InvariantCulture), sound.ToString(CultureInfo.InvariantCulture));
    }

    private static void Warn(Log log, string key, string was, string now) =>
        log.Warning($"Saved \"{key}\" of {was} cannot be used; it is now {now}.");
}
