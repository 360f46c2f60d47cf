using Tally.Game.Track;

namespace Tally.Game.Runs;

/// <summary>
/// Drives a scripted run: presses play at the first frame and holds the scripted steering. It sits
/// first in the scene so its fixed step feeds the axis before the avatar reads it. A replay is
/// steered by fixed step rather than by clock, as it was recorded.
/// </summary>
public sealed class RunDirector : Component
{
    public RunOptions options = new();
    private bool _pressed;
    private float _playTime = -1;
    private int _step, _revives;

    protected override void FixedUpdate()
    {
        if (_playTime < 0)
            return;
        if (options.replay is { } replay)
        {
            // The player took the revive before this step: take it here too, before anything moves.
            if (_revives < replay.revives.Count && replay.revives[_revives] == _step)
            {
                _revives++;
                GameManager.Instance?.DoRevive(true);
            }
            if (options.input is { } steering)
                engine.input.SetAxis("Horizontal", steering.AxisAt(RunRecording.StepTime(_step)));
            _step++;
        }
        else if (options.pilot is { } pilot)
            engine.input.SetAxis("Horizontal", pilot(Time.time - _playTime));
        else if (options.input is { } script)
            engine.input.SetAxis("Horizontal", script.AxisAt(Time.time - _playTime));
    }

    /// <summary>How long a scripted run looks at the victory screen before it presses a button.</summary>
    public const float VictoryLookSeconds = 1f;

    /// <summary>How long a scripted claim waits for its advert before it takes NO THANKS.</summary>
    public const float ClaimWaitSeconds = 6f;

    private float _victoryTime = -1;
    private bool _answered;
    private bool _refusedAfterClaim;
    private int _cashAtClaim;

    /// <summary>How far ahead of the avatar, in metres, a gate row stops a run asked to stop at a gate.</summary>
    public const float GateNear = 7f, GateFar = 13f;

    /// <summary>How long a moment is held before the run stops, so what appears with it has settled.</summary>
    public const float CountdownSettle = 0.45f, VictorySettle = 1.2f;

    /// <summary>The settings card's growth and its overshoot, done.</summary>
    public const float SettingsSettle = 0.5f;

    private float _momentTime = -1;
    private bool _momentSettled;
    private List<Transform>? _gates;
    private bool _storeOpened, _controlsOpened;

    protected override void Update()
    {
        if (options.openSkinStore && !_storeOpened && GameManager.Instance is { } owner)
        {
            _storeOpened = true;
            owner.uiElementsToHideOnGameStart.transform.Find("OpenSkins")?.node.GetComponent<Button>()?.onClick.Invoke();
        }
        if (options.stopAt == RunMoment.Controls && !_controlsOpened && ControlsMenuOf() is { } controls)
        {
            _controlsOpened = true;
            controls.Open();
        }
        if (!options.play || _pressed)
            return;
        _pressed = true;
        if (GameManager.Instance is { } gm)
        {
            gm.StartGame();
            _playTime = Time.time;
        }
    }

    protected override void LateUpdate()
    {
        if (GameManager.Instance is not { } gm)
            return;
        if (options.stopAt != RunMoment.None && !engine.quitRequested)
            StopAtMoment(gm);
        if (_playTime < 0)
            return;
        if (gm.playerController.isFinishSceneActive && engine.services.Get<RunRecord>() is { } record)
            record.finalPrize = gm.finalPrize;

        if (!gm.victoryPanelIsOn)
            return;
        if (options.meterAngle is { } angle && gm.meterRodRT is { } rod)
        {
            gm.meterRodAnim?.Pause();
            rod.localEulerAngles = new System.Numerics.Vector3(0, 0, angle);
        }
        // The look starts once no advert covers the screen: a player cannot press through one.
        bool covered = FullScreenAdvertUp();
        if (covered)
            _victoryTime = -1;
        else if (_victoryTime < 0)
            _victoryTime = Time.time;
        if (covered || options.atVictory == VictoryChoice.None || Time.time - _victoryTime < VictoryLookSeconds)
            return;
        if (_answered)
        {
            // With adverts on, a claim that found none ready leaves NO THANKS as the way on, as for a player.
            if (options.atVictory == VictoryChoice.Claim && !_refusedAfterClaim && AdsEngine.AdsManager.Instance is not null
                && Time.time - _victoryTime >= VictoryLookSeconds + ClaimWaitSeconds && ClaimUnpaid(gm))
            {
                _refusedAfterClaim = true;
                gm.OnClickedNoThanks();
            }
            return;
        }
        _answered = true;
        if (engine.services.Get<RunRecord>() is { } r)
            r.pressed = options.atVictory == VictoryChoice.Claim ? "claim" : "refuse";
        if (options.atVictory == VictoryChoice.Claim)
        {
            _cashAtClaim = StoredCash;
            gm.OnClickedClaimBtn();
        }
        else
            gm.OnClickedNoThanks();
    }

    // A player can only press a button on show; a paid claim hides it, and its reload comes long after the wait.
    private bool ClaimUnpaid(GameManager gm) => gm.noThanksGO is { activeInHierarchy: true } && StoredCash == _cashAtClaim;

