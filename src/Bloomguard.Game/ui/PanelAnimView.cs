using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Shows a panel's animator states as motion: "Panel Popup" grows the frame in with a little overshoot
/// and fades the panel in; "Panel Popdown" shrinks and fades it out. The opening state restarts each
/// time the panel is shown.
/// </summary>
public sealed class PanelAnimView : Behaviour
{
    public FrameAnimator? Anim;
    public Transform? Content;
    public CanvasGroup? Group;

    protected override void OnEnable()
    {
        Anim?.Play(PanelUIController.OpenState);
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Anim == null) return;
        float p = Anim.Progress;
        bool closing = Anim.CurrentState == PanelUIController.CloseState;
        float scale, alpha;
        if (closing)
        {
            scale = 1 - 0.15f * p * p;
            alpha = 1 - p;
        }
        else
        {
            // Ease out with a slight overshoot.
            float q = p - 1;
            scale = 0.85f + 0.15f * (1 + 2.70158f * q * q * q + 1.70158f * q * q);
            alpha = MathF.Min(1, p * 2.5f);
        }
        if (Content != null) Content.LocalScale = new Vector3(scale, scale, 1);
        if (Group != null) Group.Alpha = alpha;
    }
}

/// <summary>Moves a switch's knob and colours its track from the toggle animator's state.</summary>
public sealed class ToggleView : Behaviour
{
    public FrameAnimator? Anim;
    public Transform? Knob;
    public Image? Track;
    public float Travel = 0.4f;
    public Color OnColor = Color.FromRgb(110, 200, 70);
    public Color OffColor = Color.FromRgb(170, 170, 170);

    protected override void LateUpdate()
    {
        if (Anim == null) return;
        var state = Anim.CurrentState;
        bool on = state is "On" or "OnIdle";
        bool idle = state is "OnIdle" or "OffIdle";
        float p = idle ? 1 : Anim.Progress;
        float t = on ? p : 1 - p;
        if (Knob != null) Knob.LocalPosition = new Vector3((t - 0.5f) * Travel, 0, 0);
        if (Track != null) Track.Color = Color.Lerp(OffColor, OnColor, t);
    }
}
