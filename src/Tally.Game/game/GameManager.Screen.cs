using System.Globalization;
using Tally.Game.Cosmetics;

namespace Tally.Game;

// The main screen's level labels, the settings panel and its switches, and the player's colour.
public sealed partial class GameManager
{
    public Text levelNumber_txt = null!;
    public Text levelNumber_holder_txt = null!;
    public TweenAnimation? bgAnimation;
    public TweenAnimation? settingICOanimation;
    public bool settingsON;

    /// <summary>While the panel is open, back closes it through this button.</summary>
    public Button? settingsButton;
    public Node? musicOnImage, musicOffImage, soundOnImage, soundOffImage, vibrationOnImage, vibrationOffImage;
    public Node? ghostsOnImage, ghostsOffImage;
    public Node? reducedMotionOnImage, reducedMotionOffImage, colourBlindOnImage, colourBlindOffImage;

    /// <summary>Behind the open settings: keeps presses off the screen beneath.</summary>
    public Node? settingsShade;

    /// <summary>The text size row's value, "100%" and so on.</summary>
    public Text? textSize_txt;

    /// <summary>The scene's shared materials, recoloured by the colour-blind switch.</summary>
    public Ui.Looks? looks;

    /// <summary>Sizes the scene's canvas labels to the text size setting.</summary>
    public Ui.TextSizer? textSizer;
    public Color[] playerColors = [Color.white];
    public Material playerMaterial = null!;
    public Material canAdd = null!;

    /// <summary>Tells the player, once, that saved progress could not be read.</summary>
    public Text? afreshNotice_txt;

    /// <summary>The notice for a store that could not be read; null when it loaded.</summary>
    public static string? AfreshNoticeText(KeyValueStore store) =>
        !store.startedAfresh ? null
        : store.keptAsideAs is { } aside ? $"Saved progress could not be read;\nit was kept as {aside}\nand the game starts afresh"
        : "Saved progress could not be read\nand the game starts afresh;\nthe file is left as it was";

    private void ShowAfreshNotice()
    {
        // The label is tested first, so a scene without one does not use up the claim.
        if (afreshNotice_txt is null || !engine.store.ClaimAfreshNotice())
            return;
        // The text is null for a store that loaded, so this relies on a claim succeeding only when
        // the store started afresh.
        afreshNotice_txt.text = AfreshNoticeText(engine.store)!;
        afreshNotice_txt.node.transform.parent!.node.SetActive(true);
    }

    public void HideAfreshNotice() => afreshNotice_txt?.node.transform.parent?.node.SetActive(false);

    public void OnClickedSettingBtn()
    {
        SoundManager.instance?.PlayButtonTaps();
        if (settingsON)
        {
            Invoke(SettingBtnsOFF, 0.25f);
            settingsShade?.SetActive(false);
            settingICOanimation?.PlayBackwards();
            bgAnimation?.PlayBackwards();
            settingsON = false;
        }
        else
        {
            // Reopened within the 0.25 s: the pending hide must not blank the open panel.
            CancelInvoke(SettingBtnsOFF);
            UpdateUI();
            settingsShade?.SetActive(true);
            // The card's overshoot is a pop of its own: reduced motion grows it without one.
            if (bgAnimation is { clips.Count: > 0 } card)
                card.clips[0].SetEase(Comfort.ReducedMotion(engine.store) ? Ease.OutQuad : Ease.OutBack);
            settingICOanimation?.Restart();
            bgAnimation?.Restart();
            settingsON = true;
        }
        if (settingsButton is not null)
            settingsButton.isBack = settingsON;
    }

    public void SettingBtnsOFF() => SetActiveFalseAll();

    public void UpdateUI()
    {
        Show(ghostsOnImage, ghostsOffImage, Runs.Ghost.Enabled(engine.store));
        Show(reducedMotionOnImage, reducedMotionOffImage, Comfort.ReducedMotion(engine.store));
        Show(colourBlindOnImage, colourBlindOffImage, Comfort.ColourBlind(engine.store));
        if (textSize_txt is not null)
            textSize_txt.text = TextSizeLabel(Comfort.TextSize(engine.store));
        if (SoundManager.instance is not { } sm)
            return;
        Show(musicOnImage, musicOffImage, sm.musicOn);
        Show(soundOnImage, soundOffImage, sm.soundOn);
        Show(vibrationOnImage, vibrationOffImage, sm.vibrationOn);
    }

    private static void Show(Node? on, Node? off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }

    public void ToggleMusic()
    {
        if (SoundManager.instance is not { } sm)
            return;
        sm.musicOn = !sm.musicOn;
        engine.store.SetInt(StoredKeys.Music, sm.musicOn ? 1 : 0);
        // Muted by volume, so the source is not stopped and switching on again does not restart
        // the track.
        if (sm.mainMusicSource is { } music)
            music.volume = sm.musicOn ? 1f : 0f;
        UpdateUI();
    }

