/*
 * Builds the game scene's interface in code and writes the controls the manager has to change
 * later into its fields. Build makes the main canvas first and fills it from back to front, then
 * the victory, loading and pause screens, and at the end registers the canvases with one text
 * sizer. The menu has to exist before the skin store and the settings, which are handed its node
 * through the manager. Buttons call the manager's methods directly, and panels that belong to a
 * later moment are built at once but left inactive.
 */
using System.Numerics;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Scenes;

/// <summary>The game scene's canvas: the main screen before a run, the HUD during it, and the steering pad.</summary>
public static class MainScreen
{
    public static void Build(Scene scene, GameManager gm)
    {
        var canvasNode = scene.CreateRoot("Canvas");
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<RectTransform>().Stretch();
        gm.CanvasUI = canvasNode;

        // The pad sits lowest so every button drawn over it takes its own presses.
        var padNode = Rect(canvasNode, "SteeringPad", BottomCentre, Vector2.Zero, new Vector2(1080, 1100));
        // A third of the picture's width for a full steer: the same share of the window at any size, and calm at 540 px.
        padNode.AddComponent<DragPad>().range = 360f;

        // The bar and the HUD hang on the canvas itself, not on the menu, so they stay when the
        // menu is hidden at the start of a run.
        BuildTopBar(canvasNode, gm);
        BuildHud(canvasNode, gm);
        // Sets gm.uiElementsToHideOnGameStart, which the skin store and the settings are given
        // below, so it cannot move after them.
        BuildMenu(canvasNode, gm);
        // Built before the settings because they take its Open as a callback.
        var controls = ControlsScreen.Build(scene);
        BuildRunPanels(canvasNode, gm);
        SkinStoreScreen.Build(canvasNode, gm.uiElementsToHideOnGameStart, gm);
        // Last in the menu, so the open settings lie over every other control of the main screen.
        SettingsPanel.Build(gm.uiElementsToHideOnGameStart, gm, controls.Open);
        // Roots of their own instead of children of the main canvas, so they can show while that
        // one is hidden.
        var victory = BuildVictory(scene, gm);
        var loading = BuildLoading(scene, gm);
        var pause = PauseScreen.Build(scene, gm).node;

        // On the manager's node, which stays active while the victory screen hides the main canvas.
        var sizer = gm.node.AddComponent<TextSizer>();
        // Inactive canvases are added too. A new canvas has to join this list for the sizer to
        // know of it.
        foreach (var canvas in new[] { canvasNode, victory, loading, pause, controls.node })
            sizer.Add(canvas);
        gm.textSizer = sizer;
    }

