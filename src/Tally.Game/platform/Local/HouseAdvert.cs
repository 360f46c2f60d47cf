/*
 * Shows one full-screen house advert and reports its reward and its closing through the ad object
 * it was opened for. Open builds the view, fills its state from the settings and registers it as
 * the SDK's shown advert. Each frame then feeds Count, which runs the time down until Finish
 * grants the reward and unlocks the close button. Button and scripted runs both leave through
 * Close, which reports the closing once.
 */
using System.Globalization;
using System.Numerics;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Platform.Local;

/// <summary>
/// A full-screen house advert with a countdown. The close button works once the countdown ends; a
/// rewarded one grants its reward then. In scripted runs it closes itself at that moment.
/// </summary>
public sealed class HouseAdvert : Component
{
    private LocalAdsSdk _sdk = null!;
    private LocalFullScreenAd _ad = null!;
    private Action<Reward>? _onReward;
    private float _left;
    private bool _finished;
    /// <summary>
    /// Copied from closeAtOnce when the advert opens: the close button then works before the
    /// countdown has ended.
    /// </summary>
    private bool _closable;
    private bool _closed;

    public Text countdown { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;
    public string kind => _ad.kind;

    internal static HouseAdvert Open(LocalAdsSdk sdk, LocalFullScreenAd ad, Action<Reward>? onReward)
    {
        var layer = LocalAdsSdk.Layer(sdk.Root(), "HouseAdvert", LocalAdsSdk.FullScreenSortingOrder);
        var back = layer.AddComponent<Image>();
        back.color = new Color(0.07f, 0.08f, 0.16f, 0.97f);
        var view = layer.AddComponent<HouseAdvert>();
        view._sdk = sdk;
        view._ad = ad;
        view._onReward = onReward;
        view._left = Math.Max(0f, sdk.settings.houseAdSeconds);
        view._closable = sdk.settings.closeAtOnce;

        Label(layer, "Kind", TopCentre, new Vector2(0, 170), new Vector2(1000, 80), ad.kind.ToUpperInvariant() + " ADVERT", 54, new Color(1, 1, 1, 0.7f));
        var card = Button(layer, "Card", Centre, new Vector2(0, -60), new Vector2(860, 860), Theme.ButtonGreen, ad.RaiseClicked, 60);
        Label(card.node, "Headline", TopCentre, new Vector2(0, 150), new Vector2(800, 200), "TALLY", 190, Color.white);
        Label(card.node, "Pitch", TopCentre, new Vector2(0, 420), new Vector2(780, 220), "Grow your number.\nSmash every block.", 64, Color.white);
        Label(card.node, "Unit", BottomCentre, new Vector2(0, -60), new Vector2(780, 60), ad.unitId, 34, new Color(1, 1, 1, 0.6f));
        view.countdown = Label(layer, "Countdown", BottomCentre, new Vector2(0, -300), new Vector2(1000, 90), "", 60, Color.white);
        view.closeButton = Button(layer, "Close", TopRight, new Vector2(-50, 60), new Vector2(150, 150), new Color(1, 1, 1, 0.2f), view.Close, 75);
        view.closeButton.defaultFocus = true;
        view.closeButton.isBack = true;
        Fill(view.closeButton.node, "X", "X", 80, Color.white);
        view.Refresh();
        sdk.shownAdvert = view;
        return view;
    }

    // The advert is the platform's, not the game's: its countdown runs on over a paused game.
    protected override void OnEnable() => engine.frameInput += CountWhilePaused;

    /// <summary>
    /// Must mirror OnEnable: a handler left on the engine's event would keep this view referenced
    /// and counting after it is gone.
    /// </summary>
    protected override void OnDisable() => engine.frameInput -= CountWhilePaused;

    private void CountWhilePaused()
    {
        if (engine.paused)
            Count(Time.realDeltaTime);
    }

    protected override void Update() => Count(Time.unscaledDeltaTime);

    private void Count(float seconds)
    {
        // Adverts that close at once in a scripted run leave on the first count, before Finish, so
        // a rewarded one closes without a reward.
        if (_closable && _sdk.settings.autoClose)
        {
            Close();
            return;
        }
        if (_finished)
            return;
        // A starting time of zero finishes on the first count, not inside Open, so the caller has
        // the view before any reward or close is raised.
        _left -= seconds;
        if (_left <= 0f)
            Finish();
        Refresh();
    }

    private void Finish()
    {
        _finished = true;
        // The reward is raised before Close, so a listener hears of it ahead of the closing.
        if (_onReward is { } reward)
            _ad.RaiseReward(reward);
        if (_sdk.settings.autoClose)
            Close();
    }

    // The text only changes once a second: made anew every frame, it was garbage every frame.
    private int _shownSeconds = -1;
    private bool _shownFinished;

    private void Refresh()
    {
        closeButton.interactable = _finished || _closable;
        // Rounded up, so 4.2 seconds left reads as 5, and 0 appears only when no time is left.
        int seconds = (int)MathF.Ceiling(Math.Max(0f, _left));
        // Both values are compared, since finishing changes the text even if the second shown
        // stays the same. The starting value of -1 matches no countdown, so the first call writes
        // the text.
        if (seconds == _shownSeconds && _finished == _shownFinished)
            return;
        (_shownSeconds, _shownFinished) = (seconds, _finished);
        string what = _onReward is not null ? "Reward in" : "Close in";
        countdown.text = _finished ? (_onReward is not null ? "Reward granted" : "") : $"{what} {seconds.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>The close button; does nothing before the countdown ends, unless adverts close at once.</summary>
    public void Close()
    {
        // The second test matters because the button and Count can both arrive here before the
        // node is gone.
        if (!(_finished || _closable) || _closed)
            return;
        _closed = true;
        // Cleared only while it still points here, so closing an older advert does not forget a
        // newer one.
        if (_sdk.shownAdvert == this)
            _sdk.shownAdvert = null;
        engine.Destroy(node);
        _ad.RaiseClosed();
    }
}
