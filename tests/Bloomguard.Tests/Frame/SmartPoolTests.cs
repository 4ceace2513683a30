/*
 * Checks the object pool through its whole cycle: spawning from a template, returning, reusing and
 * preloading. Most tests use a Bullet template whose instances carry a spawn counter and a
 * Recorder, so that the order of lifecycle calls can be compared. Each test makes its own runtime
 * first and then takes SmartPool.Instance, which serves templates through one pool each. Instance
 * names and nextId reveal whether a spawn made something new or reused a waiting instance.
 */
using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Tests.Engine;
using Ventrel.Tools;

namespace Bloomguard.Tests.Frame;

public class SmartPoolTests
{
    /// <summary>Counts spawn hooks and records them among the lifecycle calls.</summary>
    private sealed class Spawnable : Behaviour, ISpawnable
    {
        public int Spawns;
        public int Ticks;
        public void OnSpawn()
        {
            Spawns++;
            Recorder.Calls.Add(Name + ":OnSpawn");
        }
        public void Tick() => StartCoroutine(Count());
        private IEnumerator Count()
        {
            // Counts before it yields, so the first tick falls in the StartCoroutine call itself
            // and each later frame adds one.
            while (true) { Ticks++; yield return null; }
        }
    }

    /// <summary>
    /// The factory runs once for each instance the pool has to make. Each call here returns a new
    /// Template object, so a test keeps one in a variable to stay with the same pool.
    /// </summary>
    private static Template Bullet() => new("Bullet", () =>
    {
        var go = new GameObject("Bullet");
        go.AddComponent<Spawnable>();
        go.AddComponent<Recorder>();
        return go;
    });

    [Fact]
    public void The_first_spawn_makes_the_pool_and_a_named_active_root_instance()
    {
        using var rt = TestRuntime.Create();
        var template = Bullet();
        var pool = SmartPool.Instance;
        // Asking for a pool does not create it; the first Spawn below does.
        Assert.Null(pool.GetPool(template));

        var a = pool.Spawn(template, new Vector3(1, 2, 0), 45);

        Assert.NotNull(pool.GetPool(template));
        // The instance carries a reference to its pool, which Despawn, given no template, has to
        // go without being told.
        Assert.Same(pool.GetPool(template), a.GetComponent<PoolIdentify>()!.pool);
        Assert.Equal("Bullet_00", a.Name);
        Assert.True(a.ActiveInHierarchy);
        Assert.Null(a.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.Position);
        Assert.Equal(45f, a.Transform.Rotation);
    }

    [Fact]
    public void Returned_instances_wait_inactive_under_the_pool_and_come_back_last_in_first_out()
    {
        using var rt = TestRuntime.Create();
        var template = Bullet();
        var pool = SmartPool.Instance;
        var a = pool.Spawn(template, Vector3.Zero);
        var b = pool.Spawn(template, Vector3.Zero);
        pool.Despawn(a);
        pool.Despawn(b);
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.Container, a.Transform.Parent);

