/*
 * Builds the login reward popup's widgets in code and stores those to be updated later in fields
 * and array slots of LoginRewardPanel. Build works down the body, laying out day cards, chests and
 * the progress bar through DayCard, Tick and Chest, then has BuildSheet add the claim sheet. No
 * reward state is read here, so amounts and day names start empty, while ticks, chest glows and
 * the sheet start hidden. The finished panel is handed to the UIController as the last step.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The daily login popup: the 7-day streak as six day cards and a wide day-7 card, the 30-day track as
/// four chests over a progress bar, and the reward sheet that covers both while a reward is claimed.
/// Sizes are reference pixels.
/// </summary>
public static class LoginRewardLayout
{
    /// <summary>
    /// Also sizes the reward sheet and its shade, so the sheet keeps covering the popup when this
    /// changes.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1000, 1660);
    public static readonly Vector2 DayCardSize = new(260, 250);
    /// <summary>
    /// Wide enough to span the three card columns above it: two steps of 290 plus one card of 260
    /// make 840.
    /// </summary>
    public static readonly Vector2 Day7CardSize = new(850, 240);
    public static readonly Vector2 ChestSize = new(200, 220);
    private static readonly Color GoldText = Color.FromRgb(255, 214, 80);
    private static readonly Vector2 ButtonSize = new(340, 130);

    public static void Build(UIController ui, Transform popups)
    {
        var panel = PanelBuilder.Panel<LoginRewardPanel>(popups, "LoginRewardPanel", "TXT_TITLE_LOGIN_REWARD", PanelSize, out var body);
        // Answered by its claims: closing it between a press and the claim would lose the day.
        var content = panel.Transform.Find("Content")!;
        content.Find(PanelUIController.CloseButtonName)!.GameObject.SetActive(false);
        // Raised clear of the advert banner at the bottom of the screen.
        content.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 40);
        var b = body.Transform;

        PanelBuilder.Keyed(b, "TxtStreakTitle", "TXT_LOGIN_STREAK", Ui.Top, new Vector2(0, -30), new Vector2(820, 56), 40, PanelBuilder.Ink);
        for (int d = 0; d < LoginRewardPanel.StreakDays - 1; d++)
        {
            // Three columns 290 apart and two rows 270 apart, using integer division for the row.
            // Day index 4 gives column 1 and row 1, so x = 0 and y = -200 - 270 = -470.
            var at = new Vector2((d % 3 - 1) * 290, -200 - d / 3 * 270);
            var card = DayCard(b, panel, d, at, DayCardSize);
            panel.ImgDay16[d] = Ui.Image(card.Transform, "ImgDay", "gem", Ui.Center, new Vector2(0, 5), new Vector2(110, 110));
            panel.TxtDay16Qty[d] = PanelBuilder.Caption(card.Transform, "TxtDayQty", "", Ui.Center, new Vector2(0, -85), new Vector2(230, 50), 38, GoldText);
            Tick(card.Transform, d, panel);
        }
        // Positions are centres, so the second card row ends at -470 - 125 = -595 and this card
        // starts at -735 + 120 = -615, a gap of 20.
        var day7 = DayCard(b, panel, LoginRewardPanel.StreakDays - 1, new Vector2(0, -735), Day7CardSize);
        for (int i = 0; i < panel.ImgDay7.Length; i++)
        {
            // Subtracting 1.5 centres four slots: x runs -300, -100, 100, 300. A different array
            // length would need a different offset to stay centred.
            float x = (i - 1.5f) * 200;
            panel.ImgDay7[i] = Ui.Image(day7.Transform, "ImgDay7_" + i, "gem", Ui.Center, new Vector2(x, 0), new Vector2(100, 100));
            panel.TxtDay7Qty[i] = PanelBuilder.Caption(day7.Transform, "TxtDay7Qty" + i, "", Ui.Center, new Vector2(x, -82), new Vector2(170, 46), 36, GoldText);
        }
        Tick(day7.Transform, LoginRewardPanel.StreakDays - 1, panel);

        PanelBuilder.Keyed(b, "TxtCalendarTitle", "TXT_LOGIN_CALENDAR", Ui.Top, new Vector2(0, -900), new Vector2(820, 56), 40, PanelBuilder.Ink);
        // The same centring for four chests: x runs -330, -110, 110, 330, which leaves 20 between
        // chests 200 wide.
        for (int m = 0; m < LoginRewardPanel.Milestones.Length; m++) Chest(b, panel, m, new Vector2((m - 1.5f) * 220, -1080));

        var bar = Ui.Image(b, "Prg30DaysBack", "bar_back", Ui.Top, new Vector2(0, -1270), new Vector2(820, 64));
        var fill = Ui.Image(bar.Transform, "Prg30Days", "bar_fill", Ui.Center, Vector2.Zero, new Vector2(800, 44));
        // Filled drawing lets progress be shown by revealing part of the image from one side, with
        // the 800 by 44 rectangle left unchanged.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        panel.Prg30Days = fill;
        panel.Txt30Days = PanelBuilder.Caption(bar.Transform, "Txt30Days", "", Ui.Center, new Vector2(0, 2), new Vector2(300, 52), 38);
        PanelBuilder.Keyed(b, "TxtHint", "TXT_LOGIN_HINT", Ui.Top, new Vector2(0, -1395), new Vector2(820, 100), 32, PanelBuilder.Ink);

        BuildSheet(panel);
        ui.LoginRewardPanel = panel;
    }

    /// <summary>A streak day: its card is the button, with the day's name at the top.</summary>
    private static ScaleButton DayCard(Transform parent, LoginRewardPanel panel, int day, Vector2 at, Vector2 size)
    {
        // Day indexes start at 0 but object names start at 1, so index 6 becomes "Btn7Days7". Each
        // card gets the same click handler, and no day is passed to it here.
        var button = PanelBuilder.Button(parent, "Btn7Days" + (day + 1), panel.SrNormalSprite, Ui.Top, at, size, panel.OnClickDay7Claim);
        var anim = button.GameObject.AddComponent<FrameAnimator>();
        // Keeps the breathing animation independent of the game's time scale, so it still runs if
        // the game is paused behind the popup.
        anim.UnscaledTime = true;
        anim.AddState(LoginRewardPanel.BreathNoneState, 0).AddState(LoginRewardPanel.BreathState, 1f);
        button.GameObject.AddComponent<LoginRewardDayView>().Anim = anim;
        panel.Btn7Days[day] = button;
        panel.Anim7Days[day] = anim;
        // The first six backgrounds go into an array by day index; the last day has its own field
        // because its card is a different shape.
        if (day < LoginRewardPanel.StreakDays - 1) panel.ImgBGDay16[day] = button.Img!;
        else panel.ImgBGDay7 = button.Img!;
        panel.TxtDay7Names[day] = PanelBuilder.Caption(button.Transform, "TxtDayName", "", Ui.Top, new Vector2(0, -36), new Vector2(240, 46), 34);
        return button;
    }

    /// <summary>
    /// Adds the claimed mark, hidden, and files it under the day's index. Its x comes from the
    /// card's own width, 60 in from the right edge: 260 / 2 - 60 = 70 on a small card and 850 / 2 -
    /// 60 = 365 on the wide one. The card must therefore have its size before this is called.
    /// </summary>
    private static void Tick(Transform card, int day, LoginRewardPanel panel)
    {
        var tick = Ui.Image(card, "GOTick", "tick", Ui.Center, new Vector2(card.GameObject.GetComponent<RectTransform>()!.Size.X / 2 - 60, 10), new Vector2(90, 90));
        tick.GameObject.SetActive(false);
        panel.GOTick7Days[day] = tick.GameObject;
    }

    /// <summary>
    /// Builds one milestone chest as a button holding a glow, a skeleton, a caption and a tick. The
    /// index m selects the slot in each panel array, while the object's name carries the
    /// milestone's value, so changing Milestones renames the buttons.
    /// </summary>
    private static void Chest(Transform parent, LoginRewardPanel panel, int m, Vector2 at)
    {
        var button = PanelBuilder.Button(parent, "Btn30Days" + LoginRewardPanel.Milestones[m], "bar_back", Ui.Top, at, ChestSize, panel.OnClickDay30Claim);
        button.Img!.Color = new Color(1, 1, 1, 0.35f);
        var glow = Ui.Image(button.Transform, "Glow", "glow", Ui.Center, new Vector2(0, 25), new Vector2(230, 230), new Color(1f, 0.9f, 0.45f, 0.9f));
        glow.GameObject.SetActive(false);
        var chest = new GameObject("Ske30Days");
        // The skeleton hangs on a plain GameObject instead of a Ui node, so it is placed through
        // LocalPosition and has no anchor or size.
        chest.Transform.SetParent(button.Transform, false);
        chest.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        var ske = chest.AddComponent<SkeletonAnimation>();
        ske.Skeleton = ChestSkeleton();
        var view = button.GameObject.AddComponent<LoginRewardChestView>();
        // The view receives the same skeleton and glow objects built above, so both must exist
        // before this point.
        view.Ske = ske;
        view.Glow = glow.GameObject;
        panel.Btn30Days[m] = button;
        panel.Ske30Days[m] = ske;
        panel.Txt30DayNames[m] = PanelBuilder.Caption(button.Transform, "TxtDayName", "", Ui.Bottom, new Vector2(0, 30), new Vector2(190, 46), 34);
        var tick = Ui.Image(button.Transform, "GOTick", "tick", Ui.Center, new Vector2(55, 5), new Vector2(90, 90));
        tick.GameObject.SetActive(false);
        panel.GOTick30Days[m] = tick.GameObject;
    }

    /// <summary>The sheet covers the whole popup, so nothing under it can be pressed while a reward waits.</summary>
    private static void BuildSheet(LoginRewardPanel panel)
    {
        // The sheet is attached to Content itself and not to the body that holds the cards, so it
        // can span the full panel size.
        var content = panel.Transform.Find("Content")!;
        var sheet = Ui.Node(content, "GORewardPanel", Ui.Center, Vector2.Zero, PanelSize);
        var shade = Ui.Image(sheet.Transform, "Shade", "shade", Ui.Center, Vector2.Zero, PanelSize, new Color(0, 0, 0, 0.55f));
        // The shade takes the presses that land outside the card, and the card takes those on its
        // own empty areas.
        shade.RaycastTarget = true;
        var card = Ui.Image(sheet.Transform, "Card", PanelBuilder.SpriteFrame, Ui.Center, new Vector2(0, 40), new Vector2(840, 760));
        card.RaycastTarget = true;
        var c = card.Transform;
        PanelBuilder.Keyed(c, "TxtSheetTitle", "TXT_LOGIN_YOUR_REWARD", Ui.Top, new Vector2(0, -90), new Vector2(700, 80), 52, PanelBuilder.Ink);

        // The five reward rows share one centre point and none is hidden or spaced out here.
        // Adding a reward kind means adding a row here and matching fields on the panel.
        var rows = Ui.Node(c, "Rows", Ui.Center, new Vector2(0, 40), new Vector2(760, 260));
        var glow = Ui.Image(rows.Transform, "Glow", "glow", Ui.Center, Vector2.Zero, new Vector2(520, 520), new Color(1f, 0.9f, 0.45f, 0.5f));
        rows.GameObject.AddComponent<RewardShow>().Glow = glow.Transform;
        // Reads the third gem sprite, so SrGem must already hold at least three entries when the
        // sheet is built.
        panel.GORwGem = Row(rows.Transform, "GORwGem", panel.SrGem[2], out panel.TxtRwGem);
        panel.GORwAngry = Row(rows.Transform, "GORwAngry", panel.SrAngry, out panel.TxtRwAngry);
        panel.GORwFastGen = Row(rows.Transform, "GORwFastGen", panel.SrFastGift, out panel.TxtRwFastGen);
        panel.GORwX2 = Row(rows.Transform, "GORwX2", panel.SrX2, out panel.TxtRwX2);
        panel.GORwAutoMerge = Row(rows.Transform, "GORwAutoMerge", panel.SrAuto, out panel.TxtRwAutoMerge);

        // The plain claim passes false to OnClaimReward, while the button beside it goes through
        // OnWatch and does not call the claim from here. At 190 either side of the centre and 340
        // wide, the two buttons stay 40 apart.
        panel.BtnClaim = PanelBuilder.TextButton(c, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Bottom, new Vector2(-190, 110), ButtonSize,
            () => panel.OnClaimReward(false));
        panel.BtnClaimX2 = PanelBuilder.Button(c, "BtnClaimX2", PanelBuilder.Sprite(ButtonStyle.Blue), Ui.Bottom, new Vector2(190, 110), ButtonSize, panel.OnWatch);
        PanelBuilder.Keyed(panel.BtnClaimX2.Transform, "TxtX2", "TXT_LOGIN_CLAIM_X2", Ui.Center, new Vector2(0, 14), new Vector2(300, 60), 44);
        PanelBuilder.Keyed(panel.BtnClaimX2.Transform, "TxtVideo", "TXT_WATCH_VIDEO", Ui.Center, new Vector2(0, -34), new Vector2(300, 36), 26);
        // Hidden only after its children are built; whoever opens the sheet does so through
        // GORewardPanel.
        sheet.GameObject.SetActive(false);
        panel.GORewardPanel = sheet.GameObject;
    }

    /// <summary>The chest's look: shut ("off") or ready to open ("on").</summary>
    public static SkeletonData ChestSkeleton() =>
        new SkeletonData("chest").AddAnimation(LoginRewardPanel.ChestOff, 1f).AddAnimation(LoginRewardPanel.ChestOn, 1f);

    /// <summary>
    /// Returns the group object, so icon and amount are shown or hidden together, and gives the
    /// amount label back through the out parameter for direct storage in a panel field.
    /// </summary>
    private static GameObject Row(Transform parent, string name, string icon, out Label? amount)
    {
        var group = Ui.Node(parent, name, Ui.Center, Vector2.Zero, new Vector2(140, 200));
        Ui.Image(group.Transform, "Icon", icon, Ui.Center, new Vector2(0, 25), new Vector2(120, 120));
        amount = PanelBuilder.Caption(group.Transform, "Txt", "", Ui.Center, new Vector2(0, -70), new Vector2(140, 50), 40, GoldText);
        return group.GameObject;
    }
}
