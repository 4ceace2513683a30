/*
 * Builds the popups for the boosts and the drone and stores each on the UIController. The boosts
 * share one generic builder, which lays out the panel and hands its changing parts (texts, bar,
 * button groups, glow) to the panel's fields; the drone has a shorter layout of its own. Both use
 * the same helpers for the price, the video button and the guard that watches over it. The HUD's
 * boost buttons should exist before Build runs, since each glow is attached to one of them.
 */
using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The five boost popups and the fairy's delivery: a picture, what the boost does, the seconds one use
/// adds, the time bar, and the gem and video buttons (or the tutorial's free button, or the unlock
/// text). Sizes are reference pixels inside each panel's body.
/// </summary>
public static class BoostPanelLayout
{
    private static readonly Vector2 BoostSize = new(900, 1020);
    private static readonly Vector2 DroneSize = new(900, 860);
    private static readonly Vector2 ButtonSize = new(340, 130);
    /// <summary>
    /// The paired buttons stand at -200 and +200; being 340 wide, they keep a gap of 400 - 340 = 60
    /// between them.
    /// </summary>
    private const float ButtonX = 200, ButtonY = 80;
    private static readonly Color GoldText = Color.FromRgb(255, 214, 80);
    private static readonly Color BarColor = Color.FromRgb(120, 210, 70);
    private static readonly Color UseGlow = new(1f, 0.9f, 0.4f, 0.9f);

    public static void Build(UIController ui, Transform popups)
    {
        ui.AngryPanel = Boost<AngryPanel>(popups, "AngryPanel", "TXT_TITLE_ANGRY", "TXT_DES_ANGRY", "icon_boost_angry", ui.BtnAngry);
        ui.FastGenPanel = Boost<FastGenPanel>(popups, "FastGenPanel", "TXT_TITLE_FAST_GEN", "TXT_DES_FAST_GEN", "icon_boost_fast", ui.BtnFastGen);
        ui.DoubleRichPanel = Boost<DoubleRichPanel>(popups, "DoubleRichPanel", "TXT_TITLE_DOUBLE_RICH", "TXT_DES_DOUBLE_RICH", "icon_boost_x2", ui.BtnDoubleRich);
        ui.AutoMergePanel = Boost<AutoMergePanel>(popups, "AutoMergePanel", "TXT_TITLE_AUTO_MERGE", "TXT_DES_AUTO_MERGE", "icon_boost_auto", ui.BtnAutoMerge);
        ui.SlowDownPanel = Boost<SlowDownPanel>(popups, "SlowDownPanel", "TXT_TITLE_SLOW_DOWN", "TXT_DES_SLOW_DOWN", "icon_boost_slow", ui.BtnSlowDown);
        ui.DronePanel = Drone(popups);
    }

    /// <summary>
    /// T lets the caller get back its own panel type, while everything here is set through the
    /// BoostPanel base. A null hudButton only means that the panel gets no glow.
    /// </summary>
    private static T Boost<T>(Transform popups, string name, string titleKey, string descriptionKey, string icon, ScaleButton? hudButton)
        where T : BoostPanel, new()
    {
        var panel = PanelBuilder.Panel<T>(popups, name, titleKey, BoostSize, out var body);
        var b = body.Transform;
        panel.IsVideoContainPanel = true;
        Ui.Image(b, "Icon", icon, Ui.Top, new Vector2(0, -120), new Vector2(200, 200));
        PanelBuilder.Keyed(b, "TxtDescription", descriptionKey, Ui.Top, new Vector2(0, -280), new Vector2(740, 100), 42, PanelBuilder.Ink);
        panel.TxtAddTime = PanelBuilder.Caption(b, "TxtAddTime", "", Ui.Top, new Vector2(0, -380), new Vector2(600, 64), 50, GoldText);

        // The bar grows from the left edge of its track as time is added.
        var track = Ui.Image(b, "BarTrack", "bar_back", Ui.Top, new Vector2(0, -470), new Vector2(BoostPanel.BarWidth + 30, 80));
        // Anchored and pivoted at the middle of its left edge, so widening it extends it to the
        // right only. It starts 15 in with a width of 0, and since the track is BarWidth + 30
        // wide, a full bar leaves 15 free at the other end too.
        var fill = Ui.Node(track.Transform, "Bar", new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero)
            .Place(new Vector2(0, 0.5f), new Vector2(15, 0), new Vector2(0, BoostPanel.BarHeight), new Vector2(0, 0.5f));
        var fillImage = fill.GameObject.AddComponent<Image>();
        // The same sprite as the track, told apart by its tint.
        fillImage.Sprite = "bar_back";
        fillImage.Color = BarColor;
        fillImage.RaycastTarget = false;
        panel.RtBar = fill;
        panel.TxtTimeLeft = PanelBuilder.Caption(track.Transform, "TxtTimeLeft", "", Ui.Center, new Vector2(0, 2), new Vector2(320, 60), 44);
        panel.GOIdle = PanelBuilder.Keyed(b, "TxtIdle", "TXT_BOOST_IDLE", Ui.Top, new Vector2(0, -555), new Vector2(600, 50), 34, PanelBuilder.Ink).GameObject;

        // Groups the gem and video buttons under one node, so the panel can show or hide them
        // together, apart from the free button and the unlock text.
        var notFree = Ui.Node(b, "NotFree", Ui.Bottom, new Vector2(0, 125), new Vector2(body.Size.X, 250));
        panel.NotFree = notFree.GameObject;
        var n = notFree.Transform;
        var buy = PanelBuilder.Button(n, "BtnBuy", PanelBuilder.Sprite(ButtonStyle.Orange), Ui.Bottom, new Vector2(-ButtonX, ButtonY), ButtonSize, panel.OnBuy);
        // The price is written once, while building; no reference to the label is kept, so a price
        // that changed later would not show.
        PriceCaption(buy, panel.Price);
        // FastGenPanel has an OnWatch that takes a bool, so it needs a lambda to fit a plain
        // Action; the other boosts pass their method directly.
        Action watchAction = panel is FastGenPanel fast ? () => fast.OnWatch(true) : panel.OnWatch;
        // Arguments are evaluated from left to right, so WatchButton has already assigned waitText
        // when it is passed on as the last one.
        panel.AdsButtonController = VideoGuard(panel, buy, WatchButton(n, watchAction, out var waitText), waitText);

        // A child of the body and not of NotFree, so it can be shown while that group is hidden.
        // It starts inactive.
        var free = PanelBuilder.TextButton(b, "BtnFree", ButtonStyle.Green, "TXT_FREE", Ui.Bottom, new Vector2(0, ButtonY), ButtonSize, panel.OnBuyFree);
        panel.Free = free.GameObject;
        free.GameObject.SetActive(false);
        panel.TxtUnlock = PanelBuilder.Caption(b, "TxtUnlock", "", Ui.Bottom, new Vector2(0, 110), new Vector2(720, 100), 44, PanelBuilder.Ink);

        if (hudButton != null) panel.GOEffectUse = UseEffect(hudButton);
        return panel;
    }

