/*
 * Builds the three reward popups in code and stores each one on the UIController. Each builder
 * gets a framed panel and its body from PanelBuilder.Panel, hides the close button, then adds
 * nodes, labels and buttons under the body. Labels whose text varies start blank and are handed
 * over through fields of the panel, and the buttons call methods of that same panel. A RewardShow
 * component on each popup receives the transforms it is to work on, so those nodes are created
 * before they are assigned to it.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The reward popups: the new-plant celebration, the bundle of boosts and gems, and the offline earnings
/// with their two multiplier buttons. Sizes are reference pixels inside each panel's body.
/// </summary>
public static class RewardPanelLayout
{
    private static readonly Color GoldText = Color.FromRgb(255, 214, 80);
    /// <summary>
    /// Shared by the new-plant and offline popups. The bundle writes out the same red, green and
    /// blue with alpha 0.5, so a change here does not reach it.
    /// </summary>
    private static readonly Color GlowColor = new(1f, 0.9f, 0.45f, 0.85f);
    /// <summary>
    /// Fits the claim, video and multiplier buttons alike; only the offline claim button has its
    /// own size, 380 by 120.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(340, 130);

    public static void Build(UIController ui, Transform popups)
    {
        ui.ClaimUnlockPlantPanel = BuildUnlockPlant(popups);
        ui.RewardPanel = BuildBundle(popups);
        ui.OfflineRewardPanel = BuildOffline(popups);
    }

    private static ClaimUnlockPlantPanel BuildUnlockPlant(Transform popups)
    {
        var panel = PanelBuilder.Panel<ClaimUnlockPlantPanel>(popups, "ClaimUnlockPlantPanel", "TXT_TITLE_NEW_PLANT", new Vector2(900, 1180), out var body);
        var b = body.Transform;
        // Finds the button by the names Content and BtnClose, so it has to run after
        // PanelBuilder.Panel has made them; if either name changed, the lookup would give null and
        // the build would throw.
        HideClose(panel);
        panel.TxtLevel = PanelBuilder.Caption(b, "TxtLevel", "", Ui.Top, new Vector2(0, -40), new Vector2(600, 70), 54, GoldText);

        var stage = Ui.Node(b, "PlantStage", Ui.Top, new Vector2(0, -300), new Vector2(720, 380));
        var glow = Ui.Image(stage.Transform, "Glow", "glow", Ui.Center, Vector2.Zero, new Vector2(460, 460), GlowColor);
        // The component sits on the stage node itself, while the glow and the three plants it
        // refers to are children of that node.
        var show = stage.GameObject.AddComponent<RewardShow>();
        show.Glow = glow.Transform;
        panel.SkePlant1 = Plant(stage.Transform, "SkePlant1", -2.2f, 1.5f);
        panel.SkePlant2 = Plant(stage.Transform, "SkePlant2", 2.2f, 1.5f);
        // The middle plant, built at scale 1 against 1.5 for the side plants; the larger prize
        // size is passed separately as PrizeScale.
        panel.SkePlant = Plant(stage.Transform, "SkePlant", 0, 1f);
        show.Left = panel.SkePlant1.Transform;
        show.Right = panel.SkePlant2.Transform;
        show.Prize = panel.SkePlant.Transform;
        show.PrizeScale = 2.2f;

        // Damage, fire rate and skill chance, each a caption over its value.
        var stats = Ui.Node(b, "Stats", Ui.Top, new Vector2(0, -560), new Vector2(780, 130));
        Ui.Image(stats.Transform, "Back", "bar_back", Ui.Center, Vector2.Zero, new Vector2(780, 130), new Color(1, 1, 1, 0.9f));
        // Columns are 240 wide and 255 apart, which leaves 15 between them: -375 to -135, -120 to
        // 120 and 135 to 375, inside a bar that runs from -390 to 390.
        panel.TxtDmg = Stat(stats.Transform, "Dmg", "TXT_DAMAGE", -255);
        panel.TxtFirerate = Stat(stats.Transform, "Firerate", "TXT_FIRE_RATE", 0);
        panel.TxtSkillPercent = Stat(stats.Transform, "Skill", "TXT_SKILL_CHANCE", 255);
        // Hangs just below the bar under the third column: the bar ends at -65 and this 30-high
        // label covers -65 to -95.
        panel.TxtSkill = PanelBuilder.Caption(stats.Transform, "TxtSkill", " ", Ui.Center, new Vector2(255, -80), new Vector2(240, 30), 22);

        var prize = Ui.Node(b, "Prize", Ui.Top, new Vector2(0, -710), new Vector2(780, 110));
        panel.TxtGold = Amount(prize.Transform, "Gold", "coin", 0, 300);
        panel.TxtGem = Amount(prize.Transform, "Gem", "gem", 210, 160);

        // One click runs both calls in this order, so whatever OnAddMultiplier changes is already
        // in place when OnClaimBtn runs. The video button calls neither of them directly, only
        // OnClaimX2.
        panel.BtnClaim = PanelBuilder.TextButton(b, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Bottom, new Vector2(0, 80), ButtonSize, () =>
        {
            panel.OnAddMultiplier();
            panel.OnClaimBtn();
        });
        panel.BtnWatch = PanelBuilder.Button(b, "BtnWatch", PanelBuilder.Sprite(ButtonStyle.Blue), Ui.Bottom, new Vector2(195, 80), ButtonSize, panel.OnClaimX2);
        // Two lines share the button: this one, which the panel fills, covers 44 down to -16, and
        // the fixed video text below it covers -16 down to -52.
        panel.TxtWatch = PanelBuilder.Caption(panel.BtnWatch.Transform, "TxtWatch", "", Ui.Center, new Vector2(0, 14), new Vector2(300, 60), 44);
        PanelBuilder.Keyed(panel.BtnWatch.Transform, "TxtVideo", "TXT_WATCH_VIDEO", Ui.Center, new Vector2(0, -34), new Vector2(300, 36), 26);
        return panel;
    }

    private static RewardPanel BuildBundle(Transform popups)
    {
        var panel = PanelBuilder.Panel<RewardPanel>(popups, "RewardPanel", "TXT_TITLE_REWARD", new Vector2(900, 720), out var body);
        var b = body.Transform;
        HideClose(panel);
        // The title is set by whoever opens the bundle, so the ribbon's keyed text gives way to a plain one.
        var ribbon = panel.Transform.Find("Content")!.Find("Ribbon")!;
        GameObject.Destroy(ribbon.Find("TxtTitle")!.GameObject);
        // Named TxtTitleText, so a search for TxtTitle does not return it; use the panel field to
        // reach the title.
        panel.TxtTitle = PanelBuilder.Caption(ribbon, "TxtTitleText", "", Ui.Center, new Vector2(0, 4), new Vector2(600, 90), 52);

        var row = Ui.Node(b, "Items", Ui.Center, new Vector2(0, 50), new Vector2(800, 260));
        var glow = Ui.Image(row.Transform, "Glow", "glow", Ui.Center, Vector2.Zero, new Vector2(520, 520), new Color(1f, 0.9f, 0.45f, 0.5f));
        // Only the glow is handed over here; the items are not given to the show as a prize.
        row.GameObject.AddComponent<RewardShow>().Glow = glow.Transform;
        // Item returns the group to show or hide and passes its amount label out straight into the
        // panel. C# does not accept a property as an out argument, so these label members must
        // stay fields.
        panel.GOAB = Item(row.Transform, "GOAB", "icon_boost_angry", out panel.TxtAB);
        panel.GOFG = Item(row.Transform, "GOFG", "icon_boost_fast", out panel.TxtFG);
        panel.GOAM = Item(row.Transform, "GOAM", "icon_boost_auto", out panel.TxtAM);
        panel.GODR = Item(row.Transform, "GODR", "icon_boost_x2", out panel.TxtDR);
        panel.GOGem = Item(row.Transform, "GOGem", "gem", out panel.TxtGem);
        panel.GOSD = Item(row.Transform, "GOSD", "icon_boost_slow", out panel.TxtSD);
        // Every item is built at the centre of the row, one on top of another, so they need
        // spreading before display. With 120-wide items a step of 130 leaves a gap of 10, and all
        // six in a line take 5 x 130 + 120 = 770 of the row's 800.
        panel.ItemSpacing = 130;

        PanelBuilder.TextButton(b, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Bottom, new Vector2(0, 70), ButtonSize, panel.OnClaim);
        return panel;
    }

    private static OfflineRewardPanel BuildOffline(Transform popups)
    {
        var panel = PanelBuilder.Panel<OfflineRewardPanel>(popups, "OfflineRewardPanel", "TXT_TITLE_OFFLINE", new Vector2(920, 1080), out var body);
        var b = body.Transform;
        HideClose(panel);
        panel.IsVideoContainPanel = true;
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_OFFLINE_DES", Ui.Top, new Vector2(0, -60), new Vector2(760, 110), 42, PanelBuilder.Ink);

        var pile = Ui.Node(b, "Pile", Ui.Top, new Vector2(0, -290), new Vector2(500, 300));
        var glow = Ui.Image(pile.Transform, "Glow", "glow", Ui.Center, Vector2.Zero, new Vector2(440, 440), GlowColor);
        // Groups the three coins under one transform, so that the show can treat the whole pile as
        // its single prize.
        var coins = Ui.Node(pile.Transform, "Coins", Ui.Center, Vector2.Zero, new Vector2(300, 260));
        Ui.Image(coins.Transform, "Coin1", "coin", Ui.Center, new Vector2(-70, -40), new Vector2(130, 130));
        Ui.Image(coins.Transform, "Coin2", "coin", Ui.Center, new Vector2(70, -40), new Vector2(130, 130));
        Ui.Image(coins.Transform, "Coin3", "coin", Ui.Center, new Vector2(0, 40), new Vector2(150, 150));
        var show = pile.GameObject.AddComponent<RewardShow>();
        show.Glow = glow.Transform;
        show.Prize = coins.Transform;

        var amount = Ui.Node(b, "Amount", Ui.Top, new Vector2(0, -500), new Vector2(560, 110));
        Ui.Image(amount.Transform, "Back", "bar_back", Ui.Center, Vector2.Zero, new Vector2(560, 110));
        panel.TxtGold = PanelBuilder.Caption(amount.Transform, "TxtGold", "", Ui.Center, new Vector2(0, 2), new Vector2(520, 90), 72, GoldText);

        // The two multipliers stand at -200 and 200; being 340 wide, they cover -370 to -30 and 30
        // to 370, with 60 between them.
        panel.BtnX2 = Multiplier(b, "BtnX2", ButtonStyle.Blue, -200, panel.OnX2, out panel.TxtX2);
        PanelBuilder.Keyed(panel.BtnX2.Transform, "TxtVideo", "TXT_WATCH_VIDEO", Ui.Center, new Vector2(0, -36), new Vector2(300, 36), 26);
        panel.BtnX3 = Multiplier(b, "BtnX3", ButtonStyle.Orange, 200, panel.OnX3, out panel.TxtX3);
        var guard = panel.GameObject.AddComponent<AdsButtonController>();
        guard.BtnWatch = panel.BtnX2;
        guard.BtnGem = panel.BtnX3.GetComponent<RectTransform>();
        // Repeats the x given to BtnX3 above; if that button is moved, change both numbers
        // together.
        guard.PosBtnGemX = 200;
        panel.AdsButtonController = guard;
        Ui.Image(panel.BtnX3.Transform, "IconGem", "gem", Ui.Center, new Vector2(-28, -36), new Vector2(40, 40));
        // Written once at build time from the panel's own constant, so label and price cannot
        // differ, and in the invariant culture, so the device's language does not alter the
        // digits. The icon ends at -8, where this label begins.
        PanelBuilder.Caption(panel.BtnX3.Transform, "TxtPrice", OfflineRewardPanel.GemPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Ui.Center, new Vector2(22, -36), new Vector2(60, 36), 28);

        panel.BtnClaim = PanelBuilder.TextButton(b, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Bottom, new Vector2(0, 60), new Vector2(380, 120), panel.OnClaimBtn);
        return panel;
    }

    // A gold reward is taken with its own buttons; closing it without them would lose the gold.
    private static void HideClose(PanelUIController panel) =>
        panel.Transform.Find("Content")!.Find("BtnClose")!.GameObject.SetActive(false);

    /// <summary>
    /// Positioned through LocalPosition rather than Ui.Node, so x and the fixed -0.6 are in the
    /// transform's own units and not in reference pixels. Scale applies to width and height,
    /// leaving depth at 1.
    /// </summary>
    private static SkeletonAnimation Plant(Transform parent, string name, float x, float scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(x, -0.6f, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        return go.AddComponent<SkeletonAnimation>();
    }

    /// <summary>
    /// Makes two labels from one name: Dmg gives TxtDmgCaption, with its text taken from the key,
    /// and TxtDmg, blank for the panel to fill. Only the second is returned.
    /// </summary>
    private static Label Stat(Transform parent, string name, string captionKey, float x)
    {
        PanelBuilder.Keyed(parent, "Txt" + name + "Caption", captionKey, Ui.Center, new Vector2(x, 30), new Vector2(240, 40), 28, PanelBuilder.Cream);
        return PanelBuilder.Caption(parent, "Txt" + name, "", Ui.Center, new Vector2(x, -20), new Vector2(240, 56), 44, GoldText);
    }

    /// <summary>An icon and its amount in a group the panel can move or hide as one.</summary>
    private static Label Amount(Transform parent, string name, string icon, float x, float width)
    {
        // Icon and text are anchored to the left edge, with 100 kept for the icon. For a width of
        // 300 the group is 400 wide, the icon covers 0 to 90 and the text, centred at 100 + 150 =
        // 250, covers 100 to 400.
        var group = Ui.Node(parent, "GO" + name, Ui.Center, new Vector2(x, 0), new Vector2(width + 100, 100));
        Ui.Image(group.Transform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(90, 90));
        var text = PanelBuilder.Caption(group.Transform, "Txt" + name, "", new Vector2(0, 0.5f), new Vector2(100 + width / 2, 0), new Vector2(width, 80), 60, GoldText);
        text.Alignment = TextAlign.Left;
        return text;
    }

    /// <summary>
    /// The label is always called Txt, whatever the item's name, so it can be told apart only
    /// through its group or the out argument.
    /// </summary>
    private static GameObject Item(Transform parent, string name, string icon, out Label? amount)
    {
        var group = Ui.Node(parent, name, Ui.Center, Vector2.Zero, new Vector2(120, 200));
        Ui.Image(group.Transform, "Icon", icon, Ui.Center, new Vector2(0, 25), new Vector2(110, 110));
        amount = PanelBuilder.Caption(group.Transform, "Txt", "", Ui.Center, new Vector2(0, -65), new Vector2(120, 50), 40, GoldText);
        return group.GameObject;
    }

    private static ScaleButton Multiplier(Transform parent, string name, ButtonStyle style, float x, Action onClick, out Label? caption)
    {
        var button = PanelBuilder.Button(parent, name, PanelBuilder.Sprite(style), Ui.Bottom, new Vector2(x, 230), ButtonSize, onClick);
        // Drops the first three letters of the name, so BtnX2 gives a label called TxtX2. A name
        // shorter than three characters would throw here.
        caption = PanelBuilder.Caption(button.Transform, "Txt" + name[3..], "", Ui.Center, new Vector2(0, 16), new Vector2(300, 60), 46);
        return button;
    }
}