    /// <summary>
    /// Builds the loading screen inactive and gives the manager its Loading component, which holds
    /// the bar, the caption and the manager's NextLevelReady.
    /// </summary>
    private static Node BuildLoading(Scene scene, GameManager gm)
    {
        var root = scene.CreateRoot("LoadingCanvas");
        // Above the victory canvas at 10, so loading covers it when both are active.
        root.AddComponent<Canvas>().sortingOrder = 20;
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().color = new Color(0.09f, 0.11f, 0.22f, 1f);
        Label(root, "Title", Centre, new Vector2(0, -560), new Vector2(1000, 220), "TALLY", 200, Color.white);
        // The large banner takes the middle of the loading screen; the bar sits under it.
        var caption = Label(root, "Caption", Centre, new Vector2(0, 420), new Vector2(1000, 90), "Loading...", 56, new Color(1, 1, 1, 0.75f));
        var bar = Panel(root, "Bar", Centre, new Vector2(0, 540), new Vector2(760, 56), new Color(1, 1, 1, 0.15f), 28);
        // The fill is 744 by 40 in a bar of 760 by 56, which leaves a rim of 8 all round; resize
        // the two together.
        var fill = Panel(bar.node, "Fill", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(744, 40), Theme.Accent, 20);
        var slider = bar.node.AddComponent<Slider>();
        // The bar only shows progress, so presses must not move it.
        slider.interactable = false;
        slider.fillImage = fill;
        slider.value = 0;
        var loading = root.AddComponent<Loading>();
        loading.slider = slider;
        loading.caption = caption;
        loading.ready = gm.NextLevelReady;
        gm.loading = loading;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds the screen for a passed level, inactive, and hands the manager the texts, buttons and
    /// rod it needs to fill in the prize, read the meter and switch between the choices.
    /// </summary>
    private static Node BuildVictory(Scene scene, GameManager gm)
    {
        var root = scene.CreateRoot("VictoryCanvas");
        root.AddComponent<Canvas>().sortingOrder = 10;
        root.AddComponent<RectTransform>().Stretch();
        // Partly see-through, so the scene stays visible behind the result.
        root.AddComponent<Image>().color = new Color(0.06f, 0.08f, 0.16f, 0.72f);
        gm.VictoryUI = root;

        Label(root, "Title", TopCentre, new Vector2(0, 230), new Vector2(1000, 150), "LEVEL PASSED!", 110, Theme.Accent);
        var total = Panel(root, "TotalPill", TopCentre, new Vector2(0, 420), new Vector2(420, 110), Theme.Panel, 55);
        Fill(Panel(total.node, "Coin", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(70, 70), Theme.Accent, 35).node, "CoinMark", "$", 46, Theme.Ink);
        gm.levelCompleteTotalCash = Label(total.node, "Total", new Vector2(1, 0.5f), new Vector2(-34, 0), new Vector2(280, 90), "0", 62, Color.white, HorizontalAlignment.Right);

        // The meter: three zones either side of upright, and a rod that swings over them. Each pill
        // sits on the middle of the band of rod angles that pays it, small enough to stay inside it,
        // so the pill under the rod is always the multiplier paid.
        var meter = Rect(root, "Meter", Centre, new Vector2(0, -80), new Vector2(760, MeterHeight));
        // The angles mirror each other about upright: 78, 44.5, 0, -44.5 and -78. The manager gets
        // the rod, not the pills, so a pill's text or angle changed here does not change what is
        // paid.
        Zone(meter, "x2", MeterPill(78f), new Color(0.2f, 0.6f, 1f));
        Zone(meter, "x3", MeterPill(44.5f), new Color(0.2f, 0.8f, 0.45f));
        Zone(meter, "x5", MeterPill(0f), Theme.Accent);
        Zone(meter, "x3", MeterPill(-44.5f), new Color(0.2f, 0.8f, 0.45f));
        Zone(meter, "x2", MeterPill(-78f), new Color(0.2f, 0.6f, 1f));
        var rodNode = Rect(meter, "Rod", BottomCentre, new Vector2(0, RodPivotFromBottom), new Vector2(22, RodLength));
        rodNode.AddComponent<Image>().color = Color.white;
        // The clip names only its target of 80, so this starting angle sets the other end of the
        // swing.
        rodNode.transform.localEulerAngles = new Vector3(0, 0, -80);
        var swing = rodNode.AddComponent<TweenAnimation>();
        // Repeats without end, there and back. The sine easing is slow at the ends and fastest at
        // upright, so the rod spends the least time over the x5 pill.
        swing.Add(TweenClip.LocalRotate(new Vector3(0, 0, 80), 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        swing.autoPlay = true;
        // The transform gives the manager the rod's angle, and the animation lets it control the
        // swing.
        gm.meterRodRT = rodNode.transform;
        gm.meterRodAnim = swing;

        var claim = Button(root, "Claim", Centre, new Vector2(0, 250), new Vector2(620, 170), Theme.ButtonGreen, gm.OnClickedClaimBtn, 85);
        claim.defaultFocus = true;
        Label(claim.node, "ClaimCaption", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(260, 120), "CLAIM", 64, Color.white, HorizontalAlignment.Left);
        gm.levelCompleteRewardedAdSectionText = Label(claim.node, "ClaimAmount", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(300, 120), "0", 70, Color.white, HorizontalAlignment.Right);
        // Marks the claim as the choice that goes with an ad; the plain prize is on the button
        // below.
        AdMark(claim.node);
        gm.claimGO = claim.node;

        var noThanks = Button(root, "NoThanks", Centre, new Vector2(0, 450), new Vector2(620, 120), new Color(1, 1, 1, 0.18f), gm.OnClickedNoThanks, 60);
        Label(noThanks.node, "NoThanksCaption", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(380, 90), "NO THANKS", 46, Color.white, HorizontalAlignment.Left);
        gm.levelCompletePrizeMoney = Label(noThanks.node, "Prize", new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(180, 90), "0", 52, Theme.Accent, HorizontalAlignment.Right);
        gm.noThanksGO = noThanks.node;

        // Calls the same handler as the button above, so a change to OnClickedNoThanks affects
        // both. It starts hidden, and the manager holds both nodes to choose which one shows.
        var cont = Button(root, "Continue", Centre, new Vector2(0, 600), new Vector2(520, 120), Theme.ButtonBlue, gm.OnClickedNoThanks, 60);
        gm.continueBtnCash = Label(cont.node, "ContinueCash", Centre, Vector2.Zero, new Vector2(480, 100), "0", 52, Color.white);
        gm.continueBtn = cont.node;
        cont.node.SetActive(false);

        // The height of 475 is the total pill's 420 plus half its 110, so the burst starts at the
        // pill's middle; move them together.
        var burstNode = Rect(root, "CashBurst", TopCentre, new Vector2(0, 475), new Vector2(10, 10));
        var burst = burstNode.AddComponent<UiParticleBurst>();
        burst.color = Theme.Accent;
        gm.cashParticleBurst = burst;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Canvas units, with y growing downwards, so the negative pivot offset lifts the rod's foot 20
    /// above the meter's bottom edge. Rod and pills are both placed from these values. At upright
    /// the pill is 80 high and centred at 300, so it begins 10 past the rod's tip at 250.
    /// </summary>
    private const float RodLength = 250f, PillRadius = 300f, RodPivotFromBottom = -20f, MeterHeight = 380f;

    /// <summary>Where a pill's centre goes for a rod angle (degrees, positive to the left): just past the rod's tip.</summary>
    private static Vector2 MeterPill(float angle)
    {
        float a = angle * MathF.PI / 180f;
        // Pills are placed from the meter's centre and the rod from its bottom, so the pivot is
        // converted here: 380 / 2 - 20 = 170 below the centre.
        var pivot = new Vector2(0, MeterHeight / 2 + RodPivotFromBottom);
        // Both parts are negated because a positive angle leans left and up is negative y. Angle 0
        // gives (0, -130), and 78 gives about (-293, 108), low on the left.
        return pivot + PillRadius * new Vector2(-MathF.Sin(a), -MathF.Cos(a));
    }

    /// <summary>
    /// The label is both the text shown and part of the node's name, so the two x2 pills share a
    /// name, as do the x3 ones, and a search by name cannot tell them apart.
    /// </summary>
    private static void Zone(Node meter, string label, Vector2 position, Color color)
    {
        var zone = Panel(meter, "Zone " + label, Centre, position, new Vector2(110, 80), color, 26);
        Fill(zone.node, "ZoneLabel", label, 50, Color.white);
    }

    /// <summary>
    /// Builds the checkpoint alert and the revive question on the main canvas. Both start inactive
    /// and the manager gets their nodes to show them.
    /// </summary>
    private static void BuildRunPanels(Node canvas, GameManager gm)
    {
        var alert = Panel(canvas, "CheckpointAlert", TopCentre, new Vector2(0, 300), new Vector2(620, 120), Theme.ButtonGreen, 60);
        Fill(alert.node, "AlertText", "CHECKPOINT!", 64, Color.white);
        alert.node.SetActive(false);
        gm.checkPointAlert = alert.node;

        // The group's dim image lies behind the card and darkens the run while the question is
        // open.
        var panel = Group(canvas, "RevivePanel");
        panel.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
        var card = Panel(panel, "Card", Centre, Vector2.Zero, new Vector2(760, 520), new Color(1, 1, 1, 0.96f), 48);
        Label(card.node, "Title", TopCentre, new Vector2(0, 50), new Vector2(700, 100), "CONTINUE?", 80, Theme.Ink);
        Label(card.node, "Hint", TopCentre, new Vector2(0, 160), new Vector2(700, 80), "Carry on from the checkpoint", 44, new Color(0.3f, 0.32f, 0.4f));
        // The panel closes before DoRevive runs, so the manager's method starts with the question
        // already gone and its own changes to the panel are not undone. The other button does the
        // same with false.
        var yes = Button(card.node, "Yes", BottomCentre, new Vector2(-170, -50), new Vector2(300, 130), Theme.ButtonGreen, () => { panel.SetActive(false); gm.DoRevive(true); }, 65);
        yes.defaultFocus = true;
        Fill(yes.node, "YesLabel", "YES", 60, Color.white);
        AdMark(yes.node);
        var no = Button(card.node, "No", BottomCentre, new Vector2(170, -50), new Vector2(300, 130), new Color(0.55f, 0.57f, 0.65f), () => { panel.SetActive(false); gm.DoRevive(false); }, 65);
        Fill(no.node, "NoLabel", "NO", 60, Color.white);
        // Switched off only after its children are built, so showing this one node later brings up
        // the whole question.
        panel.SetActive(false);
        gm.checkPointPanel = panel;
    }

    /// <summary>
    /// Fills the two top corners. The pills keep fixed sizes, so the manager only has to write the
    /// cash, the caption and the level number into the texts it is given.
    /// </summary>
    private static void BuildTopBar(Node canvas, GameManager gm)
    {
        var cash = Panel(canvas, "CashPill", TopRight, new Vector2(-36, 48), new Vector2(300, 96), Theme.Panel, 48);
        var coin = Panel(cash.node, "Coin", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(60, 60), Theme.Accent, 30);
        Fill(coin.node, "CoinMark", "$", 40, Theme.Ink);
        gm.cash_txt = Label(cash.node, "Cash", new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(190, 80), "0", 52, Color.white, HorizontalAlignment.Right);

        var level = Panel(canvas, "LevelPill", TopLeft, new Vector2(36, 48), new Vector2(300, 96), Theme.Panel, 48);
        gm.levelPillCaption_txt = Label(level.node, "LevelCaption", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(150, 80), "LEVEL", 40, new Color(1, 1, 1, 0.75f), HorizontalAlignment.Left);
        gm.levelNumber_txt = Label(level.node, "LevelNumber", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(110, 80), "1", 56, Theme.Accent, HorizontalAlignment.Right);
    }

    /// <summary>
    /// Builds the run's progress bar. Only the slider goes to the manager, so moving the bar means
    /// setting its value; the group itself is not kept.
    /// </summary>
    private static void BuildHud(Node canvas, GameManager gm)
    {
        var hud = Group(canvas, "HUD");
        var track = Panel(hud, "Progress", TopCentre, new Vector2(0, 190), new Vector2(760, 44), Theme.Panel, 22);
        // 748 in a bar of 760 leaves a rim of 6 on either side.
        var fill = Panel(track.node, "Fill", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(748, 32), Theme.Accent, 16);
        var slider = track.node.AddComponent<Slider>();
        // Display only, so a press while steering cannot drag the progress.
        slider.interactable = false;
        slider.fillImage = fill;
        gm.levelCompletionSlider = slider;
    }

    private static void BuildMenu(Node canvas, GameManager gm)
    {
        var menu = Group(canvas, "MainScreen");
        // Assigned before the controls are added, and the node is the parent of all the panels and
        // buttons below, so hiding it clears them in one step.
        gm.uiElementsToHideOnGameStart = menu;

        // Level choice.
        var selector = Panel(menu, "LevelSelector", TopCentre, new Vector2(0, 190), new Vector2(640, 150), Theme.Panel, 40);
        // The buttons themselves are kept, not just their nodes, so the manager can reach their
        // state as well as their visibility.
        gm.previousLevelBtn = Button(selector.node, "PreviousLevel", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(120, 110), Theme.ButtonBlue, gm.PreviousLevel, 30);
        Fill(gm.previousLevelBtn.node, "Arrow", "<", 72, Color.white);
        gm.nextLevelBtn = Button(selector.node, "NextLevel", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(120, 110), Theme.ButtonBlue, gm.NextLevel, 30);
        Fill(gm.nextLevelBtn.node, "Arrow", ">", 72, Color.white);
        gm.levelCaption_txt = Label(selector.node, "Caption", TopCentre, new Vector2(0, 18), new Vector2(360, 50), "LEVEL", 40, new Color(1, 1, 1, 0.7f));
        gm.levelNumber_holder_txt = Label(selector.node, "Number", BottomCentre, new Vector2(0, -14), new Vector2(360, 90), "1", 84, Color.white);

        // Generated play, under the level choice: the day's level for everyone, the endless levels once the last is passed.
        gm.dailyBtn = Button(menu, "Daily", TopCentre, new Vector2(-165, 356), new Vector2(310, 100), Theme.ButtonBlue, gm.OnClickedDaily, 50);
        gm.dailyBtnLabel = Fill(gm.dailyBtn.node, "DailyLabel", "DAILY", 48, Color.white);
        // With 165 either way and a width of 310, this pair leaves a gap of 20 and is together as
        // wide as the 640 selector above.
        gm.endlessBtn = Button(menu, "Endless", TopCentre, new Vector2(165, 356), new Vector2(310, 100), Theme.ButtonGreen, gm.OnClickedEndless, 50);
        gm.endlessBtnLabel = Fill(gm.endlessBtn.node, "EndlessLabel", "ENDLESS", 48, Color.white);
        // Hidden until the manager shows it, while the daily button starts visible.
        gm.endlessBtn.node.SetActive(false);

        // Saved progress that could not be read: said once, under the level choice and the generated play's buttons
        // and left of the open settings column; a tap puts it away.
        var notice = Button(menu, "AfreshNotice", TopCentre, new Vector2(-60, 468), new Vector2(800, 170), new Color(0.55f, 0.12f, 0.1f, 0.92f), gm.HideAfreshNotice, 36);
        // Empty here: the manager writes the message and shows the notice, and a press calls
        // HideAfreshNotice.
        gm.afreshNotice_txt = Fill(notice.node, "AfreshText", "", 31, Color.white);
        notice.node.SetActive(false);

        // The play control, over the track ahead: the avatar and, under it, the upgrade cards with their
        // free-upgrade offers keep clear of it.
        var play = Button(menu, "Play", Centre, new Vector2(0, -60), new Vector2(520, 124), Theme.ButtonGreen, gm.StartGame, 62);
        // Gives keyboard or pad focus a place to start on the main screen.
        play.defaultFocus = true;
        Fill(play.node, "PlayLabel", "TAP TO PLAY", 60, Color.white);

        // The two upgrade cards.
        // The cards stand clear of the bottom banner.
        BuildCard(menu, "NumberCard", new Vector2(-262, -165), "START NUMBER", gm.IncreaseCurrentNumber, gm.WatchAdToIncreaseCurrentNumber,
            out gm.currentNumberToUpgradeNum_txt, out gm.numberIncreaseCost_txt, out gm.watchAdToUpgradeNumber, out gm.currentNumberToUpgradeNum_txt2);
        // Mirrors the number card at -262: each is 480 wide, so 44 stays free between them. The
        // out arguments write straight into the manager, which works only while those members are
        // fields, not properties.
        BuildCard(menu, "IncomeCard", new Vector2(262, -165), "INCOME", gm.IncreaseIncome, gm.WatchAdToIncreaseIncome,
            out gm.currentIncomeToUpgradeNum_txt, out gm.incomeIncreaseCost_txt, out gm.watchAdToUpgradeIncome, out gm.currentIncomeToUpgradeNum_txt2);

        // Shown next to the avatar at the end of a run; hidden until then.
        var factor = new Node(gm.engine, "IncomeFactor");
        // A label in the scene instead of on the canvas, so its size of 1.6 is in world units.
        gm.incomeMultiplyerValueToShowOnEnd = factor.AddComponent<TextLabel>();
        gm.incomeMultiplyerValueToShowOnEnd.fontSize = 1.6f;
        gm.incomeMultiplyerValueToShowOnEnd.color = Theme.Accent;
        // Switched off before it is parented, so it joins the manager's node already hidden.
        factor.SetActive(false);
        // Under the manager's node, so hiding the main canvas does not hide the factor.
        factor.transform.SetParent(gm.node.transform, false);
    }

    /// <summary>
    /// Makes one upgrade card and returns through the out parameters the parts that change later:
    /// the upgrade text, its cost, the ad offer's node and the text on that offer. The caller
    /// supplies both actions, so the two cards differ only in what they are passed.
    /// </summary>
    private static void BuildCard(Node menu, string name, Vector2 position, string title, Action buy, Action watchAd,
        out Text upgrade, out Text cost, out Node adOffer, out Text upgradeOnOffer)
    {
        // The whole card is the buy button; the price pill on it is only a picture of the cost.
        var card = Button(menu, name, BottomCentre, position, new Vector2(480, 300), Theme.Panel, buy, 40);
        Label(card.node, "Title", TopCentre, new Vector2(0, 22), new Vector2(440, 60), title, 42, new Color(1, 1, 1, 0.8f));
        upgrade = Label(card.node, "Upgrade", Centre, new Vector2(0, -10), new Vector2(440, 110), "", 64, Color.white);
        // Lets the manager style part of the text with tags, so plain text put here must not
        // contain any by accident.
        upgrade.richText = true;
        var price = Panel(card.node, "Price", BottomCentre, new Vector2(0, -22), new Vector2(300, 84), new Color(0.04f, 0.05f, 0.1f, 0.9f), 42);
        var coin = Panel(price.node, "Coin", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(54, 54), Theme.Accent, 27);
        Fill(coin.node, "CoinMark", "$", 36, Theme.Ink);
        cost = Label(price.node, "Cost", new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(200, 70), "0", 50, Color.white, HorizontalAlignment.Right);
        cost.outlineColor = Theme.PriceRim;

        // At -112 and 100 high, the offer floats 12 above the card's top edge. It is a button of
        // its own with the ad action, and as the card's child it moves and hides with it.
        var offer = Button(card.node, "WatchAdOffer", TopCentre, new Vector2(0, -112), new Vector2(440, 100), Theme.ButtonBlue, watchAd, 50);
        Label(offer.node, "OfferCaption", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(200, 80), "FREE", 44, Color.white, HorizontalAlignment.Left);
        upgradeOnOffer = Label(offer.node, "OfferUpgrade", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 80), "", 44, Color.white, HorizontalAlignment.Right);
        upgradeOnOffer.richText = true;
        AdMark(offer.node);
        adOffer = offer.node;
        // Only the offer is hidden; the card can be bought from until the manager shows the free
        // upgrade as well.
        adOffer.SetActive(false);
    }
}
