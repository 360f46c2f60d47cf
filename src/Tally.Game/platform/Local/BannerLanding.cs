using System.Numerics;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Platform.Local;

/// <summary>
/// The page a clicked banner opens over the game: the banner's full-screen content. It closes from
/// its button, or by itself after the house advert's countdown in scripted runs.
/// </summary>
public sealed class BannerLanding : Component
{
    private Action _closed = () => { };
    private float _left;
    private bool _auto;
    private bool _done;

    public Button closeButton { get; private set; } = null!;

    internal static BannerLanding Open(LocalAdsSdk sdk, Action closed)
    {
        var layer = LocalAdsSdk.Layer(sdk.Root(), "BannerLanding", LocalAdsSdk.FullScreenSortingOrder);
        layer.AddComponent<Image>().color = new Color(0.98f, 0.93f, 0.78f, 0.98f);
        var page = layer.AddComponent<BannerLanding>();
        page._closed = closed;
        page._auto = sdk.settings.autoClose;
        page._left = sdk.settings.closeAtOnce ? 0f : Math.Max(0f, sdk.settings.houseAdSeconds);
        Label(layer, "Headline", Centre, new Vector2(0, -200), new Vector2(900, 200), "TALLY", 170, new Color(0.3f, 0.2f, 0f));
        Label(layer, "Pitch", Centre, new Vector2(0, 60), new Vector2(900, 220), "Thanks for your interest!\nThe game is already yours.", 58, new Color(0.3f, 0.2f, 0f));
        page.closeButton = Button(layer, "Close", TopRight, new Vector2(-50, 60), new Vector2(150, 150), new Color(0, 0, 0, 0.25f), page.Close, 75);
        page.closeButton.defaultFocus = true;
        page.closeButton.isBack = true;
        Fill(page.closeButton.node, "X", "X", 80, Color.white);
        return page;
    }

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_auto && _left <= 0f)
            Close();
    }

    public void Close()
    {
        if (_done)
            return;
        _done = true;
        engine.Destroy(node);
        _closed();
    }

    /// <summary>Taken away with its banner, without a close report.</summary>
    internal void Dismiss()
    {
        if (_done)
            return;
        _done = true;
        engine.Destroy(node);
    }
}
