namespace Tally.Game.Platform.Local;

/// <summary>
/// The desktop's app state, read from the window: minimised, or unfocused for
/// <see cref="BackgroundAfterSeconds"/>, is the background; restored and focused after that is the
/// foreground again. A brief loss of focus changes nothing here (the run only pauses), so no
/// app-open advert follows an alt-tab.
/// </summary>
public sealed class WindowAppState : Component
{
    public const float BackgroundAfterSeconds = 30f;

    private float _unfocusedFor;

    public bool inBackground { get; private set; }

    protected override void OnEnable() => engine.frameInput += Watch;

    protected override void OnDisable() => engine.frameInput -= Watch;

    private void Watch()
    {
        var input = engine.input;
        bool focused = input.windowFocused && !input.windowMinimised;
        // Real time: the run may be paused behind the panel, but the player is away all the same.
        _unfocusedFor = focused ? 0f : _unfocusedFor + Time.realDeltaTime;
        bool background = input.windowMinimised || _unfocusedFor >= BackgroundAfterSeconds;
        if (background == inBackground || (!background && !focused))
            return;
        inBackground = background;
        if (engine.services.Get<IAdsSdk>() is LocalAdsSdk sdk)
            sdk.SetAppState(background ? AppState.Background : AppState.Foreground);
    }
}