    public void ToggleSound()
    {
        if (SoundManager.instance is not { } sm)
            return;
        sm.soundOn = !sm.soundOn;
        engine.store.SetInt(StoredKeys.Sound, sm.soundOn ? 1 : 0);
        // 0.7 is the volume SoundRig gives this source, so switching sound back on restores the
        // built level.
        if (sm.playerSoundSource is { } effects)
            effects.volume = sm.soundOn ? 0.7f : 0f;
        UpdateUI();
    }

    /// <summary>Only the stored key changes what the avatar does: it reads it before every vibration.</summary>
    public void ToggleVibration()
    {
        if (SoundManager.instance is not { } sm)
            return;
        sm.vibrationOn = !sm.vibrationOn;
        engine.store.SetInt(StoredKeys.Vibration, sm.vibrationOn ? 1 : 0);
        UpdateUI();
    }

    /// <summary>The best run's ghost is the game's own switch, kept in the store like the others.</summary>
    public void ToggleGhosts()
    {
        engine.store.SetInt(StoredKeys.Ghosts, Runs.Ghost.Enabled(engine.store) ? 0 : 1);
        UpdateUI();
    }

    public void ToggleReducedMotion()
    {
        engine.store.SetInt(StoredKeys.ReducedMotion, Comfort.ReducedMotion(engine.store) ? 0 : 1);
        UpdateUI();
    }

    public void ToggleColourBlind()
    {
        engine.store.SetInt(StoredKeys.ColourBlind, Comfort.ColourBlind(engine.store) ? 0 : 1);
        ApplyComfort();
        UpdateUI();
    }

    /// <summary>Steps the text size on to the next on offer, round to the first.</summary>
    public void NextTextSize()
    {
        engine.store.SetInt(StoredKeys.TextSize, Comfort.NextTextSize(Comfort.TextSize(engine.store)));
        ApplyComfort();
        UpdateUI();
    }

    private static string TextSizeLabel(int percent) => percent switch
    {
        125 => "125%",
        150 => "150%",
        _ => "100%",
    };

    /// <summary>Gives the scene the stored palette and text size; at start-up and on every change.</summary>
    public void ApplyComfort()
    {
        if (looks is not null)
            Ui.GatePalette.For(Comfort.ColourBlind(engine.store)).ApplyTo(looks);
        textSizer?.SetPercent(Comfort.TextSize(engine.store));
    }

    /// <summary>
    /// Expects the level as people count it, from 1; SetCustomLevel passes its index plus one.
    /// </summary>
    public void UpdateLevelNumberText(int currentLevel)
    {
        string text = currentLevel.ToString(CultureInfo.InvariantCulture);
        levelNumber_txt.text = text;
        levelNumber_holder_txt.text = text;
    }

    public void RestorePlayerMaterialColor()
    {
        if (playerColors.Length == 0)
        {
            log.Warning("RestorePlayerMaterialColor: no player colours are set.");
            return;
        }
        // No stored choice means colour 0. With three colours, a stored 7 is clamped to 2 and -1
        // to 0.
        int k = engine.store.GetInt(StoredKeys.SelectedSkin, 0);
        // A skin index from another build must not crash the start-up.
        var colour = playerColors[Math.Clamp(k, 0, playerColors.Length - 1)];
        playerMaterial.color = colour;
        canAdd.color = colour;
    }

    /// <summary>Connected unless the platform reports no reachability.</summary>
    public bool IsNetConnected() =>
        engine.services.Get<Platform.IPlatformInfo>()?.internetReachability != Platform.NetworkReachability.NotReachable;

    public void CheckInternetStatus()
    {
        // Reachability is asked only when the configuration demands a connection. A missing
        // platform service counts as connected, as null differs from NotReachable, so it does not
        // bring up the panel.
        if (Config.RemoteConfigManager.Instance is { isInternetRequired: true } config && !IsNetConnected())
            config.ShowInternetRequiredPanel();
    }

    public void SetActiveFalseAll()
    {
        musicOnImage?.SetActive(false);
        musicOffImage?.SetActive(false);
        soundOnImage?.SetActive(false);
        soundOffImage?.SetActive(false);
        vibrationOnImage?.SetActive(false);
        vibrationOffImage?.SetActive(false);
        ghostsOnImage?.SetActive(false);
        ghostsOffImage?.SetActive(false);
        reducedMotionOnImage?.SetActive(false);
        reducedMotionOffImage?.SetActive(false);
        colourBlindOnImage?.SetActive(false);
        colourBlindOffImage?.SetActive(false);
    }

    public void BtnSound() => SoundManager.instance?.PlayButtonTaps();
}
