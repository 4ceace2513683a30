/*
 * Pins down when tweens, scheduled calls and path walks fire, on which clock they run and how they
 * end. Each test makes a fresh runtime, starts a tween on it and steps a known number of frames,
 * then compares frame numbers, positions or callback counts. Time.TimeScale is set only after the
 * runtime exists. Tests that expect a single callback step on well past the due time so that a
 * second one would be caught. Those that end a tween early also check that the runtime's tween
 * list is empty afterwards.
 */
using System.Collections;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// The frame is 0.5 s divided by the scales that apply, at 60 frames a second. Real time leaves
    /// out the global scale but not the tween's own: { true, 0, 0.5 } takes 1 s, so frame 60, while
    /// { false, 0.5, 2 } multiplies to 1 and fires on frame 30.
    /// </summary>
    public static TheoryData<bool, float, float, int> DelayedCalls => new()
    {
        // real time?, global time scale, tween time scale, frame it fires on (-1: not within two seconds)
        { true, 1f, 1f, 30 },
        { true, 0f, 1f, 30 },
        { false, 1f, 1f, 30 },
        { false, 0f, 1f, -1 },
        { false, 0.5f, 1f, 60 },
        { true, 0f, 0.5f, 60 },
        { false, 0.5f, 2f, 30 },
    };

    [Theory]
    [MemberData(nameof(DelayedCalls))]
    public void A_delayed_call_runs_on_real_time_unless_told_game_time(bool realTime, float timeScale, float tweenScale, int expectedFrame)
    {
        using var rt = TestRuntime.Create();
        Time.TimeScale = timeScale;
        int calls = 0;
        var tween = Tweens.DelayedCall(0.5f, () => calls++, ignoreTimeScale: realTime);
        tween.TimeScale = tweenScale;

        // StepsUntil gives -1 after 120 frames without a call, which matches the expected value of
        // the frozen rows. The 60 further frames would reveal a call that repeats.
        int frame = rt.StepsUntil(() => calls > 0, 120);
        rt.Steps(60);

        Assert.Equal(expectedFrame, frame);
        Assert.Equal(expectedFrame < 0 ? 0 : 1, calls);
    }

    [Theory]
    [InlineData(true, 1f, 30)]
    [InlineData(true, 0f, 30)]
    [InlineData(false, 0f, -1)]
    [InlineData(false, 0.5f, 60)]
    public void A_scheduled_call_keeps_the_same_clocks_and_hands_back_its_state(bool realTime, float timeScale, int expectedFrame)
    {
        using var rt = TestRuntime.Create();
        Time.TimeScale = timeScale;
        var got = new List<(object, int)>();
        var state = new object();
        // The callback gets its state object and number as arguments and hands them back
        // unchanged. The scheduled count is checked before any step, so the entry must be listed
        // at once.
        Tweens.Schedule(0.5f, (s, n) => got.Add((s, n)), state, 42, ignoreTimeScale: realTime);
        Assert.Equal(1, rt.Tweens.ScheduledCount);

        int frame = rt.StepsUntil(() => got.Count > 0, 120);
        rt.Steps(60);

        Assert.Equal(expectedFrame, frame);
        Assert.Equal(expectedFrame < 0 ? 0 : 1, got.Count);
        if (expectedFrame > 0) Assert.Equal((state, 42), got[0]);
    }

    /// <summary>
    /// Starts a tween, a scheduled call and a coroutine of equal length in the same Update, and
    /// stores for each how many frames later it ended. The fields start at -1, so one that never
    /// fires cannot pass for a frame count.
    /// </summary>
    private sealed class SchedulesOnFirstUpdate : Behaviour
    {
        public int TweenFrame = -1, RoutineFrame = -1, ScheduledFrame = -1;
        private bool _done;
        protected override void Update()
        {
            // Update runs again on later frames; without this guard the waits would be started
            // anew and overwrite the results.
            if (_done) return;
            _done = true;
            int start = Time.FrameCount;
            Tweens.DelayedCall(0.5f, () => TweenFrame = Time.FrameCount - start);
            // The component travels as the state and the start frame as the number, so this lambda
            // captures nothing.
            Tweens.Schedule(0.5f, (s, n) => ((SchedulesOnFirstUpdate)s).ScheduledFrame = Time.FrameCount - n, this, start);
            StartCoroutine(Wait(start));
        }
        private IEnumerator Wait(int start)
        {
            yield return new WaitForSecondsRealtime(0.5f);
            RoutineFrame = Time.FrameCount - start;
        }
    }

    [Fact]
    public void A_call_scheduled_during_a_frame_does_not_count_the_time_that_frame_already_took()
    {
        using var rt = TestRuntime.Create();
        var s = new GameObject("S").AddComponent<SchedulesOnFirstUpdate>();
        // Four frames of 0.25 s leave room for a late result. If the 0.25 s of the asking frame
        // were counted, the wait would be over one frame later instead of two.
        rt.Steps(4, dt: 0.25f);
        // 0.5 s after the frame it was asked in: two quarter-second frames later, like a routine.
        Assert.Equal(2, s.RoutineFrame);
        Assert.Equal(2, s.TweenFrame);
        Assert.Equal(2, s.ScheduledFrame);
    }

    /// <summary>
    /// From many small frames to one of 2 s, which is longer than the whole one-second walk and has
    /// to pass all the waypoints in a single step.
    /// </summary>
    public static TheoryData<float> FrameLengths => new() { 1f / 60f, 0.3f, 2f };

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_path_reports_every_waypoint_in_order_and_completes_once(float frame)
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("Walker");
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(3, 1, 0), new Vector3(3, 4, 0) };
        var reached = new List<int>();
        int completes = 0;
        go.Transform.MovePath(points, 1f).OnWaypointChange(reached.Add).OnComplete(() => completes++);

        // Steps at least 1.5 s, rounded up to whole frames: for a 2 s frame, 1.5 / 2 = 0.75
        // becomes one step.
        rt.Steps((int)MathF.Ceiling(1.5f / frame), frame);

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, reached);
        Assert.Equal(1, completes);
        Assert.Equal(points[^1], go.Transform.Position);
    }

    [Fact]
    public void A_path_moves_at_constant_speed_along_its_segments()
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("Walker");
        // Total length 4: the first segment is a quarter of it.
        go.Transform.MovePath(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 3, 0) }, 1f);
        // 0.25 s of a one-second walk over length 4 is one unit, exactly the end of the first
        // segment. The next 0.25 s adds one unit up the second segment, giving (1, 1, 0); equal
        // time per segment would put the walker elsewhere.
        rt.Steps(2, dt: 0.125f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), go.Transform.Position) < 1e-4f, go.Transform.Position.ToString());
        rt.Steps(2, dt: 0.125f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), go.Transform.Position) < 1e-4f, go.Transform.Position.ToString());
    }

    [Fact]
    public void A_game_time_path_stops_while_the_game_is_frozen_and_slows_with_its_own_time_scale()
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("Walker");
        var tween = go.Transform.MovePath(new[] { Vector3.Zero, new Vector3(4, 0, 0) }, 1f);
        // False puts the path on game time, so the zero global scale below holds it at its first
        // point.
        tween.SetUpdate(false);
        Time.TimeScale = 0;
        rt.Steps(10, dt: 0.125f);
        Assert.Equal(Vector3.Zero, go.Transform.Position);

        Time.TimeScale = 1;
        tween.TimeScale = 0.5f;
        // 0.25 s at half speed counts as 0.125 s, and an eighth of the 4 units is 0.5.
        rt.Steps(2, dt: 0.125f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0), go.Transform.Position) < 1e-4f, go.Transform.Position.ToString());
    }

    [Theory]
    [InlineData("transform")]
    [InlineData("game object")]
    public void Killing_by_the_moved_object_stops_its_tweens_without_completing(string by)
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("Mover");
        bool completed = false;
        go.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        // Six frames are 0.1 s of a one-second move, so the kill comes while it is under way. The
        // 120 frames after it would be enough to finish the move if it were still running.
        rt.Steps(6);
        var at = go.Transform.Position;

        Tweens.Kill(by == "transform" ? go.Transform : go);
        rt.Steps(120);

        Assert.Equal(at, go.Transform.Position);
        Assert.False(completed);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_end_quietly()
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("Mover");
        bool completed = false;
        go.Transform.MoveTo(new Vector3(10, 0, 0), 0.5f).OnComplete(() => completed = true);
        rt.Steps(2);
        GameObject.Destroy(go);
        // 60 frames outlast the half-second move, so a completion that survived the destroyed
        // object would have fired by now.
        rt.Steps(60);
        Assert.False(completed);
        Assert.Equal(0, rt.Tweens.Count);
    }
}
