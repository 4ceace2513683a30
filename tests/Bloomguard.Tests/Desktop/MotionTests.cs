/*
 * Checks the poses Motion.For computes from a kind of object, an animation name and two numbers.
 * The first number is the progress from 0 to 1, and the second drives movement that goes on while
 * progress stands still. Most checks compare directions and limits instead of exact values, so a
 * motion can be tuned without breaking them.
 */
using Bloomguard.Desktop.Rendering;

namespace Bloomguard.Tests.Desktop;

public sealed class MotionTests
{
    /// <summary>
    /// L gives side -1 and R gives 1. The strength is the digit from 1 to 3, or 0 without one; a
    /// refused name leaves both results at 0.
    /// </summary>
    [Theory]
    [InlineData("atkL", -1, 0, true)]
    [InlineData("atkR", 1, 0, true)]
    [InlineData("atkL3", -1, 3, true)]
    [InlineData("atkR1", 1, 1, true)]
    [InlineData("atkR4", 0, 0, false)]
    [InlineData("atkX", 0, 0, false)]
    [InlineData("atk", 0, 0, false)]
    [InlineData("idle", 0, 0, false)]
    public void Attack_names_give_side_and_strength(string name, int side, int strength, bool ok)
    {
        Assert.Equal(ok, Motion.TryAttack(name, out int s, out int k));
        Assert.Equal((side, strength), (s, k));
    }

    [Theory]
    [InlineData("atkL", -1)]
    [InlineData("atkR", 1)]
    [InlineData("atkL2", -1)]
    [InlineData("atkR3", 1)]
    public void An_attack_recoils_toward_its_side_and_settles(string name, int side)
    {
        // Progress 0.15 catches the recoil while it is well out to the side; at 1 it must be back
        // at rest.
        var peak = Motion.For("plant", name, 0.15f, 0);
        var end = Motion.For("plant", name, 1f, 0);
        Assert.Equal(side, Math.Sign(peak.Offset.X));
        Assert.True(Math.Abs(peak.Offset.X) > 0.05f);
        Assert.Equal(0, end.Offset.X, 3);
    }

    [Fact]
    public void Stronger_attacks_recoil_further() =>
        Assert.True(Math.Abs(Motion.For("plant", "atkR3", 0.15f, 0).Offset.X) > Math.Abs(Motion.For("plant", "atkR1", 0.15f, 0).Offset.X));

    [Fact]
    public void A_pot_falls_from_above_and_lands()
    {
        var start = Motion.For("pot", "fall", 0, 0);
        var mid = Motion.For("pot", "fall", 0.4f, 0);
        var landed = Motion.For("pot", "fall", 1, 0);
        Assert.True(start.Offset.Y > 2);
        // The lower limit proves that the pot is still in the air at 0.4.
        Assert.InRange(mid.Offset.Y, 0.01f, start.Offset.Y);
        Assert.Equal(0, landed.Offset.Y, 3);
    }

    [Fact]
    public void An_explosion_grows_fades_and_bursts()
    {
        var a = Motion.For("pot", "explode", 0.2f, 0);
        var b = Motion.For("pot", "explode", 0.8f, 0);
        Assert.True(b.Scale.X > a.Scale.X);
        Assert.True(b.Alpha < a.Alpha);
        Assert.True(b.Burst > a.Burst);
    }

    [Fact]
    public void Running_bobs_up_and_down_over_a_pass()
    {
        var heights = Enumerable.Range(0, 20).Select(i => Motion.For("enemy", "run", i / 20f, 0).Offset.Y).ToArray();
        Assert.True(heights.Max() - heights.Min() > 0.04f);
        // The small tolerance allows for rounding; apart from that the runner must not sink below
        // its resting height.
        Assert.All(heights, h => Assert.True(h >= -1e-4f));
    }

    [Fact]
    public void A_dying_tree_wilts_brown_and_a_warning_one_shakes_red()
    {
        var dead = Motion.For("tree", "die", 1, 0);
        Assert.True(dead.Tint.B < 0.5f && dead.Tint.R > dead.Tint.B);
        Assert.True(dead.Scale.Y < 0.9f);
        // Progress stays at 0 here, so the shaking can only come from the last argument.
        var shakes = Enumerable.Range(0, 10).Select(i => Motion.For("tree", "warning", 0, i * 0.037f)).ToArray();
        Assert.True(shakes.Select(p => p.Offset.X).Distinct().Count() > 3);
        Assert.All(shakes, p => Assert.True(p.Tint.G < p.Tint.R));
    }

    /// <summary>
    /// Progress and the last argument are both above zero, so a default movement would show up as a
    /// difference from the rest pose.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("dance")]
    public void No_or_unknown_animation_keeps_the_rest_pose(string? name) =>
        Assert.Equal(Pose.Rest, Motion.For("plant", name, 0.5f, 1));
}
