using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// The player's hand on a plant: a press opens a pot or lights up the plants it could merge with, a
/// double press merges it with the first of them, and a drag carries it to the trash can or to another
/// slot, where it merges, swaps, moves or snaps back.
/// </summary>
public sealed partial class PlantController : IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Drawing layer of a dragged plant: over the HUD (so it shows above the trash can), under the panels.</summary>
    public const int DragSortingOrder = 11;
    /// <summary>Game seconds of dragging before the trash can comes out.</summary>
    public const float TrashShowDelay = 0.2f;
    public const float MergeAutoMoveSeconds = 0.3f;

    public Vector3 screenPoint;
    public Vector3 offset;
    public readonly List<GridPlantController> ListGPCLevel = new();
    public Canvas? CanvasSelf;

    private HitBox? _hitBox;
    private Action? _clearTapping;

    protected override void Awake()
    {
        _hitBox = GameObject.GetComponent<HitBox>();
        CanvasSelf = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        CanvasSelf.OverrideSorting = false;
        _clearTapping = () => tapping = false;
    }

    /// <summary>The trash tutorial lets only its own plant be handled.</summary>
    private bool BlockedByTrashTut => tc.ShowingTrashTut && tc.CurrentTrashTutPlant != this;

    // ---------------- press and release ----------------

    public void OnPointerDown(PointerEventData e)
    {
        if (!CanTouch) return;
        uic.CancelShowHand();
        if (IsPot)
        {
            OnTapPot();
            return;
        }
        FindMergePartners();
        ShowPartnerGlow();

        if (!tapping)
        {
            tapping = true;
            Tweens.DelayedCall(tapTime, _clearTapping!);
        }
        float now = Time.RealTime;
        if (now - lastTapTime < tapTime)
        {
            tapping = false;
            MergeAuto(false);
        }
        lastTapTime = now;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!IsGoldPlant) gpc.HideAllGlow();
    }

    /// <summary>
    /// Slots whose plant this one could merge with, in board order: same level, not a pot, not golden,
    /// level at most 78, and not the plant in the player's hand. A pot merges with nothing.
    /// </summary>
    public List<GridPlantController> FindMergePartners()
    {
        ListGPCLevel.Clear();
        if (IsPot) return ListGPCLevel;
        var slots = gpc.GridPlants;
        for (int i = 0; i < slots.Count; i++)
        {
            var q = slots[i].CurrentPlant;
            if (q != null && q != this && q.Level == Level && !q.IsPot && q.Level <= 78 && !q.IsGoldPlant && !q.beginDrag)
                ListGPCLevel.Add(slots[i]);
        }
        return ListGPCLevel;
    }

    private void ShowPartnerGlow()
    {
        for (int i = 0; i < ListGPCLevel.Count; i++) ListGPCLevel[i].ShowGlow(true);
    }

    // ---------------- double-press merge ----------------

    /// <summary>
    /// Brings the first merge partner over to this plant and merges the two on this plant's slot.
    /// False when a merge animation already runs (unless forced) or there is no partner.
    /// </summary>
    public bool MergeAuto(bool force)
    {
        if (gpc.mergingAuto && !force) return false;
        if (beginDrag || GridPlantParent == null) return false;
        if (FindMergePartners().Count == 0) return false;

        var target = GridPlantParent;
        var partner = ListGPCLevel[0].CurrentPlant!;
        gpc.CurrentGridPlant = target;
        gpc.mergingAuto = true;
        partner.Transform.MoveTo(Transform.Position, MergeAutoMoveSeconds).OnComplete(() =>
        {
            gpc.mergingAuto = false;
            if (!partner.GameObject.ActiveInHierarchy) return;
            // The board changed under the animation: nothing to merge into any more.
            if (!GameObject.ActiveInHierarchy || target.CurrentPlant != this || partner.Level != Level || partner.IsPot)
            {
                partner.ResetPosition();
                return;
            }
            gpc.CurrentGridPlant = target;
            partner.Merge();
        });
        return true;
    }

    // ---------------- drag ----------------

    public void OnBeginDrag(PointerEventData e)
    {
        if (gpc.mergingAuto || !CanTouch || BlockedByTrashTut) return;
        beginDrag = true;
        timeBeginDrag = Time.GameTime;
        TrashCan.Instance.isTouching = true;
        gpc.DraggingPlant = true;

        screenPoint = Transform.Position;
        offset = Transform.Position - new Vector3(e.Position.X, e.Position.Y, screenPoint.Z);

        FindMergePartners();
        ShowPartnerGlow();
        uic.CancelShowHand();

        SetOwnLayer(true);
    }

    public void OnDrag(PointerEventData e)
    {
        // A drag refused at its start (a merge animation was running) leaves the plant where it is.
        if (!beginDrag || !CanTouch || BlockedByTrashTut) return;
        Transform.Position = new Vector3(e.Position.X, e.Position.Y, screenPoint.Z) + offset;
    }

    protected override void Update()
    {
        if (!beginDrag) return;
        var trash = TrashCan.Instance;
        if (!trash.isEnable && Time.GameTime - timeBeginDrag >= TrashShowDelay) trash.TurnOnTrash();
    }

    public void OnEndDrag(PointerEventData e) => EndDrag();

    /// <summary>The drop, in order: trash, merge, swap, move, or back to the own slot.</summary>
    public void EndDrag()
    {
        if (!beginDrag) return;
        if (!CanTouch || BlockedByTrashTut)
        {
            // Made untouchable mid-drag (the trash tutorial started): never leave it off its slot.
            ReleaseDrag();
            ResetPosition();
            return;
        }
        ReleaseDrag();
        if (gpc.mergingAuto)
        {
            ResetPosition();
            return;
        }

        var trash = TrashCan.Instance;
        bool trashTut = tc.ShowingTrashTut;
        bool tutorialOnScreen = tc.TutContent is { ActiveSelf: true };
        if (gpc.TrashColling && (!tutorialOnScreen || trashTut))
        {
            ThrowToTrash(true);
            return;
        }

        var target = gpc.CurrentGridPlant;
        var other = target?.CurrentPlant;
        if (target == null)
        {
            ResetPosition();
        }
        else if (other != null && target != GridPlantParent && other.Level == Level && !other.IsPot && !IsPot && Level <= 78 && !IsGoldPlant)
        {
            if (trashTut) ResetPosition();
            else Merge();
        }
        else if (other != null || target.Locked)
        {
            if (target == GridPlantParent || target.Locked || trashTut) ResetPosition();
            else SwapPlant();
        }
        else
        {
            if (trashTut) ResetPosition();
            else MoveToNewGrid(target);
        }
        if (gpc.TrashColling) trash.PlayDone();
    }

    /// <summary>Ends the drag state: own layer off, trash can in, highlights off.</summary>
    private void ReleaseDrag()
    {
        SetOwnLayer(false);
        var trash = TrashCan.Instance;
        if (trash.isEnable) trash.TurnOffTrash();
        beginDrag = false;
        trash.isTouching = false;
        gpc.DraggingPlant = false;
        gpc.HideAllGlow();
    }

    private void SetOwnLayer(bool on)
    {
        if (CanvasSelf != null)
        {
            CanvasSelf.OverrideSorting = on;
            CanvasSelf.RenderMode = on ? CanvasRenderMode.Overlay : CanvasRenderMode.World;
            CanvasSelf.SortingOrder = on ? DragSortingOrder : 0;
        }
        // The plant in hand must not hide the slots under the pointer: they pick the drop target.
        if (_hitBox != null) _hitBox.Enabled = !on;
    }

    /// <summary>A plant dragged when the application is paused is dropped where it is.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !beginDrag) return;
        OnPointerUp(null!);
        EndDrag();
    }

    public void ResetPosition() => Transform.LocalPosition = Vector3.Zero;

    // ---------------- outcomes ----------------

    /// <summary>This plant (M) merges onto the drop target: both go, one plant of the next level comes.</summary>
    public void Merge()
    {
        var target = gpc.CurrentGridPlant;
        if (target == null)
        {
            Log.Error("Merge without a drop target");
            ResetPosition();
            return;
        }
        var own = GridPlantParent;
        var other = target.CurrentPlant;
        if (other != null && other != this) other.ReturnToPool();
        target.CurrentPlant = null;
        if (own != null && own.CurrentPlant == this) own.CurrentPlant = null;

        int level = Level + 1;
        var merged = gpc.AddPlant(PlantShowUpType.Straight, level, target.ID, true);
        if (merged?.SkePlant != null) Constants.SetAnim(merged.SkePlant, "income", false);

        if (level > dm.HighestPlantLevel)
        {
            dm.HighestPlantLevel = level;
            uic.OpenClaimUnlockPlantPanel(level);
            if (level > 2)
            {
                dm.GD.GoldenPlantBorn = true;
                dm.AutoPlantBornCount = 0;
            }
        }

        sc.PlaySound("merge_success");
        if (gpr.GOEffectMerge != null && merged != null)
        {
            var at = target.Transform.Position + new Vector3(0, 1, 0);
            float rotation = TfBullet?.Rotation ?? 0;
            var fx = gpr.SpawnSomething(gpr.GOEffectMerge, at, rotation, 2f, merged.Transform);
            fx.Transform.LocalScale = Vector3.One;
        }

        Tweens.Schedule(0.2f, static (g, _) => ((GameplayController)g).CheckGetDrone(), gpc);
        if (tc.IsRunningStep("HardTut3")) tc.HardTut3Done();
        Tweens.Schedule(0.05f, static (d, _) => ((DataManager)d).UpdateGridPlant(), dm);

        var trash = TrashCan.Instance;
        trash.isTouching = false;
        trash.PlayDone();
        beginDrag = false;

        dm.CheckAndIncreaseDailyMission(DailyMissionRequest.MergePlant, 1);
        gpc.HideAllGlow();
        ReturnToPool();
    }

    /// <summary>This plant becomes the plant of <paramref name="slot"/>.</summary>
    public void MoveToNewGrid(GridPlantController slot)
    {
        var old = GridPlantParent;
        // In a swap the old slot already holds the other plant.
        if (old != null && old != slot && old.CurrentPlant == this) old.CurrentPlant = null;
        GridPlantParent = slot;
        slot.CurrentPlant = this;
        Transform.SetParent(slot.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        dm.UpdateGridPlant();
        if (SkePlant != null) Constants.SetAnim(SkePlant, "income", false);
        if (tc.IsRunningStep("HardTut5")) tc.HardTut5Done();
    }

    /// <summary>The drop target's plant takes this plant's slot, and this plant takes the drop target.</summary>
    public void SwapPlant()
    {
        var target = gpc.CurrentGridPlant;
        var own = GridPlantParent;
        var other = target?.CurrentPlant;
        if (target == null || own == null || other == null || other == this)
        {
            ResetPosition();
            return;
        }
        other.MoveToNewGrid(own);
        MoveToNewGrid(target);
    }

    /// <summary>Throws the plant away; also the end of an unclaimed golden plant.</summary>
    public void ThrowToTrash(bool anim)
    {
        var slot = GridPlantParent;
        if (slot != null && slot.CurrentPlant == this) slot.CurrentPlant = null;
        ReturnToPool();
        dm.UpdateGridPlant();
        if (anim) TrashCan.Instance.PlayDone();
        Tweens.Schedule(0.2f, static (g, _) => ((GameplayController)g).CheckGetDrone(), gpc);
        if (tc.IsRunningStep("TrashTut")) tc.TrashTutDone();
        // The trash tutorial held the others back.
        var slots = gpc.GridPlants;
        for (int i = 0; i < slots.Count; i++)
        {
            var p = slots[i].CurrentPlant;
            if (p != null) p.CanTouch = true;
        }
    }

    private void ReturnToPool()
    {
        TAutoSetupPlant?.Kill();
        // Taken away while in the player's hand (a golden plant running out): let go of it properly.
        if (beginDrag) ReleaseDrag();
        Tweens.Kill(Transform);
        SmartPool.Instance.Despawn(GameObject);
    }
}
