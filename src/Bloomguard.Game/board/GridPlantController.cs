/*
 * Keeps one board slot in step with the count of opened slots and the unlock timer, and sells it.
 * SetupData derives state and display from both; a tap on a locked slot goes to OnBuy, which
 * checks it and calls CompletePurchase, and that ends in SetupData again. The timer,
 * dm.TimeUnlockSlot, is shared by the slots: a positive value is the wait left in seconds, -1
 * means nothing is paid yet, and -2 and -3 let a gold slot open without another payment.
 * CurrentPlant ties the slot to its plant.
 */
using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// One board slot: whether it is open, next to buy or waiting, what it costs, which stretch of the
/// path its plant reaches, and the plant standing on it (a child object).
/// </summary>
public sealed class GridPlantController : BehaviourCore, IPointerEnterHandler, IPointerClickHandler
{
    public int ID;
    public bool Locked;
    public bool CanBuy;
    public double Price;
    public UnlockType UnlockType;
    /// <summary>
    /// Waypoints in reach: a plant here may shoot an enemy whose CurrentWaypoint is in this list.
    /// </summary>
    public List<int> PlantRange = new();
    private PlantController? _CurrentPlant;
    public bool IsTrash;
    public bool InitSpine;
    public GameObject? GlowTile;

    // Scene references.
    public GameObject? GOLock;
    public Label? TxtPrice;
    public GameObject? IconGold, IconGem;
    public Image? ImgIcon;
    public SkeletonAnimation? SkeEffect;
    public GameObject? GOTextOpenNow, GOTextTimeWait;
    public Label? TxtTimeLeft;
    public Label? TxtIndex;
    public Button? BtnBuy;

    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    public void SetupData(int id)
    {
        // SetupData runs again after a purchase, so the flag keeps the handler from being added
        // twice.
        if (!InitSpine && SkeEffect != null)
        {
            SkeEffect.Complete += OnEffectComplete;
            InitSpine = true;
        }
        var gd = dm.GD;
        ID = id;
        // With 6 slots open, IDs 0 to 5 are open, ID 6 is locked but can be bought, and IDs from 7
        // up are locked until their turn.
        Locked = ID >= gd.SlotUnlockedCount;
        if (BtnBuy != null) BtnBuy.Interactable = Locked;
        CanBuy = ID == gd.SlotUnlockedCount;
        GOLock?.SetActive(Locked);

        Price = gpr.UnlockSlotCost.Price[ID];
        if (TxtPrice != null) TxtPrice.Text = ToolHelper.FormatDouble(Price);
        if (TxtIndex != null) TxtIndex.Text = (ID + 1).ToString();
        PlantRange = new List<int>(gpr.PlantRanges[ID].Avail);

        // Countdown has no exit of its own, so the one from an earlier call is stopped here before
        // another can start.
        StopAllCoroutines();
        // A price above 0 and below 100 is in gems, the rest in gold: 50 means gems, 0 and 100
        // mean gold.
        UnlockType = Price > 0 && Price < 100 ? UnlockType.Gem : UnlockType.Gold;
        if (ImgIcon != null) ImgIcon.Sprite = UnlockType == UnlockType.Gem ? "gem" : "coin";
        IconGem?.SetActive(UnlockType == UnlockType.Gem);
        IconGold?.SetActive(UnlockType == UnlockType.Gold);

        int wait = dm.TimeUnlockSlot;
        GOTextOpenNow?.SetActive(CanBuy && wait == -2);
        bool waiting = CanBuy && wait > 0;
        GOTextTimeWait?.SetActive(waiting);
        // Hides the lock picture but leaves Locked true, so a tap during the wait still reaches
        // OnBuy.
        if (waiting) GOLock?.SetActive(false);

        if (CanBuy && SkeEffect != null)
        {
            if (wait > 0)
            {
                Constants.SetAnim(SkeEffect, "buy", false);
                StartCoroutine(Countdown());
            }
            else if (wait == -3) Constants.SetAnim(SkeEffect, "open", false);
            else if (wait == -2) Constants.SetAnim(SkeEffect, "done", false);
        }
        else if (CanBuy && wait > 0)
        {
            StartCoroutine(Countdown());
        }

        // The delay leaves "unlock_now", started by CompletePurchase, on screen for 0.3 seconds
        // before the skeleton is hidden. The slot may be destroyed by then, and the state is read
        // when the call runs, not when it is scheduled.
        Tweens.DelayedCall(0.3f, () =>
        {
            if (IsDestroyed) return;
            SkeEffect?.GameObject.SetActive(Locked);
            if (BtnBuy != null) BtnBuy.Interactable = ID >= dm.GD.SlotUnlockedCount;
        });
    }

    private void OnEffectComplete(TrackEntry entry)
    {
        if (SkeEffect == null) return;
        switch (entry.Animation.Name)
        {
            case "buy": Constants.SetAnim(SkeEffect, "cooldown", true); break;
            case "done": Constants.SetAnim(SkeEffect, "done_idle", true); break;
        }
    }

    /// <summary>
    /// Displays the timer without counting it down.
    /// </summary>
    private IEnumerator Countdown()
    {
        while (true)
        {
            if (TxtTimeLeft != null) TxtTimeLeft.Text = " " + FormatWait(dm.TimeUnlockSlot);
            yield return OneSecond;
        }
    }

