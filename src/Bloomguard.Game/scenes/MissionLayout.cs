/*
 * Builds the missions popup, the achievement announcement and the main screen's mission row, and
 * stores the results on the UIController. BuildPanel makes two scrolling lists with List and fills
 * them through MissionRow and AchievementRow, which share Row for the card and Bar for the
 * progress display. Each row's item component receives its widgets and its button handlers here,
 * but no mission data, so texts start empty. MissionTabView then runs every frame to colour the
 * tab buttons from the animator's state.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The missions popup with its two tabs of rows, the achievement announcement and the main screen's
/// mission row. Sizes are reference pixels.
/// </summary>
public static class MissionLayout
{
    private static readonly Color GoldText = Color.FromRgb(255, 214, 80);
    private static readonly Color RowTint = Color.FromRgb(255, 236, 190);
    private static readonly Color RowEdge = Color.FromRgb(214, 170, 110);
    private static readonly Color StarOff = new(0.45f, 0.4f, 0.35f, 0.6f);
    private static readonly Color StarOn = Color.FromRgb(255, 200, 40);
    /// <summary>
    /// The list starts 130 below the body's top and is 1160 tall, so changing the panel height
    /// calls for checking ListSize as well.
    /// </summary>
    private static readonly Vector2 PanelSize = new(960, 1560);
    private static readonly Vector2 RowSize = new(840, 180);
    private static readonly Vector2 ListSize = new(860, 1160);
    /// <summary>
    /// Distance between row centres. It exceeds the row height of 180 by 20, which is the gap seen
    /// between cards.
    /// </summary>
    private const float RowStep = 200;
    private static readonly Vector2 RowButtonSize = new(200, 90);

    /// <summary>Icon of each achievement kind, in the kinds' order.</summary>
    private static readonly string[] KindIcons = { "icon_plant", "icon_map", "icon_next_map", "icon_boost_angry", "icon_mission", "gem" };

    public static void Build(UIController ui)
    {
        // The popups root must exist before this call, whereas the main screen's row is optional:
        // without MissionItemUI its controller is left untouched.
        var popups = ui.GOPopUps!.Transform;
        ui.MissionPanel = BuildPanel(popups);
        ui.AchievementUnlockPanel = BuildUnlock(popups);
        if (ui.MissionItemUI != null) ui.MissionItemUIController = BuildHudRow(ui, ui.MissionItemUI);
    }

    private static MissionPanel BuildPanel(Transform popups)
    {
        var panel = PanelBuilder.Panel<MissionPanel>(popups, "MissionPanel", "TXT_TITLE_MISSION", PanelSize, out var body);
        var b = body.Transform;
        var tabs = panel.GameObject.AddComponent<FrameAnimator>();
        // Lets the tab animation run regardless of the game's time scale.
        tabs.UnscaledTime = true;
        tabs.AddState(MissionPanel.TabDailyIdleState, 0).AddState(MissionPanel.TabDailyState, 0.2f).AddState(MissionPanel.TabAchievementState, 0.2f);
        panel.TabAnim = tabs;

        panel.BtnTabMission = PanelBuilder.TextButton(b, "BtnTabMission", ButtonStyle.Green, "TXT_TAB_DAILY_MISSION", Ui.Top, new Vector2(-215, -60),
            new Vector2(400, 100), panel.OnTabDailyMission, 40);
        // Badge returns an element inside the badge, so its parent is taken as Noti; toggling that
        // shows or hides the whole badge and not just the inner element.
        panel.BtnTabMission.Noti = PanelBuilder.Badge(panel.BtnTabMission.Transform, "Noti", new Vector2(180, 36), 36).Transform.Parent!.GameObject;
        panel.BtnTabAchie = PanelBuilder.TextButton(b, "BtnTabAchie", ButtonStyle.Blue, "TXT_TAB_ACHIEVEMENT", Ui.Top, new Vector2(215, -60),
            new Vector2(400, 100), panel.OnTabAchievement, 40);
        panel.BtnTabAchie.Noti = PanelBuilder.Badge(panel.BtnTabAchie.Transform, "Noti", new Vector2(180, 36), 36).Transform.Parent!.GameObject;
        var tabView = panel.GameObject.AddComponent<MissionTabView>();
        tabView.Anim = tabs;
        tabView.Daily = panel.BtnTabMission.Img;
        tabView.Achievement = panel.BtnTabAchie.Img;
        // These sprites replace the ones the buttons were created with at the first update, so the
        // achievement tab's blue never lasts: it becomes grey or green.
        tabView.On = PanelBuilder.Sprite(ButtonStyle.Green);
        tabView.Off = PanelBuilder.Sprite(ButtonStyle.Grey);

        var daily = List(b, "GOTabDailyMission", out panel.SrMission, out var dailyContent);
        panel.GOTabDailyMission = daily;
        // Five rows, with centres from -100 for the first to -900 for the last. The same 5 sets
        // the content height below, so both must change together.
        for (int i = 0; i < 5; i++)
        {
            var row = MissionRow(dailyContent.Transform, "DailyMission" + i, new Vector2(0, -RowStep * (i + 0.5f)));
            panel.DailyMissions.Add(row);
        }
        // Gives 1000, which is less than the 1160 of the visible list, so all five rows fit
        // without scrolling.
        dailyContent.Size = new Vector2(ListSize.X, RowStep * 5);
        // A child of the list view and not of its content, so the banner stays in place when the
        // rows scroll.
        var banner = Ui.Image(daily.Transform, "GOAllQuestFinished", "bar_back", Ui.Bottom, new Vector2(0, 60), new Vector2(760, 90), new Color(1, 1, 1, 0.9f));
        PanelBuilder.Keyed(banner.Transform, "Txt", "TXT_ALL_QUEST_FINISHED", Ui.Center, Vector2.Zero, new Vector2(720, 70), 38, GoldText);
        panel.GOAllQuestFinished = banner.GameObject;
        banner.GameObject.SetActive(false);

        var achievements = List(b, "GOTabAchievement", out panel.SrAchievement, out var achieContent);
        panel.GOTabAchievement = achievements;
        // Hands the panel the same step used to place the rows here, so the two cannot drift
        // apart.
        panel.AchievementRowStep = RowStep;
        // Counts rows over both loops: each call receives the value before the increment as its
        // index, and the final value is the row total that sets the content height.
        int n = 0;
        // Plant collecting has several rows, told apart by r; each of the other kinds below has a
        // single row and passes 0.
        for (int r = 0; r < AchievementRows.GetPlantRows; r++)
            panel.Achievements.Add(AchievementRow(achieContent.Transform, AchievementRequest.GetPlant, r, n++));
        foreach (var kind in new[] { AchievementRequest.VictoryStage, AchievementRequest.UnlockSlot, AchievementRequest.KillMiniBoss,
                     AchievementRequest.CompleteDailyMission, AchievementRequest.WatchVideoAds })
            panel.Achievements.Add(AchievementRow(achieContent.Transform, kind, 0, n++));
        achieContent.Size = new Vector2(ListSize.X, RowStep * n);
        // The daily tab is the one showing at the start, so this list begins hidden.
        achievements.SetActive(false);
        return panel;
    }

    // A clipped, scrolling list under the tab buttons.
    private static GameObject List(Transform body, string name, out ScrollRect? scroll, out RectTransform content)
    {
        // Positions are centres, so half the height is added to the offset: -130 - 580 = -710 puts
        // the top edge at -130, under the tab buttons.
        var view = Ui.Node(body, name, Ui.Top, new Vector2(0, -130 - ListSize.Y / 2), ListSize);
        view.GameObject.AddComponent<RectMask>();
        // The empty part of the list takes drags too.
        Ui.Image(view.Transform, "Back", "shade", Ui.Center, Vector2.Zero, ListSize, new Color(0, 0, 0, 0)).RaycastTarget = true;
        content = Ui.Node(view.Transform, "Content", Ui.Top, new Vector2(0, 0), ListSize);
        // With the pivot on its top edge, the content grows downwards when the caller sets its
        // final height after adding rows. With a centred pivot the first row would shift out of
        // place.
        content.Pivot = new Vector2(0.5f, 1f);
        var sr = view.GameObject.AddComponent<ScrollRect>();
        sr.Content = content;
        scroll = sr;
        return view.GameObject;
    }

    /// <summary>
    /// Makes the card both kinds of row sit on, and returns the edge's rectangle so that callers
    /// attach their widgets and item component to the outer object.
    /// </summary>
    private static RectTransform Row(Transform parent, string name, Vector2 position)
    {
        // A light card on the cream frame, with a thin darker edge.
        var edge = Ui.Image(parent, name, "shade", Ui.Top, position, RowSize, RowEdge);
        // Taking 8 off each dimension leaves 4 pixels of the darker edge showing on every side.
        Ui.Image(edge.Transform, "Card", "shade", Ui.Center, Vector2.Zero, RowSize - new Vector2(8, 8), RowTint);
        return edge.Rect;
    }

    /// <summary>
    /// Builds one daily mission row. The item component is added first because the buttons below
    /// bind to its OnAction and OnClaim methods.
    /// </summary>
    private static DailyMissionItem MissionRow(Transform parent, string name, Vector2 position)
    {
        var row = Row(parent, name, position);
        var t = row.Transform;
        var item = row.GameObject.AddComponent<DailyMissionItem>();
        item.TxtName = PanelBuilder.Caption(t, "TxtName", "", Ui.Center, new Vector2(-120, 40), new Vector2(560, 60), 36, PanelBuilder.Ink);
        item.TxtName.Alignment = TextAlign.Left;
        Bar(t, new Vector2(-120, -40), new Vector2(560, 44), out item.ImgProcess, out item.TxtProcess);
        item.ImgRewardIcon = Ui.Image(t, "ImgRewardIcon", "coin", Ui.Center, new Vector2(235, 50), new Vector2(50, 50));
        item.TxtRewardQty = PanelBuilder.Caption(t, "TxtRewardQty", "", Ui.Center, new Vector2(330, 50), new Vector2(130, 48), 32, GoldText);
        item.TxtRewardQty.Alignment = TextAlign.Left;
        // Go, Claim and the claimed text occupy the same spot, so showing more than one at a time
        // would overlap them.
        item.BtnGo = PanelBuilder.TextButton(t, "BtnGo", ButtonStyle.Blue, "TXT_GO", Ui.Center, new Vector2(305, -30), RowButtonSize, item.OnAction, 40);
        item.BtnClaim = PanelBuilder.TextButton(t, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Center, new Vector2(305, -30), RowButtonSize, item.OnClaim, 40);
        // Relies on TextButton naming its label "Caption"; under another name the lookup would
        // fail here, while the popup is being built.
        item.GOTextClaim = item.BtnClaim.Transform.Find("Caption")!.GameObject;
        item.GOClear = PanelBuilder.Keyed(t, "GOClear", "TXT_MISSION_CLAIMED", Ui.Center, new Vector2(305, -30), RowButtonSize, 36, Color.FromRgb(90, 170, 60)).GameObject;
        item.GOClear.SetActive(false);
        return item;
    }

    private static AchievementItem AchievementRow(Transform parent, AchievementRequest kind, int getPlantRow, int index)
    {
        // Only plant rows carry a number in their name, as in "GetPlant0" and "GetPlant1", since
        // the other kinds have one row each. The invariant culture keeps these names the same on
        // every device.
        var row = Row(parent, kind + (kind == AchievementRequest.GetPlant ? getPlantRow.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""),
            new Vector2(0, -RowStep * (index + 0.5f)));
        var t = row.Transform;
        var item = row.GameObject.AddComponent<AchievementItem>();
        // Kind and plant row together identify what this item tracks, so each pair must be used
        // only once in the list.
        item.Request = kind;
        item.AchieGetPlantID = getPlantRow;
        item.SprIconAchievement.AddRange(KindIcons);
        var anim = row.GameObject.AddComponent<FrameAnimator>();
        anim.UnscaledTime = true;
        anim.AddState(AchievementItem.PopState, 0.3f);
        item.Anim = anim;
        item.ImgIconAchievement = Ui.Image(t, "ImgIconAchievement", KindIcons[(int)kind], Ui.Center, new Vector2(-345, 0), new Vector2(110, 110));
        item.TxtName = PanelBuilder.Caption(t, "TxtName", "", Ui.Center, new Vector2(-50, 50), new Vector2(420, 56), 34, PanelBuilder.Ink);
        item.TxtName.Alignment = TextAlign.Left;
        for (int i = 0; i < AchievementRows.MaxStars; i++)
        {
            // Stars are 48 apart and 38 wide, starting at x = -240, so the third is at -144. The
            // dim and lit stars share each position, and toggling the lit one is enough to change
            // what is seen.
            var pos = new Vector2(-240 + i * 48, 2);
            item.Star[i] = Ui.Image(t, "Star" + i, "stage_dot", Ui.Center, pos, new Vector2(38, 38), StarOff).GameObject;
            item.StarOn[i] = Ui.Image(t, "StarOn" + i, "stage_dot", Ui.Center, pos, new Vector2(38, 38), StarOn).GameObject;
        }
        Bar(t, new Vector2(-50, -50), new Vector2(420, 40), out item.ImgProgress, out item.TxtProgress);
        Ui.Image(t, "IconGem", "gem", Ui.Center, new Vector2(235, 50), new Vector2(50, 50));
        item.TxtRewardQty = PanelBuilder.Caption(t, "TxtRewardQty", "", Ui.Center, new Vector2(330, 50), new Vector2(130, 48), 32, GoldText);
        item.TxtRewardQty.Alignment = TextAlign.Left;
        item.BtnGo = PanelBuilder.TextButton(t, "BtnGo", ButtonStyle.Blue, "TXT_GO", Ui.Center, new Vector2(305, -30), RowButtonSize, item.OnAction, 40);
        item.BtnClaim = PanelBuilder.TextButton(t, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Center, new Vector2(305, -30), RowButtonSize, item.OnClaim, 40);
        // Shares its place with the Go button, so it starts hidden and the row opens showing Go.
        item.BtnClaim.GameObject.SetActive(false);
        return item;
    }

    /// <summary>The tab showing has the lit button; the animator's state says which one it is.</summary>
    public sealed class MissionTabView : Behaviour
    {
        public FrameAnimator? Anim;
        public Image? Daily, Achievement;
        public string On = "", Off = "";

        protected override void Update()
        {
            // A missing animator, or any state other than the achievement one, counts as the daily
            // tab, so the idle state lights the daily button too.
            bool achievements = Anim?.CurrentState == MissionPanel.TabAchievementState;
            if (Daily != null) Daily.Sprite = achievements ? Off : On;
            if (Achievement != null) Achievement.Sprite = achievements ? On : Off;
        }
    }

    /// <summary>
    /// Draws a background, a fill and a centred text, returning the last two through out parameters
    /// so that callers can store them straight in an item's fields. Inner sizes follow from the
    /// height: at 44 the fill is 36 tall, the text box 38 and the font 32.
    /// </summary>
    private static void Bar(Transform parent, Vector2 position, Vector2 size, out Image? fill, out Label? text)
    {
        Ui.Image(parent, "BarBack", "bar_back", Ui.Center, position, size, new Color(0.35f, 0.25f, 0.15f, 0.8f));
        var f = Ui.Image(parent, "ImgProcess", "bar_fill", Ui.Center, position, size - new Vector2(8, 8));
        // Filled horizontally, so progress shows as a share of the width and the rectangle keeps
        // its size.
        f.Type = ImageType.Filled;
        f.FillMethod = FillMethod.Horizontal;
        fill = f;
        text = PanelBuilder.Caption(parent, "TxtProcess", "", Ui.Center, position + new Vector2(0, 1), new Vector2(200, size.Y - 6), size.Y - 12);
    }

    /// <summary>
    /// Builds the popup announcing an achievement. Title and description start empty, and the first
    /// kind's icon only fills the image until another is set; the panel holds the full icon list
    /// for that.
    /// </summary>
    private static AchievementUnlockPanel BuildUnlock(Transform popups)
    {
        var panel = PanelBuilder.Panel<AchievementUnlockPanel>(popups, "AchievementUnlockPanel", "TXT_TITLE_ACHIEVEMENT_UNLOCK", new Vector2(860, 900), out var body);
        var b = body.Transform;
        panel.SprIcon.AddRange(KindIcons);
        Ui.Image(b, "Glow", "glow", Ui.Top, new Vector2(0, -150), new Vector2(320, 320), new Color(1f, 0.9f, 0.45f, 0.7f));
        panel.ImgIcon = Ui.Image(b, "ImgIcon", KindIcons[0], Ui.Top, new Vector2(0, -150), new Vector2(200, 200));
        panel.TxtAchieTitle = PanelBuilder.Caption(b, "TxtAchieTitle", "", Ui.Top, new Vector2(0, -320), new Vector2(720, 80), 52, GoldText);
        panel.TxtAchieDes = PanelBuilder.Caption(b, "TxtAchieDes", "", Ui.Top, new Vector2(0, -420), new Vector2(720, 90), 40, PanelBuilder.Ink);
        PanelBuilder.TextButton(b, "BtnOk", ButtonStyle.Green, "TXT_OK", Ui.Bottom, new Vector2(0, 60), new Vector2(340, 120), () => panel.OnClose());
        return panel;
    }

    // The main screen's copy: name, progress and, once done, a claim button that opens the popup.
    private static DailyMissionItem BuildHudRow(UIController ui, GameObject bar)
    {
        // Works on an object that already exists in the main screen, so it should run once per
        // bar: a second call would add another item component and a second set of captions.
        var t = bar.Transform;
        // The bar's own text would sit under the new captions, so it is switched off if present.
        t.Find("Txt")?.GameObject.SetActive(false);
        // Riding on the bottom bar, the row rises with it over a banner instead of going under it.
        if (ui.RtBottomUI != null) t.SetParent(ui.RtBottomUI.Transform, true);
        var item = bar.AddComponent<DailyMissionItem>();
        // Marks this item as the main screen's copy, which sets it apart from the popup rows using
        // the same component.
        item.IsUI = true;
        // Unlike the popup's animators, this one leaves UnscaledTime at its default.
        var anim = bar.AddComponent<FrameAnimator>();
        anim.AddState(DailyMissionItem.BreathState, 1f);
        item.Anim = anim;
        // Only the name, progress text, claim button and animator are assigned here. The Go
        // button, progress fill, reward widgets and claimed text that MissionRow provides stay
        // unset, so item code running for this row has to allow for their absence.
        item.TxtName = PanelBuilder.Caption(t, "TxtName", "", Ui.Center, new Vector2(-110, 0), new Vector2(380, 48), 28);
        item.TxtName.Alignment = TextAlign.Left;
        item.TxtProcess = PanelBuilder.Caption(t, "TxtProcess", "", Ui.Center, new Vector2(145, 0), new Vector2(110, 48), 28, GoldText);
        item.BtnClaim = PanelBuilder.TextButton(t, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Center, new Vector2(260, 0), new Vector2(110, 56), item.OnClaim, 24);
        item.BtnClaim.GameObject.SetActive(false);
        return item;
    }
}
