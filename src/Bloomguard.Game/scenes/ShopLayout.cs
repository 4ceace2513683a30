/*
 * Builds the plant shop and the gem shop, stores both on the UIController and makes the gem
 * counter open the second. The plant shop is only a frame, a clipped viewport and an empty
 * scrolling content; its rows come from a Template that holds BuildRow, and each row carries a
 * ShopPlantItem with references to its parts. The gem shop has two cards, each with a handler
 * component that answers its own button.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The plant shop (a tall frame around a clipped, scrolling list of level rows) and the gem shop, opened
/// from the gem counter. Sizes are reference pixels.
/// </summary>
public static class ShopLayout
{
    public static readonly Vector2 ShopSize = new(1010, 1720);
    /// <summary>
    /// The visible part of a row. It is centred in a slot of RowHeight, so 240 - 228 = 12 separates
    /// neighbouring rows, 6 from each.
    /// </summary>
    public static readonly Vector2 RowSize = new(900, 228);
    /// <summary>
    /// Given to the shop and also used for the root of each row, so the spacing the shop works with
    /// and the real height of a row stay equal.
    /// </summary>
    public const float RowHeight = 240;
    private static readonly Vector2 BuyButtonSize = new(230, 110);
    private static readonly Color RowBack = Color.FromRgb(255, 236, 190);
    private static readonly Color GoldText = Color.FromRgb(255, 214, 80);

    /// <summary>
    /// The gem counter, ui.TfIconGem, must be set before this runs, or the counter is left without
    /// its tap.
    /// </summary>
    public static void Build(UIController ui, Transform popups)
    {
        ui.ShopUIController = BuildPlantShop(popups);
        ui.ShopPanel = BuildGemShop(popups);
        OpenGemShopFromCounter(ui);
    }

    private static ShopUIController BuildPlantShop(Transform popups)
    {
        var shop = PanelBuilder.Panel<ShopUIController>(popups, "ShopUIController", "TXT_TITLE_SHOP", ShopSize, out var body);
        shop.RowHeight = RowHeight;
        var view = Ui.Fill(body.Transform, "Viewport");
        // The viewport takes the drags that start between rows.
        var catcher = view.GameObject.AddComponent<Image>();
        catcher.Sprite = "shade";
        // Alpha zero keeps the image out of sight while the component is still there to be hit by
        // drags.
        catcher.Color = new Color(0, 0, 0, 0);
        // Cuts off the parts of rows that scroll beyond the viewport.
        view.GameObject.AddComponent<RectMask>();
        var content = Ui.Node(view.Transform, "Content", Ui.Top, Vector2.Zero, new Vector2(RowSize.X, RowHeight));
        // With the pivot at the top, a taller content grows downwards only. Going from 240 to 2400
        // with a centred pivot would push the first row up by 1080.
        content.Pivot = Ui.Top;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        shop.scrollRect = scroll;
        shop.TfContent = content;
        // The method is handed over, not called, so no row exists yet at this point.
        shop.PfShopItem = new Template("ShopItem", BuildRow);
        return shop;
    }

    /// <summary>One row: number, icon, damage and fire rate, skill, and the buy buttons or the unlock hint at the right.</summary>
    private static GameObject BuildRow()
    {
        var go = new GameObject("ShopItem");
        // The top pivot means a row is placed by its upper edge: with a step of 240, the third row
        // belongs at -480.
        var rt = go.AddComponent<RectTransform>().Place(Ui.Top, Vector2.Zero, new Vector2(RowSize.X, RowHeight), pivot: Ui.Top);
        var item = go.AddComponent<ShopPlantItem>();
        item.rt = rt;
        item.anchor = Ui.Node(go.Transform, "Anchor", Ui.Center, Vector2.Zero, Vector2.One).Transform;

        // Everything visible hangs under this node, while the root and the anchor stay outside it.
        // Switching goGraphic off therefore hides the row but keeps its place and its anchor.
        var g = Ui.Node(go.Transform, "Graphic", Ui.Center, Vector2.Zero, RowSize).Transform;
        item.goGraphic = g.GameObject;
        Ui.Image(g, "Back", "shade", Ui.Center, Vector2.Zero, RowSize, RowBack);

        var badge = Ui.Image(g, "LevelBadge", "stage_dot", Ui.Center, new Vector2(-400, 74), new Vector2(76, 76), Color.FromRgb(235, 140, 40));
        item.TxtLevel = PanelBuilder.Caption(badge.Transform, "TxtLevel", "", Ui.Center, Vector2.Zero, new Vector2(70, 50), 36);
        item.ImgIconPlant = Ui.Image(g, "ImgIconPlant", "icon_plant", Ui.Center, new Vector2(-315, -6), new Vector2(150, 150));

        PanelBuilder.Keyed(g, "TxtDamageCaption", "TXT_DAMAGE", Ui.Center, new Vector2(-130, 76), new Vector2(200, 40), 28, PanelBuilder.Ink);
        item.TxtDamage = PanelBuilder.Caption(g, "TxtDamage", "", Ui.Center, new Vector2(-130, 32), new Vector2(200, 48), 40, GoldText);
        PanelBuilder.Keyed(g, "TxtFirerateCaption", "TXT_FIRE_RATE", Ui.Center, new Vector2(88, 76), new Vector2(200, 40), 28, PanelBuilder.Ink);
        item.TxtFirerate = PanelBuilder.Caption(g, "TxtFirerate", "", Ui.Center, new Vector2(88, 32), new Vector2(200, 48), 40, GoldText);
        // Runs below both number columns: they cover -230 to -30 and -12 to 188, and this label
        // covers -229 to 187.
        item.TxtSkill = PanelBuilder.Caption(g, "TxtSkill", "", Ui.Center, new Vector2(-21, -56), new Vector2(416, 90), 28, PanelBuilder.Ink);

        // The three buy buttons and the unlock hint share this one centre and lie on top of each
        // other. All are left active here, so the row has to be given its state before it is
        // shown, with one of the four visible.
        var right = new Vector2(322, 0);
        item.BtnBuy = PanelBuilder.Button(g, "BtnBuy", PanelBuilder.Sprite(ButtonStyle.Green), Ui.Center, right, BuyButtonSize, () => item.OnBuy());
        Ui.Image(item.BtnBuy.Transform, "Coin", "coin", Ui.Center, new Vector2(-78, 4), new Vector2(58, 58));
        item.TxtPrice = PanelBuilder.Caption(item.BtnBuy.Transform, "TxtPrice", "", Ui.Center, new Vector2(28, 4), new Vector2(150, 60), 38,
            outline: PanelBuilder.GreenOutline);

        item.BtnBuyGem = PanelBuilder.Button(g, "BtnBuyGem", PanelBuilder.Sprite(ButtonStyle.Blue), Ui.Center, right, BuyButtonSize, () => item.OnBuyGem());
        Ui.Image(item.BtnBuyGem.Transform, "Gem", "gem", Ui.Center, new Vector2(-78, 4), new Vector2(58, 58));
        item.TxtPriceGem = PanelBuilder.Caption(item.BtnBuyGem.Transform, "TxtPriceGem", "", Ui.Center, new Vector2(28, 4), new Vector2(150, 60), 38);

        // Has no price label to fill, as both of its texts come from keys.
        item.BtnBuyVideo = PanelBuilder.Button(g, "BtnBuyVideo", PanelBuilder.Sprite(ButtonStyle.Orange), Ui.Center, right, BuyButtonSize, () => item.OnBuyVideo());
        PanelBuilder.Keyed(item.BtnBuyVideo.Transform, "TxtFree", "TXT_FREE", Ui.Center, new Vector2(0, 16), new Vector2(200, 50), 38);
        PanelBuilder.Keyed(item.BtnBuyVideo.Transform, "TxtVideo", "TXT_WATCH_VIDEO", Ui.Center, new Vector2(0, -28), new Vector2(200, 32), 24);

        // Not for sale yet: the plant whose discovery opens this row.
        var hint = Ui.Node(g, "UnlockHint", Ui.Center, right, new Vector2(230, 200)).Transform;
        item.ImgIconPlantUnlock = Ui.Image(hint, "ImgIconPlantUnlock", "icon_plant", Ui.Center, new Vector2(0, 30), new Vector2(110, 110));
        item.TxtLevelNextPlant = PanelBuilder.Caption(hint, "TxtLevelNextPlant", "", Ui.Center, new Vector2(0, -62), new Vector2(230, 64), 28, PanelBuilder.Ink);
        return go;
    }

    private static ShopPanel BuildGemShop(Transform popups)
    {
        var panel = PanelBuilder.Panel<ShopPanel>(popups, "ShopPanel", "TXT_TITLE_GEM_SHOP", new Vector2(880, 840), out var body);
        var b = body.Transform;
        panel.IsVideoContainPanel = true;

        var free = Ui.Image(b, "FreeGems", "shade", Ui.Top, new Vector2(0, -150), new Vector2(760, 280), RowBack);
        Ui.Image(free.Transform, "Icon", "gem", Ui.Center, new Vector2(-270, 20), new Vector2(160, 160));
        PanelBuilder.Keyed(free.Transform, "TxtFreeGems", "TXT_GEM_SHOP_FREE", Ui.Center, new Vector2(60, 70), new Vector2(440, 80), 36, PanelBuilder.Ink);
        panel.TxtGemGet = PanelBuilder.Caption(free.Transform, "TxtGemGet", "", Ui.Center, new Vector2(-270, -95), new Vector2(200, 44), 32, GoldText);
        // The handler is added before its button because the button takes the handler's method as
        // its click action. The button itself is kept on the panel, not on the handler.
        var handler = free.GameObject.AddComponent<GemShopHandler>();
        panel.BtnGemWatch = PanelBuilder.TextButton(free.Transform, "BtnGemWatch", ButtonStyle.Green, "TXT_ADS_WATCH", Ui.Center, new Vector2(60, -50),
            new Vector2(300, 120), handler.OnWatch);
        panel.BtnGemWatch.DisableAction += handler.ShowDisable;

        // Each card is 280 high, so the first covers -10 to -290 and this one -330 to -610,
        // leaving 40 between.
        var noAds = Ui.Image(b, "RemoveAds", "shade", Ui.Top, new Vector2(0, -470), new Vector2(760, 280), RowBack);
        PanelBuilder.Keyed(noAds.Transform, "TxtRemoveAds", "TXT_DES_REMOVE_ADS", Ui.Center, new Vector2(0, 60), new Vector2(680, 110), 32, PanelBuilder.Ink);
        var removeAds = noAds.GameObject.AddComponent<RemoveAdsShopHandler>();
        // The two refer to each other: the handler must exist first to supply OnWatch, and gets
        // the button back once that is made.
        removeAds.BtnWatch = PanelBuilder.TextButton(noAds.Transform, "BtnRemoveAds", ButtonStyle.Blue, "TXT_ADS_WATCH", Ui.Center, new Vector2(0, -70),
            new Vector2(300, 110), removeAds.OnWatch);
        return panel;
    }

    /// <summary>A tap on the gem counter opens the gem shop.</summary>
    private static void OpenGemShopFromCounter(UIController ui)
    {
        // The pill is looked up by name beside the gem icon, under the same parent. Any missing
        // link in the chain gives null instead of throwing.
        var pill = ui.TfIconGem?.Parent?.Find("GemPill")?.GameObject;
        var image = pill?.GetComponent<Image>();
        // Without the pill or its image the method leaves quietly: both shops are still built, but
        // the counter does not respond to taps.
        if (pill == null || image == null) return;
        image.RaycastTarget = true;
        // ShopPanel is read at the moment of the tap, so a panel assigned later is the one opened,
        // and a null one is ignored. Run this once for a counter, since each run adds a Button and
        // a handler.
        pill.AddComponent<Button>().OnClick += () => ui.ShopPanel?.OnOpen();
    }
}
