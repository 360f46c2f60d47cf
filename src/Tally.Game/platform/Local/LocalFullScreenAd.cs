/*
 * Runs one loaded advert from its single show to its close. Show uses the advert up, then either
 * queues the failure event or posts the card to the engine and queues the opened, impression and
 * paid events. Events go out as worker jobs, so the order in which they are queued is the order in
 * which handlers see them.
 */
namespace Tally.Game.Platform.Local;

/// <summary>A house advert held by the game: single use, expiring, shown as a full-screen card.</summary>
internal sealed class LocalFullScreenAd(LocalAdsSdk sdk, string kind, string unitId, ResponseInfo response) : IFullScreenAd
{
    private readonly double _loadedAt = sdk.now;
    private bool _shown;
    private bool _destroyed;
    private bool _lateImpression;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public string kind { get; } = kind;
    public string unitId { get; } = unitId;

    /// <summary>
    /// Worked out afresh at each call: with expirySeconds at 3600, an advert loaded at 100 can be
    /// shown at 3699 but not at 3700.
    /// </summary>
    private bool expired => sdk.now - _loadedAt >= sdk.settings.expirySeconds;

    public bool CanShowAd() => !_shown && !_destroyed && !expired;

    public void Show(Action<Reward>? onReward = null)
    {
        // An advert is shown once; a second show of the same one is ignored.
        if (_shown || _destroyed)
            return;
        // Set before the failure branch, so a show that fails also uses the advert up.
        _shown = true;
        if (sdk.settings.showError is not null || expired)
        {
            var why = sdk.settings.showError ?? new AdError(4, "The ad has expired.");
            sdk.worker.Later(0, () => OnAdFullScreenContentFailed?.Invoke(why));
            return;
        }
        sdk.engine.Post(() => HouseAdvert.Open(sdk, this, onReward));
        // Kept for this showing, so that opening and closing agree: if the setting changed while
        // the card was up, the impression could be raised twice or not at all.
        _lateImpression = sdk.settings.lateImpression;
        sdk.worker.Later(0, () =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            if (!_lateImpression)
                Impressed();
        });
    }

    private void Impressed()
    {
        if (!sdk.settings.noImpressions)
            OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(new AdValue(1500, "USD"));
    }

    public void Destroy() => _destroyed = true;

    public ResponseInfo GetResponseInfo() => response;

    internal void RaiseClicked() => sdk.worker.Later(0, () => OnAdClicked?.Invoke());

    internal void RaiseClosed() => sdk.worker.Later(0, () =>
    {
        OnAdFullScreenContentClosed?.Invoke();
        if (_lateImpression)
            Impressed();
    });

    internal void RaiseReward(Action<Reward> onReward) => sdk.worker.Later(0, () => onReward(new Reward("coins", 1)));
}