    private int StoredCash => engine.store.GetInt(StoredKeys.Cash, 0);

    private void StopAtMoment(GameManager gm)
    {
        if (options.stopAt == RunMoment.Pause && GateAhead(gm) && PauseMenuOf() is { isOpen: false } menu)
            menu.Pause();
        if (options.stopAt == RunMoment.Settings && !gm.settingsON && _momentTime < 0)
            gm.OnClickedSettingBtn();
        bool reached = options.stopAt switch
        {
            RunMoment.Menu => !gm.gameStarted && gm.uiElementsToHideOnGameStart.activeInHierarchy,
            RunMoment.Gate => GateAhead(gm),
            RunMoment.Finish => gm.playerController.isFinishSceneActive && gm.incomeMultiplyerValueToShowOnEnd?.node.activeInHierarchy != true && !gm.victoryPanelIsOn,
            RunMoment.Countdown => gm.incomeMultiplyerValueToShowOnEnd?.node.activeInHierarchy == true && !gm.victoryPanelIsOn,
            RunMoment.Victory => gm.victoryPanelIsOn && !FullScreenAdvertUp(),
            RunMoment.Store => SkinStoreOf()?.activeInHierarchy == true && !FullScreenAdvertUp(),
            // Nothing updates while paused, so the moment is taken the frame the panel opens.
            RunMoment.Pause => PauseMenuOf()?.isOpen == true,
            RunMoment.Controls => ControlsMenuOf()?.isOpen == true && !FullScreenAdvertUp(),
            RunMoment.Settings => gm.settingsON,
            _ => false,
        };
        // A run held for timing shows "running" until its finish, not only while a gate row is near.
        options.momentHold?.Shows(options.stopAt == RunMoment.Gate && _momentSettled ? Running(gm) : reached);
        float settle = options.stopAt switch { RunMoment.Countdown => CountdownSettle, RunMoment.Victory => VictorySettle, RunMoment.Settings => SettingsSettle, _ => 0 };
        if (!reached)
        {
            _momentTime = -1; // the moment must hold for the whole settling time
            return;
        }
        if (_momentTime < 0)
            _momentTime = Time.time;
        if (Time.time - _momentTime < settle)
            return;
        if (options.momentHold is { } hold)
        {
            _momentSettled = true;
            hold.Settled();
        }
        else
            engine.Quit();
    }

    /// <summary>
    /// At the end of a headless run: a --record file that got no run says so. A frame count that ends
    /// the program mid-run would otherwise leave the file unwritten without a word.
    /// </summary>
    public static void WarnIfNothingRecorded(Engine engine, string? recordTo, int frames)
    {
        if (recordTo is not null && engine.services.Get<RunArchive>() is { recorded: 0 })
            engine.log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "--record: no run had ended after {0} frames; nothing was written to {1}", frames, recordTo));
    }

    private static bool Running(GameManager gm) => gm.gameStarted && !gm.gameStopped && !gm.playerController.isFinishSceneActive;

    // Looked up once per scene: a path search every frame would be the bench's own garbage in the figures it prints.
    private Scene? _lookedIn;
    private PauseMenu? _pauseMenu;
    private ControlsMenu? _controlsMenu;
    private Node? _skinStore;

    private PauseMenu? PauseMenuOf()
    {
        LookUp();
        return _pauseMenu;
    }

    private ControlsMenu? ControlsMenuOf()
    {
        LookUp();
        return _controlsMenu;
    }

    private Node? SkinStoreOf()
    {
        LookUp();
        return _skinStore;
    }

    private void LookUp()
    {
        var scene = engine.scenes.activeScene;
        if (ReferenceEquals(scene, _lookedIn) && _pauseMenu is not { isDestroyed: true } && _skinStore is not { isDestroyed: true }
            && _controlsMenu is not { isDestroyed: true })
            return;
        _lookedIn = scene;
        _pauseMenu = scene.Find("PauseCanvas")?.GetComponent<PauseMenu>();
        _controlsMenu = scene.Find("ControlsCanvas")?.GetComponent<ControlsMenu>();
        _skinStore = scene.Find("Canvas/SkinStore");
    }

    // The victory screen opens under an interstitial; the moment is the screen itself, once the advert is gone.
    private static bool FullScreenAdvertUp() =>
        AdsEngine.AdsManager.Instance is { } ads
        && (ads.interstitial.IsShow || ads.rewarded.IsShow || ads.LoadingCanvas?.activeInHierarchy == true);

    private bool GateAhead(GameManager gm)
    {
        if (!Running(gm))
            return false;
        if (_gates is null)
        {
            var level = gm.levels[gm.Lvl].levelObj;
            _gates = level.GetComponentsInChildren<AddObstacle>().Select(g => g.transform)
                .Concat(level.GetComponentsInChildren<MultiplyObstacle>().Select(g => g.transform))
                .Concat(level.GetComponentsInChildren<DivideObstacle>().Select(g => g.transform))
                .ToList();
        }
        float z = gm.playerController.transform.position.Z;
        foreach (var g in _gates)
        {
            if (g.node.activeInHierarchy && g.position.Z - z is >= GateNear and <= GateFar)
                return true;
        }
        return false;
    }
}
