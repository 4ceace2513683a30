using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Screen pieces that belong to handling the board: the trash can and the hint hands.</summary>
public static class BoardHud
{
    /// <summary>
    /// Where the trash can stands when out: the bottom left corner above the bottom bar (also when the
    /// bar is raised over a banner), clear of the boost buttons, and below the bottom row so a plant
    /// dragged there from it crosses no other slot.
    /// </summary>
    public static readonly Vector2 TrashPosition = new(-455, 430);

    public static void Build(UIController ui, Transform board)
    {
        if (ui.ScreenRoot == null) return;
        var root = ui.ScreenRoot.Transform;

        // Trash can: its picture, the drop area (a little larger than the picture) and the area's events.
        var bin = Ui.Image(root, "TrashBin", "trash", Ui.Bottom, TrashPosition, new Vector2(160, 180));
        var col = bin.GameObject.AddComponent<HitBox>();
        col.Size = new Vector2(2.2f, 2.4f);
        col.Enabled = false;
        bin.GameObject.AddComponent<TrashCanArea>();

        // The trash slot the trash hint's hand points at; never a drop target.
        var trashSlot = Ui.Node(root, "TrashGridPlant", Ui.Bottom, TrashPosition, new Vector2(160, 180));
        var slot = trashSlot.GameObject.AddComponent<GridPlantController>();
        slot.IsTrash = true;
        slot.ID = -1;
        GameplayController.Instance.TrashGridPlant = slot;

        // Quick-buy hint: a hand pressing the button's lower right corner.
        var tap = Ui.Image(root, "HandTapQuickBuy", "hand", Ui.Bottom, new Vector2(110, 90), new Vector2(150, 150));
        tap.GameObject.AddComponent<HandTapHint>();
        tap.GameObject.SetActive(false);
        ui.GOHandTapQuickBuy = tap.GameObject;

        // Pointing hand, last so it is drawn over the whole HUD. Its node is the fingertip.
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(root, false);
        var trail = hand.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        trail.Width = 0.25f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.6f);
        trail.EndColor = Color.Clear;
        Ui.Image(hand.Transform, "ImgHand", "hand", Ui.Center, new Vector2(46, -58), new Vector2(160, 160));
        hand.SetActive(false);
        ui.TfHand = hand.Transform;
        ui.TrHand = trail;
    }
}
