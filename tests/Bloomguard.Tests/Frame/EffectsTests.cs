/*
 * Checks how temporary effects end: by a lifetime given to SpawnSomething, or by a component on
 * the object that watches a delay, an animation clip or a particle burst. The SpawnSomething tests
 * need a started game in GameHarness, while the component tests run on the bare headless runtime.
 * Objects come from SmartPool through a Template whose factory builds them, and a despawned
 * instance is handed out again by the next Spawn of that template. Many checks depend on that
 * reuse, because state left from an earlier use must not disturb the next one.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Engine;
using Bloomguard.Tests.Harness;
using Ventrel.Tools;

namespace Bloomguard.Tests.Frame;

public class EffectsTests
{
    /// <summary>
    /// Being inactive is not enough: an object that was merely hidden keeps its place, while a
    /// returned one sits under the pool's container.
    /// </summary>
    private static bool Waiting(GameObject go) => !go.ActiveSelf && go.Transform.Parent == SmartPool.Instance.Container;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void SpawnSomething_returns_the_instance_after_its_lifetime_in_real_seconds(float timeScale)
    {
        using var h = new GameHarness();
        h.StartGame();
        var template = new Template("MergeFx", () => new GameObject("MergeFx"));
        Time.TimeScale = timeScale;

        var fx = GamePlayResource.Instance.SpawnSomething(template, new Vector3(1, 1, 0), 0, 2f);
        Assert.True(fx.ActiveInHierarchy);
        // The checks lie on both sides of the 2 s lifetime, at 1.9 s and 2.05 s. With a time scale
        // of 0 the result must be the same, so the lifetime cannot run on game time.
        h.StepSeconds(1.9f);
        Assert.True(fx.ActiveInHierarchy);
        h.StepSeconds(0.15f);
        Assert.True(Waiting(fx));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpawnSomething_puts_the_instance_under_the_parent(bool resetPosition)
    {
        using var h = new GameHarness();
        h.StartGame();
        var template = new Template("Text", () => new GameObject("Text"));
        var parent = new GameObject("Slot");
        // The parent is moved and scaled so that world and local values differ. Without a reset
        // the instance stays at world (4, 3, 0); with one it takes local position zero and local
        // scale one, and so sits on the slot.
        parent.Transform.Position = new Vector3(2, 3, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);

        var fx = GamePlayResource.Instance.SpawnSomething(template, new Vector3(4, 3, 0), 0, 1f, parent.Transform, resetPosition);

        Assert.Same(parent.Transform, fx.Transform.Parent);
        if (resetPosition)
        {
            Assert.Equal(Vector3.Zero, fx.Transform.LocalPosition);
            Assert.Equal(Vector3.One, fx.Transform.LocalScale);
        }
        else
        {
            Assert.Equal(new Vector3(4, 3, 0), fx.Transform.Position);
        }
    }

    [Fact]
    public void A_lifetime_ends_only_the_spawn_it_was_given_for()
    {
        using var h = new GameHarness();
        h.StartGame();
        var template = new Template("DieFx", () => new GameObject("DieFx"));
        var pool = SmartPool.Instance;

        var fx = GamePlayResource.Instance.SpawnSomething(template, Vector3.Zero, 0, 2f);
        h.StepSeconds(0.5f);
        pool.Despawn(fx); // returned early by something else
        h.StepSeconds(0.5f);
        Assert.Same(fx, pool.Spawn(template, Vector3.Zero)); // handed out again for a new use

        // The first lifetime began 1 s ago, so this reaches 2.2 s and passes its 2 s end. The
        // second spawn has no lifetime, so the object must still be active.
        h.StepSeconds(1.2f);
        Assert.True(fx.ActiveInHierarchy);
    }

    /// <summary>
    /// Builds an effect whose animator sits on a child, with "idle" added before the half-second
    /// "pop", so the component has to find the animator below itself and switch the state. A delay
    /// of 0 makes it take the clip's length; any other value is used as given.
    /// </summary>
    private static Template Popping(float delay) => new("Pop", () =>
    {
        var go = new GameObject("Pop");
        var fx = go.AddComponent<AutoDespawnAfterFinishAnimation>();
        fx.animationName = "pop";
        fx.delay = delay;
        var art = new GameObject("Art");
        art.Transform.SetParent(go.Transform);
        art.AddComponent<FrameAnimator>().AddState("idle", 0.1f).AddState("pop", 0.5f);
        return go;
    });

    [Fact]
    public void AutoDespawnAfterFinishAnimation_measures_the_clip_once_and_reuses_the_length()
    {
        using var rt = TestRuntime.Create();
        var template = Popping(0);
        var pool = SmartPool.Instance;

        var pop = pool.Spawn(template, Vector3.Zero);
        var fx = pop.GetComponent<AutoDespawnAfterFinishAnimation>()!;
        Assert.NotNull(fx.Animator);
        Assert.Equal("pop", fx.Animator!.CurrentState);
        // StepsUntil counts from 1, so 29 after the subtraction means the 30th frame, which is the
        // clip's 0.5 s.
        Assert.Equal(29, rt.StepsUntil(() => Waiting(pop), 120) - 1);
        // The measured length is stored in delay itself. It is no longer 0 on the next spawn, so
        // the clip is not measured again.
        Assert.Equal(0.5f, fx.delay);

        // The clip gets longer; the measured length stays in force.
        fx.Animator.AddState("pop", 1f);
        Assert.Same(pop, pool.Spawn(template, Vector3.Zero));
        // Measuring the clip again would give 1 s, or 60 frames.
        Assert.Equal(29, rt.StepsUntil(() => Waiting(pop), 120) - 1);
    }

    [Fact]
    public void AutoDespawnAfterFinishAnimation_waits_game_time_and_only_plays_when_asked()
    {
        using var rt = TestRuntime.Create();
        var pool = SmartPool.Instance;
        var pop = pool.Spawn(Popping(0.25f), Vector3.Zero);
        Time.TimeScale = 0;
        // A full second of frozen frames must not use up any of the 0.25 s wait. Once time runs
        // again the object leaves after 15 or 16 frames, not the 30 of its clip, so a given delay
        // wins over the clip length.
        rt.Steps(60);
        Assert.True(pop.ActiveSelf);
        Time.TimeScale = 1;
        Assert.InRange(rt.StepsUntil(() => Waiting(pop), 120), 15, 16);

        var quiet = Popping(0.25f);
        var idle = pool.Spawn(quiet, Vector3.Zero);
        idle.GetComponent<AutoDespawnAfterFinishAnimation>()!.PlayOnAwake = false;
        // The first spawn was already activated with the flag on, so the object goes back and out
        // again for the new setting to apply. That it is active a second later also shows that the
        // pool handed out the same instance.
        pool.Despawn(idle);
        pool.Spawn(quiet, Vector3.Zero);
        rt.Steps(60);
        Assert.True(idle.ActiveSelf);
    }

    [Fact]
    public void AutoDeActiveAfterDelay_returns_its_object_the_delay_after_each_activation()
    {
        using var rt = TestRuntime.Create();
        var template = new Template("Coin", () =>
        {
            var go = new GameObject("Coin");
            go.AddComponent<AutoDeActiveAfterDelay>().delay = 0.5f;
            return go;
        });
        var pool = SmartPool.Instance;

        var coin = pool.Spawn(template, Vector3.Zero);
        // 20 of the 30 frames have passed. If the old wait went on after the re-spawn, the coin
        // would leave about 10 frames later instead of 30 or 31.
        rt.Steps(20);
        // Re-spawned part-way: the wait starts again.
        pool.Despawn(coin);
        Assert.Same(coin, pool.Spawn(template, Vector3.Zero));
        Assert.InRange(rt.StepsUntil(() => Waiting(coin), 120), 30, 31);
        // One waiting instance means that the coin went back once and was not listed twice.
        Assert.Equal(1, pool.GetPool(template)!.InactiveCount);
    }

    public static TheoryData<bool, bool> ParticleCases => new()
    {
        // returns to the pool (else only hides), acts on the parent
        { true, false }, { true, true }, { false, false }, { false, true },
    };

    [Theory]
    [MemberData(nameof(ParticleCases))]
    public void Particle_effects_end_their_object_or_its_parent_when_the_burst_is_over(bool despawn, bool onParent)
    {
        using var rt = TestRuntime.Create();
        var template = new Template("Burst", () =>
        {
            var root = new GameObject("Burst");
            var host = root;
            // With onParent the particle system sits on a child, so ending only its own object
            // would leave the root active and fail the checks on burst.
            if (onParent)
            {
                host = new GameObject("Sparks");
                host.Transform.SetParent(root.Transform);
            }
            host.AddComponent<ParticleSystem>().Duration = 0.5f;
            if (despawn) host.AddComponent<AutoDespawnParticle>().isGotParrent = onParent;
            else host.AddComponent<AutoDeactiveParticle>().isGotParrent = onParent;
            return root;
        });
        var pool = SmartPool.Instance;

        var burst = pool.Spawn(template, Vector3.Zero);
        // The burst lasts 30 frames: it is still showing after 27 and must be over after 32, which
        // leaves a small margin on either side.
        rt.Steps(27);
        Assert.True(burst.ActiveInHierarchy);
        rt.Steps(5);
        Assert.False(burst.ActiveSelf);
        Assert.Equal(despawn ? 1 : 0, pool.GetPool(template)!.InactiveCount);

        // The hiding variant does not go back to the pool, so only the despawning one can be
        // spawned again as the same object.
        if (!despawn) return;
        // Reused: it plays and ends again.
        Assert.Same(burst, pool.Spawn(template, Vector3.Zero));
        rt.Steps(27);
        Assert.True(burst.ActiveInHierarchy);
        rt.Steps(5);
        Assert.True(Waiting(burst));
    }
}
