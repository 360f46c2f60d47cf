/*
 * Sets up the game scene, lays out the chosen level, tracks a run's progress and restarts play.
 * Awake claims the shared instance and readies the avatar; Start checks and seeds stored values,
 * refreshes the labels, then goes through GetLastPlayedLevel into SetCustomLevel, which switches
 * one level on. StartGame raises the flag that lets Update move the progress slider. After a run,
 * RestartGame reloads the scene, while RestartLevel rebuilds the level in place from the store.
 * The stored level selection links these paths, so whatever changes it decides which level the
 * next set-up shows.
 */
using System.Globalization;
using Tally.Game.Cosmetics;
using Tally.Game.Platform;
using Tally.Game.Player;
using Tally.Game.Track;

namespace Tally.Game;

/// <summary>
/// Runs the game scene between the menus and the track: the level list, set-up, the run flags,
/// restarts, and every menu element of the scene.
/// </summary>
public sealed partial class GameManager : Component
{
    public bool testing;
    public bool unlockAllLevels;
    public int testingLevel = 1;
    public bool addTestCash;
    public int testingCashValue;
    public Levels[] levels = [];
    public PlayerController playerController = null!;
    public GroundedCheck groundedCheck = null!;
    public List<AddObstacle> addObs = new();
    public int playerStartingNumber = 1;
    public float playerStartingSpeed = 500;
    public float playerStartingSwipeSpeed = 500;
    public bool gameStopped;
    public bool gameStarted;

    private static GameManager? _instance;

    /// <summary>The live instance; one destroyed with an earlier scene counts as none.</summary>
    public static GameManager? Instance
    {
        get => _instance is { IsAlive: true } ? _instance : null;
        private set => _instance = value;
    }

    public List<Node> gameObjectsWithErrors = new();
    public Node uiElementsToHideOnGameStart = null!;
    public Slider levelCompletionSlider = null!;
    public Button nextLevelBtn = null!;
    public Button previousLevelBtn = null!;
    /// <summary>
    /// The selected level, while Lvl is the one laid out. UnlockNextLevel advances this one and
    /// leaves Lvl on the level just played, so the two differ until the next set-up.
    /// </summary>
    public int customLevel;
    public int Lvl;
    /// <summary>
    /// Track objects that switched themselves off during play; the next level set-up switches them
    /// on again and empties the list. Entries of objectsToBeRefreshed are destroyed at that point
    /// instead.
    /// </summary>
    public List<Node> RespawnObjects = new();
    public List<Node> objectsToBeRefreshed = new();
    public Loading? loading;

    // Victory and revive state the set-up and restart touch.
    public bool victoryPanelIsOn;
    public Node? CanvasUI;
    public Node? VictoryUI;
    public bool hasCrossedCheckPoint;
    public Node? checkPoint;
    public Node? checkPointAlert;

    private IAnalytics? analytics => engine.services.Get<IAnalytics>();

    protected override void Awake()
    {
        // A manager destroyed with an earlier scene reads as null here, so after a reload the new
        // one takes the slot; a second manager beside a live one removes itself.
        var live = Instance;
        if (live is not null && live != this)
            Destroy(this);
        else
            Instance = this;

        if (playerController is null)
        {
            log.Error("GameManager: no avatar is set in the scene.");
            return;
        }
        playerController.startingNumber = playerStartingNumber;
        playerController.currentNumber = playerStartingNumber;
        playerController.ChangNubmer(playerStartingNumber, false);
    }

    protected override void Start()
    {
        AdsEngine.AdsManager.Instance?.ShowAdaptiveBanner(Platform.AdPosition.Bottom);
        CheckInternetStatus();
        var store = engine.store;
        // A generated level's scene has one level: the shipped levels' choice is not its to check.
        StoredValues.Check(store, log, playing is null ? levels.Length : 0, playerColors.Length);
        RestorePlayerMaterialColor();
        ApplyComfort();
        // The unlocks go into the store, so they remain after the flag is turned off again.
        if (unlockAllLevels)
            for (int i = 0; i < levels.Length; i++)
                store.SetInt(StoredKeys.LevelUnlocked(i), 1);
        // Must come before RefreshEconomyLabels, which shows the cash. The stored amount is
        // overwritten at each Start while the flag is set.
        if (addTestCash)
            store.SetInt(StoredKeys.Cash, testingCashValue);
        store.SetInt(StoredKeys.LevelUnlocked(0), 1);
        // Replaces the starting number Awake gave the avatar with the stored one, and does so
        // before the level is laid out, because the gates are coloured by comparing against it.
        SetPlayerNumber();
        RefreshEconomyLabels();
        GetLastPlayedLevel();
        HudGroup?.SetActive(false);
        SetActiveFalseAll();
        ShowAfreshNotice();
        SetUpGeneratedPlay();
    }

