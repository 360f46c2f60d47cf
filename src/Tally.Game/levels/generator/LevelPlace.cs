using System.Globalization;

namespace Tally.Game.LevelFiles.Generator;

/// <summary>
/// A place in the generated play: the n-th endless level, or the level of one calendar day. A place
/// names its seeds and its difficulty, so every player meets the same level there.
/// </summary>
public readonly record struct LevelPlace(bool daily, int number)
{
    /// <summary>Far beyond any player; keeps every endless seed apart from the next candidate's.</summary>
    public const int MaxEndless = 1_000_000;

    /// <summary>Seeds tried for one place before it is given up: a seed with no proven try gives way to the next.</summary>
    public const int Candidates = 4;

    /// <summary>The daily level sits in the middle of the difficulties.</summary>
    public const int DailyDifficulty = 5;

    public static LevelPlace Endless(int n)
    {
        if (n is < 1 or > MaxEndless)
            throw new ArgumentOutOfRangeException(nameof(n), n, "an endless level is from 1 to 1000000");
        return new LevelPlace(false, n);
    }

    /// <summary>The day's level; the seed comes from the date alone (yyyymmdd).</summary>
    public static LevelPlace Daily(DateOnly day) => new(true, day.Year * 10000 + day.Month * 100 + day.Day);

    public static LevelPlace Today(DateTime utcNow) => Daily(DateOnly.FromDateTime(utcNow));

    /// <summary>The place a seed's level was met at, as near as the seed tells: a recording names only the seed.</summary>
    public static LevelPlace Of(int seed, int difficulty)
    {
        int date = seed % 100_000_000;
        if (difficulty == DailyDifficulty && seed > 0
            && DateOnly.TryParseExact(date.ToString("00000000", CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return new LevelPlace(true, date);
        return new LevelPlace(false, Math.Max(1, Math.Abs(seed % MaxEndless)));
    }

    public DateOnly day => new(number / 10000, number / 100 % 100, number % 100);

    /// <summary>Starts a little under the middle and climbs a step every three levels.</summary>
    public int difficulty => daily ? DailyDifficulty : Math.Min(DifficultyKnobs.MaxDifficulty, 4 + (number - 1) / 3);

    /// <summary>The seed of candidate <paramref name="k"/> (0 first).</summary>
    public int Seed(int k) => daily ? number + k * 100_000_000 : number + k * MaxEndless;

    /// <summary>What the main screen's level box shows.</summary>
    public string caption => daily ? "DAILY" : "ENDLESS";

    public string shown => daily
        ? day.ToString("MMM d", CultureInfo.InvariantCulture).ToUpperInvariant()
        : number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Its name in the log and in analytics events.</summary>
    public string tag => daily
        ? "daily_" + number.ToString(CultureInfo.InvariantCulture)
        : "endless_" + number.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => daily
        ? "the daily level of " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
        : "endless level " + number.ToString(CultureInfo.InvariantCulture);
}
