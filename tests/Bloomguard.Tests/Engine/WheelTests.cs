using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public sealed class WheelTests
{
    /// <summary>A 400 × 400 view at <paramref name="x"/> (reference pixels from the centre) over content of the given size.</summary>
    private static ScrollRect View(Transform canvas, string name, float x, Vector2 content, bool vertical = true, bool horizontal = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(400, 400));
        go.AddComponent<Image>();
        go.AddComponent<RectMask>();
        var c = new GameObject(name + "Content");
        c.Transform.SetParent(go.Transform, false);
        var rt = c.AddComponent<RectTransform>();
        rt.Place(new Vector2(0, 1), Vector2.Zero, content);
        rt.Pivot = new Vector2(0, 1);
        // A button inside the list: the wheel over it still scrolls the list.
        var item = new GameObject(name + "Item");
        item.Transform.SetParent(c.Transform, false);
        item.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(200, -200), new Vector2(400, 400));
        item.AddComponent<Image>();
        item.AddComponent<Button>();
        var view = go.AddComponent<ScrollRect>();
        view.Content = rt;
        view.Vertical = vertical;
        view.Horizontal = horizontal;
        return view;
    }

    private static Transform Canvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<RectTransform>().Size = Bloomguard.Engine.Canvas.ReferenceResolution;
        return go.Transform;
    }

    [Theory]
    // notches (y, then x), content size, expected content movement (world units)
    [InlineData(-1f, 0f, 400f, 1000f, false, 0f, 1.2f)]     // wheel towards the player: the list moves up, showing what is below
    [InlineData(-3f, 0f, 400f, 1000f, false, 0f, 3.6f)]
    [InlineData(-10f, 0f, 400f, 1000f, false, 0f, 6f)]      // never past the end (600 px of overflow)
    [InlineData(1f, 0f, 400f, 1000f, false, 0f, 0f)]        // already at the top
    [InlineData(-1f, 0f, 400f, 300f, false, 0f, 0f)]        // nothing to scroll
    [InlineData(-1f, 0f, 1000f, 400f, true, -1.2f, 0f)]     // a sideways list takes the ordinary wheel sideways
    [InlineData(0f, 1f, 1000f, 400f, true, -1.2f, 0f)]      // and a sideways wheel as it is
    public void The_wheel_scrolls_the_view_under_the_pointer(float notchesY, float notchesX, float w, float h, bool sideways, float dx, float dy)
    {
        using var rt = TestRuntime.Create();
        var canvas = Canvas();
        var left = View(canvas, "Left", -300, new Vector2(w, h), vertical: !sideways, horizontal: sideways);
        var right = View(canvas, "Right", 300, new Vector2(w, h), vertical: !sideways, horizontal: sideways);
        rt.Step(TestRuntime.Frame);
        var leftStart = left.Content!.Transform.Position;
        var rightStart = right.Content!.Transform.Position;

        rt.Input.Scroll(new Vector2(-3f + 0.5f, 0.5f), new Vector2(notchesX, notchesY)); // over the left view's button
        rt.Step(TestRuntime.Frame);

        var moved = left.Content.Transform.Position - leftStart;
        Assert.Equal(dx, moved.X, 3);
        Assert.Equal(dy, moved.Y, 3);
        Assert.Equal(rightStart, right.Content.Transform.Position);
    }

    [Fact]
    public void The_wheel_over_nothing_scrollable_does_nothing()
    {
        using var rt = TestRuntime.Create();
        var view = View(Canvas(), "View", -300, new Vector2(400, 1000));
        rt.Step(TestRuntime.Frame);
        var start = view.Content!.Transform.Position;
        rt.Input.Scroll(new Vector2(4f, 0), new Vector2(0, -1));
        rt.Step(TestRuntime.Frame);
        Assert.Equal(start, view.Content.Transform.Position);
    }
}
