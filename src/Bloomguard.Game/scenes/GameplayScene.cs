/*
 * Assembles the gameplay scene from code, in an order that matters because later steps use objects
 * made by earlier ones. The board comes first: background, path, slots, enemy layer, number layer
 * and tree, with the path and slots appended to lists on the GameplayController. HudLayout then
 * creates the screen and the popup container on the UIController, and the other layouts fill those
 * in. Service components follow, each on its own object, and DataManager closes the sequence.
 * World layers sort at 5 and 6, below the HUD's screen canvases.
 */
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>The game scene: every service in its place, the board with its slots, path, enemies and tree, and the HUD.</summary>
public static class GameplayScene
{
    public const string Name = "Gameplay";

    public static void Build(Scene scene)
    {
        // The pool goes in before anything else in the scene.
        new GameObject("SmartPool").AddComponent<SmartPool>();
        var gpr = GamePlayResource.Instance;

        // HudLayout looks this object up by the names "Board" and "Background", the first as a
        // root of the active scene, so neither the names nor the nesting can change on one side
        // only.
        var board = new GameObject("Board");
        var background = new GameObject("Background");
        background.Transform.SetParent(board.Transform, false);
        // With no chapter templates registered the board simply has no picture; otherwise the
        // first chapter's background is the one shown at the start.
        if (gpr.PfBGChapters.Count > 0)
        {
            var bg = gpr.PfBGChapters[0].Create();
            bg.Transform.SetParent(background.Transform, false);
        }

        // Must exist before the path and the slots, which add themselves to its lists.
        var gpc = new GameObject("GameplayController").AddComponent<GameplayController>();
        BuildPath(board.Transform, gpc);
        BuildSlots(board.Transform, gpc);
        var enemies = new GameObject("EnemyPool");
        enemies.Transform.SetParent(board.Transform, false);
        // A world canvas gives the health bars and other UI parts of the enemies a place to draw.
        // It shares sorting order 5 with the slots.
        var enemyLayer = enemies.AddComponent<Canvas>();
        enemyLayer.RenderMode = CanvasRenderMode.World;
        enemyLayer.OverrideSorting = true;
        enemyLayer.SortingOrder = 5;
        gpc.EnemyPool = enemies.Transform;
        // Damage numbers: over the slots and enemies, still under the HUD.
        var numbers = new GameObject("DamageNumbers");
        numbers.Transform.SetParent(board.Transform, false);
        var numbersLayer = numbers.AddComponent<Canvas>();
        numbersLayer.RenderMode = CanvasRenderMode.World;
        numbersLayer.OverrideSorting = true;
        // One above the slots and enemies at 5, and below the HUD canvas at 10.
        numbersLayer.SortingOrder = 6;
        numbers.AddComponent<DamageNumbers>();

        var tree = new GameObject("Tree");
        tree.Transform.SetParent(board.Transform, false);
        tree.Transform.LocalPosition = BoardLayout.TreePosition;
        tree.Transform.LocalScale = new Vector3(BoardLayout.TreeScale, BoardLayout.TreeScale, 1);
        var treeSke = tree.AddComponent<SkeletonAnimation>();
        // The tree's skeleton component is also passed to the HUD, where the warning border uses
        // it.
        treeSke.Skeleton = SkeletonAssets.Tree();

        var ui = new GameObject("UIController").AddComponent<UIController>();
        // Has to precede the layouts below: it sets ScreenRoot, GOPopUps and the boost buttons.
        // HintLayout skips its work without them, and the popup layouts need the container as
        // their parent.
        HudLayout.Build(ui, treeSke);
        BoostPanelLayout.Build(ui, ui.GOPopUps!.Transform);
        ShopLayout.Build(ui, ui.GOPopUps!.Transform);
        MissionLayout.Build(ui);
        HintLayout.Build(ui);
        BoardHud.Build(ui, board.Transform);
        ProgressionLayout.Build(ui, ui.GOPopUps!.Transform);
        UnlockSlotLayout.Build(ui, ui.GOPopUps!.Transform);
        OfferLayout.Build(ui, ui.GOPopUps!.Transform);
        if (ui.GOPopUps != null) LoginRewardLayout.Build(ui, ui.GOPopUps.Transform);
        SettingLayout.Build(ui, ui.GOPopUps!.Transform);

        new GameObject("SoundController").AddComponent<SoundController>();
        TutorialLayout.Build(new GameObject("TutorialController").AddComponent<TutorialController>());
        new GameObject("TrackingController").AddComponent<TrackingController>();
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        var adapter = new GameObject("IronsourceAdsController").AddComponent<IronsourceAdsController>();
        // Takes both the manager and the adapter, so the two are created just above.
        AdvertLayout.Build(ui, ads, adapter);
        new GameObject("NotificationController").AddComponent<NotificationController>();
        new GameObject("TrashCan").AddComponent<TrashCan>();
        new GameObject("Giftcode").AddComponent<Giftcode>();
        // CloudLayout stores its sign-in panel on this component's Instance, so it is added before
        // that call.
        new GameObject("AuthenController").AddComponent<AuthenController>();
        new GameObject("FirebaseDataManager").AddComponent<FirebaseDataManager>();
        CloudLayout.Build(ui, ui.GOPopUps!.Transform);
        // Last: its start loads the record and starts the board and the HUD.
        new GameObject("DataManager").AddComponent<DataManager>();
    }

