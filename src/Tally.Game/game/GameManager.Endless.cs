using System.Globalization;
using Tally.Game.Cosmetics;
using Tally.Game.LevelFiles.Generator;

namespace Tally.Game;

// Generated play beside the shipped levels: the endless run of levels and the daily level. The
// shipped levels' choice, unlocks and prize rules stay as they are; only the places are new.
public sealed partial class GameManager
{
    /// <summary>The generated level this scene plays; null while the shipped levels are played.</summary>
    public LevelPlace? playing;
    public Button? endlessBtn;
    public Text? endlessBtnLabel;
    public Button? dailyBtn;
    public Text? dailyBtnLabel;
    public Text? levelCaption_txt;
    public Text? levelPillCaption_txt;

    private GeneratedPlay? generatedPlay => engine.services.Get<GeneratedPlay>();
    private LevelMaker? levelMaker => engine.services.Get<LevelMaker>();

    public bool endlessUnlocked => engine.store.GetInt(StoredKeys.EndlessUnlocked, 0) == 1;

    public int endlessPosition => Math.Clamp(engine.store.GetInt(StoredKeys.EndlessLevel, 1), 1, LevelPlace.MaxEndless);

    /// <summary>At the first frame: the two buttons' faces, and the next level made while this one is played.</summary>
    private void SetUpGeneratedPlay()
    {
        bool endless = endlessUnlocked || playing is { daily: false };
        endlessBtn?.node.SetActive(endless);
        // Alone, DAILY sits under the middle of the level choice.
        if (!endless && dailyBtn?.node.GetComponent<RectTransform>() is { } daily)
            daily.anchoredPosition = daily.anchoredPosition with { X = 0 };
        if (endlessBtnLabel is not null)
            endlessBtnLabel.text = playing is { daily: false } ? "LEVELS" : "ENDLESS";
        if (dailyBtnLabel is not null)
            dailyBtnLabel.text = playing is { daily: true } ? "LEVELS" : "DAILY";
        if (playing is { daily: false } p)
            levelMaker?.Request(LevelPlace.Endless(Math.Min(p.number + 1, LevelPlace.MaxEndless)));
        else if (playing is null && endlessUnlocked)
            levelMaker?.Request(LevelPlace.Endless(endlessPosition));
    }

    private void ShowPlace(LevelPlace p)
    {
        levelNumber_holder_txt.text = p.shown;
        levelNumber_txt.text = p.daily ? p.day.Day.ToString(CultureInfo.InvariantCulture) : p.shown;
        if (levelCaption_txt is not null)
            levelCaption_txt.text = p.caption;
        if (levelPillCaption_txt is not null)
            levelPillCaption_txt.text = p.caption;
    }

    /// <summary>ENDLESS: the player's endless position, or back to the shipped levels from it.</summary>
    public void OnClickedEndless() => Go(playing is { daily: false } ? null : LevelPlace.Endless(endlessPosition));

    /// <summary>DAILY: today's level (by the UTC calendar), or back to the shipped levels from it.</summary>
    public void OnClickedDaily() => Go(playing is { daily: true } ? null : LevelPlace.Today(DateTime.UtcNow));

    private void Go(LevelPlace? place)
    {
        // A second press while the loading screen is up would change the level under the load.
        if (gameStarted || generatedPlay is not { } play || loading is { IsAlive: true, node.activeSelf: true })
            return;
        SoundManager.instance?.PlayButtonTaps();
        if (place is { } p)
        {
            if (levelMaker is not { } maker)
            {
                log.Warning($"{p} cannot be made: this game has no level maker.");
                return;
            }
            maker.Forget(p);
            maker.Request(p);
            play.Choose(p, maker.Ready(p));
        }
        else
            play.Choose(null);
        RestartGame();
    }

    /// <summary>
    /// Asked by the loading screen until it is true: whether the level the next scene plays is made.
    /// A place that could not be made gives way to the shipped levels (its failure is in the log).
    /// </summary>
    public bool NextLevelReady()
    {
        if (generatedPlay is not { place: { } p, level: null } play)
            return true;
        if (levelMaker?.Ready(p) is { } made)
        {
            play.Made(made);
            return true;
        }
        if (levelMaker is null || levelMaker.Failed(p) is not null)
        {
            play.Choose(null);
            return true;
        }
        return false;
    }

    /// <summary>An endless pass moves the position on; the daily level stays the day's.</summary>
    private void PassedGenerated(LevelPlace p)
    {
        if (p.daily)
            return;
        var next = LevelPlace.Endless(Math.Min(p.number + 1, LevelPlace.MaxEndless));
        engine.store.SetInt(StoredKeys.EndlessLevel, next.number);
        levelMaker?.Request(next);
        generatedPlay?.Choose(next, levelMaker?.Ready(next));
    }

    /// <summary>Passing the last shipped level opens the endless levels.</summary>
    private void PassedShipped()
    {
        if (Lvl == levels.Length - 1 && !endlessUnlocked)
            engine.store.SetInt(StoredKeys.EndlessUnlocked, 1);
    }

    /// <summary>The analytics name of this level's start, pass or fail ("level_3_Passed", "endless_7_Passed").</summary>
    public string LevelEvent(string outcome) => playing is { } p
        ? p.tag + "_" + outcome
        : string.Format(CultureInfo.InvariantCulture, "level_{0}_{1}", Lvl + 1, outcome);
}
