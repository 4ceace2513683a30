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
        TShowHand = TfHand.MoveTo(_handTo.Transform.Position, HandMoveSeconds)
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