    private static void BuildPath(Transform board, GameplayController gpc)
    {
        var path = new GameObject("Path");
        path.Transform.SetParent(board, false);
        // Appended in array order, so Path[i] matches Waypoints[i] and the order of the list is
        // the order along the route.
        for (int i = 0; i < BoardLayout.Waypoints.Length; i++)
        {
            var wp = new GameObject("Waypoint" + i);
            wp.Transform.SetParent(path.Transform, false);
            wp.Transform.LocalPosition = BoardLayout.Waypoints[i];
            gpc.Path.Add(wp.Transform);
        }
    }

    private static void BuildSlots(Transform board, GameplayController gpc)
    {
        var slots = new GameObject("Slots");
        slots.Transform.SetParent(board, false);
        var layer = slots.AddComponent<Canvas>();
        layer.RenderMode = CanvasRenderMode.World;
        layer.OverrideSorting = true;
        layer.SortingOrder = 5;
        // The index ties together the object name, the position from BoardLayout and the place in
        // GridPlants, so slots must be added in ascending order.
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("Slot" + i);
            go.Transform.SetParent(slots.Transform, false);
            go.Transform.LocalPosition = BoardLayout.SlotPosition(i);
            var tile = go.AddComponent<SpriteRenderer>();
            tile.Sprite = "slot_open";
            tile.Size = new Vector2(BoardLayout.SlotSize, BoardLayout.SlotSize);
            // Covers the whole tile, slightly more than the hit box of a plant standing on it.
            go.AddComponent<HitBox>().Size = new Vector2(BoardLayout.SlotSize, BoardLayout.SlotSize);
            var slot = go.AddComponent<GridPlantController>();

            // The effect has its own child object, so its skeleton stays separate from the tile's
            // sprite.
            var effect = new GameObject("SkeEffect");
            effect.Transform.SetParent(go.Transform, false);
            slot.SkeEffect = effect.AddComponent<SkeletonAnimation>();
            slot.SkeEffect.Skeleton = SkeletonAssets.SlotEffect();

            // A cover of the same size as the open tile, so switching this one object off reveals
            // the tile. The price and currency icon are its children and vanish with it.
            var lockCover = new GameObject("Lock");
            lockCover.Transform.SetParent(go.Transform, false);
            var cover = lockCover.AddComponent<SpriteRenderer>();
            cover.Sprite = "slot_locked";
            cover.Size = new Vector2(BoardLayout.SlotSize, BoardLayout.SlotSize);
            slot.GOLock = lockCover;
            // The currency icon at the left, the price in the rest of the width beside it.
            slot.TxtPrice = WorldLabel(lockCover.Transform, "TxtPrice", new Vector3(0.26f, -0.5f, 0), 28, new Vector2(128, 44));
            var icon = WorldImage(lockCover.Transform, "ImgIcon", "coin", new Vector3(-0.64f, -0.5f, 0), new Vector2(40, 40));
            slot.ImgIcon = icon;

            // A child of the slot and not of the lock, so it can show whether or not the cover is
            // there. It shares the centre with the waiting time, so only one of the two should be
            // visible; both start hidden.
            var openNow = WorldLabel(go.Transform, "TxtOpenNow", new Vector3(0, 0, 0), 34, new Vector2(180, 60));
            openNow.Text = Language.GetKey("TXT_OPEN_NOW");
            slot.GOTextOpenNow = openNow.GameObject;
            openNow.GameObject.SetActive(false);
            var wait = WorldLabel(go.Transform, "TxtTimeLeft", new Vector3(0, 0, 0), 32, new Vector2(180, 60));
            // The same label is stored twice: its object for switching it on and off, the label
            // itself for the text.
            slot.GOTextTimeWait = wait.GameObject;
            slot.TxtTimeLeft = wait;
            wait.GameObject.SetActive(false);
            slot.TxtIndex = WorldLabel(go.Transform, "TxtIndex", new Vector3(-0.72f, 0.74f, 0), 26, new Vector2(50, 40));
            // Replaces the label's default colour with a faint white, so the number stays in the
            // background.
            slot.TxtIndex.Color = new Color(1, 1, 1, 0.55f);
            gpc.GridPlants.Add(slot);
        }
    }

    private static Label WorldLabel(Transform parent, string name, Vector3 local, float size, Vector2 box)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        // The box is measured in pixels, while the offset from the parent is in world units.
        go.AddComponent<RectTransform>().Size = box;
        var label = go.AddComponent<Label>();
        label.FontSize = size;
        label.Bold = true;
        label.Outline = new Color(0.1f, 0.1f, 0.1f);
        return label;
    }

    private static Image WorldImage(Transform parent, string name, string sprite, Vector3 local, Vector2 box)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        go.AddComponent<RectTransform>().Size = box;
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        // The icon takes no taps itself and leaves them to the slot beneath it.
        img.RaycastTarget = false;
        return img;
    }
}
