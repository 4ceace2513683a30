using System.Collections;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

// The pointing hand between two slots and the hand tapping the quick-buy button.
public sealed partial class UIController
{
    public const float HandMoveSeconds = 1f;

    public Transform? TfHand;
    public TrailRenderer? TrHand;
    public Tween? TShowHand;
    public GameObject? GOHandTapQuickBuy;

    private GridPlantController? _handFrom, _handTo;
    private Action? _handLegDone;
    // The hand's move, kept past a stop: the merge hint comes back every 15 s idle and takes it up again.
    private Tween? _handMove;

    /// <summary>Loops the hand from slot g1 to slot g2 until cancelled.</summary>
    public void ShowHand(GridPlantController g1, GridPlantController g2)
    {
        _handFrom = g1;
        _handTo = g2;
        StartHandLeg();
    }

    private void StartHandLeg()
    {
        if (TfHand == null || _handFrom == null || _handTo == null) return;
        TShowHand?.Kill();
        // One hand at a time: the quick-buy hand only leaves on a press, so it must give way here.
        GOHandTapQuickBuy?.SetActive(false);
        TfHand.GameObject.SetActive(true);
        TfHand.Position = _handFrom.Transform.Position;
        TrHand?.Clear();
        // The hand loops a leg a second: each leg runs the last leg's tween again.
        TShowHand = _handMove = TfHand.MoveTo(_handTo.Transform.Position, HandMoveSeconds, _handMove)
            .SetEase(Ease.InOutQuad)
            .OnComplete(_handLegDone ??= OnHandLegDone);
    }

    private void OnHandLegDone()
    {
        TfHand?.GameObject.SetActive(false);
        TrHand?.Clear();
        StartHandLeg();
    }

    /// <summary>Stops and hides the hand; the board's merge-hint timer starts over.</summary>
    public void CancelShowHand()
    {
        StopHand();
        gpc.TimeShowHand = 0;
    }

    public bool HandShowing => TfHand != null && TfHand.GameObject.ActiveSelf;

    public void ShowHandTapQuickBuy()
    {
        if (GOHandTapQuickBuy == null) return;
        StopHand();
        GOHandTapQuickBuy.SetActive(true);
    }

    private void StopHand()
    {
        TShowHand?.Kill();
        TShowHand = null;
        _handFrom = _handTo = null;
        TfHand?.GameObject.SetActive(false);
    }

    /// <summary>The pointer watch: any press hides the quick-buy hand and the trash hint.</summary>
    partial void OnPointerPressed()
    {
        if (GOHandTapQuickBuy is { ActiveSelf: true }) GOHandTapQuickBuy.SetActive(false);
        gpc.CancelShowHandTrashTut();
    }
}

/// <summary>The quick-buy hint hand's motion: a tap in place, then a pause (the HUD's pointer watch hides it).</summary>
public sealed class HandTapHint : Behaviour
{
    public const float TapSeconds = 0.8f;

    private Vector3 _rest;
    private float _clock;

    protected override void OnEnable()
    {
        _rest = Transform.LocalPosition;
        _clock = 0;
    }

    protected override void Update()
    {
        _clock += Time.UnscaledDeltaTime;
        // Down onto the button and back up, a quick press then a pause.
        float phase = _clock % TapSeconds / TapSeconds;
        float dip = phase < 0.35f ? MathF.Sin(phase / 0.35f * MathF.PI) : 0;
        Transform.LocalPosition = _rest + new Vector3(-0.12f * dip, -0.18f * dip, 0);
        Transform.LocalScale = new Vector3(1 - 0.08f * dip, 1 - 0.08f * dip, 1);
    }

    protected override void OnDisable() => Transform.LocalPosition = _rest;
}

// The breathing boost buttons, the drone fly-by and the tutorial lock.
public sealed partial class UIController
{
    public const string BreathState = "Breath", BreathNoneState = "Breath None";
    public const float BreathSeconds = 10f, BreathRestEnds = 20f, BreathCycleEnds = 40f;

    public bool ShowingBtn;
    public Coroutine? CShowBtn;
    public FrameAnimator? AnimAngryBtn, AnimFastGenBtn;
    public GameObject? GOEffectAngryBtn, GOEffectFastGenBtn;

    /// <summary>One of the Angry and fast-generation buttons breathes 10 s, rests 20 s, and again, until stopped.</summary>
    public void ShowBtn()
    {
        ShowingBtn = true;
        CShowBtn = StartCoroutine(BreathRoutine());
    }

    private IEnumerator BreathRoutine()
    {
        bool angry = Rng.Range(0, 2) == 0;
        var anim = angry ? AnimAngryBtn : AnimFastGenBtn;
        var effect = angry ? GOEffectAngryBtn : GOEffectFastGenBtn;
        Breathe(anim, effect, true);
        float t = 0;
        while (true)
        {
            yield return null;
            t += Time.DeltaTime;
            if (t >= BreathSeconds && t < BreathRestEnds)
            {
                Breathe(anim, effect, false);
                t = BreathRestEnds;
            }
            else if (t >= BreathCycleEnds)
            {
                t = 0;
                Breathe(anim, effect, true);
            }
        }
    }