    protected override void Update()
    {
        UpdateSliderValue(Lvl);
        if (victoryPanelIsOn)
            LevelComplete_MeterRod();
    }

    private Node? HudGroup => levelCompletionSlider?.transform.parent?.node;

    public void GetLastPlayedLevel()
    {
        // testingLevel counts from 1, the stored index from 0: testingLevel 3 gives index 2. With
        // 10 levels, a stored 14 is clamped to 9; with no levels the index is 0, which
        // SetCustomLevel logs and refuses.
        int index = testing ? testingLevel - 1 : engine.store.GetInt(StoredKeys.LevelSelected, 0);
        // A stored index from a build with more levels must not break the set-up.
        index = Math.Clamp(index, 0, Math.Max(0, levels.Length - 1));
        Lvl = index;
        customLevel = index;
        SetCustomLevel(index);
        NextAndPreviousLevelBtnStates();
    }

    /// <summary>
    /// Callers set customLevel to the same index first, because RespawnLevelCompleteBarriers resets
    /// the finish colliders of customLevel's entry and not of lvl's. An index outside the list
    /// leaves the current level standing.
    /// </summary>
    public void SetCustomLevel(int lvl)
    {
        if (lvl < 0 || lvl >= levels.Length)
        {
            log.Error($"SetCustomLevel: level index {lvl} is outside the {levels.Length} levels.");
            return;
        }
        addObs.Clear();
        foreach (var l in levels)
            l.levelObj.SetActive(false);
        var entry = levels[lvl];
        entry.levelObj.SetActive(true);

        foreach (var n in entry.obstacles)
            if (n.GetComponent<AddObstacle>() is { } gate)
                addObs.Add(gate);
        foreach (var n in entry.subtract_obstacles)
        {
            if (n.GetComponent<SubtractObstacle>() is { } block)
            {
                block.ResetScale();
                n.SetActive(true);
            }
        }
        UpdateObsMaterials();
        playerController.transform.position = entry.startingPoint.position;
        RespawnLevelCompleteBarriers();
        entry.FinishPath.SetNumbers();
        playerController.SetEndingCeneterVector(entry.FinishPath.endingPath.position);
        engine.render.skybox = entry.levelSkyBox_material;
        var fog = entry.levelSkyBoxColor;
        engine.render.fogColor = new System.Numerics.Vector4(fog.r, fog.g, fog.b, fog.a);
        if (playing is { } place)
            ShowPlace(place);
        else
            UpdateLevelNumberText(lvl + 1);
        groundedCheck.timeToWaitBeforeDestroying = entry.maxAirTime;
        Lvl = lvl;
        levelCompletionSlider.TweenValue(0f, 0.25f);
        SetSliderValues(lvl);
        // Colours the gates a second time half a second later, against the number the avatar has
        // by then.
        Invoke(UpdateObsMaterials, 0.5f);
    }

    public void UpdateObsMaterials()
    {
        int number = playerController.currentNumber;
        foreach (var gate in addObs)
        {
            try
            {
                // A gate equal to the number counts as passable: at number 5, a gate of 5 gets
                // canAdd and a gate of 6 canNot_add. The catch sits inside the loop so that one
                // faulty gate is recorded and the rest are still coloured.
                gate.ChangeMaterial(number < gate.text_number ? AddObstacle.Materials.canNot_add : AddObstacle.Materials.canAdd);
            }
            catch (Exception e)
            {
                gameObjectsWithErrors.Add(gate.node);
                log.Error(e.ToString());
            }
        }
    }

    public void RespawnLevelCompleteBarriers()
    {
        foreach (var n in objectsToBeRefreshed)
            engine.Destroy(n);
        foreach (var n in RespawnObjects)
            n.SetActive(true);
        RespawnObjects.Clear();
        objectsToBeRefreshed.Clear();
        if (customLevel >= 0 && customLevel < levels.Length)
            levels[customLevel].FinishPath.ResetColliders();
    }

