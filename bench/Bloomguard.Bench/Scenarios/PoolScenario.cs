using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Bench.Scenarios;

/// <summary>
/// Many pooled objects alive at once, each moving, animating and being recycled: the frame loop's own
/// cost with nothing of the game on top.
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

    public void Run(BenchReport report)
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
            return go;
        });
        new GameObject("SmartPool").AddComponent<SmartPool>();
        int frame = 0;
        void Step()
        {
            // Keep about 400 alive: 3 spawns a frame, each lives 2 s.
            for (int i = 0; i < 3; i++)
            {
                var go = SmartPool.Instance.Spawn(template, new Vector3(i, frame % 10, 0));
                go.GetComponent<SkeletonAnimation>()!.SetAnimation(0, "idle", true);
            }
            runtime.Step(1f / 60f);
            frame++;
        }
        var r = FrameMeter.Measure(Step, warmupFrames: 600, frames: 6000, frameSeconds: 1f / 60f);
        report.Figure("active_objects", runtime.RunningBehaviourCount / 2, "objects");
        report.Figure("frame_update_mean", r.MeanMicros, "us");
        report.Figure("allocated_per_frame", r.BytesPerFrame, "bytes");
    }
}
