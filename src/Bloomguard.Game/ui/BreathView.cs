using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Shows a button's "Breath" state: its glow swells and fades on a slow beat.</summary>
public sealed class BreathView : Behaviour
{
    public const float BeatSeconds = 1.2f;

    public FrameAnimator? Anim;
    public Image? Glow;

    protected override void Update()
    {
        if (Anim == null || Glow == null || Anim.CurrentState != UIController.BreathState) return;
        float beat = 0.5f + 0.5f * MathF.Sin(Anim.StateTime / BeatSeconds * MathF.Tau);
        float s = 0.95f + 0.12f * beat;
        Glow.Transform.LocalScale = new Vector3(s, s, 1);
        var c = Glow.Color;
        Glow.Color = new Color(c.R, c.G, c.B, 0.45f + 0.45f * beat);
    }
}
