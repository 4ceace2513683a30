using System.Numerics;
using Bloomguard.Desktop.Rendering;
using EColor = Bloomguard.Engine.Color;

namespace Bloomguard.Desktop.Art;

/// <summary>
/// How the generator and slot-effect looks move for each of their animations, as a pure function like
/// <see cref="Motion.For"/>; null for looks and animations it does not cover, so the general motion applies.
/// </summary>
public static class EffectMotion
{
    private static readonly EColor Bright = new(1f, 0.97f, 0.8f);

    public static Pose? For(string skeleton, string? animation, float progress, float time)
    {
        float p = Math.Clamp(progress, 0, 1);
        return skeleton switch
        {
            "generator" => Generator(animation, p, time),
            "slot_effect" => SlotEffect(animation, p, time),
            _ => null,
        };
    }

    private static Pose? Generator(string? animation, float p, float time)
    {
        switch (animation)
        {
            case "idle":
            case "active_idle":
            {
                // A slow breath; during the boost quicker, larger and warmer.
                bool active = animation == "active_idle";
                float w = MathF.Sin(time * (active ? 7.8f : 4.2f));
                float amp = active ? 0.06f : 0.03f;
                return Pose.Rest with
                {
                    Scale = new Vector2(1 + amp * w, 1 - amp * 0.6f * w),
                    Tint = active ? EColor.Lerp(EColor.White, Bright, 0.5f + 0.5f * w) : EColor.White,
                };
            }
            case "born":
            case "active_born":
            {
                // Swell, then pop past full size and settle.
                bool active = animation == "active_born";
                float pop = p < 0.4f ? p / 0.4f : 1 - (p - 0.4f) / 0.6f;
                pop = pop * pop * (3 - 2 * pop);
                float amp = active ? 0.32f : 0.22f;
                return Pose.Rest with
                {
                    Offset = new Vector2(0, 0.08f * pop),
                    Scale = new Vector2(1 + amp * pop, 1 + amp * 0.8f * pop),
                    Tint = EColor.Lerp(EColor.White, Bright, pop),
                    Burst = active && p > 0.35f ? (p - 0.35f) / 0.65f : 0,
                };
            }
        }
        return animation == null ? Pose.Rest : null;
    }

    private static Pose? SlotEffect(string? animation, float p, float time)
    {
        switch (animation)
        {
            case null:
            case "":
                // Locked slots that cannot be opened yet show no effect at all.
                return Pose.Rest with { Alpha = 0 };
            case "buy":
            case "open":
            case "done":
            {
                // Grows in from the tile's edge.
                float e = 1 - (1 - p) * (1 - p);
                return Pose.Rest with { Scale = new Vector2(0.8f + 0.2f * e, 0.8f + 0.2f * e), Alpha = e };
            }
            case "cooldown":
            {
                // A tick each second: bright on the beat, fading until the next.
                float beat = 1 - (time % 1f);
                return Pose.Rest with { Alpha = 0.35f + 0.45f * beat * beat, Scale = new Vector2(1 + 0.03f * beat, 1 + 0.03f * beat) };
            }
            case "done_idle":
            {
                float w = 0.5f + 0.5f * MathF.Sin(time * 5f);
                return Pose.Rest with { Alpha = 0.7f + 0.3f * w, Scale = new Vector2(1 + 0.04f * w, 1 + 0.04f * w), Rotation = 2f * MathF.Sin(time * 2.5f) };
            }
            case "unlock_now":
            {
                float grow = 1 + 0.45f * p;
                return Pose.Rest with { Scale = new Vector2(grow, grow), Alpha = 1 - p, Burst = p, Tint = Bright };
            }
        }
        return null;
    }
}
