/*
 * Pins down how the singleton base classes find, create and replace their instance. Four small
 * services, one per base class, are reached by a kind string through Lookup and AddTo, so that the
 * same theories run against each of them in a fresh runtime. Separate tests cover where the kinds
 * differ: a persistent singleton keeps the first instance, a humble one keeps the newest. The last
 * theory starts a whole game and checks that the accessors inherited from BehaviourCore follow a
 * service that is replaced.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Engine;
using Bloomguard.Tests.Harness;
using Ventrel.Tools;

namespace Bloomguard.Tests.Frame;

public sealed class CoreService : SingletonCore<CoreService> { }
public sealed class ToolService : Singleton<ToolService> { }
public sealed class KeptService : PersistentSingleton<KeptService>
{
    /// <summary>
    /// Makes the inherited flag readable from the test, which expects it to be true on the first
    /// instance.
    /// </summary>
    public bool IsFirst => _enabled;
}
public sealed class HumbleService : PersistentHumbleSingleton<HumbleService> { }

public class SingletonTests
{
    public static TheoryData<string> Kinds => new() { "core", "tool", "persistent", "humble" };

    /// <summary>
    /// The default arm stands for "humble", so a kind added to Kinds needs its own arm here and in
    /// AddTo, or it would be tested as a humble service without notice.
    /// </summary>
    private static Behaviour Lookup(string kind) => kind switch
    {
        "core" => CoreService.Instance,
        "tool" => ToolService.Instance,
        "persistent" => KeptService.Instance,
        _ => HumbleService.Instance,
    };

    private static Behaviour AddTo(GameObject go, string kind) => kind switch
    {
        "core" => go.AddComponent<CoreService>(),
        "tool" => go.AddComponent<ToolService>(),
        "persistent" => go.AddComponent<KeptService>(),
        _ => go.AddComponent<HumbleService>(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_lookup_with_no_service_in_the_scene_makes_a_bare_holder_once(string kind)
    {
        using var rt = TestRuntime.Create();
        var first = Lookup(kind);
        var second = Lookup(kind);

        Assert.Same(first, second);
        Assert.False(first.IsDestroyed);
        Assert.Equal(first.GetType().Name, first.GameObject.Name);
        // Only the humble kind is expected to set hide flags on the holder it makes.
        Assert.Equal(kind == "humble" ? 61 : 0, first.GameObject.HideFlags);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_lookup_finds_the_service_already_in_the_scene_and_the_next_one_after_it_is_destroyed(string kind)
    {
        using var rt = TestRuntime.Create();
        var inScene = AddTo(new GameObject("Placed"), kind);
        Assert.Same(inScene, Lookup(kind));

        GameObject.Destroy(inScene.GameObject);
        // Lets the frame finish, so the destruction has gone through before the next lookup.
        rt.Step(TestRuntime.Frame);
        var next = Lookup(kind);
        Assert.NotSame(inScene, next);
        Assert.False(next.IsDestroyed);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_new_runtime_does_not_see_the_service_of_the_old_one(string kind)
    {
        Behaviour old;
        // This runtime is disposed as soon as the lookup is done, so the old service belongs to a
        // finished runtime when the second lookup runs.
        using (TestRuntime.Create()) old = Lookup(kind);
        using var rt = TestRuntime.Create();
        var now = Lookup(kind);
        Assert.NotSame(old, now);
        // The holder may hang under a parent, in which case the parent is looked for among the
        // roots. Just one level is climbed.
        Assert.Contains(now.GameObject.Transform.Parent?.GameObject ?? now.GameObject, AllRoots(rt));
    }

    private static IEnumerable<GameObject> AllRoots(Runtime rt) =>
        rt.Scenes.ActiveScene.RootObjects.Concat(rt.Scenes.PersistentScene.RootObjects);

    [Fact]
    public void A_persistent_singleton_survives_scene_loads_and_a_later_duplicate_destroys_itself()
    {
        using var rt = TestRuntime.Create();
        // The duplicate is made while the scene loads, when the first instance already lives in
        // the persistent scene.
        rt.Scenes.Register("Next", _ => new GameObject("Dup").AddComponent<KeptService>());
        var first = new GameObject("First").AddComponent<KeptService>();
        Assert.True(first.IsFirst);

        rt.Scenes.LoadScene("Next");
        rt.Step(TestRuntime.Frame);

        Assert.False(first.IsDestroyed);
        Assert.Same(rt.Scenes.PersistentScene, first.GameObject.Scene);
        Assert.Same(first, KeptService.Instance);
        var all = rt.FindObjectsOfType<KeptService>();
        Assert.Equal(new[] { first }, all);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void A_humble_singleton_gives_way_to_the_newest(int framesBetween)
    {
        using var rt = TestRuntime.Create();
        var older = new GameObject("Older").AddComponent<HumbleService>();
        rt.Steps(framesBetween);
        var newer = new GameObject("Newer").AddComponent<HumbleService>();

        // The newer instance must win at once, before the older one is checked for destruction a
        // frame later.
        Assert.Same(newer, HumbleService.Instance);
        rt.Step(TestRuntime.Frame);
        Assert.True(older.IsDestroyed);
        Assert.False(newer.IsDestroyed);
        Assert.Same(newer, HumbleService.Instance);
        Assert.Same(rt.Scenes.PersistentScene, newer.GameObject.Scene);
        // With 0 frames between them both may carry the same time, so equality is allowed; the
        // newer one has to win that tie too.
        Assert.True(newer.InitializationTime >= older.InitializationTime);
    }

    private sealed class Probe : BehaviourCore { }

    public static TheoryData<string> Accessors => new() { "gpr", "dm", "gpc", "uic", "sc", "tc", "nu", "trc" };

    /// <summary>
    /// The default arm reads trc, so a new name in Accessors needs an arm of its own.
    /// </summary>
    private static Behaviour Read(Probe p, string accessor) => accessor switch
    {
        "gpr" => p.gpr,
        "dm" => p.dm,
        "gpc" => p.gpc,
        "uic" => p.uic,
        "sc" => p.sc,
        "tc" => p.tc,
        "nu" => p.nu,
        _ => p.trc,
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void The_service_accessors_return_the_live_instance_on_every_call(string accessor)
    {
        using var h = new GameHarness();
        h.StartGame();
        var probe = new GameObject("Probe").AddComponent<Probe>();

        var service = Read(probe, accessor);
        Assert.False(service.IsDestroyed);
        Assert.Contains(service, h.Runtime.FindObjectsOfType<Behaviour>());
        // Compares exact runtime types, so other behaviours in the running game do not disturb the
        // count.
        Assert.Single(h.Runtime.FindObjectsOfType<Behaviour>(), b => b.GetType() == service.GetType());

        // Replaced: the accessor follows at once rather than holding the old one.
        GameObject.Destroy(service.GameObject);
        h.Step();
        // The test puts no new service in place, so this read has to yield a live one by itself.
        var replacement = Read(probe, accessor);
        Assert.NotSame(service, replacement);
        Assert.False(replacement.IsDestroyed);
        Assert.Same(replacement, Read(probe, accessor));
    }
}
