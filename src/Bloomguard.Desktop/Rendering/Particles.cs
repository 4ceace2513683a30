/*
 * Turns an effect's style name, colour and progress into looks drawn through the renderer, which
 * calls in for live particle systems and for the burst in a skeleton's pose. Draw resolves the
 * style with KindOf, then either draws one growing look (ring, hit) and returns, or loops over the
 * particles. The loop places each by Hash and Ease and hands it to Renderer.DrawLook. Motion comes
 * only from the progress passed in, so the caller must advance it.
 */
using System.Numerics;
using Bloomguard.Desktop.Art;
using EColor = Bloomguard.Engine.Color;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Particle bursts drawn from their progress alone: every particle's direction, speed and size come
/// from a fixed hash of its index, so a burst looks the same every time and needs no state.
/// </summary>
public static class Particles
{
    private enum Kind { Burst, Sparkle, Smoke, Ring, Confetti, Leaves, Coins, Hit }

    public static void Draw(Renderer r, string style, EColor color, float progress, Vector3 position, float scale, float alpha) =>
        Draw(r, style, color, progress, new Vector2(position.X, position.Y), scale, alpha);

    public static void Draw(Renderer r, string style, EColor color, float progress, Vector2 at, float scale, float alpha)
    {
        // Past 1 the fade would turn negative and Ease would keep rising; held at 1, the fade is
        // 0.
        float p = Math.Clamp(progress, 0, 1);
        var kind = KindOf(style);
        float fade = 1 - p * p;
        switch (kind)
        {
            case Kind.Ring:
            {
                float size = (0.4f + 2.2f * Ease(p)) * scale;
                r.DrawLook(EffectArt.Ring, 0, "", at, 0, new Vector2(size, size), Vector2.One, Half, color, alpha * fade);
                return;
            }
            case Kind.Hit:
            {
                float size = (0.3f + 0.6f * Ease(p)) * scale;
                r.DrawLook(EffectArt.Flash, 0, "", at, 45 * p, new Vector2(size, size), Vector2.One, Half, color, alpha * fade);
                return;
            }
        }

        // Ring and Hit have returned by now, so the default 14 is Burst's. The count also sets the
        // angular spacing below.
        int count = kind switch { Kind.Smoke => 9, Kind.Sparkle => 10, Kind.Confetti => 18, Kind.Coins => 8, Kind.Leaves => 10, _ => 14 };
        // Drawn before the loop, so the particles land on top. The glow dims sooner than they do:
        // at p = 0.5 its factor is 0.4, theirs 0.75.
        if (kind == Kind.Burst)
        {
            float flash = (0.5f + 1.1f * Ease(p)) * scale;
            r.DrawLook(EffectArt.Glow, 0, "", at, 0, new Vector2(flash, flash), Vector2.One, Half, color, alpha * (1 - p) * 0.8f);
        }
        for (int i = 0; i < count; i++)
        {
            float h1 = Hash(i, 1), h2 = Hash(i, 2), h3 = Hash(i, 3);
            // Each particle keeps to its own slice of the circle: 8 coins get 45 degrees each,
            // with jitter below 27.
            float angle = (i + h1 * 0.6f) / count * MathF.Tau;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float speed = 0.6f + 0.8f * h2;
            Vector2 pos;
            float size, rot = 0, a = alpha * fade;
            ArtDef look = EffectArt.Dot;
            var tint = color;
            switch (kind)
            {
                case Kind.Sparkle:
                    pos = at + dir * (0.35f + 0.5f * h2) * scale + new Vector2(0, 0.4f * p * scale);
                    // h3 staggers the twinkle: 0 runs from p = 0 to about 0.77, near 1 from about
                    // 0.23 to 1. Outside that the size is about 0 and the check below skips the
                    // star.
                    size = 0.28f * scale * MathF.Sin(MathF.PI * Math.Clamp(p * 1.3f - h3 * 0.3f, 0, 1));
                    look = EffectArt.Star;
                    rot = 90 * p;
                    break;
                case Kind.Smoke:
                    pos = at + dir * 0.55f * speed * Ease(p) * scale + new Vector2(0, 0.3f * p * scale);
                    size = (0.3f + 0.5f * p) * (0.7f + 0.6f * h3) * scale;
                    a *= 0.55f;
                    break;
                case Kind.Confetti:
                    pos = at + dir * 1.2f * speed * Ease(p) * scale - new Vector2(0, 1.2f * p * p * scale);
                    size = 0.16f * scale;
                    rot = 720 * p * (h3 - 0.5f);
                    look = EffectArt.Chip;
                    tint = Palette.Hsv(h3, 0.7f, 1f);
                    break;
                case Kind.Leaves:
                    pos = at + dir * 1.0f * speed * Ease(p) * scale - new Vector2(0, 0.6f * p * p * scale);
                    size = 0.26f * scale;
                    // 57.3 turns radians into the degrees DrawLook takes, so a leaf starts out
                    // turned by its flight angle.
                    rot = angle * 57.3f + 200 * p;
                    look = EffectArt.Leaf;
                    break;
                case Kind.Coins:
                    // The hop peaks about 0.11 up near p = 0.29 and ends 0.6 below the start,
                    // times scale.
                    pos = at + dir * 0.9f * speed * Ease(p) * scale + new Vector2(0, (0.8f * p - 1.4f * p * p) * scale);
                    size = 0.34f * scale;
                    look = ArtRegistry.Sprite("coin");
                    tint = EColor.White;
                    break;
                default:
                    pos = at + dir * 1.1f * speed * Ease(p) * scale;
                    size = (0.22f + 0.16f * h3) * (1 - 0.6f * p) * scale;
                    break;
            }
            if (size <= 0.001f) continue;
            r.DrawLook(look, 0, "", pos, rot, new Vector2(size, size), Vector2.One, Half, tint, a);
        }
    }

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>
    /// Fast start, slow finish: half the progress covers 0.875 of the way.
    /// </summary>
    private static float Ease(float p) => 1 - (1 - p) * (1 - p) * (1 - p);

    /// <summary>
    /// Case is ignored, and an unlisted name, "burst" included, gives Burst.
    /// </summary>
    private static Kind KindOf(string style) => style.ToLowerInvariant() switch
    {
        "sparkle" or "stars" or "star" or "shine" => Kind.Sparkle,
        "smoke" or "puff" or "dust" or "die" => Kind.Smoke,
        "ring" or "wave" or "shockwave" or "merge" => Kind.Ring,
        "confetti" or "win" => Kind.Confetti,
        "leaves" or "leaf" => Kind.Leaves,
        "coins" or "coin" or "gold" => Kind.Coins,
        "hit" or "impact" => Kind.Hit,
        _ => Kind.Burst,
    };

    /// <summary>A fixed pseudo-random number in 0..1 for a particle index and channel.</summary>
    private static float Hash(int i, int channel)
    {
        // Relies on integer wraparound: 6 * 374761393 already exceeds int.MaxValue.
        uint h = (uint)(i * 374761393 + channel * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        h ^= h >> 16;
        // A float holds 24 bits exactly, so the result stays below 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
