using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Shows a login day's animator as motion: "Breath" pulses the day's card (real time, the game is frozen).</summary>
public sealed class LoginRewardDayView : Behaviour
{
    public FrameAnimator? Anim;
    public float Amplitude = 0.06f;
    public float PulsesPerSecond = 1.2f;

    private bool _breathing;

    protected override void LateUpdate()
    {
        bool breathing = Anim?.CurrentState == LoginRewardPanel.BreathState;
        if (breathing)
        {
            float s = 1 + Amplitude * MathF.Sin(Anim!.StateTime * PulsesPerSecond * MathF.Tau);
            Transform.LocalScale = new Vector3(s, s, 1);
        }
        else if (_breathing) Transform.LocalScale = Vector3.One;
        _breathing = breathing;
    }
}

/// <summary>Shows a chest's skeleton state: "on" rocks the chest and lights the glow behind it.</summary>
public sealed class LoginRewardChestView : Behaviour
{
    public SkeletonAnimation? Ske;
    public GameObject? Glow;
    public float RockDegrees = 7f;
    public float RocksPerSecond = 1.5f;

    private float _t;

    protected override void LateUpdate()
    {
        if (Ske == null) return;
        bool on = Ske.CurrentAnimationName == LoginRewardPanel.ChestOn;
        _t = on ? _t + Time.UnscaledDeltaTime : 0;
        Glow?.SetActive(on);
        Ske.Transform.LocalRotation = on ? RockDegrees * MathF.Sin(_t * RocksPerSecond * MathF.Tau) : 0;
    }
}
