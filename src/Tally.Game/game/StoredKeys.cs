using System.Globalization;

namespace Tally.Game;

/// <summary>Every key the game keeps in the store, spelled once.</summary>
public static class StoredKeys
{
    public const string Cash = "Cash";
    public const string CurrentNumber = "currentNumber";
    public const string CurrentIncome = "currentIncome";
    public const string CurrentIncomeMultiplyer = "currentIncomeMultiplyer";
    public const string LevelSelected = "LevelSelected";
    public const string SelectedSkin = "SelectedSkin";
    public const string Music = "music";
    public const string Sound = "sound";
    public const string Vibration = "Vibration";
    /// <summary>1 (the default) shows the best run's ghost during a run.</summary>
    public const string Ghosts = "Ghosts";
    /// <summary>1 keeps the camera still and the avatar upright, with gentler pops (default 0).</summary>
    public const string ReducedMotion = "ReducedMotion";
    /// <summary>1 gives the gates colours told apart under the common colour-vision deficiencies (default 0).</summary>
    public const string ColourBlind = "ColourBlind";
    /// <summary>The canvas labels' size in percent: 100 (the default), 125 or 150.</summary>
    public const string TextSize = "TextSize";
    public const string RemoteValues = "remote_values";
    public const string InternetRequired = "internetRequired";
    public const string ShowAdOnPlayerFall = "ShowAdOnPlayerFall";
    public const string IsShowSmallBanner = "IsShowSmallBanner";
    public const string IsShowLargeBanner = "IsShowLargeBanner";
    /// <summary>1 once the last shipped level is passed: the main screen then offers the endless levels.</summary>
    public const string EndlessUnlocked = "EndlessUnlocked";
    /// <summary>The endless level to play next, from 1 (the default).</summary>
    public const string EndlessLevel = "EndlessLevel";

    public static string LevelUnlocked(int index) => string.Format(CultureInfo.InvariantCulture, "Level{0}Unlocked", index);
    /// <summary>
    /// Lower-case "unlocked", unlike the level key: index 2 gives "Skin2unlocked".
    /// </summary>
    public static string SkinUnlocked(int index) => string.Format(CultureInfo.InvariantCulture, "Skin{0}unlocked", index);
}
