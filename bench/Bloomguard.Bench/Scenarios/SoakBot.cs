using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench.Scenarios;

/// <summary>
/// A small player for long runs: claims or closes the popup on top, opens pots, drags equal plants
/// together, buys with the quick-buy button and keeps the boosts going with gems. Acts through the
/// pointer and the buttons' own handlers; opens slots with gold, trashes the weakest plant of a full board and closes adverts, a few times a second of frames (popups stop game time).
/// </summary>
public sealed class SoakBot(Runtime runtime)
{
    private const int FramesBetweenActions = 20;
    private const int DragSteps = 8;

    private readonly Queue<Action> _pointer = new();
    private int _frame;
    private int _nextTrash;

    public int Claims { get; private set; }
    public int Merges { get; private set; }
    public int Buys { get; private set; }
    public int Boosts { get; private set; }
    public int Slots { get; private set; }
    public int Trashed { get; private set; }
    public int Tutorials { get; private set; }
    public int Adverts { get; private set; }

    /// <summary>Called once per frame before the frame is stepped.</summary>
    public void Act()
    {
        _frame++;
        // A drag under way is played out one pointer step per frame.
        if (_pointer.Count > 0)
        {
            _pointer.Dequeue()();
            return;
        }
        if (_frame % FramesBetweenActions != 0) return;

        if (CloseAdvert()) return;
        var uic = UIController.Instance;
        if (uic.HavePanelOpen)
        {
            CloseTop(uic);
            return;
        }
        if (FollowTutorial()) return;
        var gpc = GameplayController.Instance;
        var plants = gpc.GridPlants.Select(s => s.CurrentPlant).OfType<PlantController>().ToList();
        if (plants.FirstOrDefault(p => p.IsPot && !p.IsGoldPlant && !p.ClickedOpenPot) is { } pot)
        {
            pot.OnTapPot();
            return;
        }
        if (PairToMerge(plants) is var (from, to))
        {
            QueueDrag(Position(from), Position(to));
            Merges++;
            return;
        }
        if (_frame % (FramesBetweenActions * 30) == 0 && UseBoost(uic)) return;
        if (_frame % (FramesBetweenActions * 30) == FramesBetweenActions * 15 && BuySlot(uic, gpc)) return;
        int before = plants.Count;
        uic.OnAddPlant();
        int after = gpc.GridPlants.Count(s => s.CurrentPlant != null);
        if (after > before) Buys++;
        // A full board without a pair: the weakest plant goes to the trash to make room.
        else if (_frame >= _nextTrash && after >= DataManager.Instance.GD.SlotUnlockedCount && plants.Where(p => !p.IsPot && p.CanTouch).MinBy(p => p.Level) is { } weakest)
        {
            DragToTrash(weakest);
            Trashed++;
            // Now and then, as a player would; throwing and buying back at once only churns.
            _nextTrash = _frame + 60 * 30;
        }
    }

    /// <summary>The next slot with the gold: its lock button, then the unlock panel's gold button.</summary>
    private bool BuySlot(UIController uic, GameplayController gpc)
    {
        var slot = gpc.GridPlants.FirstOrDefault(s => s.CanBuy);
        // While a paid wait runs there is nothing to do but wait (paying again restarts it).
        if (slot == null || DataManager.Instance.TimeUnlockSlot > 0) return false;
        int open = DataManager.Instance.GD.SlotUnlockedCount;
        slot.OnBuy();
        if (uic.UnlockSlotPanel is { IsOpen: true } panel)
        {
            panel.OnUnlock();
            panel.OnClose();
        }
        if (DataManager.Instance.GD.SlotUnlockedCount > open) Slots++;
        return true;
    }

    private AdvertCanvas? _adverts;

    /// <summary>A test advert covers the screen until its close button, once shown, is tapped.</summary>
    private bool CloseAdvert()
    {
        _adverts ??= runtime.FindObjectOfType<AdvertCanvas>();
        if (_adverts is not { ShowingCard: true }) return false;
        // A video is watched to its end (closing it early pays nothing); an interstitial is closed once it lets you.
        if (_adverts.SecondsLeft <= 0 && _adverts.BtnClose is { GameObject.ActiveInHierarchy: true } close && close.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            var at = rect.WorldRect.Center;
            // A tap: press and release within one frame.
            runtime.Input.Down(at);
            runtime.Input.Up(at);
            Adverts++;
        }
        return true;
    }

    /// <summary>A tutorial on screen holds the board: do what its step asks.</summary>
    private bool FollowTutorial()
    {
        var tc = TutorialController.Instance;
        if (tc.ShowingTrashTut && tc.CurrentTrashTutPlant is { } plant)
        {
            DragToTrash(plant);
            Tutorials++;
            return true;
        }
        if (tc.CurrentTut == null) return false;
        tc.OnStepClick();
        Tutorials++;
        return true;
    }

    private void CloseTop(UIController uic)
    {
        var top = uic.Panels.LastOrDefault(p => p.IsOpen);
        if (top == null) return;
        if (top is ClaimRewardPanel claim)
        {
            claim.OnClaim();
            Claims++;
        }
        else top.OnClose();
    }

    private static (PlantController, PlantController)? PairToMerge(List<PlantController> plants)
    {
        var ready = plants.Where(p => !p.IsPot && !p.IsGoldPlant && p.CanTouch && p.Level >= 0 && p.Level < GameData.Levels - 2).ToList();
        foreach (var group in ready.GroupBy(p => p.Level))
            if (group.Take(2).ToList() is [var a, var b]) return (a, b);
        return null;
    }

    /// <summary>Gems for whichever boost is not running; each panel is opened and closed as a player would.</summary>
    private bool UseBoost(UIController uic)
    {
        var dm = DataManager.Instance;
        BoostPanel? panel = dm.TimeAngry <= 0 ? uic.AngryPanel
            : dm.TimeAutoMerge <= 0 ? uic.AutoMergePanel
            : dm.TimeFastGen <= 0 ? uic.FastGenPanel
            : dm.TimeDoubleRich <= 0 ? uic.DoubleRichPanel
            : null;
        if (panel == null) return false;
        panel.OnOpenNormal();
        int gems = dm.Gem;
        panel.OnBuy();
        if (dm.Gem < gems) Boosts++;
        if (panel.IsOpen) panel.OnClose();
        return true;
    }

    // The slot's centre: the plant stands above it, and the drop goes by the slot the pointer is over.
    private static Vector2 Position(PlantController p)
    {
        var at = (p.GridPlantParent?.Transform ?? p.Transform).Position;
        return new Vector2(at.X, at.Y);
    }

    /// <summary>Into the trash can, slowly enough for the can to come out.</summary>
    private void DragToTrash(PlantController plant)
    {
        if (TrashCan.Instance.GOTrash is not { } bin) return;
        var at = bin.Transform.Position;
        QueueDrag(Position(plant), new Vector2(at.X, at.Y), steps: 30);
    }

    private void QueueDrag(Vector2 from, Vector2 to, int steps = DragSteps)
    {
        var input = runtime.Input;
        _pointer.Enqueue(() => input.Down(from));
        for (int i = 1; i <= steps; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)steps);
            _pointer.Enqueue(() => input.Move(at));
        }
        _pointer.Enqueue(() => input.Up(to));
    }
}