        // b was returned last, so it comes out first.
        Assert.Same(b, pool.Spawn(template, new Vector3(5, 0, 0)));
        Assert.Same(a, pool.Spawn(template, Vector3.Zero));
        Assert.Equal(new Vector3(5, 0, 0), b.Transform.Position);
        Assert.Null(b.Transform.Parent);
        // Four spawns but just two creations, numbered 00 and 01, leave nextId at 2.
        Assert.Equal(2, pool.GetPool(template)!.nextId);
    }

    [Fact]
    public void Two_returns_of_one_instance_store_it_once()
    {
        using var rt = TestRuntime.Create();
        var template = Bullet();
        var pool = SmartPool.Instance;
        var a = pool.Spawn(template, Vector3.Zero);
        pool.Despawn(a);
        // If this second return were stored as well, both spawns below would hand out the same
        // object to two users.
        pool.Despawn(a);

        var first = pool.Spawn(template, Vector3.Zero);
        var second = pool.Spawn(template, Vector3.Zero);

        Assert.Same(a, first);
        Assert.NotSame(a, second);
        // The idle list is empty after the first spawn, so a second instance is made and takes
        // number 01.
        Assert.Equal("Bullet_01", second.Name);
    }

    [Fact]
    public void An_object_the_pool_did_not_make_is_only_hidden_and_never_handed_out()
    {
        using var rt = TestRuntime.Create();
        var template = Bullet();
        var pool = SmartPool.Instance;
        var parent = new GameObject("Board");
        // Bears the same name as the template, so a pool that recognised its instances by name
        // would wrongly take it in.
        var stranger = new GameObject("Bullet");
        stranger.Transform.SetParent(parent.Transform);

        pool.Despawn(stranger);
        var spawned = pool.Spawn(template, Vector3.Zero);

        Assert.False(stranger.ActiveSelf);
        // The stranger stays where it was, whereas a returned instance moves under the pool's
        // container.
        Assert.Same(parent.Transform, stranger.Transform.Parent);
        Assert.NotSame(stranger, spawned);
        Assert.Equal("Bullet_00", spawned.Name);
    }

    [Fact]
    public void Instances_are_numbered_with_two_digits_below_ten()
    {
        using var rt = TestRuntime.Create();
        var template = Bullet();
        // Nothing is returned in between, so each spawn makes an instance. The eleventh, number
        // 10, shows that the padding is a minimum width.
        var names = Enumerable.Range(0, 11).Select(_ => SmartPool.Instance.Spawn(template, Vector3.Zero).Name).ToList();
        Assert.Equal(new[] { "Bullet_00", "Bullet_01", "Bullet_02", "Bullet_03", "Bullet_04", "Bullet_05", "Bullet_06", "Bullet_07", "Bullet_08", "Bullet_09", "Bullet_10" }, names);
    }

    [Fact]
    public void The_spawn_hook_runs_on_every_spawn_before_the_instance_is_enabled()
    {
        using var rt = TestRuntime.Create();
        var template = Bullet();
        var pool = SmartPool.Instance;
        var a = pool.Spawn(template, Vector3.Zero);
        pool.Despawn(a);
        // Drops the calls of the first spawn and return from the log. The counter on the instance
        // is not reset, so it ends at 3 while the log shows two spawns.
        Recorder.Calls.Clear();
        pool.Spawn(template, Vector3.Zero);
        pool.Despawn(a);
        pool.Spawn(template, Vector3.Zero);

        Assert.Equal(3, a.GetComponent<Spawnable>()!.Spawns);
        Assert.Equal(new[] { "OnSpawn", "OnEnable", "OnDisable", "OnSpawn", "OnEnable" }, Recorder.Of("Bullet_00"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pooled_instance_destroyed_from_outside_is_skipped(bool frameEnded)
    {
        using var rt = TestRuntime.Create();
        var template = Bullet();
        var pool = SmartPool.Instance;
        var a = pool.Spawn(template, Vector3.Zero);
        var b = pool.Spawn(template, Vector3.Zero);
        pool.Despawn(a);
        pool.Despawn(b);

        // b was returned last and would be handed out next, so the pool has to pass over it to
        // reach a. With frameEnded false, it must do so before the frame in which b was destroyed
        // has ended.
        GameObject.Destroy(b);
        if (frameEnded) rt.Step(TestRuntime.Frame);

        Assert.Same(a, pool.Spawn(template, Vector3.Zero));
        var fresh = pool.Spawn(template, Vector3.Zero);
        Assert.NotSame(b, fresh);
        // Numbers are not given out again: a took 00 and b took 01, so the new instance is 02
        // although b is gone.
        Assert.Equal("Bullet_02", fresh.Name);
    }

    [Fact]
    public void Returning_an_instance_stops_its_routines_and_a_new_spawn_does_not_resume_them()
    {
        using var rt = TestRuntime.Create();
        var template = Bullet();
        var pool = SmartPool.Instance;
        var a = pool.Spawn(template, Vector3.Zero);
        var s = a.GetComponent<Spawnable>()!;
        s.Tick();
        rt.Steps(3);
        pool.Despawn(a);
        pool.Spawn(template, Vector3.Zero);
        rt.Steps(3);
        // One tick at the start plus three frames make 4. The three frames after the new spawn add
        // nothing, because the return stopped the routine.
        Assert.Equal(4, s.Ticks);
    }

    [Fact]
    public void Preload_leaves_the_instances_waiting_so_later_spawns_make_nothing_new()
    {
        using var rt = TestRuntime.Create();
        var template = Bullet();
        var pool = SmartPool.Instance;
        pool.Preload(template, 3);
        Assert.Equal(3, pool.GetPool(template)!.InactiveCount);
        Assert.Equal(3, pool.Container.ChildCount);

        for (int i = 0; i < 3; i++) pool.Spawn(template, Vector3.Zero);
        // Preloading already numbered the three instances, so nextId stays at 3 when they are
        // spawned.
        Assert.Equal(3, pool.GetPool(template)!.nextId);
        Assert.Equal(0, pool.GetPool(template)!.InactiveCount);
    }

    /// <summary>
    /// A pool grows when it makes an instance, not later when the instance comes back: returning more
    /// than were ever waiting at once must not grow the idle list or the container's children.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(SmartPool.DEFAULT_POOL_SIZE + 1)]
    [InlineData(100)]
    public void Returning_instances_allocates_nothing_however_many_were_made(int count)
    {
        using var rt = TestRuntime.Create();
        // A plain object is used because a bullet's Recorder logs OnDisable, and that logging
        // could allocate during the measurement.
        var template = new Template("Plain", () => new GameObject("Plain"));
        var pool = SmartPool.Instance;
        var made = new GameObject[count];
        // The pool may allocate here, where instances are made. They are collected in an array
        // sized beforehand, so the measured loop only returns them.
        for (int i = 0; i < count; i++) made[i] = pool.Spawn(template, Vector3.Zero);

        // This counter covers the current thread alone, so work on other threads does not show up
        // in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) pool.Despawn(made[i]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(count, pool.GetPool(template)!.InactiveCount);
    }
}
