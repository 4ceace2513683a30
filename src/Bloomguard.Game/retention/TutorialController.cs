/*
 * Runs guided tutorials one step at a time through HardTutSetup, which closes other popups, shows
 * the overlay, stores the step with its tap action and applies the step's locks. While the overlay
 * shows, LateUpdate keeps the hole, hand, text and dark pieces in place around the step's target.
 * A step with an action moves on when OnStepClick runs it; a drag step has none and waits for its
 * Done method. Finishing a tutorial sets its flag in the record, hides the overlay and saves.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Guided steps over a darkened overlay: the first-time tutorial (buy, merge, move, then the first stage),
/// the trash tutorial and the five boost tutorials. Each tutorial's completion is stored in the record.
/// </summary>
public sealed class TutorialController : SingletonCore<TutorialController>
{
    public RectTransform? RTHand, RTText, TfHoleExtend;
    public Label? TxtTutText;
    /// <summary>The overlay; visible exactly while a tutorial runs.</summary>
    public GameObject? TutContent;
    public Image? ImgShadow;
    /// <summary>Left, right, below and above the hole.</summary>
    public List<Image> ImgDark = new();
    public Button? BtnClick;

    public List<TutorialItem> Tutorials = new();
    public TutorialItem TrashTut = new() { ID = "TrashTut", TextTut = "TUT_TRASH", PosText = new Vector2(0, 360) };
    public List<TutorialItem> AngryTuts = new(), FastGenTuts = new(), DoubleRichTuts = new(), AutoMergeTuts = new(), SlowDownTuts = new();

    public TutorialItem? CurrentTut;
    public bool ShowingTrashTut;
    public PlantController? CurrentTrashTutPlant;

    /// <summary>
    /// Tap action of the step now shown; null during drag steps and once the tap has been taken.
    /// </summary>
    private Action? _action;
    /// <summary>
    /// Zero-based index into Tutorials, so 2 means "HardTut3". The order built in Awake must match
    /// the switch in ShowHardStep.
    /// </summary>
    private int _hardStep;

    public bool Showing => TutContent is { ActiveSelf: true };

    /// <summary>The step now shown has this ID.</summary>
    /// <remarks>A stage win may hide the trash step's overlay; the step still runs until its plant is thrown.</remarks>
    public bool IsRunningStep(string id) => CurrentTut?.ID == id;

    protected override void Awake()
    {
        base.Awake();
        // Targets are functions, looked up again whenever a step is placed, so a button that
        // appears after Awake is still found.
        RectTransform? QuickBuy() => uic.BtnAddPlant?.GetComponent<RectTransform>();
        RectTransform? NewPlantClaim() => uic.ClaimUnlockPlantPanel?.BtnClaim?.GetComponent<RectTransform>();
        Tutorials.Clear();
        Tutorials.Add(Step("HardTut1", "TUT_HARD_1", QuickBuy));
        Tutorials.Add(Step("HardTut2", "TUT_HARD_2", QuickBuy));
        // Without a target the step gets no hole or hand, and its text is offset from the world
        // origin.
        Tutorials.Add(new TutorialItem { ID = "HardTut3", TextTut = "TUT_HARD_3", PosText = new Vector2(0, 360) });
        Tutorials.Add(Step("HardTut4", "TUT_HARD_4", NewPlantClaim));
        Tutorials.Add(new TutorialItem { ID = "HardTut5", TextTut = "TUT_HARD_5", PosText = new Vector2(0, 360) });
        Tutorials.Add(Step("HardTut6", "TUT_HARD_6", QuickBuy));
        Tutorials.Add(Step("HardTut7", "TUT_HARD_7", QuickBuy));
        AngryTuts = BoostSteps("AngryTut", "TUT_ANGRY", () => uic.BtnAngry, () => uic.AngryPanel);
        FastGenTuts = BoostSteps("FastGenTut", "TUT_FAST_GEN", () => uic.BtnFastGen, () => uic.FastGenPanel);
        DoubleRichTuts = BoostSteps("DoubleRichTut", "TUT_DOUBLE_RICH", () => uic.BtnDoubleRich, () => uic.DoubleRichPanel);
        AutoMergeTuts = BoostSteps("AutoMergeTut", "TUT_AUTO_MERGE", () => uic.BtnAutoMerge, () => uic.AutoMergePanel);
        SlowDownTuts = BoostSteps("SlowDownTut", "TUT_SLOW_DOWN", () => uic.BtnSlowDown, () => uic.SlowDownPanel);
    }

    /// <summary>
    /// The offsets are in reference pixels; PlaceStep and PlaceOver divide them by PixelsPerUnit
    /// before adding them to world positions.
    /// </summary>
    private static TutorialItem Step(string id, string text, Func<RectTransform?> target) =>
        new() { ID = id, TextTut = text, Target = target, PosHand = new Vector2(60, 90), PosText = new Vector2(0, 420) };

    /// <summary>
    /// "AngryTut" yields the IDs "AngryTut1" and "AngryTut2" and the text keys "TUT_ANGRY_1" and
    /// "TUT_ANGRY_2". ClosePopupsFor and HardTutSetup match on these IDs, so a rename must be made
    /// there too.
    /// </summary>
    private static List<TutorialItem> BoostSteps(string id, string text, Func<ScaleButton?> button, Func<BoostPanel?> panel) => new()
    {
        Step(id + "1", text + "_1", () => button()?.GetComponent<RectTransform>()),
        Step(id + "2", text + "_2", () => panel()?.Free?.GetComponent<RectTransform>()),
    };

    // ---------------- first-time tutorial ----------------

    public void StartHardTut()
    {
        _hardStep = 0;
        ShowHardStep();
    }

    private void ShowHardStep()
    {
        // Indexes 2 and 4 get no action and wait for HardTut3Done and HardTut5Done. Index 6
        // finishes the tutorial instead of advancing, since Tutorials has no eighth entry.
        Action? action = _hardStep switch
        {
            0 or 1 or 5 => () => { ClickAddPlant(); NextHardStep(); },
            3 => HardTut4Click,
            6 => HardTut7Click,
            _ => null,
        };
        HardTutSetup(Tutorials[_hardStep], action);
    }

    private void NextHardStep()
    {
        _hardStep++;
        ShowHardStep();
    }

    public void HardTut1Click() { ClickAddPlant(); NextHardStep(); }
    public void HardTut2Click() => HardTut1Click();
    public void HardTut6Click() => HardTut1Click();

    /// <summary>
    /// A call made during another step is ignored, so the index can't skip ahead.
    /// </summary>
    public void HardTut3Done() { if (IsRunningStep("HardTut3")) NextHardStep(); }

    public void HardTut4Click()
    {
        // Claimed first, because showing the next step closes open popups and makes no exception
        // for this one.
        uic.ClaimUnlockPlantPanel?.OnClaim();
        NextHardStep();
    }

    public void HardTut5Done() { if (IsRunningStep("HardTut5")) NextHardStep(); }

    public void HardTut7Click()
    {
        ClickAddPlant();
        FinishHardTut();
    }

    /// <summary>Ends the first-time tutorial and starts the game proper.</summary>
    public void FinishHardTut()
    {
        dm.GD.DoneHardTut = true;
        dm.Save(false);
        Hide();
        gpc.FirstStart();
        AdsManager.Instance.LoadBanner();
        // Undoes the HUD lock that HardTutSetup applied at each first-time step.
        uic.EnableAllButtons();
        uic.OnUpdateBtnAddPlant();
    }

    /// <summary>The quick-buy action, even while its button is held back.</summary>
    public void ClickAddPlant() => uic.OnAddPlant();

    // ---------------- trash tutorial ----------------

    public void ShowTrashTut(Vector3 position)
    {
        if (dm.GD.DoneTrashTut || ShowingTrashTut) return;
        TrashCan.Instance.TurnOnTrash();
        HardTutSetup(TrashTut, null);
        // The trash step has no target, so HardTutSetup has just hidden the hole. It is shown
        // again one unit above the given position, and PlaceStep leaves it there because it moves
        // the hole only for a step with a target. The dark pieces were laid without a hole, hence
        // the second PlaceDark.
        if (TfHoleExtend != null)
        {
            TfHoleExtend.GameObject.SetActive(true);
            TfHoleExtend.Transform.Position = new Vector3(position.X, position.Y + 1, 0);
        }
        PlaceDark();
    }

    public void TrashTutDone()
    {
        if (!IsRunningStep("TrashTut")) return;
        dm.GD.DoneTrashTut = true;
        ReleaseTrashTut();
        Hide();
        dm.Save(false);
    }

    /// <summary>Lets every plant be handled again; a trash step given up is offered again later.</summary>
    private void ReleaseTrashTut()
    {
        ShowingTrashTut = false;
        CurrentTrashTutPlant = null;
        uic.EnableAllButtons();
        foreach (var slot in gpc.GridPlants)
            if (slot.CurrentPlant != null) slot.CurrentPlant.CanTouch = true;
    }

    // ---------------- boost tutorials ----------------

    public void ShowAngryTut() { if (!dm.GD.DoneAngryTut) ShowBoostTut(AngryTuts, uic.AngryPanel, () => { dm.GD.DoneAngryTut = true; dm.GD.DoneAngryTutStage = dm.GD.CurrentStage; }); }
    public void ShowFastGenTut() { if (!dm.GD.DoneFastGenTut) ShowBoostTut(FastGenTuts, uic.FastGenPanel, () => dm.GD.DoneFastGenTut = true); }
    public void ShowDoubleRichTut() { if (!dm.GD.DoneDoubleRichTut) ShowBoostTut(DoubleRichTuts, uic.DoubleRichPanel, () => { dm.GD.DoneDoubleRichTut = true; dm.GD.DoneDoubleRichTutStage = dm.GD.CurrentStage; }); }
    public void ShowAutoMergeTut() { if (!dm.GD.DoneAutoMergeTut) ShowBoostTut(AutoMergeTuts, uic.AutoMergePanel, () => dm.GD.DoneAutoMergeTut = true); }
    public void ShowSlowDownTut() { if (!dm.GD.DoneSlowDownTut) ShowBoostTut(SlowDownTuts, uic.SlowDownPanel, () => dm.GD.DoneSlowDownTut = true); }

    /// <summary>Step 1 opens the boost's popup in its free mode; step 2 presses its free button.</summary>
    private void ShowBoostTut(List<TutorialItem> steps, BoostPanel? panel, Action done)
    {
        // A request made while the overlay is up is dropped, not queued. The record's flag is set
        // only by the second step's tap, so until then the tutorial can be offered again.
        if (panel == null || Showing) return;
        HardTutSetup(steps[0], () =>
        {
            // The popup must be open before step 2 is shown: its free button is that step's
            // target, and ClosePopupsFor spares this panel for that step.
            panel.OnOpen(true);
            HardTutSetup(steps[1], () =>
            {
                panel.OnBuyFree();
                done();
                Hide();
                dm.Save(false);
            });
        });
    }

    // ---------------- showing a step ----------------

    /// <summary>Shows one step over the overlay and returns it.</summary>
    public TutorialItem HardTutSetup(TutorialItem tut, Action? action)
    {
        ClosePopupsFor(tut.ID);
        // Must come before the HUD lock below, because the release enables the buttons again.
        if (ShowingTrashTut && tut.ID != "TrashTut") ReleaseTrashTut();
        TutContent?.SetActive(true);
        CurrentTut = tut;
        _action = action;

        // With an action the shadow catches pointer input, keeping it from what lies behind;
        // without one it lets drags through to the board.
        bool tap = action != null;
        var target = tut.Target?.Invoke();
        if (ImgShadow != null) ImgShadow.RaycastTarget = tap;
        BtnClick?.GameObject.SetActive(tap && target != null);
        TfHoleExtend?.GameObject.SetActive(target != null);
        RTHand?.GameObject.SetActive(target != null);
        PlaceStep();

        // The first-time and trash steps lock the HUD (the missions button stays free).
        if (tut.ID == "TrashTut" || tut.ID.Contains("HardTut")) uic.DisableAllButtons();
        if (tut.ID == "TrashTut") ShowingTrashTut = true;
        // The drag steps teach with the board's own hints: the merge hand, then a move to slot 4.
        if (tut.ID == "HardTut3") gpc.ShowHand();
        // The hint starts at the first occupied slot. Index 3 is slot 4, so at least four slots
        // are needed.
        if (tut.ID == "HardTut5" && gpc.GridPlants.FirstOrDefault(g => g.CurrentPlant != null) is { } from && gpc.GridPlants.Count > 3)
            uic.ShowHand(from, gpc.GridPlants[3]);
        if (tut.ID == "HardTut4") uic.ClaimUnlockPlantPanel?.StopAutoClaim();
        // The real button is held back during these steps; a tap on the overlay's button buys
        // through ClickAddPlant instead.
        if (tut.ID.Contains("HardTut") && uic.BtnAddPlant?.Btn != null) uic.BtnAddPlant.Btn.Interactable = false;
        if (tut.ID.Contains("Angry") || tut.ID.Contains("AutoMerge") || tut.ID.Contains("DoubleRich") || tut.ID.Contains("FastGen"))
            Time.TimeScale = 0;
        // The language text spells a line break as a backslash followed by n, which is turned into
        // a real one here.
        if (TxtTutText != null) TxtTutText.Text = Language.GetKey(tut.TextTut).Replace("\\n", "\n");
        return tut;
    }

    // Popups animate in after a step is shown, so the step keeps following its target.
    protected override void LateUpdate()
    {
        if (Showing) PlaceStep();
    }

    private void PlaceStep()
    {
        if (CurrentTut == null) return;
        var target = CurrentTut.Target?.Invoke();
        if (target != null)
        {
            PlaceOver(BtnClick?.GetComponent<RectTransform>(), target, Vector2.Zero, target.Size);
            // The hole is 20 pixels wider than the target on each side: a 200 by 100 button gets
            // 240 by 140.
            PlaceOver(TfHoleExtend, target, Vector2.Zero, target.Size + new Vector2(40, 40));
            // The hand leans toward the screen's middle so it stays whole beside an edge button.
            var hand = CurrentTut.PosHand;
            // A target right of the centre turns an offset of (60, 90) into (-60, 90), and the
            // hand's image is mirrored below to match. Vector2 is a value type, so the step's own
            // PosHand is unchanged.
            if (Center(target).X > 0) hand.X = -hand.X;
            PlaceOver(RTHand, target, hand, RTHand?.Size ?? Vector2.Zero);
            if (RTHand != null) RTHand.Transform.LocalScale = new Vector3(hand.X < 0 ? -1 : 1, 1, 1);
        }
        PlaceDark();
        if (RTText != null)
        {
            var at = target != null ? Center(target) : Vector2.Zero;
            var pos = at + CurrentTut.PosText / RectTransform.PixelsPerUnit;
            // Kept whole on screen whatever the target's side.
            var reach = (Canvas.ReferenceResolution - RTText.Size) / (2 * RectTransform.PixelsPerUnit);
            // If the reference were 1080 wide, the text 600 and a unit 100 pixels, reach.X would
            // be 480 / 200 = 2.4 units either side of the centre. The text must not exceed the
            // reference resolution, or reach turns negative and Math.Clamp throws.
            RTText.Transform.Position = new Vector3(Math.Clamp(pos.X, -reach.X, reach.X), Math.Clamp(pos.Y, -reach.Y, reach.Y), 0);
        }
    }

    // Darkens the screen around the hole, or all of it when there is none.
    private void PlaceDark()
    {
        if (ImgDark.Count < 4 || TutContent?.GetComponent<RectTransform>() is not { } content) return;
        var s = content.WorldRect;
        // Clipping to the overlay keeps the pieces from reaching past it. Without a hole, an empty
        // rectangle at the corner gives three pieces no area and lets the right-hand one cover
        // everything.
        var hole = TfHoleExtend is { } h && h.GameObject.ActiveSelf ? h.WorldRect.Intersect(s) : new Rect(s.X, s.Y, 0, 0);
        // The side pieces take the full height and the other two just the hole's width, so they
        // never overlap and darken twice. For an overlay from (-5, -10) to (5, 10) and a hole from
        // (1, 2) to (3, 4), the left is 6 wide, the right 2, the lower 12 high and the upper 6.
        Piece(ImgDark[0], new Rect(s.X, s.Y, hole.X - s.X, s.Height));
        Piece(ImgDark[1], new Rect(hole.XMax, s.Y, s.XMax - hole.XMax, s.Height));
        Piece(ImgDark[2], new Rect(hole.X, s.Y, hole.Width, hole.Y - s.Y));
        Piece(ImgDark[3], new Rect(hole.X, hole.YMax, hole.Width, s.YMax - hole.YMax));
    }

    private static void Piece(Image img, Rect r)
    {
        var rt = img.GetComponent<RectTransform>()!;
        // World units become pixels here, while the position below stays in world units.
        rt.Size = new Vector2(Math.Max(0, r.Width), Math.Max(0, r.Height)) * RectTransform.PixelsPerUnit;
        rt.Transform.Position = new Vector3(r.Center.X, r.Center.Y, 0);
    }

    /// <summary>The step button's tap.</summary>
    public void OnStepClick()
    {
        var action = _action;
        // Cleared before the call, because the action may show the next step and store a new
        // action, which clearing afterwards would erase. A second tap on the same step finds null
        // and does nothing.
        _action = null;
        action?.Invoke();
    }

    /// <summary>
    /// Drops the step and the overlay but not the HUD lock; FinishHardTut and TrashTutDone enable
    /// the buttons themselves.
    /// </summary>
    private void Hide()
    {
        CurrentTut = null;
        _action = null;
        TutContent?.SetActive(false);
    }

    private void ClosePopupsFor(string id)
    {
        // These steps point at a button inside a popup, so that popup stays open; for any other
        // step nothing is spared.
        var keep = id switch
        {
            "AngryTut2" => (PanelUIController?)uic.AngryPanel,
            "FastGenTut2" => uic.FastGenPanel,
            "DoubleRichTut2" => uic.DoubleRichPanel,
            "AutoMergeTut2" => uic.AutoMergePanel,
            "SlowDownTut2" => uic.SlowDownPanel,
            "HardTut4" => uic.ClaimUnlockPlantPanel,
            _ => null,
        };
        // Walks a copy, so a close that changes the panel list can't break the loop.
        foreach (var panel in uic.Panels.ToList())
            if (panel.IsOpen && panel != keep) panel.OnClose();
    }

    private static Vector2 Center(RectTransform rt) => rt.WorldRect.Center;

    /// <summary>
    /// Size and offset are in pixels, the target's centre in world units. Only the centre follows
    /// the target; the size is the caller's choice.
    /// </summary>
    private static void PlaceOver(RectTransform? rt, RectTransform target, Vector2 offset, Vector2 size)
    {
        if (rt == null) return;
        rt.Size = size;
        var c = Center(target) + offset / RectTransform.PixelsPerUnit;
        rt.Transform.Position = new Vector3(c.X, c.Y, 0);
    }
}