    /// <summary>Remaining wait as days/hours/minutes/seconds, largest unit first.</summary>
    public static string FormatWait(int seconds)
    {
        // Shows at most three units: 90061 gives "1d 1h 1m" without its last second, 3600 gives
        // "1h 0m 0s", and a negative value is raised to "0s".
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        if (t.TotalDays >= 1) return string.Format("{0}d {1}h {2}m", (int)t.TotalDays, t.Hours, t.Minutes);
        if (t.TotalHours >= 1) return string.Format("{0}h {1}m {2}s", t.Hours, t.Minutes, t.Seconds);
        if (t.TotalMinutes >= 1) return string.Format("{0}m {1}s", t.Minutes, t.Seconds);
        return string.Format("{0}s", t.Seconds);
    }

    public void OnBuy()
    {
        var gd = dm.GD;
        if (!CanBuy)
        {
            // An open slot ignores the call, a later one names the slot to open first. Adding 1
            // matches the label: with 6 open, ID 6 is shown as 7.
            if (ID < gd.SlotUnlockedCount) return;
            nu.ShowNotice(string.Format(Language.GetKey("TXT_UNLOCK_SLOT_FIRST"), gd.SlotUnlockedCount + 1));
            return;
        }
        int wait = dm.TimeUnlockSlot;
        // Nothing is paid here for a gold slot whose wait has not begun; the tap just opens the
        // panel.
        if (wait == -1 && UnlockType == UnlockType.Gold)
        {
            uic.UnlockSlotPanel?.OnOpen();
            return;
        }
        if (wait > 0)
        {
            // During the wait the panel opens once 6 slots are open; below that the tap does
            // nothing.
            if (gd.SlotUnlockedCount < 6) return;
            uic.UnlockSlotPanel?.OnOpen();
            return;
        }
        // At -2 neither currency is checked, at -3 gold is not. CompletePurchase charges at -1
        // alone, so these cost nothing more.
        if (UnlockType == UnlockType.Gold)
        {
            if (Price > dm.Gold && wait != -2 && wait != -3)
            {
                nu.ShowNotice(Language.GetKey("TXT_NOT_ENOUGH_GOLD"));
                return;
            }
        }
        else if (Price > dm.Gem && wait != -2)
        {
            return; // refused: not enough gems, nothing paid
        }

        CompletePurchase();
    }

    /// <summary>
    /// The purchase once its checks passed: start the wait or open the slot, pay when nothing was paid
    /// yet, and mark the next slot as the one to buy.
    /// </summary>
    public void CompletePurchase()
    {
        var gd = dm.GD;
        // Read before the timer is overwritten below. The opening branch sets it to -1, so a later
        // read would charge a slot again that was paid for when its wait began.
        int wait = dm.TimeUnlockSlot;
        // With a Time of 600, the first pass at -1 pays and sets the timer to 600, and a later
        // pass opens the slot free. With a Time of 0, one pass pays and opens.
        if (gpr.UnlockSlotCost.Time[ID] > 0 && wait == -1)
        {
            dm.TimeUnlockSlot = gpr.UnlockSlotCost.Time[ID];
        }
        else
        {
            dm.CheckAndIncreaseAchieUnlockSlot(gd.SlotUnlockedCount);
            gd.SlotUnlockedCount++;
            dm.TimeUnlockSlot = -1;
            if (SkeEffect != null) Constants.SetAnim(SkeEffect, "unlock_now", false);
        }

        // Paid after what it bought is in the record: the gem spend saves, and the slot goes with it.
        if (wait == -1)
        {
            if (UnlockType == UnlockType.Gem)
            {
                dm.Gem -= (int)Price;
                trc.LogSpendGem("unlock_slot", (int)Price);
            }
            else
            {
                dm.Gold -= Price;
            }
        }

        SetupData(ID);
        // SetupData refreshed this slot only, so the next one gets its flag here. If just the wait
        // began, the count has not moved.
        if (gd.SlotUnlockedCount <= 11) gpc.GridPlants[gd.SlotUnlockedCount].CanBuy = true;
    }

    public PlantController? CurrentPlant
    {
        get
        {
            var t = Transform;
            // The cached plant counts only while it is an active child of this slot; otherwise the
            // children are searched for the first active plant.
            if (_CurrentPlant != null && (_CurrentPlant.Transform.Parent != t || !_CurrentPlant.GameObject.ActiveInHierarchy))
                _CurrentPlant = null;
            if (_CurrentPlant == null)
            {
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var p = t.GetChild(i).GameObject.GetComponent<PlantController>();
                    if (p != null && p.GameObject.ActiveSelf) { _CurrentPlant = p; break; }
                }
            }
            return _CurrentPlant;
        }
        // Setting null clears the cache alone: a plant that is still an active child is found
        // again on the next read.
        set => _CurrentPlant = value;
    }

    public void ShowGlow(bool show)
    {
        // The glow is created on the first show and then reused; hiding one that was never made
        // does nothing.
        if (GlowTile == null)
        {
            if (!show || gpr.GOGlowTileUI == null) return;
            GlowTile = gpr.GOGlowTileUI.Create();
            GlowTile.Transform.SetParent(Transform, false);
            GlowTile.Transform.LocalPosition = Vector3.Zero;
            GlowTile.Transform.LocalScale = Vector3.One;
            GlowTile.Transform.SiblingIndex = 1;
        }
        GlowTile.SetActive(show);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        // Merge and EndDrag read CurrentGridPlant as their target, so the pointer must not change
        // it while an automatic merge runs.
        if (gpc.mergingAuto || gpc.MergingAuto || IsTrash) return;
        gpc.CurrentGridPlant = this;
    }

    /// <summary>Tapping a slot that is not the player's yet is the buy button.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (Locked) OnBuy();
    }
}
