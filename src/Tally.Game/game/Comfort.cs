namespace Tally.Game;

/// <summary>The settings that make the game easier to see and follow, read from the store where they act.</summary>
public static class Comfort
{
    public static bool ReducedMotion(KeyValueStore store) => store.GetInt(StoredKeys.ReducedMotion, 0) == 1;

    public static bool ColourBlind(KeyValueStore store) => store.GetInt(StoredKeys.ColourBlind, 0) == 1;

    /// <summary>The text size in percent; a value not on offer reads as the nearest one.</summary>
    public static int TextSize(KeyValueStore store) => StoredValues.NearestTextSize(store.GetInt(StoredKeys.TextSize, 100));

    /// <summary>The size after <paramref name="percent"/>, round to the first.</summary>
    public static int NextTextSize(int percent)
    {
        var sizes = Ui.TextSizer.Percents;
        int i = Array.IndexOf(sizes, percent);
        return sizes[(i + 1) % sizes.Length];
    }
}
