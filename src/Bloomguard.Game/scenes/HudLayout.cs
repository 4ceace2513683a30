/*
 * Builds the main screen on three canvases, the HUD at sorting order 10, popups at 20 and the
 * toast at 40, and stores the parts that change during play in fields of the UIController. Build
 * calls one method per region, and the order of those calls is also the drawing order within the
 * HUD canvas. Small helpers such as SideButton, Boost, Ring and Banner create repeated pieces and
 * return the labels or objects that callers must keep. The board must already be in the active
 * scene, and other layouts can attach their popups only after Build has run.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The main screen: the top bar (gold, gems, settings), the stage strip with the missions, shop, map and
/// free-gem buttons, the effects layer, the bottom bar (rage, fast growth, quick buy, double gold, auto
/// merge, slow down), the banners, the popup container and the toast. Sizes are reference pixels.
/// </summary>
public static class HudLayout
{
    /// <summary>
    /// Taken from PanelBuilder, so the HUD captions and banners follow the panels' shade.
    /// </summary>
    private static readonly Color Cream = PanelBuilder.Cream;
    private static readonly Color Dim = new(0.78f, 0.78f, 0.78f);
    private static readonly Color Gold = Color.FromRgb(255, 196, 60);
    /// <summary>
    /// The round boosts stand 128 apart on the right side, so a size of 120 leaves a gap of 8; a
    /// larger value would soon make them touch.
    /// </summary>
    private const float BoostSize = 120;

    /// <summary>Where a reward's floating gold text starts when the caller names no place: above the board, below the wave label, clear of the slots' prices.</summary>
    public static readonly Vector2 RewardTextPosition = new(0, 4.75f);

    /// <summary>
    /// The tree's skeleton is needed only for the warning border, which keeps a reference to it.
    /// </summary>
    public static void Build(UIController ui, SkeletonAnimation tree)
    {
        var screen = Ui.Canvas("ScreenCanvas", 10);
        ui.ScreenRoot = screen;
        ui.CanvasScaler = screen.GameObject.GetComponent<CanvasScaler>();
        var root = screen.Transform;
        // Looked up by name, so it is null when no board has been built.
        ui.BGHolder = FindBoardBackground();

        // First child of the canvas, so everything else draws over it. It starts with an alpha of
        // 0 instead of being switched off, which leaves its object, and the TreeWarning on it,
        // active.
        var warning = Ui.Image(root, "WarningBorder", "warning_border", Ui.Center, Vector2.Zero, Canvas.ReferenceResolution, new Color(1, 1, 1, 0));
        var treeWarning = warning.GameObject.AddComponent<TreeWarning>();
        treeWarning.ImgWarnBound = warning;
        treeWarning.SkeMamCay = tree;
        ui.TreeWarning = treeWarning;

        var snow = Ui.Node(root, "EffectSnow", Ui.Center, new Vector2(0, 150), new Vector2(1000, 1300)).GameObject.AddComponent<ParticleSystem>();
        // The particle style is "sparkle", whatever the object's name says; a pale blue colour and
        // a scale of 4 set its look.
        snow.Style = "sparkle";
        snow.Loop = true;
        snow.Duration = 2.5f;
        snow.Color = Color.FromRgb(200, 235, 255);
        snow.Transform.LocalScale = new Vector3(4, 4, 1);
        ui.GOSnow = snow.GameObject;
        snow.GameObject.SetActive(false);

        // Made before the bars, so whatever is placed in this layer draws beneath them.
        // UIController.Canvas points here and not at the canvas itself.
        var fx = new GameObject("FxLayer");
        fx.Transform.SetParent(root, false);
        fx.AddComponent<RectTransform>().Size = Canvas.ReferenceResolution;
        ui.Canvas = fx.Transform;

        BuildTopBar(ui, root);
        BuildStageRow(ui, root);
        BuildBottomBar(ui, root);
        BuildBanners(ui, root);
        BuildTestZone(ui, root);

        var popups = Ui.Canvas("PopUps", 20);
        // Set at once because later layouts use it as the parent of their panels.
        ui.GOPopUps = popups.GameObject;
        RewardPanelLayout.Build(ui, popups.Transform);
        // Switched off as a whole. A panel inside stays invisible until this container is active
        // too, whatever the panel's own state.
        popups.GameObject.SetActive(false);

        BuildToast();
    }

    /// <summary>
    /// Searches only the root objects of the active scene and stops at the first one named Board.
    /// The result is null if there is none, or if it has no child called Background.
    /// </summary>
    private static Transform? FindBoardBackground()
    {
        foreach (var go in Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (go.Name == "Board") return go.Transform.Find("Background");
        return null;
    }

    // ---------------- top bar: gold, gems, settings ----------------

    private static void BuildTopBar(UIController ui, Transform root)
    {
        Ui.Image(root, "TopBar", "top_bar", Ui.Top, new Vector2(0, -70), new Vector2(1080, 150));

        Ui.Image(root, "GoldPill", "bar_back", Ui.Top, new Vector2(-300, -68), new Vector2(370, 82));
        // The coin overhangs its pill: the pill spans -485 to -115 and the coin -520 to -420. The
        // amount's box runs from -410 to -130, clear of the coin.
        var goldIcon = Ui.Image(root, "IconGold", "coin", Ui.Top, new Vector2(-470, -68), new Vector2(100, 100));
        ui.TfIconGold = goldIcon.Transform;
        ui.TxtGold = PanelBuilder.Caption(root, "TxtGold", "0", Ui.Top, new Vector2(-270, -68), new Vector2(280, 66), 52);
        // Left-aligned, so the number keeps its place beside the icon and grows to the right.
        ui.TxtGold.Alignment = TextAlign.Left;

        Ui.Image(root, "GemPill", "bar_back", Ui.Top, new Vector2(150, -68), new Vector2(300, 82));
        // Laid out like the gold: the pill spans 0 to 300, the gem -36 to 56 and the amount 70 to
        // 280.
        var gemIcon = Ui.Image(root, "IconGem", "gem", Ui.Top, new Vector2(10, -68), new Vector2(92, 92));
        ui.TfIconGem = gemIcon.Transform;
        ui.TxtGem = PanelBuilder.Caption(root, "TxtGem", "0", Ui.Top, new Vector2(175, -68), new Vector2(210, 66), 52);
        ui.TxtGem.Alignment = TextAlign.Left;

        ui.BtnSetting = PanelBuilder.Button(root, "BtnSetting", "icon_settings", Ui.Top, new Vector2(460, -68), new Vector2(104, 104));
        // Badge returns the label inside the badge. Its parent is the badge itself, and storing
        // that lets text and backing be switched together.
        ui.BtnSetting.Noti = PanelBuilder.Badge(ui.BtnSetting.Transform, "Noti", new Vector2(38, 38), 34).Transform.Parent!.GameObject;
    }

    // ---------------- stage strip with the side buttons ----------------

    private static void BuildStageRow(UIController ui, Transform root)
    {
        // The whole strip hangs from this one height, so changing it moves the stage dots, wave
        // label and side buttons together.
        const float y = -205;
        Ui.Image(root, "StageStrip", "bar_back", Ui.Top, new Vector2(0, y), new Vector2(420, 92));
        var before = Ui.Image(root, "StageBefore", "stage_dot", Ui.Top, new Vector2(-135, y), new Vector2(70, 70), Dim);
        ui.GOStageBefore = before.GameObject;
        // A child of the dot, so hiding GOStageBefore hides the number too.
        ui.TxtStageBefore = PanelBuilder.Caption(before.Transform, "TxtStageBefore", "", Ui.Center, Vector2.Zero, new Vector2(64, 50), 34);
        // Spans -102 to -58, from just under the edge of the smaller dot at -100 to 6 short of the
        // current stage's dot at -52. The right link mirrors it.
        Ui.Image(root, "StageLinkLeft", "shade", Ui.Top, new Vector2(-80, y), new Vector2(44, 8), new Color(1, 1, 1, 0.5f));
        Ui.Image(root, "StageLinkRight", "shade", Ui.Top, new Vector2(80, y), new Vector2(44, 8), new Color(1, 1, 1, 0.5f));
        var current = Ui.Image(root, "StageCurrent", "stage_dot", Ui.Top, new Vector2(0, y), new Vector2(104, 104), Gold);
        ui.TxtStageCurrent = PanelBuilder.Caption(current.Transform, "TxtStageCurrent", "", Ui.Center, new Vector2(0, 2), new Vector2(96, 70), 50);
        var after = Ui.Image(root, "StageAfter", "stage_dot", Ui.Top, new Vector2(135, y), new Vector2(70, 70), Dim);
        ui.TxtStageAfter = PanelBuilder.Caption(after.Transform, "TxtStageAfter", "", Ui.Center, Vector2.Zero, new Vector2(64, 50), 34);
        // Shares the column of the next stage's dot, 58 higher, and starts hidden.
        ui.ImgNextMapIcon = Ui.Image(root, "ImgNextMapIcon", "icon_next_map", Ui.Top, new Vector2(135, y + 58), new Vector2(70, 70));
        // One entry per chapter, so a chapter index is valid here even though the entries name the
        // same sprite.
        for (int i = 0; i < GameTemplates.Chapters; i++) ui.SrNextMapIcons.Add("icon_next_map");
        ui.ImgNextMapIcon.GameObject.SetActive(false);

        Ui.Image(root, "WavePill", "bar_back", Ui.Top, new Vector2(0, y - 82), new Vector2(250, 56), new Color(1, 1, 1, 0.85f));
        // Caption and number meet in the middle: this box spans -110 to 10 and aligns right, the
        // number's box spans 20 to 120 and aligns left. The two read as one line at different
        // caption lengths.
        PanelBuilder.Keyed(root, "TxtWaveCaption", "TXT_WAVE", Ui.Top, new Vector2(-50, y - 82), new Vector2(120, 46), 34, Cream).Alignment = TextAlign.Right;
        ui.TxtWave = PanelBuilder.Caption(root, "TxtWave", "", Ui.Top, new Vector2(70, y - 82), new Vector2(100, 46), 36, Color.FromRgb(255, 214, 80));
        ui.TxtWave.Alignment = TextAlign.Left;

        // Two buttons each side, with the gap between the left pair over the path's entrance so the
        // health bars of arriving enemies pass between them.
        ui.BtnMission = SideButton(root, "BtnMission", "icon_mission", "TXT_MISSION", new Vector2(-SideOuterX, y), out var missionCaption);
        // Kept so that the caption can give way to the unlock text created next.
        ui.GOTextBtnMission = missionCaption.GameObject;
        // Shown instead of the caption while the missions are locked, in the caption's place and no wider.
        ui.TxtBtnMissionUnlock = PanelBuilder.Caption(ui.BtnMission.Transform, "TxtUnlock", "", Ui.Center, new Vector2(0, -74), new Vector2(SideButtonSize, 64), 22, Color.FromRgb(255, 220, 120));
        ui.BtnMission.Noti = PanelBuilder.Badge(ui.BtnMission.Transform, "Noti", new Vector2(40, 40), 34).Transform.Parent!.GameObject;
        // The inner pair spans 235 to 345 from the middle and the outer pair 430 to 540, a gap of
        // 85 on each side. The stage strip ends at 210, which leaves 25 to the inner buttons.
        ui.BtnShop = SideButton(root, "BtnShop", "icon_plant", "TXT_SHOP", new Vector2(-SideInnerX, y), out _, variant: 6);
        ui.BtnMap = SideButton(root, "BtnMap", "icon_map", "TXT_MAP", new Vector2(SideInnerX, y), out _);
        ui.FreeGemAdsBtn = SideButton(root, "BtnFreeGems", "gem", "TXT_FREE", new Vector2(SideOuterX, y), out _);
        ui.GOBtnFreeGems = ui.FreeGemAdsBtn.GameObject;

        // One of today's missions, in the strip between the path and the bottom bar.
        var item = Ui.Image(root, "MissionItemUI", "bar_back", Ui.Bottom, new Vector2(0, 312), new Vector2(640, 62), new Color(1, 1, 1, 0.9f));
        // The backing is the parent of the text, so this one object shows or hides the whole
        // strip.
        ui.MissionItemUI = item.GameObject;
        ui.TxtMissionItem = PanelBuilder.Caption(item.Transform, "Txt", "", Ui.Center, Vector2.Zero, new Vector2(600, 50), 32);
        item.GameObject.SetActive(false);
    }

    /// <summary>Centres of the side buttons from the middle: the outer pair at the screen edges, the inner pair beside the stage strip.</summary>
    private const float SideButtonSize = 110, SideOuterX = 540 - SideButtonSize / 2, SideInnerX = 290;

    private static ScaleButton SideButton(Transform root, string name, string icon, string captionKey, Vector2 pos, out Label caption, int variant = 0)
    {
        // The button's own sprite is the plain plate and the picture is a child; on the boost
        // buttons the picture is the button's sprite.
        var button = PanelBuilder.Button(root, name, "button_blue", Ui.Top, pos, new Vector2(SideButtonSize, SideButtonSize));
        Ui.Image(button.Transform, "Icon", icon, Ui.Center, new Vector2(0, 4), new Vector2(82, 82)).Variant = variant;
        // No wider than the button, as the neighbours and the path's entrance are right beside it; tall
        // enough for two lines so a long caption wraps instead of shrinking.
        caption = PanelBuilder.Keyed(button.Transform, "Caption", captionKey, Ui.Center, new Vector2(0, -66), new Vector2(SideButtonSize, 64), 28);
        return button;
    }

    // ---------------- bottom bar: boosts around the quick-buy button ----------------

    private static void BuildBottomBar(UIController ui, Transform root)
    {
        // An invisible node that holds the whole bar, so moving RtBottomUI moves every button with
        // it. Positions inside are measured from the bar's centre.
        var bar = Ui.Node(root, "BottomUI", Ui.Bottom, new Vector2(0, 135), new Vector2(1080, 270));
        ui.RtBottomUI = bar;
        var t = bar.Transform;
        Ui.Image(t, "BottomBar", "bottom_bar", Ui.Center, Vector2.Zero, new Vector2(1080, 270));

        // Rage has no lock.
        ui.BtnAngry = Boost(t, "BtnAngry", "icon_boost_angry", "TXT_BOOST_ANGRY", -464, out var angryQty, out _, out _, out var angryTime);
        ui.TxtAngryBoostQty = angryQty;
        // The parent of the quantity label is the badge around it, so both disappear together. The
        // other boosts store theirs in the same way.
        ui.GOTextAngryQty = angryQty.Transform.Parent!.GameObject;
        ui.TxtAngryTime = angryTime;

        BuildFastGen(ui, t);
        BuildQuickBuy(ui, t);

        // From here the right side steps by 128: 208, 336 and 464. The first button starts at 148,
        // 14 past the quick-buy button, and the last ends at 524, 16 short of the screen's edge.
        ui.BtnDoubleRich = Boost(t, "BtnDoubleRich", "icon_boost_x2", "TXT_BOOST_X2", 208, out var x2Qty, out var x2Caption, out var x2Unlock, out var x2Time);
        ui.TxtDoubleRichBoostQty = x2Qty;
        ui.GOTextDoubleRichQty = x2Qty.Transform.Parent!.GameObject;
        // These three boosts also keep their picture, caption and unlock text, because they have a
        // locked look to switch to and from.
        ui.ImgBtnDoubleRich = ui.BtnDoubleRich.Img;
        ui.GOTextBtnDoubleRich = x2Caption.GameObject;
        ui.TxtBtnDoubleRichUnlock = x2Unlock;
        ui.TxtDoubleRichTime = x2Time;

        ui.BtnAutoMerge = Boost(t, "BtnAutoMerge", "icon_boost_auto", "TXT_BOOST_AUTO", 336, out var autoQty, out var autoCaption, out var autoUnlock, out var autoTime);
        ui.TxtAutoMergeBoostQty = autoQty;
        ui.GOTextAutoMergeQty = autoQty.Transform.Parent!.GameObject;
        ui.ImgBtnAutoMerge = ui.BtnAutoMerge.Img;
        ui.GOTextBtnAutoMerge = autoCaption.GameObject;
        ui.TxtBtnAutoMergeUnlock = autoUnlock;
        ui.TxtAutoMergeTime = autoTime;

        // Parts come back through out parameters of one type, so their order must match Boost's
        // signature; swapping two would compile and show a countdown in the badge.
        ui.BtnSlowDown = Boost(t, "BtnSlowDown", "icon_boost_slow", "TXT_BOOST_SLOW", 464, out var slowQty, out var slowCaption, out var slowUnlock, out var slowTime);
        ui.TxtSlowDownBoostQty = slowQty;
        ui.GOTextSlowDownQty = slowQty.Transform.Parent!.GameObject;
        ui.ImgBtnSlowDown = ui.BtnSlowDown.Img;
        ui.GOTextBtnSlowDown = slowCaption.GameObject;
        ui.TxtBtnSlowDownUnlock = slowUnlock;
        ui.TxtSlowDownTime = slowTime;
    }

    /// <summary>A round boost button: icon, charge badge, countdown over its foot, caption below, unlock text over it.</summary>
    private static ScaleButton Boost(Transform bar, string name, string icon, string captionKey, float x,
        out Label qty, out Label caption, out Label unlock, out Label time)
    {
        // The centre is 18 above the middle of the bar, which makes room for the caption below.
        var button = PanelBuilder.Button(bar, name, icon, Ui.Center, new Vector2(x, 18), new Vector2(BoostSize, BoostSize));
        qty = PanelBuilder.Badge(button.Transform, "Qty", new Vector2(44, 44), 50);
        // Spans 25 to 63 below the button's centre, so it lies across the lower edge at 60.
        time = PanelBuilder.Caption(button.Transform, "TxtTime", "", Ui.Center, new Vector2(0, -44), new Vector2(130, 38), 30, Color.FromRgb(255, 236, 120));
        // Lies over the face of the button and starts empty, so nothing covers the icon until a
        // text is set.
        unlock = PanelBuilder.Caption(button.Transform, "TxtUnlock", "", Ui.Center, Vector2.Zero, new Vector2(128, 110), 26, Color.FromRgb(255, 236, 170));
        caption = PanelBuilder.Keyed(button.Transform, "Caption", captionKey, Ui.Center, new Vector2(0, -88), new Vector2(140, 40), 28);
        return button;
    }

    private static void BuildFastGen(UIController ui, Transform bar)
    {
        // The ring of the next automatic plant sits behind the button, showing as a rim that fills.
        var holder = Ui.Node(bar, "FastGen", Ui.Center, new Vector2(-272, 22), new Vector2(180, 180)).Transform;
        // Rings before button: as earlier siblings they are drawn behind it. At 180 against the
        // button's 146 they stick out by 17 all round, and that is the part the player sees.
        ui.PrgFastGen = Ring(holder, "PrgFastGen", Color.FromRgb(140, 235, 90));
        // Same place and size as the ring before it but drawn over it, so while switched on it
        // hides the other wherever it is filled.
        ui.PrgFastGenActive = Ring(holder, "PrgFastGenActive", Color.FromRgb(255, 190, 60));
        ui.PrgFastGenActive.GameObject.SetActive(false);

        var gen = PanelBuilder.Button(holder, "BtnFastGen", "icon_boost_fast", Ui.Center, Vector2.Zero, new Vector2(146, 146));
        ui.BtnFastGen = gen;
        // This button has two pictures, its own icon and the small generator at its lower left,
        // and both are stored so they can be changed together.
        ui.ImgBtnFastGen1 = gen.Img;
        var t = gen.Transform;
        var machine = Ui.Image(t, "Generator", "generator", Ui.Center, new Vector2(-50, -42), new Vector2(72, 72));
        ui.imgBtnFastGen2 = machine;
        // The generator once more, as an object, for showing or hiding it.
        ui.FastGenIcon = machine.GameObject;
        var ske = new GameObject("FastGenSke");
        ske.Transform.SetParent(t, false);
        ui.FastGenSke = ske.AddComponent<SkeletonAnimation>();
        ui.FastGenSke.Skeleton = SkeletonAssets.Generator();
        // The picture above shows the generator until the host has a look for its skeleton.
        ui.FastGenSke.Enabled = false;

        // Placed on the button, so it moves and scales with it.
        var qty = PanelBuilder.Badge(t, "Qty", new Vector2(54, 54), 50);
        ui.TxtFastGenBoostQty = qty;
        ui.GOTextFastGenQty = qty.Transform.Parent!.GameObject;
        ui.TxtFastGenTimeLeft = PanelBuilder.Caption(t, "TxtTime", "", Ui.Center, new Vector2(0, -56), new Vector2(140, 38), 30, Color.FromRgb(255, 236, 120));
        ui.TxtBtnFastGenUnlock = PanelBuilder.Caption(t, "TxtUnlock", "", Ui.Center, Vector2.Zero, new Vector2(136, 110), 28, Color.FromRgb(255, 236, 170));
        ui.GOTextBtnFastGen = PanelBuilder.Keyed(t, "Caption", "TXT_BOOST_FAST", Ui.Center, new Vector2(0, -100), new Vector2(150, 40), 28).GameObject;
    }

    private static Image Ring(Transform parent, string name, Color color)
    {
        var ring = Ui.Image(parent, name, "stage_dot", Ui.Center, Vector2.Zero, new Vector2(180, 180), color);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        // The sprite is filled around its centre according to this amount: 0 shows nothing, 0.25 a
        // quarter and 1 the full disc. The button covers the middle, so the disc reads as a rim.
        ring.FillAmount = 0;
        return ring;
    }

    private static void BuildQuickBuy(UIController ui, Transform bar)
    {
        // The 268 wide button spans -134 to 134, between the fast growth ring, which ends at -182,
        // and the double gold button, which starts at 148.
        var buy = PanelBuilder.Button(bar, "BtnQuickBuy", "button_green", Ui.Center, new Vector2(0, 8), new Vector2(268, 214));
        ui.BtnAddPlant = buy;
        var t = buy.Transform;
        ui.ImgQuickBuyPlantIcon = Ui.Image(t, "Icon", "icon_plant", Ui.Center, new Vector2(0, 30), new Vector2(124, 124));
        // Level and cost start empty and the icon is the generic plant; they are stored because
        // they depend on which plant is on offer.
        ui.TxtQuickBuyPlantLevel = PanelBuilder.Caption(t, "TxtLevel", "", Ui.Center, new Vector2(70, 70), new Vector2(80, 40), 28);
        Ui.Image(t, "PriceCoin", "coin", Ui.Center, new Vector2(-78, -62), new Vector2(52, 52));
        ui.TxtQuickBuyPlantCost = PanelBuilder.Caption(t, "TxtPrice", "", Ui.Center, new Vector2(22, -62), new Vector2(160, 58), 46, outline: PanelBuilder.GreenOutline);
    }

    // ---------------- banners ----------------

    private static void BuildBanners(UIController ui, Transform root)
    {
        // The four banners share one position, so two shown at once would cover each other.
        ui.GOWaveSuccess = Banner(root, "WaveSuccess", "TXT_WAVE_CLEAR", "button_green", PanelBuilder.GreenOutline);
        ui.GODefeat = Banner(root, "Defeat", "TXT_DEFEAT", "button_grey", PanelBuilder.DarkOutline);
        ui.GOWarningBoss = Banner(root, "WarningBoss", "TXT_BOSS_COMING", "button_orange", new Color(0.45f, 0.1f, 0.02f));
        ui.GOVictory = Banner(root, "Victory", "TXT_VICTORY", "button_orange", new Color(0.45f, 0.2f, 0.02f));
    }

    private static GameObject Banner(Transform root, string name, string key, string sprite, Color outline)
    {
        var plate = Ui.Image(root, name, sprite, Ui.Center, new Vector2(0, 330), new Vector2(760, 170));
        // A child of the plate, so switching the plate switches the text as well.
        PanelBuilder.Keyed(plate.Transform, "Txt", key, Ui.Center, new Vector2(0, 6), new Vector2(700, 130), 92, Cream, outline);
        plate.GameObject.SetActive(false);
        return plate.GameObject;
    }

    // ---------------- test panel for test devices ----------------

    private static void BuildTestZone(UIController ui, Transform root)
    {
        // Sits at the left edge, spanning -525 to -275, over the board.
        var zone = Ui.Image(root, "GOTestZone", "bar_back", Ui.Center, new Vector2(-400, 0), new Vector2(250, 560), new Color(1, 1, 1, 0.85f));
        var t = zone.Transform;
        (string text, Action action)[] buttons =
        {
            ("+1000 gems", ui.OnTestAddGems), ("+gold", ui.OnTestAddGold), ("Win wave", ui.OnTestCompleteWave),
            ("Golden pot", ui.OnTestAddGoldenPlant), ("Auto pot", ui.OnTestAddAutoPlant),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            // Rows step down by 82 with buttons 70 high, which leaves 12 between them: the first
            // is at -60 and the fifth at -388. Adding an entry to the array adds a row, but the
            // zone's height of 560 does not grow with it.
            var b = PanelBuilder.Button(t, "BtnTest" + i, PanelBuilder.Sprite(ButtonStyle.Blue), Ui.Top, new Vector2(0, -60 - i * 82), new Vector2(220, 70), buttons[i].action);
            // Plain texts from the array, not language keys, so they look the same in each
            // language.
            PanelBuilder.Caption(b.Transform, "Txt", buttons[i].text, Ui.Center, Vector2.Zero, new Vector2(200, 50), 30);
        }
        ui.TxtTest1 = PanelBuilder.Caption(t, "TxtTest1", "", Ui.Bottom, new Vector2(0, 70), new Vector2(230, 36), 20);
        ui.TxtTest2 = PanelBuilder.Caption(t, "TxtTest2", "", Ui.Bottom, new Vector2(0, 32), new Vector2(230, 36), 20);
        ui.GOTestZone = zone.GameObject;
        // Hidden until something activates GOTestZone.
        zone.GameObject.SetActive(false);
    }

    // ---------------- the toast, above everything ----------------

    private static void BuildToast()
    {
        // A canvas of its own above the popups' 20, so a notice can be read while a popup is open.
        var canvas = Ui.Canvas("NoticeCanvas", 40);
        // Below the board, over the path's bottom stretch: clear of the plants' level labels and of the trash can.
        var toast = Ui.Image(canvas.Transform, "Notice", "bar_back", Ui.Center, new Vector2(0, -600), new Vector2(720, 110), new Color(1, 1, 1, 0.92f));
        var text = PanelBuilder.Caption(toast.Transform, "Txt", "", Ui.Center, Vector2.Zero, new Vector2(680, 90), 44);
        // The controller lives on an object apart from the toast. The toast can therefore be
        // switched off while NoticeUI stays active and able to show it again.
        var notice = new GameObject("NoticeUI").AddComponent<NoticeUI>();
        notice.GOContent = toast.GameObject;
        notice.TxtContent = text;
        toast.GameObject.SetActive(false);
    }
}
