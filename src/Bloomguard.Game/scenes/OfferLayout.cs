/*
 * Builds the golden plant, money tree and double gem popups in code and stores them on the
 * UIController. Build calls one private method per popup; that method gets an inactive framed
 * panel and its body from PanelBuilder.Panel, fills the body and ties the buttons to the panel's
 * own handlers. Labels created with an empty text are handed to fields of the panel, so their text
 * can be set later. The frame's standard close button is changed only after Panel returns: the
 * golden plant swaps it for a refusing one and the double gem popup hides it.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The three free offers: the golden pot's two plants side by side, the money tree's gold and gem
/// videos, and the free gems with their doubling video. Sizes are reference pixels inside each body.
/// </summary>
public static class OfferLayout
{
    private static readonly Vector2 ButtonSize = new(340, 130);
    /// <summary>
    /// Two buttons of ButtonSize at -ButtonX and +ButtonX have their centres 380 apart, and 380 -
    /// 340 leaves a gap of 40. Widening the buttons past 380 would make the pair overlap.
    /// </summary>
    private const float ButtonX = 190, ButtonY = 80;
    private static readonly Color GoldText = Color.FromRgb(255, 214, 80);

    /// <summary>
    /// The panels come back inactive, so building them shows nothing; they are reached afterwards
    /// through the three UIController members set here.
    /// </summary>
    public static void Build(UIController ui, Transform popups)
    {
        ui.GoldenPlantPanel = GoldenPlant(popups);
        ui.MoneyTreePanel = MoneyTree(popups);
        ui.DoubleGemPanel = DoubleGem(popups);
    }

    private static GoldenPlantPanel GoldenPlant(Transform popups)
    {
        var panel = PanelBuilder.Panel<GoldenPlantPanel>(popups, "GoldenPlantPanel", "TXT_TITLE_GOLDEN_PLANT", new Vector2(1000, 1160), out var body);
        var b = body.Transform;
        panel.IsVideoContainPanel = true;
        // The paid column stacks its buttons, so the gem button keeps to the middle either way.
        panel.StartPosBtnGem = 0;
        // Must come after Panel, because it looks up the Content node and the close button that
        // Panel creates.
        RefuseWithClose(panel);
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_DES_GOLDEN_PLANT", Ui.Top, new Vector2(0, -40), new Vector2(820, 60), 38, PanelBuilder.Ink);

        // The columns are 430 wide and centred at -230 and 230, so they span -445 to -15 and 15 to
        // 445. That leaves 30 between them and 10 on either side of the 910 wide body (1000 - 90).
        var free = Offer(b, "Offer1", -230, out panel.SkePlant1, out panel.TxtLevel1, out panel.TxtDmg1, out panel.TxtFirerate1);
        PanelBuilder.TextButton(free, "BtnClaim", ButtonStyle.Green, "TXT_FREE", Ui.Bottom, new Vector2(0, ButtonY), ButtonSize, panel.OnClaim);

        var paid = Offer(b, "Offer2", 230, out panel.SkePlant2, out panel.TxtLevel2, out panel.TxtDmg2, out panel.TxtFirerate2);
        // Sits 145 above the gem button; both are 130 high, so 15 stays free between them.
        var watch = PanelBuilder.TextButton(paid, "BtnWatch", ButtonStyle.Blue, "TXT_WATCH_VIDEO", Ui.Bottom, new Vector2(0, ButtonY + 145), ButtonSize, panel.OnWatch, 40);
        panel.GOBtnWatch = watch.GameObject;
        // Uses Button rather than TextButton because the face has two rows: the word at 20, and
        // the gem icon with its price below at -34.
        var gem = PanelBuilder.Button(paid, "BtnGem", PanelBuilder.Sprite(ButtonStyle.Orange), Ui.Bottom, new Vector2(0, ButtonY), ButtonSize, panel.OnBuyGem);
        PanelBuilder.Keyed(gem.Transform, "TxtBuy", "TXT_BUY", Ui.Center, new Vector2(0, 20), new Vector2(300, 54), 42);
        Ui.Image(gem.Transform, "IconGem", "gem", Ui.Center, new Vector2(-28, -34), new Vector2(40, 40));
        panel.TxtGemPrice = PanelBuilder.Caption(gem.Transform, "TxtGemPrice", "", Ui.Center, new Vector2(22, -34), new Vector2(60, 38), 30);
        panel.TfBtnGem = gem.GetComponent<RectTransform>();
        return panel;
    }

    /// <summary>One plant on offer: its picture, level, damage and fire rate, in a column of the panel.</summary>
    private static Transform Offer(Transform body, string name, float x, out SkeletonAnimation? ske, out Label? level, out Label? damage, out Label? firerate)
    {
        // The rest of the offer is parented to this picture, so x alone moves a whole column.
        var column = Ui.Image(body, name, "slot_open", Ui.Top, new Vector2(x, -515), new Vector2(430, 850)).Transform;
        var plant = new GameObject("SkePlant");
        plant.Transform.SetParent(column, false);
        // The plant is a plain object without a RectTransform, so this offset is in world units,
        // unlike the pixel positions of the captions around it.
        plant.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        // No skeleton is assigned here; the component leaves through the out parameter into the
        // panel's SkePlant1 or SkePlant2.
        ske = plant.AddComponent<SkeletonAnimation>();
        level = PanelBuilder.Caption(column, "TxtLevel", "", Ui.Center, new Vector2(0, 30), new Vector2(380, 54), 42, GoldText);
        PanelBuilder.Keyed(column, "TxtDamageCaption", "TXT_DAMAGE", Ui.Center, new Vector2(-85, -30), new Vector2(200, 44), 30, PanelBuilder.Ink);
        damage = PanelBuilder.Caption(column, "TxtDmg", "", Ui.Center, new Vector2(110, -30), new Vector2(160, 44), 32, PanelBuilder.Ink);
        PanelBuilder.Keyed(column, "TxtFirerateCaption", "TXT_FIRE_RATE", Ui.Center, new Vector2(-85, -85), new Vector2(200, 44), 30, PanelBuilder.Ink);
        firerate = PanelBuilder.Caption(column, "TxtFirerate", "", Ui.Center, new Vector2(110, -85), new Vector2(160, 44), 32, PanelBuilder.Ink);
        return column;
    }

    /// <summary>The frame's close button refuses the offer and throws the golden plant away.</summary>
    private static void RefuseWithClose(GoldenPlantPanel panel)
    {
        var content = panel.Transform.Find("Content")!;
        var plain = content.Find(PanelUIController.CloseButtonName)!.GameObject;
        plain.SetActive(false);
        // Frees the standard name before the new button takes it, so a lookup by CloseButtonName
        // finds the refusing button and not this hidden one.
        plain.Name = "BtnClosePlain";
        // Anchor, offset and size repeat those in PanelBuilder.Panel, so a change there has to be
        // copied here. The difference is the handler, which passes true to OnClose where the
        // standard button passes nothing.
        var close = PanelBuilder.Button(content, PanelUIController.CloseButtonName, PanelBuilder.SpriteClose, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 100), () => panel.OnClose(true));
        PanelBuilder.Caption(close.Transform, "X", "X", Ui.Center, new Vector2(0, 4), new Vector2(80, 80), 58);
    }

    /// <summary>
    /// The gold video is placed from the top of the body and the gem video from the bottom, so
    /// changing the panel's height changes the distance between the two groups and not the layout
    /// inside them.
    /// </summary>
    private static MoneyTreePanel MoneyTree(Transform popups)
    {
        var panel = PanelBuilder.Panel<MoneyTreePanel>(popups, "MoneyTreePanel", "TXT_TITLE_MONEY_TREE", new Vector2(900, 1000), out var body);
        var b = body.Transform;
        panel.IsVideoContainPanel = true;
        Ui.Image(b, "Icon", "coin", Ui.Top, new Vector2(0, -130), new Vector2(200, 200));
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_DES_MONEY_TREE", Ui.Top, new Vector2(0, -290), new Vector2(740, 100), 40, PanelBuilder.Ink);
        panel.TxtCoin = PanelBuilder.Caption(b, "TxtCoin", "", Ui.Top, new Vector2(0, -390), new Vector2(500, 70), 56, GoldText);
        PanelBuilder.TextButton(b, "BtnWatchGold", ButtonStyle.Blue, "TXT_WATCH_VIDEO", Ui.Top, new Vector2(0, -500), ButtonSize, panel.OnWatchGold, 40);

        PanelBuilder.Keyed(b, "TxtGemCaption", "TXT_MONEY_TREE_GEMS", Ui.Bottom, new Vector2(0, 245), new Vector2(600, 50), 34, PanelBuilder.Ink);
        var gem = PanelBuilder.Button(b, "BtnWatchGem", PanelBuilder.Sprite(ButtonStyle.Orange), Ui.Bottom, new Vector2(0, ButtonY), ButtonSize, panel.OnWatchGem);
        Ui.Image(gem.Transform, "IconGem", "gem", Ui.Center, new Vector2(-40, 0), new Vector2(56, 56));
        // Written once from GemReward during the build; the label is not handed to the panel.
        PanelBuilder.Caption(gem.Transform, "TxtGem", "+" + MoneyTreePanel.GemReward, Ui.Center, new Vector2(30, 2), new Vector2(100, 56), 44);
        // The guard lives on the gem button's own object but gets the button and the time label by
        // assignment, so both must be set before it is used.
        var guard = gem.GameObject.AddComponent<AdsFreeGemButtonController>();
        guard.BtnWatch = gem;
        guard.InMoneyTree = true;
        // Parented to the body, not to the button, so the time stays outside the button's face and
        // does not depend on the button being active.
        guard.TxtTime = PanelBuilder.Caption(b, "TxtGemTime", "", Ui.Bottom, new Vector2(0, 170), new Vector2(400, 40), 28, PanelBuilder.Ink);
        panel.GemWatch = guard;
        return panel;
    }

    private static DoubleGemPanel DoubleGem(Transform popups)
    {
        var panel = PanelBuilder.Panel<DoubleGemPanel>(popups, "DoubleGemPanel", "TXT_TITLE_DOUBLE_GEM", new Vector2(900, 860), out var body);
        var b = body.Transform;
        panel.IsVideoContainPanel = true;
        Ui.Image(b, "Icon", "gem", Ui.Top, new Vector2(-60, -140), new Vector2(160, 160));
        panel.TxtGem = PanelBuilder.Caption(b, "TxtGem", "", Ui.Top, new Vector2(90, -140), new Vector2(200, 90), 70, GoldText);
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_DES_DOUBLE_GEM", Ui.Top, new Vector2(0, -300), new Vector2(740, 100), 40, PanelBuilder.Ink);
        // Claim and watch stand side by side at -190 and 190, and both are kept on the panel as
        // well as wired to their handlers.
        panel.BtnClaim = PanelBuilder.TextButton(b, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Bottom, new Vector2(-ButtonX, ButtonY), ButtonSize, panel.OnClaim);
        panel.BtnWatch = PanelBuilder.TextButton(b, "BtnWatch", ButtonStyle.Blue, "TXT_LOGIN_CLAIM_X2", Ui.Bottom, new Vector2(ButtonX, ButtonY), ButtonSize, panel.OnWatch);
        // The gems are paid by its buttons only; closing without them would lose them.
        panel.Transform.Find("Content")!.Find(PanelUIController.CloseButtonName)!.GameObject.SetActive(false);
        return panel;
    }
}
