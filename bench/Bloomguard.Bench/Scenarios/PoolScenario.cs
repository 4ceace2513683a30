using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Ventrel.Tools;

namespace Bloomguard.Bench.Scenarios;

/// <summary>
/// Many pooled objects alive at once, each moving, animating and being recycled: the frame loop's own
/// cost with nothing of the game on top. A second, busier run adds what steady play also does every
/// frame: fire loops as routines, pooled effects with a lifetime, delayed calls, path walkers and
/// self-expiring particles.
/// </summary>
public sealed class PoolScenario : IBenchScenario
{
    public string Name => "pool";

    private sealed class Mover : Behaviour, ISpawnable
    {
        public float Life;
        public void OnSpawn() => Life = 0;

        protected override void Update()
        {
            Life += Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + Time.DeltaTime, p.Y, 0);
            if (Life > 2f) SmartPool.Instance.Despawn(GameObject);
        }
    }

    /// <summary>A plant-like fire loop: a routine per activation waiting a cached game-time wait.</summary>
    private sealed class Shooter : Behaviour
    {
        private readonly WaitForSeconds _wait = new(0.25f);
        public int Shots;
        protected override void OnEnable() => StartCoroutine(Fire());
        private IEnumerator Fire()
        {
            while (true)
            {
                Shots++;
                yield return _wait;
            }
        }
    }

    public void Run(BenchReport report)
    {
        var plain = Measure(busy: false, out int active);
        report.Figure("active_objects", active, "objects");
        report.Figure("frame_update_mean", plain.MeanMicros, "us");
        report.Figure("allocated_per_frame", plain.BytesPerFrame, "bytes");

        var busy = Measure(busy: true, out int busyRunning);
        report.Figure("busy_running_behaviours", busyRunning, "behaviours");
        report.Figure("busy_frame_update_mean", busy.MeanMicros, "us");
        report.Figure("busy_allocated_per_frame", busy.BytesPerFrame, "bytes");
    }

    /// <param name="running">Pooled movers alive (plain run) or all running behaviours (busy run).</param>
    private static FrameMeter.Result Measure(bool busy, out int running)
    {
        using var runtime = new Runtime(new RuntimeOptions { Random = new SeededRandom(7), Log = new DebugLog(null, toStderr: false) });
        var skeleton = new SkeletonData("bench").AddAnimation("idle", 1f, ("onatk", 0.5f));
        var template = new Template("Mover", () =>
        {
            var go = new GameObject("Mover");
            go.AddComponent<Mover>();
            go.AddComponent<SpriteRenderer>();
            var ske = go.AddComponent<SkeletonAnimation>();
            ske.Skeleton = skeleton;
            if (busy) go.AddComponent<Shooter>();
            return go;
        });
        var effect = new Template("Effect", () =>
        {
            var go = new GameObject("Effect");
            go.AddComponent<SpriteRenderer>();
            return go;
        });
        var burst = new Template("Burst", () =>
        {
            var go = new GameObject("Burst");
            go.AddComponent<ParticleSystem>().Duration = 0.4f;
            go.AddComponent<AutoDespawnParticle>();
            return go;
        });
        var path = new Vector3[24];
        for (int i = 0; i < path.Length; i++) path[i] = new Vector3(i % 2 == 0 ? -3 : 3, 8 - i * 0.6f, 0);
        new GameObject("SmartPool").AddComponent<SmartPool>();
        var gpr = busy ? GamePlayResource.Instance : null;
        int frame = 0, calls = 0;
        Action onCall = () => calls++;
        void Step()
        {
            // Keep about 360 alive: 3 spawns a frame, each lives 2 s.
            for (int i = 0; i < 3; i++)
            {
                var go = SmartPool.Instance.Spawn(template, new Vector3(i, frame % 10, 0));
                go.GetComponent<SkeletonAnimation>()!.SetAnimation(0, "idle", true);
            }
            if (busy)
            {
                // Two damage numbers with a lifetime, a burst, a delayed call; a new walker every 10 frames.
                gpr!.SpawnSomething(effect, new Vector3(frame % 7, 1, 0), 0, 0.5f);
                gpr.SpawnSomething(effect, new Vector3(frame % 5, 2, 0), 0, 0.5f);
                SmartPool.Instance.Spawn(burst, Vector3.Zero);
                Tweens.DelayedCall(0.3f, onCall);
                if (frame % 10 == 0) SmartPool.Instance.Spawn(effect, path[0]).Transform.MovePath(path, 3f).SetUpdate(false);
            }
            runtime.Step(1f / 60f);
            frame++;
        }
        var r = FrameMeter.Measure(Step, warmupFrames: 600, frames: 6000, frameSeconds: 1f / 60f);
        running = busy ? runtime.RunningBehaviourCount : runtime.RunningBehaviourCount / 2;
        return r;
    }
}
