/*
 * Checks which object the pointer hits and which events its handlers receive. Tests build overlay
 * canvases, pictures and world boxes with the helpers below, feed pointer positions to the
 * runtime's input, step a frame, and compare one shared event log as an exact sequence. Pictures
 * are laid out in reference pixels while pointer positions are in world units, and 100 pixels
 * match one unit. Raycast can be queried directly, whereas presses and moves are followed by a
 * Step before the log is read.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public class PointerTests
{
    /// <summary>Takes every pointer event and records it as "object:Event".</summary>
    private sealed class Events : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Static so that all objects write to one list, which shows the order of events between
        /// objects. It outlives a runtime and has to be cleared for each test.
        /// </summary>
        public static readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add(Name + ":Down");
        public void OnPointerUp(PointerEventData e) => Log.Add(Name + ":Up");
        public void OnPointerClick(PointerEventData e) => Log.Add(Name + ":Click");
        public void OnBeginDrag(PointerEventData e) => Log.Add(Name + ":BeginDrag");
        public void OnDrag(PointerEventData e) => Log.Add(Name + ":Drag");
        public void OnEndDrag(PointerEventData e) => Log.Add(Name + ":EndDrag");
        public void OnPointerEnter(PointerEventData e) => Log.Add(Name + ":Enter");
        public void OnPointerExit(PointerEventData e) => Log.Add(Name + ":Exit");
    }

    private static Runtime NewRuntime()
    {
        // Every test here starts through this method; creating the runtime directly would leave
        // events of an earlier test in the log.
        Events.Log.Clear();
        return TestRuntime.Create();
    }

    private static GameObject OverlayCanvas(string name, int order, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.AddComponent<Canvas>().SortingOrder = order;
        // Filling the reference resolution puts the canvas centre at the pointer's origin, so a
        // picture placed at zero lies under Vector2.Zero.
        go.AddComponent<RectTransform>().Size = Canvas.ReferenceResolution;
        return go;
    }

    /// <summary>A raycast image centred at <paramref name="centre"/> (reference pixels from the parent's centre).</summary>
    private static GameObject Picture(Transform parent, string name, Vector2 centre, Vector2 size, bool handler = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), centre, size);
        go.AddComponent<Image>();
        // Without a handler the picture can still be hit, but its events go to a handler further
        // up.
        if (handler) go.AddComponent<Events>();
        return go;
    }

    private static GameObject WorldBox(string name, Vector2 at, float size = 2f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        // Size is in world units: the default of 2 centred at the origin covers -1 to 1 on both
        // axes.
        go.AddComponent<HitBox>().Size = new Vector2(size, size);
        go.AddComponent<Events>();
        return go;
    }

    /// <summary>
    /// The text is both label and recipe: the test looks for words in it to decide what to build,
    /// so rewording a row can change its scene.
    /// </summary>
    public static TheoryData<string, string> Stacks => new()
    {
        // what is on screen at the origin, topmost expected
        { "world", "World" },
        { "world+low", "Low" },
        { "world+low+high", "High" },
        { "high+low (low built last)", "High" },
        { "world+nested overlay", "Nested" },
        { "low+sibling", "Sibling" },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_pointer_hits_the_topmost_target_in_draw_order(string stack, string expected)
    {
        using var rt = NewRuntime();
        if (stack.Contains("nested"))
        {
            // An overlay canvas below a plain object is still a root canvas: above world objects
            // that come later in the hierarchy.
            var holder = new GameObject("Holder");
            Picture(OverlayCanvas("NestedCanvas", 0, holder.Transform).Transform, "Nested", Vector2.Zero, new Vector2(100, 100));
        }
        if (stack.Contains("world")) WorldBox("World", Vector2.Zero);
        // Built before the low canvas here and after it in the "+high" case, so sorting order 5
        // has to win over 0 whatever the order of creation.
        if (stack.StartsWith("high")) Picture(OverlayCanvas("HighCanvas", 5).Transform, "High", Vector2.Zero, new Vector2(100, 100));
        if (stack.Contains("low"))
        {
            var low = OverlayCanvas("LowCanvas", 0);
            Picture(low.Transform, "Low", Vector2.Zero, new Vector2(100, 100));
            // Same canvas, place and size, so only the later position among siblings puts it on
            // top.
            if (stack.Contains("sibling")) Picture(low.Transform, "Sibling", Vector2.Zero, new Vector2(100, 100));
        }
        if (stack.Contains("+high")) Picture(OverlayCanvas("HighCanvas", 5).Transform, "High", Vector2.Zero, new Vector2(100, 100));

        Assert.Equal(expected, rt.Input.Raycast(Vector2.Zero)?.Name);
    }

    [Fact]
    public void A_tap_sends_down_up_and_click_to_the_nearest_handlers_up_the_parents()
    {
        using var rt = NewRuntime();
        var canvas = OverlayCanvas("Canvas", 0);
        var button = Picture(canvas.Transform, "Button", Vector2.Zero, new Vector2(200, 200));
        var icon = Picture(button.Transform, "Icon", Vector2.Zero, new Vector2(50, 50), handler: false);

        rt.Input.Down(Vector2.Zero);
        rt.Input.Up(Vector2.Zero);
        rt.Step(TestRuntime.Frame);

        Assert.Equal(icon, rt.Input.Raycast(Vector2.Zero));
        // Icon is the object hit but has no handler, so each event climbs to Button, the nearest
        // parent with one.
        Assert.Equal(new[] { "Button:Enter", "Button:Down", "Button:Up", "Button:Click" }, Events.Log);
    }

    [Fact]
    public void Releasing_over_another_target_sends_up_to_the_pressed_one_and_no_click()
    {
        using var rt = NewRuntime();
        var canvas = OverlayCanvas("Canvas", 0);
        Picture(canvas.Transform, "A", new Vector2(-200, 0), new Vector2(100, 100));
        Picture(canvas.Transform, "B", new Vector2(200, 0), new Vector2(100, 100));

        // Picture A is centred at -200 pixels and so covers -2.5 to -1.5 units; -2 is its middle.
        rt.Input.Down(new Vector2(-2, 0));
        rt.Input.Up(new Vector2(2, 0));
        rt.Step(TestRuntime.Frame);

        // The release also moves the pointer, so hover changes from A to B first. Up still goes to
        // A, which holds the press, and the click is dropped because the pointer ended elsewhere.
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Exit", "B:Enter", "A:Up" }, Events.Log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_ends_and_sends_no_click()
    {
        using var rt = NewRuntime();
        var canvas = OverlayCanvas("Canvas", 0);
        Picture(canvas.Transform, "Card", Vector2.Zero, new Vector2(400, 400));

        rt.Input.Down(Vector2.Zero);
        rt.Input.Move(new Vector2(PointerInput.DragThreshold * 0.5f, 0));
        rt.Step(TestRuntime.Frame);
        // Half the threshold is not yet a drag, so the move sends nothing.
        Assert.Equal(new[] { "Card:Enter", "Card:Down" }, Events.Log);

        rt.Input.Move(new Vector2(PointerInput.DragThreshold * 1.5f, 0));
        rt.Input.Move(new Vector2(0.5f, 0));
        rt.Input.Up(new Vector2(0.5f, 0));
        rt.Step(TestRuntime.Frame);

        // The move past the threshold sends BeginDrag and its first Drag together, and the next
        // move sends the second. Having dragged rules out a click even though the release is still
        // over the card.
        Assert.Equal(new[] { "Card:Enter", "Card:Down", "Card:BeginDrag", "Card:Drag", "Card:Drag", "Card:Up", "Card:EndDrag" }, Events.Log);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_between_targets_also_while_dragging()
    {
        using var rt = NewRuntime();
        var dragged = WorldBox("Plant", new Vector2(-3, 0), 1f);
        WorldBox("SlotA", new Vector2(0, 0), 1f);
        WorldBox("SlotB", new Vector2(3, 0), 1f);

        rt.Input.Down(new Vector2(-3, 0));
        // Boxes are 1 wide, so -2 has left Plant (-3.5 to -2.5), 0 is on SlotA, 1.5 is in the gap
        // and 3 is on SlotB.
        foreach (var x in new[] { -2f, 0f, 1.5f, 3f }) rt.Input.Move(new Vector2(x, 0));
        rt.Input.Up(new Vector2(3, 0));
        rt.Step(TestRuntime.Frame);

        // Within each move, exit and enter come before the drag event. Drag events stay with Plant
        // wherever the pointer is, while the slots see only hover.
        Assert.Equal(new[]
        {
            "Plant:Enter", "Plant:Down",
            "Plant:Exit", "Plant:BeginDrag", "Plant:Drag",
            "SlotA:Enter", "Plant:Drag",
            "SlotA:Exit", "Plant:Drag",
            "SlotB:Enter", "Plant:Drag",
            "Plant:Up", "Plant:EndDrag",
        }, Events.Log);
        // Input only reports the drag; moving the object is left to the handler.
        Assert.Equal(new Vector3(-3, 0, 0), dragged.Transform.Position);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_hits_through_to_what_is_below()
    {
        using var rt = NewRuntime();
        WorldBox("World", Vector2.Zero);
        var canvas = OverlayCanvas("Canvas", 0);
        var panel = Picture(canvas.Transform, "Panel", Vector2.Zero, new Vector2(300, 300));
        Picture(panel.Transform, "Inner", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("Inner", rt.Input.Raycast(Vector2.Zero)?.Name);

        var group = panel.AddComponent<CanvasGroup>();
        // The group covers its descendants too, so both Panel and Inner are passed over.
        group.BlocksRaycasts = false;
        Assert.Equal("World", rt.Input.Raycast(Vector2.Zero)?.Name);

        group.BlocksRaycasts = true;
        panel.GetComponent<Image>()!.RaycastTarget = false;
        // RaycastTarget affects Panel's own image alone. The point (1, 1) is inside Panel (1.5
        // each way) but outside Inner (0.5), and on the corner of World, which counts as a hit.
        Assert.Equal("World", rt.Input.Raycast(new Vector2(1, 1))?.Name);
        Assert.Equal("Inner", rt.Input.Raycast(Vector2.Zero)?.Name);
    }

    [Fact]
    public void A_mask_clips_hits_on_its_descendants()
    {
        using var rt = NewRuntime();
        WorldBox("World", Vector2.Zero, 10f);
        var canvas = OverlayCanvas("Canvas", 0);
        var view = Picture(canvas.Transform, "View", Vector2.Zero, new Vector2(200, 200), handler: false);
        view.GetComponent<Image>()!.RaycastTarget = false;
        view.AddComponent<RectMask>();
        Picture(view.Transform, "Content", Vector2.Zero, new Vector2(200, 800));

        Assert.Equal("Content", rt.Input.Raycast(new Vector2(0, 0.9f))?.Name);
        // Content reaches 4 units up but the mask only 1, so 0.9 hits Content and 2 falls through
        // to World, which reaches 5.
        Assert.Equal("World", rt.Input.Raycast(new Vector2(0, 2f))?.Name);
    }

    [Fact]
    public void Inactive_objects_and_disabled_handlers_take_no_events()
    {
        using var rt = NewRuntime();
        var canvas = OverlayCanvas("Canvas", 0);
        var a = Picture(canvas.Transform, "A", Vector2.Zero, new Vector2(100, 100));
        var top = Picture(canvas.Transform, "Top", Vector2.Zero, new Vector2(100, 100));
        top.SetActive(false);
        a.GetComponent<Events>()!.Enabled = false;

        rt.Input.Down(Vector2.Zero);
        rt.Input.Up(Vector2.Zero);
        rt.Step(TestRuntime.Frame);

        // A disabled handler does not stop its object from being hit; it only receives nothing.
        Assert.Equal(a, rt.Input.Raycast(Vector2.Zero));
        Assert.Empty(Events.Log);
    }
    /// <summary>
    /// Switching off an object under the pointer ends its hover there and then: it gets its exit at
    /// once, and when it comes back under a resting pointer the next pointer event enters it again.
    /// </summary>
    [Theory]
    [InlineData("Box", new[] { "Icon:Exit", "Box:Exit" })]
    [InlineData("Holder", new[] { "Icon:Exit", "Box:Exit", "Holder:Exit" })]
    [InlineData("Icon", new[] { "Icon:Exit" })]
    public void Switching_off_what_the_pointer_is_over_sends_its_exit_and_a_later_enter_works(string switchedOff, string[] exits)
    {
        using var rt = NewRuntime();
        var holder = OverlayCanvas("Holder", 0);
        holder.AddComponent<Image>(); // the pointer stays over it when what is inside goes
        holder.AddComponent<Events>();
        var box = Picture(holder.Transform, "Box", Vector2.Zero, new Vector2(200, 200));
        var icon = Picture(box.Transform, "Icon", Vector2.Zero, new Vector2(50, 50));
        var target = new[] { holder, box, icon }.Single(g => g.Name == switchedOff);

        rt.Input.Move(Vector2.Zero);
        rt.Step(TestRuntime.Frame);
        // Nested objects are all entered, outermost first, not just the one on top.
        Assert.Equal(new[] { "Holder:Enter", "Box:Enter", "Icon:Enter" }, Events.Log);

        Events.Log.Clear();
        target.SetActive(false);
        // Checked before any Step, since the exits must be sent within SetActive itself, innermost
        // first.
        Assert.Equal(exits, Events.Log);

        // Nothing more while it is off, however the pointer moves.
        rt.Input.Move(new Vector2(0.01f, 0));
        rt.Step(TestRuntime.Frame);
        Assert.Equal(exits, Events.Log);

        Events.Log.Clear();
        target.SetActive(true);
        rt.Input.Move(Vector2.Zero);
        rt.Step(TestRuntime.Frame);
        // Entering runs outermost first, the reverse of exiting. Objects that stayed under the
        // pointer throughout get no second Enter.
        Assert.Equal(exits.Reverse().Select(x => x.Replace(":Exit", ":Enter")), Events.Log);
    }
}
