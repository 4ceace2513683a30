/*
 * Checks the list that decides what is drawn on top of what, and the alpha, raycast and clip
 * values each entry inherits. The tests build small object trees with Child and Layer, and Names
 * rebuilds the order and joins the object names from back to front. The order of creation matters,
 * because it sets the order among siblings that breaks ties between equal sorting orders.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public sealed class DrawOrderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// runtime and an empty scene, and Dispose ends it afterwards.
    /// </summary>
    private readonly Runtime _runtime = TestRuntime.Create();
    private readonly DrawOrder _order = new();

    public void Dispose() => _runtime.Dispose();

    private static GameObject Child(GameObject? parent, string name)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static GameObject Layer(GameObject? parent, string name, int order, bool overlay = true, bool overrides = false)
    {
        var go = Child(parent, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.RenderMode = overlay ? CanvasRenderMode.Overlay : CanvasRenderMode.World;
        canvas.OverrideSorting = overrides;
        return go;
    }

    private string Names()
    {
        // The entries are a result of the last Build, so they have to be rebuilt after each change
        // to the tree before they are read.
        _order.Build(_runtime);
        return string.Join(" ", _order.Entries.Select(e => e.GameObject.Name));
    }

    /// <summary>
    /// World objects, a world canvas, two overlay layers and a popup layer nested in one of them; the
    /// layers' orders vary, so the walk order and the drawn order differ by case.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 10, 5, "w1 w1a w2 wc wca low b inner d top a pop c")]
    [InlineData(5, 1, 10, 1, "w1 w1a w2 wc wca top a low b inner d pop c")]
    [InlineData(5, 1, 0, -1, "wc wca w1 w1a w2 pop c top a low b inner d")]
    [InlineData(3, 3, 3, 3, "w1 w1a w2 wc wca low b inner d pop c top a")]
    // A world canvas at 0 ties with the world: the hierarchy decides.
    [InlineData(-2, 0, 7, 0, "w1 w1a wc wca w2 low b inner d top a pop c")]
    public void Layers_draw_world_first_then_overlays_each_by_sorting_order_then_hierarchy(int low, int top, int pop, int world, string expected)
    {
        // This order is the hierarchy order the expected strings rely on. With the overlays all at
        // 3, low comes first, then pop, which is nested in it, then top. With wc at -1 it is drawn
        // before w1, although w1 was created earlier.
        var w1 = Child(null, "w1");
        Child(w1, "w1a");
        var wc = Layer(null, "wc", world, overlay: false);
        Child(wc, "wca");
        Child(null, "w2");
        var lowLayer = Layer(null, "low", low);
        Child(lowLayer, "b");
        // A canvas inside a canvas stays in its layer unless it overrides the sorting.
        var inner = Layer(lowLayer, "inner", 99);
        Child(inner, "d");
        var popLayer = Layer(lowLayer, "pop", pop, overrides: true);
        Child(popLayer, "c");
        var topLayer = Layer(null, "top", top);
        Child(topLayer, "a");
        Assert.Equal(expected, Names());
    }

    [Fact]
    public void Inactive_and_destroyed_subtrees_are_left_out_and_the_order_follows_the_hierarchy_as_it_changes()
    {
        var a = Child(null, "a");
        var b = Child(null, "b");
        Child(b, "b1");
        var c = Child(null, "c");
        Assert.Equal("a b b1 c", Names());
        b.SetActive(false);
        Assert.Equal("a c", Names());
        b.SetActive(true);
        // Moving a under c places it after its new parent, so it goes from first to last.
        a.Transform.SetParent(c.Transform, false);
        Assert.Equal("b b1 c a", Names());
        Layer(null, "ui", 2);
        GameObject.Destroy(b);
        // Destroy takes effect when the runtime steps, so a step is needed before b and its child
        // leave the order. A step of zero length does this without moving time on.
        _runtime.Step(0);
        Assert.Equal("c a ui", Names());
    }

    [Fact]
    public void Groups_multiply_alpha_and_raycast_blocking_and_masks_clip_only_their_descendants()
    {
        var outer = Child(null, "outer");
        var g1 = outer.AddComponent<CanvasGroup>();
        g1.Alpha = 0.5f;
        outer.AddComponent<RectTransform>().Size = new Vector2(400, 400);
        outer.AddComponent<RectMask>();
        var inner = Child(outer, "inner");
        var g2 = inner.AddComponent<CanvasGroup>();
        g2.Alpha = 0.5f;
        g2.BlocksRaycasts = false;
        var innerRect = inner.AddComponent<RectTransform>();
        innerRect.Size = new Vector2(200, 800);
        inner.Transform.LocalPosition = new Vector3(1, 0, 0);
        inner.AddComponent<RectMask>();
        Child(inner, "leaf");
        Names();
        var e = _order.Entries;
        // Entries come in the order outer, inner, leaf. Leaf has no group of its own and takes the
        // product of those above: 0.5 × 0.5 = 0.25. Raycasts are blocked only if each group on the
        // way up blocks them.
        Assert.Equal(new[] { 0.5f, 0.25f, 0.25f }, e.Select(x => x.Alpha));
        Assert.Equal(new[] { true, false, false }, e.Select(x => x.BlocksRaycasts));
        // A mask doesn't clip the object it sits on, so outer has no clip and inner is cut only by
        // outer. At 100 pixels per unit, 400 pixels become 4 units around the centre, from -2 to
        // 2.
        Assert.Null(e[0].Clip);
        Assert.Equal(new Rect(-2, -2, 4, 4), e[1].Clip);
        // Both masks: the outer rect cut by the inner one (x 0..2, y -4..4).
        Assert.Equal(new Rect(0, -2, 2, 4), e[2].Clip);
    }
}
