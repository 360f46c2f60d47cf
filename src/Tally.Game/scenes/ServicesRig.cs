/*
 * Assembles one tree of service nodes under a "Services" root and wires the components to each
 * other. Build puts start-up and remote configuration on the root, then the ads manager on a child
 * whose own children carry the ad controllers. The app-open controller is handed the same banner,
 * interstitial and rewarded instances as the manager, so those must exist first. The internet
 * panel, loading overlay and large-banner holder are separate canvas layers that start inactive;
 * this class only hands them to their owners and never shows them.
 */
using System.Numerics;
using AdsEngine;
using Tally.Game.Config;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Scenes;

/// <summary>
/// Builds the process-wide service nodes: start-up, remote configuration with its internet panel,
/// and the ads manager with its controllers, loading overlay and large-banner holder. They survive
/// scene loads; the game builds them once per process.
/// </summary>
public static class ServicesRig
{
    /// <summary>
    /// Layers stack by these numbers: the large banner at 899, the loading overlay at 900, the
    /// internet panel at 950. PauseScreen adds 10 to the last and lands at 960, so raising it moves
    /// the pause panel too.
    /// </summary>
    public const int LoadingSortingOrder = 900;
    public const int InternetPanelSortingOrder = 950;
    public const string AppOpenUnit = "house-app-open";

    public static Node Build(Scene scene)
    {
        var root = scene.CreateRoot("Services");
        var startUp = root.AddComponent<ServicesInitializationProcess>();
        root.AddComponent<Tally.Game.Platform.Local.WindowAppState>();
        var config = root.AddComponent<RemoteConfigManager>();
        startUp.RemoteConfigManager = config;
        // The panel's OK button calls back into config, so the component has to be added before
        // its panel is built.
        config.internetRequiredPanel = InternetPanel(root, config);

        var adsNode = Child(root, "AdsManager");
        var ads = adsNode.AddComponent<AdsManager>();
        ads.interstitial = Child(adsNode, "Interstitial").AddComponent<Interstitial>();
        ads.rewarded = Child(adsNode, "Rewarded").AddComponent<Rewarded>();
        ads.adaptiveBanner = Child(adsNode, "AdaptiveBanner").AddComponent<AdaptiveBanner>();
        ads.splashInterstitial = Child(adsNode, "SplashInterstitial").AddComponent<SplashInterstitial>();
        ads.largeBanner = LargeBannerHolder(adsNode);
        // Created after the other controllers because the assignments below copy references
        // already stored on ads; run earlier, they would copy unset fields.
        var open = Child(adsNode, "AppOpenAd").AddComponent<AppOpenAdController>();
        open.key = AppOpenUnit;
        open.smallBannerAd = ads.adaptiveBanner;
        open.LargeBannerAd = ads.largeBanner;
        open.InterstitialAd = ads.interstitial;
        open.RewardedAd = ads.rewarded;
        ads.openAdController = open;
        ads.LoadingCanvas = LoadingOverlay(adsNode);
        return root;
    }

    private static Node Child(Node parent, string name)
    {
        var n = new Node(parent.engine, name);
        n.transform.SetParent(parent.transform, false);
        return n;
    }

    /// <summary>
    /// Gives the node its own Canvas, so its sorting order is set apart from its siblings', and
    /// stretches its rectangle for content placed by anchor.
    /// </summary>
    private static Node Layer(Node parent, string name, int sortingOrder)
    {
        var n = Child(parent, name);
        n.AddComponent<Canvas>().sortingOrder = sortingOrder;
        n.AddComponent<RectTransform>().Stretch();
        return n;
    }

    /// <summary>
    /// Returns the whole layer, backdrop included, so switching that one node shows or hides
    /// everything. OK takes the default focus, which lets the panel be answered without a pointer.
    /// </summary>
    private static Node InternetPanel(Node root, RemoteConfigManager config)
    {
        var layer = Layer(root, "InternetRequiredPanel", InternetPanelSortingOrder);
        layer.AddComponent<Image>().color = new Color(0.05f, 0.06f, 0.12f, 0.92f);
        var panel = Panel(layer, "Panel", Centre, Vector2.Zero, new Vector2(900, 700), new Color(0.97f, 0.97f, 1f), 40);
        Label(panel.node, "Title", TopCentre, new Vector2(0, 70), new Vector2(820, 100), "No internet", 80, new Color(0.1f, 0.1f, 0.2f));
        Label(panel.node, "Body", TopCentre, new Vector2(0, 210), new Vector2(800, 220),
            "Tally needs an internet connection.\nConnect and start it again.", 50, new Color(0.25f, 0.25f, 0.35f));
        var ok = Button(panel.node, "OK", BottomCentre, new Vector2(0, -70), new Vector2(520, 150), Theme.ButtonGreen, config.OnClickedOKInternetRequired);
        ok.defaultFocus = true;
        Fill(ok.node, "Label", "OK", 70, Color.white);
        layer.SetActive(false);
        return layer;
    }

    private static Node LoadingOverlay(Node parent)
    {
        var layer = Layer(parent, "LoadingCanvas", LoadingSortingOrder);
        layer.AddComponent<Image>().color = new Color(0, 0, 0, 0.75f);
        Label(layer, "Text", Centre, Vector2.Zero, new Vector2(1000, 140), "Loading advert...", 70, Color.white);
        layer.SetActive(false);
        return layer;
    }

    /// <summary>
    /// The LargeBanner component sits on the outer node and only the inner holder is deactivated,
    /// so hiding the view leaves the component's own node active. The holder becomes its canvas and
    /// the 640 by 540 frame its container.
    /// </summary>
    private static LargeBanner LargeBannerHolder(Node parent)
    {
        var n = Child(parent, "LargeBanner");
        var banner = n.AddComponent<LargeBanner>();
        // The view is drawn at the screen's centre, so the holder frames the centre.
        var holder = Layer(n, "Holder", LoadingSortingOrder - 1);
        var frame = Panel(holder, "Container", Centre, Vector2.Zero, new Vector2(640, 540), new Color(1, 1, 1, 0.25f), 16);
        banner.canvas = holder;
        banner.container = frame.node.GetComponent<RectTransform>();
        holder.SetActive(false);
        return banner;
    }
}
