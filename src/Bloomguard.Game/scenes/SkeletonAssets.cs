/*
 * Builds the skeleton descriptions from literals: a name, a Variant for the look, clips with their
 * lengths in seconds, and bones with offsets from the skeleton's origin. Each method chains
 * AddAnimation and AddBone on a new SkeletonData and returns it, so no two calls share an
 * instance. Plant, Pot and Enemy store their argument as Variant without checking its range, while
 * the other methods leave Variant alone. Clips, events and bones are identified by plain strings,
 * so a rename here must be matched wherever they are looked up.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The skeleton assets as data: animation lengths, their events and bone offsets. The host draws
/// each look from the skeleton's name and variant.
/// </summary>
public static class SkeletonAssets
{
    /// <summary>
    /// The event falls halfway through the clip; all eight plant attack clips share this pair, so
    /// they stay in step.
    /// </summary>
    public const float AttackLength = 0.5f, AttackEventAt = 0.25f;

    public static SkeletonData Plant(int level)
    {
        var s = new SkeletonData("plant") { Variant = level }
            .AddAnimation("idleL", 1f).AddAnimation("idleR", 1f).AddAnimation("income", 0.8f)
            .AddAnimation("atkL", AttackLength, ("onatk", AttackEventAt))
            .AddAnimation("atkR", AttackLength, ("onatk", AttackEventAt));
        // Adds atkL1 to atkL3 and atkR1 to atkR3. The return values are dropped, so this relies on
        // AddAnimation changing s itself.
        for (int i = 1; i <= 3; i++)
        {
            s.AddAnimation("atkL" + i, AttackLength, ("onatk", AttackEventAt));
            s.AddAnimation("atkR" + i, AttackLength, ("onatk", AttackEventAt));
        }
        return s.AddBone("bullet", new Vector2(0, 0.55f))
            .AddBone("bullet1", new Vector2(-0.28f, 0.55f))
            .AddBone("bullet2", new Vector2(0.28f, 0.55f))
            .AddBone("bullet3", new Vector2(0, 0.8f));
    }

    public static SkeletonData Pot(int kind) =>
        new SkeletonData("pot") { Variant = kind }
            .AddAnimation("fall", 0.5f).AddAnimation("idle", 1f).AddAnimation("explode", 0.4f);

    public static SkeletonData Enemy(int look) =>
        new SkeletonData("enemy") { Variant = look }
            .AddAnimation("run", 0.6f)
            .AddBone("HP", new Vector2(0, 1.05f))
            .AddBone("bullet", new Vector2(0, 0.45f));

    public static SkeletonData Tree() =>
        new SkeletonData("tree").AddAnimation("alive", 2f).AddAnimation("warning", 0.6f).AddAnimation("die", 1.2f);

    public static SkeletonData SlotEffect() =>
        new SkeletonData("slot_effect")
            .AddAnimation("buy", 0.6f).AddAnimation("cooldown", 1.5f).AddAnimation("open", 0.6f)
            .AddAnimation("done", 0.6f).AddAnimation("done_idle", 1.2f).AddAnimation("unlock_now", 0.6f);

    public static SkeletonData Generator() =>
        new SkeletonData("generator")
            .AddAnimation("idle", 1.5f).AddAnimation("born", 0.5f)
            .AddAnimation("active_born", 0.4f).AddAnimation("active_idle", 0.8f);
}
