using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Tests.Engine;

namespace Bloomguard.Tests.Economy;

/// <summary>A list dragged by the finger: the content follows the pointer, within its ends, and a drag is never a tap.</summary>
public sealed class ScrollDragTests
{
    private sealed class List
    {
        public ScrollRect View = null!;
        public RectTransform Content = null!;
        public int Clicks;
    }

    /// <summary>A 400 × 400 view at the centre over a 400 × 1000 list whose first row is a button.</summary>
    private static List Build()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = Canvas.ReferenceResolution;
        var go = new GameObject("View");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        go.AddComponent<Image>();
        go.AddComponent<RectMask>();
        var c = new GameObject("Content");
        c.Transform.SetParent(go.Transform, false);
        var rt = c.AddComponent<RectTransform>();
        rt.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 1000));
        rt.Pivot = new Vector2(0.5f, 1);
        var row = new GameObject("Row");
        row.Transform.SetParent(c.Transform, false);
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(400, 200));
        row.AddComponent<Image>();
        var list = new List { Content = rt };
        row.AddComponent<Button>().OnClick += () => list.Clicks++;
        list.View = go.AddComponent<ScrollRect>();
        list.View.Content = rt;
        return list;
    }

    [Theory]
    // pointer travel up (world units) in steps, expected content movement
    [InlineData(1.5f, 10, 1.5f)]
    [InlineData(1.5f, 1, 1.5f)]     // one jump past the threshold still moves by all of it
    [InlineData(0.3f, 6, 0.3f)]     // small steps each under the threshold add up
    [InlineData(9f, 10, 6f)]        // never past the end (600 px of overflow)
    [InlineData(-2f, 10, 0f)]       // already at the top
    public void Dragging_moves_the_list_with_the_pointer(float travel, int steps, float moved)
    {
        using var rt = TestRuntime.Create();
        var list = Build();
        rt.Step(TestRuntime.Frame);
        var start = list.Content.Transform.Position;
        var from = new Vector2(0, 1.5f); // over the first row's button
        rt.Input.Down(from);
        rt.Step(TestRuntime.Frame);
        for (int i = 1; i <= steps; i++)
        {
            rt.Input.Move(from + new Vector2(0, travel * i / steps));
            rt.Step(TestRuntime.Frame);
        }
        rt.Input.Up(from + new Vector2(0, travel));
        rt.Step(TestRuntime.Frame);

        Assert.Equal(moved, list.Content.Transform.Position.Y - start.Y, 3);
        Assert.Equal(0, list.Clicks);
        Assert.False(list.View.IsDragging);
    }
}
