/*
 * Builds the advert canvas, connects the adapter to the ads manager and adds advert controls to UI
 * that already exists. The popup root and the free-gem button must be set on the UIController
 * before Build is called, because a missing one just skips its piece. The popup and the button
 * each get their handler components here, wired to the controls they work with.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The adverts' pieces of the game scene: the advert canvas, the advert-free popup and the main screen's free-gem button.</summary>
public static class AdvertLayout
{
    private static readonly Vector2 RemoveAdsSize = new(880, 820);

    public static void Build(UIController ui, AdsManager ads, IronsourceAdsController adapter)
    {
        AdvertCanvas.Build();
        ads.IronSource = adapter;
        if (ui.GOPopUps != null) ads.RemoveAdsPanel = BuildRemoveAdsPanel(ui.GOPopUps.Transform);
        if (ui.FreeGemAdsBtn != null) BuildFreeGemButton(ui.FreeGemAdsBtn);
    }

    private static PanelUIController BuildRemoveAdsPanel(Transform popups)
    {
        var panel = PanelBuilder.Panel<PanelUIController>(popups, "RemoveAdsPanel", "TXT_TITLE_REMOVE_ADS", RemoveAdsSize, out var body);
        var b = body.Transform;
        Ui.Image(b, "Icon", "gem", Ui.Top, new Vector2(0, -150), new Vector2(230, 230));
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_DES_REMOVE_ADS", Ui.Center, new Vector2(0, -40), new Vector2(720, 150), 44, PanelBuilder.Ink);
        // The handler is created before its button because the button's click is bound to this
        // instance's OnWatch.
        var handler = panel.GameObject.AddComponent<RemoveAdsShopHandler>();
        handler.BtnWatch = PanelBuilder.TextButton(b, "BtnWatch", ButtonStyle.Green, "TXT_ADS_WATCH", Ui.Bottom, new Vector2(0, 70), new Vector2(340, 130), handler.OnWatch);
        return panel;
    }

    private static void BuildFreeGemButton(ScaleButton button)
    {
        var go = button.GameObject;
        var watch = go.AddComponent<AdsFreeGemButtonController>();
        // The main screen's existing button is reused as the watch button; only the time label is
        // new.
        watch.BtnWatch = button;
        watch.UIMain = true;
        // Looked up by child name, so renaming the button's "Caption" child would leave this null
        // without an error.
        watch.GOTextName2 = go.Transform.Find("Caption")?.GameObject;
        watch.TxtTime = PanelBuilder.Caption(go.Transform, "TxtTime", "", Ui.Center, new Vector2(0, -66), new Vector2(150, 40), 26, Color.FromRgb(255, 236, 120));
        go.AddComponent<GemShopHandler>();
    }
}