    private static void Breathe(FrameAnimator? anim, GameObject? effect, bool on)
    {
        anim?.Play(on ? BreathState : BreathNoneState);
        effect?.SetActive(on);
    }

    public void StopShowBtn()
    {
        if (CShowBtn != null) StopCoroutine(CShowBtn);
        CShowBtn = null;
        ShowingBtn = false;
        Breathe(AnimAngryBtn, GOEffectAngryBtn, false);
        Breathe(AnimFastGenBtn, GOEffectFastGenBtn, false);
    }

    // ---------------- drone ----------------

    public static readonly Vector2 DroneHome = new(-670, 540);
    public const float DroneFlySeconds = 10f;

    public RectTransform? TfDrone;
    public float TimeShowBird;
    public float SpeedShowBird = 200f;

    // The fly-by is stepped each frame after the updates, not by a timed routine: it comes back every
    // half minute of play, and a routine is garbage each time.
    private enum DroneLeg { None, Out, Back, Home }
    private DroneLeg _droneLeg;
    private float _droneX1, _droneX2;
    private int _droneStartedFrame;

    /// <summary>Starts a fly-by from the left edge; a running one starts over.</summary>
    public void ShowDrone()
    {
        if (TfDrone == null) return;
        TfDrone.GameObject.SetActive(true);
        TfDrone.AnchoredPosition = DroneHome;
        TimeShowBird = 0;
        _droneX1 = Rng.Range(-420, -200);
        _droneX2 = Rng.Range(200, 421);
        TfDrone.Transform.LocalScale = Vector3.One;
        _droneLeg = DroneLeg.Out;
        _droneStartedFrame = Time.FrameCount;
        // The first step is taken now, one more each frame after.
        StepDrone();
    }

    private void StepDroneFlight()
    {
        if (_droneLeg != DroneLeg.None && Time.FrameCount != _droneStartedFrame) StepDrone();
    }

    /// <summary>
    /// One frame of the fly-by: back and forth between two points, the time checked only as a
    /// there-and-back leg starts, then home and out of sight.
    /// </summary>
    private void StepDrone()
    {
        var drone = TfDrone;
        if (drone == null) { _droneLeg = DroneLeg.None; return; }
        while (true)
        {
            float x = drone.AnchoredPosition.X;
            switch (_droneLeg)
            {
                case DroneLeg.Out:
                    if (x < _droneX2) { DroneStep(drone, _droneX2); return; }
                    drone.Transform.LocalScale = new Vector3(-1, 1, 1);
                    _droneLeg = DroneLeg.Back;
                    continue;
                case DroneLeg.Back:
                    if (x > _droneX1) { DroneStep(drone, _droneX1); return; }
                    if (TimeShowBird < DroneFlySeconds)
                    {
                        drone.Transform.LocalScale = Vector3.One;
                        _droneLeg = DroneLeg.Out;
                    }
                    else _droneLeg = DroneLeg.Home;
                    continue;
                case DroneLeg.Home:
                    if (x > DroneHome.X) { DroneStep(drone, DroneHome.X); return; }
                    drone.GameObject.SetActive(false);
                    _droneLeg = DroneLeg.None;
                    gpc.ResetShowDrone();
                    return;
                default:
                    return;
            }
        }
    }

    /// <summary>One frame's move toward x (never past it).</summary>
    private void DroneStep(RectTransform drone, float x)
    {
        float dt = Time.DeltaTime;
        TimeShowBird += dt;
        float from = drone.AnchoredPosition.X;
        float step = SpeedShowBird * dt;
        float to = x > from ? Math.Min(x, from + step) : Math.Max(x, from - step);
        drone.AnchoredPosition = new Vector2(to, DroneHome.Y);
    }

    /// <summary>The drone panel opened: the drone leaves the screen at once.</summary>
    public void StopShowDrone()
    {
        _droneLeg = DroneLeg.None;
        TfDrone?.GameObject.SetActive(false);
    }

    public bool DroneShowing => TfDrone != null && TfDrone.GameObject.ActiveSelf;

    // ---------------- tutorial lock ----------------

    public const string MissionButtonName = "BtnMission";

    /// <summary>Locks every HUD button but the missions button, keeping their look.</summary>
    public void DisableAllButtons() => SetAllButtons(false);

    public void EnableAllButtons()
    {
        SetAllButtons(true);
        CheckButtons();
    }

    private void SetAllButtons(bool interactable)
    {
        foreach (var b in BtnsUI.Length > 0 ? BtnsUI : FindHudButtons())
            if (b.Btn != null && b.GameObject.Name != MissionButtonName) b.Btn.Interactable = interactable;
    }
}