    /// <summary>
    /// Unlike a boost, the drone has no time bar, free button or unlock text, so its two buttons
    /// sit straight on the body without a group to switch.
    /// </summary>
    private static DronePanel Drone(Transform popups)
    {
        var panel = PanelBuilder.Panel<DronePanel>(popups, "DronePanel", "TXT_TITLE_DRONE", DroneSize, out var body);
        var b = body.Transform;
        panel.IsVideoContainPanel = true;
        Ui.Image(b, "Icon", "drone", Ui.Top, new Vector2(0, -140), new Vector2(240, 240));
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_DES_DRONE", Ui.Top, new Vector2(0, -330), new Vector2(740, 100), 42, PanelBuilder.Ink);
        var buy = PanelBuilder.Button(b, "BtnBuy", PanelBuilder.Sprite(ButtonStyle.Orange), Ui.Bottom, new Vector2(-ButtonX, ButtonY), ButtonSize, panel.OnBuyGem);
        PriceCaption(buy, DronePanel.GemPrice);
        panel.AdsButtonController = VideoGuard(panel, buy, WatchButton(b, panel.OnBuyVideo, out var waitText), waitText);
        return panel;
    }

    /// <summary>"Buy" over a gem and the price.</summary>
    private static void PriceCaption(ScaleButton button, int price)
    {
        PanelBuilder.Keyed(button.Transform, "TxtBuy", "TXT_BUY", Ui.Center, new Vector2(0, 18), new Vector2(300, 56), 44);
        // The gem at x -28 and the price at x 22 share one line below the word, so a wider price
        // needs both moved.
        Ui.Image(button.Transform, "IconGem", "gem", Ui.Center, new Vector2(-28, -36), new Vector2(40, 40));
        PanelBuilder.Caption(button.Transform, "TxtPrice", price.ToString(CultureInfo.InvariantCulture), Ui.Center, new Vector2(22, -36), new Vector2(60, 36), 30);
    }

    /// <summary>The video button, with the wait until tomorrow's videos above it.</summary>
    private static ScaleButton WatchButton(Transform parent, Action onClick, out Label waitText)
    {
        var watch = PanelBuilder.Button(parent, "BtnWatch", PanelBuilder.Sprite(ButtonStyle.Blue), Ui.Bottom, new Vector2(ButtonX, ButtonY), ButtonSize, onClick);
        PanelBuilder.Keyed(watch.Transform, "TxtVideo", "TXT_WATCH_VIDEO", Ui.Center, new Vector2(0, 4), new Vector2(300, 90), 40);
        // Parented beside the button and not inside it: a child would vanish with the button when
        // the guard hides it, just when the wait has to be read. It sits 95 above the button's
        // position.
        waitText = PanelBuilder.Caption(parent, "TxtAdsTime", "", Ui.Bottom, new Vector2(ButtonX, ButtonY + 95), new Vector2(380, 40), 24, PanelBuilder.Ink);
        return watch;
    }

    /// <summary>The daily video cap's guard: hides the video button without a video, and centres the gem button then.</summary>
    private static AdsButtonController VideoGuard(PanelUIController panel, ScaleButton buy, ScaleButton watch, Label waitText)
    {
        // Lives on the panel's object and not on the video button, which it has to be able to
        // switch off and on again.
        var guard = panel.GameObject.AddComponent<AdsButtonController>();
        guard.BtnWatch = watch;
        guard.BtnGem = buy.GetComponent<RectTransform>();
        // The gem button's normal x, to go back to after being centred. It must equal the x both
        // builders give that button, here -200.
        guard.PosBtnGemX = -ButtonX;
        guard.TxtTime = waitText;
        return guard;
    }

    /// <summary>A glow over the HUD button, flashed when a stored charge is used.</summary>
    private static GameObject UseEffect(ScaleButton hudButton)
    {
        // A child of the HUD button, so it moves and hides together with it.
        var glow = Ui.Image(hudButton.Transform, "GOEffectUse", "glow", Ui.Center, Vector2.Zero, new Vector2(220, 220), UseGlow);
        glow.GameObject.SetActive(false);
        return glow.GameObject;
    }
}
