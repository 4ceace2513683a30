/*
 * Checks where a RectTransform lands in the world, given its parent's pivot, its own anchor,
 * offset, size and pivot. Parent and Child build a two-level hierarchy, each test places or
 * stretches the child, and AssertRect compares WorldRect within a tolerance. Sizes and offsets are
 * in pixels and world rects in units, at 100 pixels to the unit, with X and Y naming the lower
 * left corner.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public class RectTransformTests
{
    /// <summary>A 400 × 200 px parent whose pivot sits at world (1, 2).</summary>
    private static RectTransform Parent(Vector2 pivot)
    {
        var go = new GameObject("Parent");
        go.Transform.Position = new Vector3(1, 2, 0);
        var rt = go.AddComponent<RectTransform>();
        rt.Size = new Vector2(400, 200);
        rt.Pivot = pivot;
        return rt;
    }

    /// <summary>
    /// The child must be attached before it is placed, since anchors and insets are measured
    /// against the parent's rect.
    /// </summary>
    private static RectTransform Child(RectTransform parent)
    {
        var go = new GameObject("Child");
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<RectTransform>();
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Pixel-to-unit conversion leaves rounding errors in floats, so exact equality would be
        // too strict. The tolerance equals a hundredth of a pixel.
        const float eps = 1e-4f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, was {actual}");
    }

    /// <summary>
    /// Second row, traced: the centred parent spans x -1..3 and y 1..3, so anchor (1, 1) is (3, 3).
    /// The offset of -10 px moves that to (2.9, 2.9), and a 1 × 0.5 child hanging from its
    /// top-right pivot starts at (1.9, 2.4). In the last row the parent's pivot is its top-left
    /// corner, so it spans x 1..5 and y 0..2 instead.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // parent pivot, anchor, anchored position, size, pivot → world rect
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new(0.5f, 0.5f), new Rect(0.5f, 1.5f, 1, 1) },
        { new(0.5f, 0.5f), new(1, 1), new(-10, -10), new(100, 50), new(1, 1), new Rect(1.9f, 2.4f, 1, 0.5f) },
        { new(0.5f, 0.5f), new(0, 0), new(20, 30), new(100, 100), new(0, 0), new Rect(-0.8f, 1.3f, 1, 1) },
        { new(0.5f, 0.5f), new(0.5f, 0), new(0, 50), new(200, 100), new(0.5f, 0.5f), new Rect(0, 1, 2, 1) },
        { new(0, 0), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new(0.5f, 0.5f), new Rect(2.5f, 2.5f, 1, 1) },
        { new(0, 1), new(1, 0), new(-50, 0), new(100, 40), new(0.5f, 0), new Rect(4, 0, 1, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Place_puts_the_pivot_at_the_anchor_point_plus_the_offset(Vector2 parentPivot, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot, Rect expected)
    {
        using var rt = TestRuntime.Create();
        var child = Child(Parent(parentPivot)).Place(anchor, position, size, pivot);

        AssertRect(expected, child.WorldRect);
        // The offset reads back in pixels as it was given, not converted to world units.
        Assert.Equal(position, child.AnchoredPosition);

        // Moving by anchored position is relative to the same anchor.
        child.AnchoredPosition = position + new Vector2(100, 0);
        AssertRect(expected with { X = expected.X + 1 }, child.WorldRect);
    }

    /// <summary>
    /// Two pivots share one expected rect: stretching has to make up for the pivot, so that it does
    /// not shift the result.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    public void Stretch_fills_the_parent_less_the_insets(float pivotX, float pivotY)
    {
        using var rt = TestRuntime.Create();
        var parent = Parent(new Vector2(0.5f, 0.5f));
        var child = Child(parent);
        child.Pivot = new Vector2(pivotX, pivotY);

        // Width is 400 - 10 - 30 = 360 px and height 200 - 20 - 40 = 140 px. The lower left corner
        // moves in from (-1, 1) by 0.1 and 0.2 units.
        child.Stretch(left: 10, bottom: 20, right: 30, top: 40);

        // Parent spans x -1..3, y 1..3.
        AssertRect(new Rect(-0.9f, 1.2f, 3.6f, 1.4f), child.WorldRect);
        Assert.Equal(new Vector2(360, 140), child.Size);
    }

    [Fact]
    public void A_scaled_parent_scales_the_world_rect()
    {
        using var rt = TestRuntime.Create();
        var parent = Parent(new Vector2(0.5f, 0.5f));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // The scale applies to the child's size as well: 100 px is 1 unit, doubled to 2, so the
        // rect runs from (3, 2) to the corner at (5, 4).
        var child = Child(parent).Place(new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100), new Vector2(1, 1));
        // The parent now spans x -3..5, y 0..4; the child sits in its top-right corner.
        AssertRect(new Rect(3, 2, 2, 2), child.WorldRect);
    }
}
