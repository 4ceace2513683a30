/*
 * Checks the queue that carries work from other threads to the main thread. Items run in order at
 * the start of a frame, before any Update, and one that throws does not stop those after it.
 */
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public class MainThreadQueueTests
{
    private sealed class Reader : Behaviour
    {
        public Func<bool>? Flag;
        public readonly List<bool> Seen = new();
        protected override void Update() => Seen.Add(Flag!());
    }

    [Fact]
    public void Work_from_another_thread_runs_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        using var rt = TestRuntime.Create();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        bool done = false;
        var reader = new GameObject("R").AddComponent<Reader>();
        reader.Flag = () => done;
        rt.Step(TestRuntime.Frame);

        var worker = new Thread(() => rt.MainThread.Enqueue(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            done = true;
            // Queued by queued work: waits for the frame after.
            rt.MainThread.Enqueue(() => ranOn = -2);
        }));
        worker.Start();
        // Joining makes sure the item is queued before the checks below, which show that it has
        // not run yet.
        worker.Join();
        Assert.False(done);
        Assert.Equal(1, rt.MainThread.Pending);

        rt.Step(TestRuntime.Frame);
        // Still the thread id and not -2, so the nested item did not run in the same frame.
        Assert.Equal(mainThread, ranOn);
        // The second Update already sees true, which proves the queue is emptied before behaviours
        // update.
        Assert.Equal(new[] { false, true }, reader.Seen);

        rt.Step(TestRuntime.Frame);
        Assert.Equal(-2, ranOn);
    }

    [Fact]
    public void A_failing_item_is_logged_and_the_rest_still_run()
    {
        using var rt = TestRuntime.Create();
        int ran = 0;
        rt.MainThread.Enqueue(() => throw new InvalidOperationException("fetch broke"));
        rt.MainThread.Enqueue(() => ran++);
        rt.Step(TestRuntime.Frame);
        Assert.Equal(1, ran);
        Assert.True(rt.Log.Contains("fetch broke"));
    }
}
