/*
 * Checks that passing an earlier tween as the last argument of MoveTo or MovePath restarts that
 * same object as the new move. The first test brings the old tween into a chosen state, reuses it
 * and counts the callbacks of both the old and the new use. The second does the same for a path
 * and its waypoint reports, and the third hands over a tween of another kind, which must keep
 * running by itself. The runtime is created before the objects and then stepped by hand, so
 * durations turn into exact frame numbers.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

/// <summary>An owner handing its earlier tween back for a new move, in each state that tween can be in.</summary>
public class TweenReuseTests
{
    /// <summary>
    /// Killed lets one frame pass between the kill and the reuse, KilledThisFrame none. The last
    /// two reuse the tween from inside its own completion callback, reached by running out or by
    /// Kill(complete: true).
    /// </summary>
    public enum OldState { Running, Killed, KilledThisFrame, Completed, FromItsOwnCompletion, FromItsCompletionOnKill }

    public static TheoryData<OldState> States => new()
    {
        OldState.Running, OldState.Killed, OldState.KilledThisFrame, OldState.Completed, OldState.FromItsOwnCompletion,
        OldState.FromItsCompletionOnKill,
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_reused_move_runs_once_as_the_new_move_and_never_calls_the_old_owner_back(OldState state)
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("Mover");
        int oldCompletes = 0, oldUpdates = 0, newCompletes = 0, newCompleteFrame = -1, frame = 0;
        Tween? reused = null;
        var target = new Vector3(0, 10, 0);
        // The lambda captures the variable frame itself, so it notes the frame being stepped when
        // the new move lands.
        void Reuse(Tween old) =>
            reused = go.Transform.MoveTo(target, 0.5f, old).OnComplete(() => { newCompletes++; newCompleteFrame = frame; });

        var old = go.Transform.MoveTo(new Vector3(10, 0, 0), 0.25f).OnUpdate(() => oldUpdates++);
        old.OnComplete(() =>
        {
            oldCompletes++;
            if (state is OldState.FromItsOwnCompletion or OldState.FromItsCompletionOnKill) Reuse(old);
        });
        // KilledThisFrame has no case here: its tween is killed and reused below before a single
        // step. The old move lasts 15 frames, so 5 frames leave it under way and 20 leave it
        // finished.
        switch (state)
        {
            case OldState.Running: rt.Steps(5); break;
            case OldState.Killed: rt.Steps(5); old.Kill(); rt.Steps(1); break;
            case OldState.Completed: rt.Steps(20); break;
            // A quarter second completes on the 15th frame, and the new move starts there.
            case OldState.FromItsOwnCompletion: rt.Steps(15); break;
            case OldState.FromItsCompletionOnKill: rt.Steps(5); break;
        }
        // Kill(complete: true) below still fires the old completion once, so that call is added in
        // advance. For FromItsOwnCompletion it already happened during the 15 steps and is in the
        // count.
        int completesBefore = oldCompletes + (state == OldState.FromItsCompletionOnKill ? 1 : 0), updatesBefore = oldUpdates;
        if (state == OldState.KilledThisFrame) old.Kill();
        if (state == OldState.FromItsCompletionOnKill) old.Kill(complete: true);
        else if (state != OldState.FromItsOwnCompletion) Reuse(old);

        for (frame = 1; frame <= 60; frame++) rt.Step(TestRuntime.Frame);

        Assert.Same(old, reused);
        Assert.Equal(completesBefore, oldCompletes);
        Assert.Equal(updatesBefore, oldUpdates);
        Assert.Equal(1, newCompletes);
        // Listed twice it would tick twice a frame and land in half the time.
        Assert.Equal(30, newCompleteFrame);
        Assert.Equal(target, go.Transform.Position);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reused_path_reports_only_the_new_walk_and_its_waypoints_from_the_start(bool killedFirst)
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("Walker");
        var oldReached = new List<int>();
        int oldCompletes = 0;
        var path = go.Transform.MovePath(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, 1f)
            .OnWaypointChange(oldReached.Add);
        path.OnComplete(() => oldCompletes++);
        // 40 frames are two thirds of the one-second walk, so the old path is under way and has
        // not completed.
        rt.Steps(40);
        if (killedFirst) path.Kill();
        int oldCount = oldReached.Count;

        var reached = new List<int>();
        int completes = 0;
        var longer = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0), new Vector3(0, 3, 0) };
        var again = go.Transform.MovePath(longer, 1f, path).OnWaypointChange(reached.Add);
        again.OnComplete(() => completes++);
        // 90 frames are 1.5 s, enough for the new walk to end and for a leftover old completion to
        // show up.
        rt.Steps(90);

        Assert.Same(path, again);
        Assert.Equal(oldCount, oldReached.Count);
        Assert.Equal(0, oldCompletes);
        Assert.Equal(new[] { 0, 1, 2, 3 }, reached);
        Assert.Equal(1, completes);
        Assert.Equal(longer[^1], go.Transform.Position);
    }

    [Fact]
    public void A_tween_of_another_kind_is_left_alone_and_a_new_move_made()
    {
        using var rt = TestRuntime.Create();
        var go = new GameObject("Mover");
        int calls = 0;
        var call = Tweens.DelayedCall(0.5f, () => calls++);

        // The delayed call is passed where an old move is expected. 60 frames outlast both its 0.5
        // s and the move's 0.25 s, so it can only count to 1 if the move did not take it over.
        var move = go.Transform.MoveTo(new Vector3(1, 0, 0), 0.25f, call);
        rt.Steps(60);

        Assert.NotSame(call, move);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);
    }
}
