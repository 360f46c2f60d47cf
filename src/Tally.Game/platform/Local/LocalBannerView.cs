/*
 * Draws one banner and raises its events. The constructor builds the whole layer with its content
 * switched off; LoadAd decides the outcome on the worker and posts the switch-on to the main
 * thread. Impress runs after a load and after Show, and records one impression once the banner is
 * both filled and visible. Click opens a BannerLanding and keeps it until it closes or the view is
 * destroyed. Events go out on the worker, while nodes are touched on the main thread.
 */
using System.Numerics;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Platform.Local;

/// <summary>A banner view drawn on its own canvas: empty until an advert loads, then a house banner.</summary>
public sealed class LocalBannerView : IBannerView
{
    private readonly LocalAdsSdk _sdk;
    private readonly Node _layer;
    private readonly Node _content;
    private readonly AdSize _size;
    private readonly string _unitId;
    private ResponseInfo? _response;
    private bool _filled;
    /// <summary>
    /// Holds the wish expressed by Show and Hide, whether or not an advert has loaded.
    /// </summary>
    private bool _visible = true;
    /// <summary>
    /// Stays set for the life of the view, so loading again or hiding and showing brings no second
    /// impression.
    /// </summary>
    private bool _impressed;
    private bool _destroyed;
    private BannerLanding? _landing;

    public LocalBannerView(LocalAdsSdk sdk, Node root, string unitId, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        _size = size;
        _unitId = unitId;
        _layer = LocalAdsSdk.Layer(root, "Banner " + unitId, LocalAdsSdk.BannerSortingOrder);
        // In canvas units: at 320 dpi the density is 2, so a height of 50 becomes 100.
        var px = new Vector2(GetWidthInPixels(), GetHeightInPixels());
        var (anchor, at) = position switch
        {
            AdPosition.Top => (TopCentre, Vector2.Zero),
            AdPosition.TopLeft => (TopLeft, Vector2.Zero),
            AdPosition.TopRight => (TopRight, Vector2.Zero),
            AdPosition.BottomLeft => (BottomLeft, Vector2.Zero),
            AdPosition.BottomRight => (BottomRight, Vector2.Zero),
            AdPosition.Center => (Centre, Vector2.Zero),
            _ => (BottomCentre, Vector2.Zero),
        };
        var frame = Rect(_layer, "Frame", anchor, at, px);
        var card = Button(frame, "Content", Centre, Vector2.Zero, px, new Color(0.98f, 0.78f, 0.2f), Click, 12);
        // Out of the focus: arrows steer during a run, and Enter must not click an advert by chance.
        card.navigable = false;
        _content = card.node;
        // Judged by the height before scaling. A height of 250 gets the two-line card with the
        // extra call line, one of 90 the single line, whose text size is 0.4 of the scaled height
        // up to 52.
        bool large = size.height >= 200;
        Label(_content, "Ad", TopLeft, new Vector2(14, 10), new Vector2(90, 44), "Ad", 32, new Color(0.3f, 0.2f, 0f), HorizontalAlignment.Left);
        Label(_content, "Line", Centre, new Vector2(0, large ? -40 : 0), new Vector2(px.X - 40, large ? 160 : px.Y - 20),
            large ? "TALLY\nThe number runner" : "TALLY - grow your number!", large ? 64 : Math.Min(52, px.Y * 0.4f), new Color(0.2f, 0.12f, 0f));
        if (large)
            Label(_content, "Call", BottomCentre, new Vector2(0, -40), new Vector2(px.X - 80, 90), "PLAY FREE", 54, new Color(0.6f, 0.1f, 0.1f));
        _content.SetActive(false);
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    /// <summary>Whether the view is on screen and whether it holds an advert (tests look).</summary>
    public bool visible => _visible && !_destroyed;
    public bool filled => _filled;

    public void LoadAd(AdRequest request) => _sdk.worker.Later(_sdk.settings.adLatencySeconds, () =>
    {
        // A failed load only raises its event; an advert shown by an earlier load stays in place.
        if (_sdk.Fill() is { } error)
        {
            OnBannerAdLoadFailed?.Invoke(error);
            return;
        }
        _response = _sdk.NextResponse();
        _sdk.engine.Post(() =>
        {
            // The view may have been destroyed while this action waited for the main thread, and
            // its nodes must then be left alone.
            if (_destroyed)
                return;
            _filled = true;
            _content.SetActive(true);
            Impress();
        });
        // Raised without waiting for the posted action, so a listener may run before filled turns
        // true.
        OnBannerAdLoaded?.Invoke();
    });

    public void Show()
    {
        if (_destroyed)
            return;
        _visible = true;
        _layer.SetActive(true);
        // An advert that loaded while the view was hidden gets its impression here.
        Impress();
    }

    public void Hide()
    {
        _visible = false;
        if (!_destroyed)
            _layer.SetActive(false);
    }

    /// <summary>A click on the advert: it opens the advert's page over the game.</summary>
    public void Click()
    {
        // A page that is already open blocks further clicks, so one landing at most belongs to the
        // view.
        if (_destroyed || !_filled || _landing is not null)
            return;
        // Both events share one job, which keeps the click ahead of the opening.
        _sdk.worker.Later(0, () =>
        {
            OnAdClicked?.Invoke();
            OnAdFullScreenContentOpened?.Invoke();
        });
        _landing = BannerLanding.Open(_sdk, () =>
        {
            // Cleared on the main thread before the event is queued, so the banner can be clicked
            // again by the time listeners hear of the closing.
            _landing = null;
            _sdk.worker.Later(0, () => OnAdFullScreenContentClosed?.Invoke());
        });
    }

    /// <summary>Whether the advert's page is open.</summary>
    public bool landingOpen => _landing is not null;

    public void Destroy()
    {
        _destroyed = true;
        // Dismiss instead of Close: the page goes without raising OnAdFullScreenContentClosed.
        _landing?.Dismiss();
        _landing = null;
        _sdk.engine.Destroy(_layer);
    }

    public float GetHeightInPixels() => _size.height * _sdk.Density;

    /// <summary>
    /// Full width is divided by the density and multiplied back, which gives the canvas reference
    /// width at any dpi.
    /// </summary>
    public float GetWidthInPixels() => (_size.width == AdSize.FullWidth ? Canvas.referenceResolution.X / _sdk.Density : _size.width) * _sdk.Density;

    public ResponseInfo? GetResponseInfo() => _response;

    private void Impress()
    {
        if (_impressed || !_filled || !_visible || _destroyed)
            return;
        _impressed = true;
        _sdk.worker.Later(0, () =>
        {
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(120, "USD"));
        });
        // Scripted click one second after the impression. It returns to the main thread because
        // Click creates nodes, and looks at visible again since the banner may have been hidden or
        // destroyed meanwhile.
        if (_sdk.settings.clickBanners)
            _sdk.worker.Later(1, () => _sdk.engine.Post(() =>
            {
                if (visible)
                    Click();
            }));
    }

    public override string ToString() => $"LocalBannerView({LogText.Clip(_unitId)}, {_size.width}x{_size.height})";
}