    /// <summary>Registers a track object that switched itself off, on the live instance.</summary>
    public void RefreshObj(Node obj) => (Instance ?? this).RespawnObjects.Add(obj);

    public void SetSliderValues(int lvl)
    {
        levelCompletionSlider.minValue = 0;
        levelCompletionSlider.maxValue = LevelLength(lvl);
    }

    public void UpdateSliderValue(int lvl)
    {
        if (lvl < 0 || lvl >= levels.Length)
            return;
        levelCompletionSlider.minValue = 0;
        levelCompletionSlider.maxValue = LevelLength(lvl);
        // Progress is the straight-line distance from the start, on the same scale as LevelLength.
        // Once the run is stopped the slider keeps its last value.
        if (gameStarted && !gameStopped)
            levelCompletionSlider.value = System.Numerics.Vector3.Distance(levels[lvl].startingPoint.position, playerController.transform.position);
    }

    private float LevelLength(int lvl) =>
        System.Numerics.Vector3.Distance(levels[lvl].startingPoint.position, levels[lvl].FinishPath.finishPoint.position);

    public void SetPlayerNumber() => playerController.ChangNubmer(engine.store.GetInt(StoredKeys.CurrentNumber, 1), false);

    public void StartGame()
    {
        HudGroup?.SetActive(true);
        analytics?.LogEvent(LevelEvent("Started"));
        SetSpeeds();
        gameStarted = true;
        uiElementsToHideOnGameStart.SetActive(false);
        playerController.isFinishSceneActive = false;
    }

    public void SetSpeeds()
    {
        playerController.SetStartingSpeed(playerStartingSpeed);
        playerController.SetStartingSwipeSpeed(playerStartingSwipeSpeed);
    }

    public void NextLevel() => MoveLevel(+1);

    public void PreviousLevel() => MoveLevel(-1);

    private void MoveLevel(int step)
    {
        // A generated level leaves the stored choice among the shipped levels untouched.
        if (playing is not null)
            return;
        customLevel = Math.Clamp(customLevel + step, 0, Math.Max(0, levels.Length - 1));
        SoundManager.instance?.PlayButtonTaps();
        engine.store.SetInt(StoredKeys.LevelSelected, customLevel);
        SetCustomLevel(customLevel);
        NextAndPreviousLevelBtnStates();
    }

    public void NextAndPreviousLevelBtnStates()
    {
        previousLevelBtn.interactable = playing is null && customLevel != 0;
        // On the last level this asks for a key one past the list, which reads 0 when nothing is
        // stored, so the button is disabled.
        nextLevelBtn.interactable = playing is null && engine.store.GetInt(StoredKeys.LevelUnlocked(customLevel + 1), 0) == 1;
    }

    public void RestartGame()
    {
        // Without a live loading screen the scene is loaded directly, with no progress bar.
        if (loading is { IsAlive: true })
        {
            loading.LoadScene(1);
            loading.node.SetActive(true);
        }
        else
        {
            engine.scenes.LoadScene(1);
        }
    }

    public void LoadNewLevel() => RestartGame();

    public void RestartLevel(Action? action)
    {
        // Runs before anything is read back, so what the action stores, such as a newly selected
        // level, is picked up by the set-up below.
        action?.Invoke();
        CanvasUI?.SetActive(true);
        victoryPanelIsOn = false;
        // Has to precede GetLastPlayedLevel: it works on Lvl, which may move to the next level
        // there, leaving the played level's numbers faded.
        DimFinishNumbers(false);
        VictoryUI?.SetActive(false);
        HudGroup?.SetActive(false);
        // addObs still holds the played level's gates here; SetCustomLevel clears and refills it
        // later in this call.
        foreach (var gate in addObs)
            gate.node.SetActive(true);
        uiElementsToHideOnGameStart.SetActive(true);
        gameStopped = false;
        SetPlayerNumber();
        RefreshEconomyLabels();
        GetLastPlayedLevel();
    }

    public Node GetPlayerController() => playerController.node;

    /// <summary>Start-up step 8: the seven label refreshes, in this order.</summary>
    private void RefreshEconomyLabels()
    {
        UpdateCash();
        CanUpgradeNumber();
        CanUpgradeIncome();
        UpdateCurrentNumToUpgradeNum(false);
        UpdateCurrentIncomeToUpgradeIncome(false);
        UpdateNumberIncreaseCost();
        UpdateIncomeIncreaseCost();
    }
}
