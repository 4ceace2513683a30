using System.Numerics;
using EColor = Bloomguard.Engine.Color;

namespace Bloomguard.Desktop.Rendering;

/// <summary>How a skeleton look is moved this frame: offset in look units (y up), turn, squash and fade.</summary>
public readonly record struct Pose(Vector2 Offset, float Rotation, Vector2 Scale, float Alpha, EColor Tint, float Burst)
{
    public static readonly Pose Rest = new(Vector2.Zero, 0, Vector2.One, 1, EColor.White, 0);
}

/// <summary>
/// The motion of the skeleton stand-ins: a pure function of the look, the animation, the progress
/// through its pass and its running time, so drawing never keeps animation state of its own.
/// </summary>
public static class Motion
{
    public static Pose For(string skeleton, string? animation, float progress, float time)
    {
        if (string.IsNullOrEmpty(animation)) return Pose.Rest;
        float p = Math.Clamp(progress, 0, 1);
        float wave = MathF.Sin(p * MathF.Tau);

        switch (animation)
        {
            case "idle":
            {
                // Breathing: a little taller, a little narrower, and back.
                float amp = skeleton == "pot" ? 0.5f : 1f;
                return Pose.Rest with
                {
                    Offset = new Vector2(0, 0.01f * amp * (wave + 1)),
                    Scale = new Vector2(1 - 0.025f * amp * wave, 1 + 0.035f * amp * wave),
                };
            }
            case "run":
            {
                // Two steps per pass: hop up on each, lean into the stride.
                float step = MathF.Abs(MathF.Sin(p * MathF.Tau));
                return Pose.Rest with
                {
                    Offset = new Vector2(0, 0.07f * step),
                    Rotation = 6f * MathF.Sin(p * MathF.Tau),
                    Scale = new Vector2(1 + 0.04f * (1 - step), 1 - 0.04f * (1 - step)),
                };
            }
            case "income":
            {
                float hop = MathF.Sin(MathF.PI * p);
                return Pose.Rest with
                {
                    Offset = new Vector2(0, 0.18f * hop),
                    Scale = new Vector2(1 + 0.08f * hop, 1 + 0.08f * hop),
                    Tint = EColor.Lerp(EColor.White, new EColor(1f, 0.95f, 0.7f), hop),
                };
            }
            case "fall":
            {
                // Drops from above, accelerating, then squashes as it lands.
                const float land = 0.75f;
                if (p < land)
                {
                    float t = p / land;
                    return Pose.Rest with { Offset = new Vector2(0, 3.2f * (1 - t * t)), Scale = new Vector2(0.92f, 1.1f), Alpha = MathF.Min(1, t * 4) };
                }
                float s = MathF.Sin(MathF.PI * (p - land) / (1 - land));
                return Pose.Rest with { Scale = new Vector2(1 + 0.22f * s, 1 - 0.2f * s) };
            }
            case "explode":
            {
                float grow = 1 + 0.5f * p;
                return Pose.Rest with { Scale = new Vector2(grow, grow * (1 - 0.15f * p)), Alpha = 1 - p, Burst = p };
            }
            case "alive":
                return Pose.Rest with { Rotation = 1.2f * MathF.Sin(time * 1.3f), Scale = new Vector2(1, 1 + 0.01f * MathF.Sin(time * 2.1f)) };
            case "warning":
            {
                float pulse = 0.5f + 0.5f * MathF.Sin(time * 12f);
                return Pose.Rest with
                {
                    Offset = new Vector2(0.05f * MathF.Sin(time * 47f), 0),
                    Rotation = 2.5f * MathF.Sin(time * 31f),
                    Tint = EColor.Lerp(EColor.White, new EColor(1f, 0.35f, 0.3f), 0.35f + 0.45f * pulse),
                };
            }
            case "die":
            {
                // Wilts: leans over, sags, browns and fades somewhat.
                float e = 1 - (1 - p) * (1 - p);
                return Pose.Rest with
                {
                    Rotation = -14f * e,
                    Offset = new Vector2(-0.1f * e, -0.05f * e),
                    Scale = new Vector2(1 + 0.05f * e, 1 - 0.25f * e),
                    Alpha = 1 - 0.35f * e,
                    Tint = EColor.Lerp(EColor.White, new EColor(0.62f, 0.48f, 0.32f), e),
                };
            }
        }

        if (TryAttack(animation, out int side, out int strength))
        {
            // Snap toward the side at once, ease back over the pass.
            float k = p < 0.15f ? p / 0.15f : 1 - (p - 0.15f) / 0.85f;
            k = k * k * (3 - 2 * k);
            float power = 1 + 0.25f * strength;
            return Pose.Rest with
            {
                Offset = new Vector2(side * 0.09f * power * k, -0.02f * k),
                Rotation = -side * 9f * power * k,
                Scale = new Vector2(1 + 0.1f * k, 1 - 0.12f * k),
            };
        }
        return Pose.Rest;
    }

    /// <summary>"atkL", "atkR" and their numbered strengths "atkL1".."atkR3".</summary>
    public static bool TryAttack(string animation, out int side, out int strength)
    {
        side = 0;
        strength = 0;
        if (animation.Length < 4 || !animation.StartsWith("atk", StringComparison.Ordinal)) return false;
        side = animation[3] switch { 'L' => -1, 'R' => 1, _ => 0 };
        if (side == 0) return false;
        if (animation.Length == 4) return true;
        if (animation.Length == 5 && animation[4] is >= '1' and <= '3')
        {
            strength = animation[4] - '0';
            return true;
        }
        side = 0;
        return false;
    }
}
