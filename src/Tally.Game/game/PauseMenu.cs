using Tally.Game.Cosmetics;

namespace Tally.Game;

/// <summary>
/// The desktop's stand-in for a phone's system pause: a run stops where it is when the window loses
/// focus or is minimised, and on the pause key on any screen of the game scene. The panel over the
/// frozen frame resumes, switches music, sound and vibration, or saves and quits.
/// </summary>
public sealed class PauseMenu : Component
{
    public GameManager? gameManager;
    public Node panel = null!;
    public Node settingsRow = null!;
    public Text musicLabel = null!, soundLabel = null!, vibrationLabel = null!;

    private bool _wasAway;

    public bool isOpen => panel is { isDestroyed: false } && panel.activeSelf;

    protected override void OnEnable()
    {
        _wasAway = IsAway();
        engine.frameInput += OnFrameInput;
    }

    protected override void OnDisable() => engine.frameInput -= OnFrameInput;

    protected override void OnDestroy()
    {
        // A scene torn down under the panel must not leave the engine frozen.
        if (isOpen)
            engine.Resume();
    }

    private bool IsAway() => !engine.input.windowFocused || engine.input.windowMinimised;

    private void OnFrameInput()
    {
        bool away = IsAway();
        bool wentAway = away && !_wasAway;
        _wasAway = away;
        bool key = engine.input.TakePausePress();
        if (isOpen)
        {
            if (key)
                Resume();
            return;
        }
        if (key || (wentAway && RunInProgress))
            Pause();
    }

    private bool RunInProgress => gameManager is { IsAlive: true, gameStarted: true };

    public void Pause()
    {
        if (isOpen)
            return;
        settingsRow.SetActive(false);
        panel.SetActive(true);
        engine.Pause();
    }

    public void Resume()
    {
        if (!isOpen)
            return;
        panel.SetActive(false);
        engine.Resume();
    }

    public void ToggleSettings()
    {
        bool show = !settingsRow.activeSelf;
        if (show)
            RefreshSettings();
        settingsRow.SetActive(show);
    }

    public void ToggleMusic()
    {
        gameManager?.ToggleMusic();
        RefreshSettings();
    }

    public void ToggleSound()
    {
        gameManager?.ToggleSound();
        RefreshSettings();
    }

    public void ToggleVibration()
    {
        gameManager?.ToggleVibration();
        RefreshSettings();
    }

    /// <summary>Saves, then ends the program after this frame.</summary>
    public void QuitToDesktop()
    {
        engine.store.Save();
        engine.Quit();
    }

    private void RefreshSettings()
    {
        var sm = SoundManager.instance;
        musicLabel.text = Caption("MUSIC", sm?.musicOn);
        soundLabel.text = Caption("SOUND", sm?.soundOn);
        vibrationLabel.text = Caption("VIBRATION", sm?.vibrationOn);
    }

    private static string Caption(string what, bool? on) => what + (on is false ? ": OFF" : ": ON");
}
