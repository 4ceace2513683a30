/*
 * Checks the timing of SkeletonAnimation: when an animation completes, which events it raises, and
 * how frame length and time scale affect both. NewSkeleton builds a unit with three short
 * animations and writes each callback to a shared log, whose order the tests compare. Playback
 * moves only when the runtime is stepped, so a test sets an animation first and then steps frames
 * of a chosen length.
 */
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public class SkeletonTests
{
    /// <summary>
    /// One pass of "walk", with its event halfway through. The loop test works out its expected
    /// counts from these two values.
    /// </summary>
    private const float Pass = 0.3f;
    private const float EventAt = 0.15f;

    /// <summary>
    /// The "end" event of "atk" sits exactly at the animation's length, which covers an event that
    /// falls due together with the completion.
    /// </summary>
    private static SkeletonAnimation NewSkeleton(List<string> log)
    {
        var data = new SkeletonData("unit")
            .AddAnimation("walk", Pass, ("onatk", EventAt))
            .AddAnimation("atk", 0.5f, ("hit", 0.2f), ("end", 0.5f))
            .AddAnimation("idle", 1f);
        var ske = new GameObject("Unit").AddComponent<SkeletonAnimation>();
        ske.Skeleton = data;
        ske.Complete += e =>
        {
            log.Add("complete:" + e.Animation.Name);
            // A runaway loop would never return; fail instead of hanging the run.
            if (log.Count > 10_000) throw new InvalidOperationException("too many completes");
        };
        ske.Event += (e, name) => log.Add("event:" + name);
        return ske;
    }

    /// <summary>
    /// Frames both shorter and longer than a 0.3 s pass. With 2.5 s frames one step covers several
    /// passes, and none of them may be skipped.
    /// </summary>
    public static TheoryData<float, int> LongRuns => new()
    {
        // frame length, frames: totals stay clear of pass ends and event times
        { 1f / 60f, 366 },
        { 0.25f, 25 },
        { 1f, 7 },
        { 2.5f, 2 },
    };

    [Theory]
    [MemberData(nameof(LongRuns))]
    public void A_loop_completes_at_the_end_of_every_pass_and_raises_its_events_in_order(float frame, int frames)
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var ske = NewSkeleton(log);
        ske.SetAnimation(0, "walk", true);

        rt.Steps(frames, frame);

        double total = frames * (double)frame;
        int passes = (int)(total / Pass);
        // The first event comes at 0.15 s and then one per pass, hence the added 1. For 25 frames
        // of 0.25 s the total is 6.25 s, giving 20 completed passes and 21 events.
        int events = (int)((total - EventAt) / Pass) + 1;
        Assert.Equal(passes, log.Count(l => l == "complete:walk"));
        Assert.Equal(events, log.Count(l => l == "event:onatk"));
        // Each pass: its event, then its end.
        for (int i = 0; i < log.Count; i++)
            Assert.Equal(i % 2 == 0 ? "event:onatk" : "complete:walk", log[i]);
    }

    [Fact]
    public void A_one_shot_completes_once_and_holds_its_last_pose()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var ske = NewSkeleton(log);
        // SetAnimation returns null for an unknown name, so the ! states that "atk" exists.
        var entry = ske.SetAnimation(0, "atk", false)!;

        rt.Steps(120);

        Assert.Equal(new[] { "event:hit", "event:end", "complete:atk" }, log);
        Assert.True(entry.IsDone);
        // The run lasts far longer than the animation, so this shows that time stops at the
        // animation's length instead of running on.
        Assert.Equal(0.5f, entry.Time);
        Assert.Equal(1f, ske.PassProgress);
    }

    [Fact]
    public void An_animation_started_from_a_complete_callback_plays_from_its_start()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var ske = NewSkeleton(log);
        var names = new List<string>();
        // Registered before the handler that collects names, so the track already holds "walk"
        // when that one runs. It must still receive the entry that ended.
        ske.Complete += e =>
        {
            if (e.Animation.Name == "atk") ske.SetAnimation(0, "walk", true);
        };
        // Registered after the switch: still told which animation ended.
        ske.Complete += e => names.Add(e.Animation.Name);
        ske.SetAnimation(0, "atk", false);

        // One long frame: the rest of it must not run into the new animation.
        rt.Step(0.75f);
        Assert.Equal("walk", ske.CurrentAnimationName);
        // The animation took 0.5 s of the 0.75 s frame. Had the other 0.25 s been carried over,
        // "walk" would already be past its event at 0.15 s.
        Assert.Equal(0f, ske.Current!.Time);
        Assert.Equal(new[] { "atk" }, names);

        // Reaches the event at 0.15 s but not the end of the pass at 0.3 s, so the log gains one
        // line.
        rt.Step(0.2f);
        Assert.Equal(new[] { "event:hit", "event:end", "complete:atk", "event:onatk" }, log);
    }

    [Fact]
    public void A_skeleton_runs_on_game_time_with_its_own_time_scale()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var ske = NewSkeleton(log);
        ske.SetAnimation(0, "idle", true);
        Time.TimeScale = 0;
        rt.Steps(120);
        Assert.Empty(log);

        Time.TimeScale = 1;
        ske.TimeScale = 2;
        // At double speed the 1 s animation ends after 30 frames. The extra frame keeps rounding
        // from deciding the result, and the second pass is still far from its end.
        rt.Steps(31);
        Assert.Equal(new[] { "complete:idle" }, log);
    }

    /// <summary>
    /// A second call with the same name must start over and take the new loop setting. Half of the
    /// first run has passed by then, so a continued entry would show a time above 0.
    /// </summary>
    [Fact]
    public void Setting_an_animation_restarts_it_and_clearing_stops_it()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var ske = NewSkeleton(log);
        ske.SetAnimation(0, "idle", false);
        rt.Steps(30);
        var again = ske.SetAnimation(0, "idle", true)!;
        Assert.Equal(0f, again.Time);
        Assert.True(again.Loop);

        ske.ClearTracks();
        // Long enough for the looping animation to have completed, so the empty log proves that
        // clearing stopped it, and without raising a completion.
        rt.Steps(120);
        Assert.Null(ske.Current);
        Assert.Empty(log);
        Assert.Null(ske.SetAnimation(0, "missing", true));
        Assert.True(rt.Log.Contains("Animation not found: missing"));
    }
}
