using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The motion of a reward popup while the game is frozen (real time): a glow turning behind the prize,
/// and, for a new plant, the two plants of the level below sliding together before the new one pops up.
/// Restarts each time the popup is shown.
/// </summary>
public sealed class RewardShow : Behaviour
{
    public const float MergeSeconds = 0.45f, PopSeconds = 0.35f;

    public Transform? Glow;
    public float GlowTurnsPerSecond = 0.12f;
    public Transform? Prize;
    public Transform? Left, Right;
    public float SpreadX = 2.2f;
    public float PrizeScale = 1f;

    private float _t;

    protected override void OnEnable()
    {
        _t = 0;
        Apply();
    }

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (Glow != null) Glow.LocalRotation = -360f * GlowTurnsPerSecond * _t;
        bool merging = Left != null && Right != null;
        float popStart = merging ? MergeSeconds : 0;
        if (merging)
        {
            float m = Math.Clamp(_t / MergeSeconds, 0, 1);
            float x = SpreadX * (1 - m * m);
            bool show = m < 1;
            Left!.GameObject.SetActive(show);
            Right!.GameObject.SetActive(show);
            Left.LocalPosition = new Vector3(-x, Left.LocalPosition.Y, 0);
            Right.LocalPosition = new Vector3(x, Right.LocalPosition.Y, 0);
        }
        if (Prize != null)
        {
            float p = Math.Clamp((_t - popStart) / PopSeconds, 0, 1);
            // Ease out with a little overshoot.
            float q = p - 1;
            float s = p <= 0 ? 0 : 1 + 2.70158f * q * q * q + 1.70158f * q * q;
            Prize.LocalScale = new Vector3(s * PrizeScale, s * PrizeScale, 1);
        }
    }
}
