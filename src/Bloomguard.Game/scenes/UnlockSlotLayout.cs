/*
 * Lays out the slot unlock popup as two views of equal size stacked in one panel body. Build
 * creates the panel, lets Purchase and Waiting each add a view and store its elements in the
 * panel's fields, and finally registers the panel with the UIController. The purchase view is left
 * active and the waiting view starts switched off. Texts that depend on the slot, such as times
 * and prices, are created empty, and button clicks go to methods of UnlockSlotPanel.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The slot unlock popup: the purchase view (the wait gold starts, the gold and open-now buttons) and
/// the waiting view (the time bar, the video that shortens it and the finish-now button).
/// </summary>
public static class UnlockSlotLayout
{
    private static readonly Vector2 Size = new(900, 1000);
    /// <summary>
    /// Two of these side by side at x -190 and 190 span -360 to -20 and 20 to 360, which leaves a
    /// gap of 40 between them.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(340, 130);
    private const float ButtonY = 80;
    private static readonly Color GoldText = Color.FromRgb(255, 214, 80);
    private static readonly Color BarColor = Color.FromRgb(120, 210, 70);

    public static void Build(UIController ui, Transform popups)
    {
        var panel = PanelBuilder.Panel<UnlockSlotPanel>(popups, "UnlockSlotPanel", "TXT_TITLE_UNLOCK_SLOT", Size, out var body);
        panel.IsVideoContainPanel = true;
        Purchase(panel, body);
        Waiting(panel, body);
        ui.UnlockSlotPanel = panel;
    }

    private static void Purchase(UnlockSlotPanel panel, RectTransform body)
    {
        // The view takes the body's full size, so offsets from its top and bottom edges equal
        // offsets from the body's own edges.
        var view = Ui.Node(body.Transform, "GOUnlock", Ui.Center, Vector2.Zero, body.Size);
        panel.GOUnlock = view.GameObject;
        var v = view.Transform;
        Ui.Image(v, "Icon", "slot_locked", Ui.Top, new Vector2(0, -110), new Vector2(180, 180));
        PanelBuilder.Keyed(v, "TxtDescription", "TXT_DES_UNLOCK_SLOT", Ui.Top, new Vector2(0, -270), new Vector2(740, 100), 40, PanelBuilder.Ink);
        PanelBuilder.Keyed(v, "TxtWaitCaption", "TXT_UNLOCK_SLOT_WAIT", Ui.Top, new Vector2(0, -380), new Vector2(600, 56), 38, PanelBuilder.Ink);
        panel.TxtTotalTime = PanelBuilder.Caption(v, "TxtTotalTime", "", Ui.Top, new Vector2(0, -450), new Vector2(500, 70), 54, GoldText);

        var gold = PanelBuilder.Button(v, "BtnGold", PanelBuilder.Sprite(ButtonStyle.Green), Ui.Bottom, new Vector2(-190, ButtonY), ButtonSize, panel.OnUnlock);
        PanelBuilder.Keyed(gold.Transform, "TxtBuy", "TXT_BUY", Ui.Center, new Vector2(0, 20), new Vector2(300, 54), 42);
        Ui.Image(gold.Transform, "IconCoin", "coin", Ui.Center, new Vector2(-95, -34), new Vector2(42, 42));
        // The coin spans x -116 to -74 and this label -65 to 115, so together they sit centred
        // under the caption.
        panel.TxtGold = PanelBuilder.Caption(gold.Transform, "TxtGold", "", Ui.Center, new Vector2(25, -34), new Vector2(180, 40), 32);
        panel.BtnGold = gold;

        var now = PanelBuilder.Button(v, "BtnGemUnlockNow", PanelBuilder.Sprite(ButtonStyle.Orange), Ui.Bottom, new Vector2(190, ButtonY), ButtonSize, panel.OnUnlockNow);
        // The label goes straight into the panel through an out argument, which requires
        // TxtGemUnlockNow to be a field, not a property.
        GemPrice(now, out panel.TxtGemUnlockNow);
    }

    private static void Waiting(UnlockSlotPanel panel, RectTransform body)
    {
        var view = Ui.Node(body.Transform, "GOReduce", Ui.Center, Vector2.Zero, body.Size);
        panel.GOReduce = view.GameObject;
        // Both views occupy the same area, so this one is hidden to keep them from overlapping
        // when the popup is first shown.
        view.GameObject.SetActive(false);
        var v = view.Transform;
        Ui.Image(v, "Icon", "slot_locked", Ui.Top, new Vector2(0, -110), new Vector2(180, 180));
        // GOFirstSlot is the object of the speed-up text itself, so toggling it shows or hides
        // only that line.
        panel.GOFirstSlot = PanelBuilder.Keyed(v, "TxtSpeedUp", "TXT_UNLOCK_SLOT_SPEED_UP", Ui.Top, new Vector2(0, -270), new Vector2(740, 100), 40, PanelBuilder.Ink).GameObject;

        // The bar shrinks towards the left edge of its track as the wait runs down.
        var track = Ui.Image(v, "BarTrack", "bar_back", Ui.Top, new Vector2(0, -400), new Vector2(UnlockSlotPanel.BarWidth + 30, 80));
        // Node places the element without a pivot, so Place is called again with a pivot at the
        // middle of the left edge. Changing the width then moves only the right end. The width
        // starts at 0, an empty bar.
        var fill = Ui.Node(track.Transform, "ImgProcess", new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero)
            .Place(new Vector2(0, 0.5f), new Vector2(15, 0), new Vector2(0, UnlockSlotPanel.BarHeight), new Vector2(0, 0.5f));
        // Ui.Image cannot pass a pivot, so the image is added by hand, and the raycast flag it
        // would have cleared is cleared here too.
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = "bar_back";
        fillImage.Color = BarColor;
        fillImage.RaycastTarget = false;
        panel.ImgProcess = fill;
        panel.TxtTimeLeft = PanelBuilder.Caption(track.Transform, "TxtTimeLeft", "", Ui.Center, new Vector2(0, 2), new Vector2(400, 60), 44);

        var watch = PanelBuilder.Button(v, "BtnWatchReduce", PanelBuilder.Sprite(ButtonStyle.Blue), Ui.Bottom, new Vector2(-190, ButtonY), ButtonSize, panel.OnWatch);
        panel.TxtMinute = PanelBuilder.Caption(watch.Transform, "TxtMinute", "", Ui.Center, new Vector2(0, 20), new Vector2(300, 54), 40);
        PanelBuilder.Keyed(watch.Transform, "TxtVideo", "TXT_WATCH_VIDEO", Ui.Center, new Vector2(0, -34), new Vector2(300, 40), 28);
        // The panel keeps the transforms of both buttons, not the buttons themselves, which gives
        // it access to their placement.
        panel.TfBtnWatchReduce = watch.GetComponent<RectTransform>();

        var gem = PanelBuilder.Button(v, "BtnGemReduce", PanelBuilder.Sprite(ButtonStyle.Orange), Ui.Bottom, new Vector2(UnlockSlotPanel.GemButtonWithVideoX, ButtonY), ButtonSize, panel.OnGem);
        GemPrice(gem, out panel.TxtGem);
        panel.TfBtnGemReduce = gem.GetComponent<RectTransform>();
    }

    /// <summary>"Open now" over a gem and the price.</summary>
    private static void GemPrice(ScaleButton button, out Label? price)
    {
        PanelBuilder.Keyed(button.Transform, "TxtOpenNow", "TXT_UNLOCK_SLOT_NOW", Ui.Center, new Vector2(0, 20), new Vector2(300, 54), 42);
        Ui.Image(button.Transform, "IconGem", "gem", Ui.Center, new Vector2(-40, -34), new Vector2(40, 40));
        // The gem spans x -60 to -20 and the price -20 to 60, so the pair is centred on the
        // button. The box is only 80 wide, which limits how long a price can be.
        price = PanelBuilder.Caption(button.Transform, "TxtPrice", "", Ui.Center, new Vector2(20, -34), new Vector2(80, 38), 30);
    }
}
