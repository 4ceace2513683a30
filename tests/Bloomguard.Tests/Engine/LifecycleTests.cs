/*
 * Pins down when objects and their components get their callbacks: waking, enabling, starting,
 * updating, disabling and destruction, along with templates, reparenting, coroutines and fixed
 * steps. Each test creates a runtime first, because objects made afterwards belong to it, then
 * builds a small hierarchy and steps frames by hand. Recorder logs callbacks under its object's
 * name, and the tests compare that log as an exact sequence, so an extra or reordered callback
 * fails them. Awake, OnEnable and OnDisable come directly from activation changes, while Start and
 * Update wait for a frame.
 */
using System.Collections;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Awake_and_start_run_once_while_enable_and_disable_follow_every_activation_change()
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        rt.Step(TestRuntime.Frame);
        // Both changes fall between two frames and still give one OnDisable and one OnEnable; they
        // are not merged into nothing. Start is not repeated.
        go.SetActive(false);
        go.SetActive(true);
        rt.Step(TestRuntime.Frame);

        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update" }, Recorder.Of("A"));
    }

    [Fact]
    public void Parent_activation_reaches_children_that_are_active_themselves()
    {
        using var rt = TestRuntime.Create();
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        var hidden = new GameObject("H");
        hidden.Transform.SetParent(parent.Transform);
        hidden.SetActive(false);
        // H is switched off itself, so neither adding the component nor reactivating the parent
        // may wake it.
        hidden.AddComponent<Recorder>();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);

        // No frame is stepped here, so these callbacks ran inside AddComponent and SetActive, and
        // Start is missing because it waits for a frame.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, Recorder.Of("C"));
        Assert.Empty(Recorder.Of("H"));
        Assert.False(hidden.ActiveInHierarchy);
    }

    private sealed class Configured : Behaviour
    {
        public int Value;
        /// <summary>
        /// Starting at -1 separates a callback that never ran from one that saw the default Value
        /// of 0.
        /// </summary>
        public int SeenAtAwake = -1, SeenAtEnable = -1;
        public Transform? SeenChildAtAwake;
        protected override void Awake()
        {
            SeenAtAwake = Value;
            SeenChildAtAwake = Transform.Find("Child");
        }
        protected override void OnEnable() => SeenAtEnable = Value;
    }

    public static TheoryData<string> InactiveBuilds => new() { "inactive before components", "under an inactive parent", "template child hidden after its components" };

    [Theory]
    [MemberData(nameof(InactiveBuilds))]
    public void Objects_created_inactive_wake_only_when_activated(string how)
    {
        using var rt = TestRuntime.Create();
        GameObject target;
        // The switch that wakes the target differs by case: its own flag, or its parent's.
        Action activate;
        switch (how)
        {
            case "inactive before components":
                target = new GameObject("X");
                target.SetActive(false);
                target.AddComponent<Recorder>();
                activate = () => target.SetActive(true);
                break;
            case "under an inactive parent":
                var parent = new GameObject("Parent");
                parent.SetActive(false);
                target = new GameObject("X");
                target.Transform.SetParent(parent.Transform);
                target.AddComponent<Recorder>();
                activate = () => parent.SetActive(true);
                break;
            default:
                var template = new Template("T", () =>
                {
                    var root = new GameObject("T");
                    var child = new GameObject("X");
                    child.Transform.SetParent(root.Transform);
                    // The child is still active when its Recorder is added, so waking must be held
                    // back until the builder returns; otherwise Awake and OnEnable would already
                    // be logged before SetActive(false).
                    child.AddComponent<Recorder>();
                    child.SetActive(false);
                    return root;
                });
                target = template.Create().Transform.Find("X")!.GameObject;
                activate = () => target.SetActive(true);
                break;
        }
        // Frames alone must not wake an inactive object, so a few pass before the log is checked.
        rt.Steps(3);
        Assert.Empty(Recorder.Of("X"));

        activate();
        rt.Step(TestRuntime.Frame);
        Assert.True(target.ActiveInHierarchy);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, Recorder.Of("X"));
    }

    [Fact]
    public void A_template_wakes_after_it_is_built_so_callbacks_see_its_configuration()
    {
        using var rt = TestRuntime.Create();
        var template = new Template("T", () =>
        {
            var root = new GameObject("T");
            // Value is set after AddComponent returns, and the child is attached later still.
            // Waking inside AddComponent would record 0 and a null child instead of 7 and the
            // child's transform.
            root.AddComponent<Configured>().Value = 7;
            new GameObject("Child").Transform.SetParent(root.Transform);
            return root;
        });

        var made = template.Create().GetComponent<Configured>()!;

        Assert.Equal(7, made.SeenAtAwake);
        Assert.Equal(7, made.SeenAtEnable);
        Assert.NotNull(made.SeenChildAtAwake);
    }

    [Fact]
    public void A_behaviour_disabled_before_it_is_added_wakes_but_is_not_enabled()
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("A");
        // Enabled is cleared before the component is attached. Awake depends only on the object
        // being active, while OnEnable, Start and Update also need the component enabled.
        go.AddComponent(new Recorder { Enabled = false });
        rt.Step(TestRuntime.Frame);
        Assert.Equal(new[] { "Awake" }, Recorder.Of("A"));
    }

    private sealed class Destroyer : Behaviour
    {
        public GameObject? Target;
        public bool SawDestroyedInFrame;
        protected override void Update()
        {
            if (Target == null) return;
            GameObject.Destroy(Target);
            // Read straight after Destroy, in the same Update, to show that the request is
            // deferred.
            SawDestroyedInFrame = Target.IsDestroyed;
            Target = null;
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disable_and_destroy_callbacks()
    {
        using var rt = TestRuntime.Create();
        var killer = new GameObject("K").AddComponent<Destroyer>();
        var victim = new GameObject("V");
        victim.AddComponent<Recorder>();
        var child = new GameObject("VC");
        child.Transform.SetParent(victim.Transform);
        child.AddComponent<Recorder>();
        // Lets the victim and its child start normally, so the second Update in their logs belongs
        // to the frame that destroys them.
        rt.Step(TestRuntime.Frame);

        killer.Target = victim;
        rt.Step(TestRuntime.Frame);
        // One more frame shows that no Update follows OnDestroy.
        rt.Step(TestRuntime.Frame);

        Assert.False(killer.SawDestroyedInFrame);
        // Still updated in the frame it was destroyed in; nothing after.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy" }, Recorder.Of("V"));
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy" }, Recorder.Of("VC"));
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(victim, rt.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void An_object_that_never_woke_gets_no_callbacks_when_destroyed()
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("A");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        // Awake never ran, so there is nothing to pair OnDisable or OnDestroy with, but the object
        // must still end up destroyed.
        GameObject.Destroy(go);
        rt.Step(TestRuntime.Frame);
        Assert.True(go.IsDestroyed);
        Assert.Empty(Recorder.Of("A"));
    }

    [Fact]
    public void Objects_of_a_disposed_runtime_count_as_destroyed()
    {
        GameObject go;
        // The unnamed runtime is disposed when this statement ends, so the reference outlives it.
        // The next runtime must not make the old object look alive again.
        using (TestRuntime.Create()) go = new GameObject("Old");
        using var rt = TestRuntime.Create();
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// Parent position, rotation and scale. In each row x and y scale are equal: unequal ones would
    /// shear a child turned at another angle, and no local scale could then restore its world size.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> Parents => new()
    {
        { new Vector3(1, 2, 0), 0f, Vector3.One },
        { new Vector3(-3, 0.5f, 0), 90f, new Vector3(2, 2, 1) },
        { new Vector3(0.25f, -4, 0), -30f, new Vector3(0.5f, 0.5f, 1) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise(Vector3 parentPos, float parentRot, Vector3 parentScale)
    {
        using var rt = TestRuntime.Create();
        var parent = new GameObject("P");
        parent.Transform.Position = parentPos;
        parent.Transform.Rotation = parentRot;
        parent.Transform.LocalScale = parentScale;
        var child = new GameObject("C");
        child.Transform.Position = new Vector3(3, 4, 0);
        child.Transform.Rotation = 15;

        // By default the child's local values are recomputed to hold its world placement. In the
        // first row its local position becomes (2, 2, 0), which is (3, 4, 0) less the parent's (1,
        // 2, 0).
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(3, 4, 0), child.Transform.Position);
        Assert.Equal(15f, child.Transform.Rotation, 3);
        AssertNear(Vector3.One, child.Transform.LossyScale);

        // The child now follows its parent.
        parent.Transform.Position += new Vector3(1, 0, 0);
        // The parent has no parent of its own, so moving it by 1 in x moves the child by exactly
        // that, whatever the parent's rotation and scale.
        AssertNear(new Vector3(4, 4, 0), child.Transform.Position);

        var other = new GameObject("C2");
        other.Transform.LocalPosition = new Vector3(1, 1, 0);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Local values are left alone in this mode, so an exact comparison holds and the world
        // placement changes instead.
        Assert.Equal(new Vector3(1, 1, 0), other.Transform.LocalPosition);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Going through the parent's rotation and scale and back leaves rounding errors, hence a
        // small tolerance rather than equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
    }

    private sealed class HidesItself : Behaviour
    {
        /// <summary>
        /// Switches the object off while the SetActive(true) that enabled it is still running.
        /// </summary>
        protected override void OnEnable() => GameObject.SetActive(false);
    }

    [Fact]
    public void An_object_that_hides_itself_while_being_enabled_leaves_its_children_inactive()
    {
        using var rt = TestRuntime.Create();
        var panel = new GameObject("Panel");
        // Must come before the component is added, or HidesItself would fire at once, before there
        // is a child to test.
        panel.SetActive(false);
        panel.AddComponent<HidesItself>();
        var child = new GameObject("Row");
        child.Transform.SetParent(panel.Transform);
        child.AddComponent<Recorder>();

        panel.SetActive(true);
        rt.Step(TestRuntime.Frame);

        Assert.False(panel.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // Only Update is ruled out; the test leaves open whether Row was briefly woken.
        Assert.DoesNotContain("Update", Recorder.Of("Row"));
    }

    private sealed class AddsSibling : Behaviour
    {
        public GameObject? Added;
        protected override void OnEnable()
        {
            // OnEnable runs on every activation, so this guard keeps it to one added sibling.
            if (Added != null) return;
            Added = new GameObject("Added");
            // Grows the parent's list of children while the parent's own activation is still in
            // progress.
            Added.Transform.SetParent(Transform.Parent);
            Added.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void A_child_may_add_children_to_its_parent_while_the_parent_is_being_activated()
    {
        using var rt = TestRuntime.Create();
        var parent = new GameObject("P");
        parent.SetActive(false);
        var first = new GameObject("First");
        first.Transform.SetParent(parent.Transform);
        var adder = first.AddComponent<AddsSibling>();
        // Gives the parent a child after First, so activation still has work left when the list
        // grows.
        new GameObject("Second").Transform.SetParent(parent.Transform);

        parent.SetActive(true);
        rt.Step(TestRuntime.Frame);

        Assert.NotNull(adder.Added);
        Assert.True(adder.Added!.ActiveInHierarchy);
        // The new object could be woken both by being attached and by the parent's activation; the
        // exact list shows that it happens once.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, Recorder.Of("Added"));
    }

    private sealed class Counter : Behaviour
    {
        public int Ticks;
        public void Begin() => StartCoroutine(Count());
        private IEnumerator Count()
        {
            while (true)
            {
                // Counts before yielding, so the number of ticks equals the number of times the
                // routine was resumed, its first run included.
                Ticks++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deactivating_an_object_or_its_parent_stops_its_routines_for_good(bool viaParent)
    {
        using var rt = TestRuntime.Create();
        var parent = new GameObject("P");
        var go = new GameObject("A");
        go.Transform.SetParent(parent.Transform);
        var counter = go.AddComponent<Counter>();
        counter.Begin();
        rt.Steps(3);
        // StartCoroutine runs up to the first yield at once, giving one tick, and each of the
        // three frames adds another.
        Assert.Equal(4, counter.Ticks);

        (viaParent ? parent : go).SetActive(false);
        rt.Steps(3);
        (viaParent ? parent : go).SetActive(true);
        rt.Steps(3);

        Assert.Equal(4, counter.Ticks);
        // The routine is removed, not paused, so reactivating the object has nothing to resume; a
        // caller has to start it again.
        Assert.Equal(0, rt.Routines.Count);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Calls;
        public readonly List<float> Deltas = new();
        public readonly List<string> Order = new();
        protected override void Start() => Order.Add("Start");
        protected override void FixedUpdate()
        {
            Calls++;
            // Inside FixedUpdate the delta must be the fixed step and not the length of the frame.
            Deltas.Add(Time.DeltaTime);
            Order.Add("Fixed");
        }
        protected override void Update() => Order.Add("Update");
    }

    /// <summary>
    /// The same 60 frames hold 50 fixed steps at full speed, 25 at half speed and none when time is
    /// stopped.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void FixedUpdate_runs_in_fixed_steps_of_game_time(float timeScale, int expected)
    {
        using var rt = TestRuntime.Create();
        var f = new GameObject("F").AddComponent<FixedCounter>();
        Time.TimeScale = timeScale;
        rt.Steps(60);
        Assert.Equal(expected, f.Calls);
        // Time scale changes how many steps run, never their size.
        Assert.All(f.Deltas, d => Assert.Equal(FrameTime.FixedStep, d));
    }

    [Fact]
    public void A_long_first_frame_runs_start_then_every_fixed_step_then_update()
    {
        using var rt = TestRuntime.Create();
        var f = new GameObject("F").AddComponent<FixedCounter>();
        rt.Step(0.1f);
        // Five steps fit into 0.1 seconds, so one frame has to catch up on all of them. Start
        // comes before the first, and Update runs once at the end.
        Assert.Equal(new[] { "Start", "Fixed", "Fixed", "Fixed", "Fixed", "Fixed", "Update" }, f.Order);
    }
}
