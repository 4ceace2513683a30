/*
 * Checks when coroutines run, wait, stop and fail. A routine is started on a Host behaviour and
 * runs at once up to its first yield; after that, stepping the runtime drives it frame by frame.
 * Tests count ticks or compare Time.FrameCount to find the exact frame on which a routine went on.
 * The runtime has to exist before the host, because game objects and Time are used without being
 * handed one.
 */
using System.Collections;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// It adds nothing of its own; it exists because StartCoroutine is called on a behaviour.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static Host NewHost() => new GameObject("Host").AddComponent<Host>();

    /// <summary>Runs one wait and reports the frame (counted from the start) on which the routine went on.</summary>
    private static IEnumerator WaitOnce(Func<Host, object?> makeWait, Host host, Action<int> resumed)
    {
        int start = Time.FrameCount;
        yield return makeWait(host);
        resumed(Time.FrameCount - start);
    }

    /// <summary>
    /// Ends on the nth frame after its start: with n = 2 it yields on frames 0 and 1 and finishes
    /// on frame 2.
    /// </summary>
    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>
    /// Half a game second takes 30 frames at normal speed, 60 at half speed, and never passes at
    /// scale 0. Real-time and frame-based waits ignore the scale. Waiting on another routine adds
    /// no extra frame: the outer one goes on in the frame in which the inner one ends.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // wait, time scale, frame it goes on (-1: not within two seconds)
        { "next frame", 1f, 1 },
        { "3 frames", 1f, 3 },
        { "0.5 game seconds", 1f, 30 },
        { "0.5 game seconds", 0.5f, 60 },
        { "0.5 game seconds", 0f, -1 },
        { "0.5 real seconds", 1f, 30 },
        { "0.5 real seconds", 0f, 30 },
        { "until frame 5", 1f, 5 },
        { "until frame 5", 0f, 5 },
        { "nested routine of 2 frames", 1f, 2 },
        { "another routine of 4 frames", 1f, 4 },
    };

    /// <summary>
    /// The rows carry names and not wait objects, because some waits need the host or the current
    /// frame, which exist only once the test is running.
    /// </summary>
    private static object? MakeWait(string wait, Host host)
    {
        int start = Time.FrameCount;
        return wait switch
        {
            "next frame" => null,
            "3 frames" => new WaitForFrames(3),
            "0.5 game seconds" => new WaitForSeconds(0.5f),
            "0.5 real seconds" => new WaitForSecondsRealtime(0.5f),
            "until frame 5" => new WaitUntil(() => Time.FrameCount - start >= 5),
            "nested routine of 2 frames" => Frames(2),
            "another routine of 4 frames" => host.StartCoroutine(Frames(4)),
            _ => throw new ArgumentException(wait),
        };
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_goes_on_when_its_wait_is_over(string wait, float timeScale, int expectedFrame)
    {
        using var rt = TestRuntime.Create();
        var host = NewHost();
        Time.TimeScale = timeScale;
        // Stays -1 if the routine never goes on, which is the value the table expects for the wait
        // that game time never ends.
        int resumedAt = -1;
        host.StartCoroutine(WaitOnce(h => MakeWait(wait, h), host, f => resumedAt = f));

        rt.Steps(120);

        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void The_body_up_to_the_first_yield_runs_at_once()
    {
        using var rt = TestRuntime.Create();
        var host = NewHost();
        var log = new List<int>();
        IEnumerator Body()
        {
            log.Add(Time.FrameCount);
            yield return null;
            log.Add(Time.FrameCount);
        }
        // Taken before the start, so an equal first log entry proves that no frame passed between
        // StartCoroutine and the body.
        int frame = Time.FrameCount;
        host.StartCoroutine(Body());
        Assert.Equal(new[] { frame }, log);
        rt.Step(TestRuntime.Frame);
        Assert.Equal(new[] { frame, frame + 1 }, log);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stop_all_ends_every_one()
    {
        using var rt = TestRuntime.Create();
        var host = NewHost();
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
        var ra = host.StartCoroutine(Count(() => a++));
        host.StartCoroutine(Count(() => b++));
        host.StartCoroutine(Count(() => c++));
        rt.Steps(2);
        host.StopCoroutine(ra);
        rt.Steps(2);
        // Each counter ticks once at the start and once per frame. The first gets 1 + 2 = 3 before
        // it is stopped, the others 1 + 2 + 2 = 5.
        Assert.Equal((3, 5, 5), (a, b, c));
        Assert.False(ra.IsRunning);

        host.StopAllCoroutines();
        rt.Steps(2);
        Assert.Equal((3, 5, 5), (a, b, c));
    }

    [Fact]
    public void A_routine_waiting_on_a_stopped_one_goes_on()
    {
        using var rt = TestRuntime.Create();
        var host = NewHost();
        // Far longer than the few frames stepped below, so only the stop can release the outer
        // routine.
        var inner = host.StartCoroutine(Frames(1000));
        bool after = false;
        IEnumerator Outer()
        {
            yield return inner;
            after = true;
        }
        host.StartCoroutine(Outer());
        rt.Steps(3);
        Assert.False(after);
        host.StopCoroutine(inner);
        rt.Steps(1);
        Assert.True(after);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_without_stopping_the_frame()
    {
        using var rt = TestRuntime.Create();
        var host = NewHost();
        int other = 0;
        IEnumerator Fails()
        {
            // Yielding first moves the exception out of StartCoroutine and into a frame step,
            // where it could otherwise break the other routines.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator Counts()
        {
            while (true) { other++; yield return null; }
        }
        var failing = host.StartCoroutine(Fails());
        host.StartCoroutine(Counts());
        rt.Steps(3);
        Assert.False(failing.IsRunning);
        // One tick at the start and one in each of three frames, so the frame of the failure was
        // not cut short.
        Assert.Equal(4, other);
        Assert.True(rt.Log.Contains("boom"));
    }

    /// <summary>
    /// The refusal is a log line and a handle that is not running, not an exception. The body must
    /// not run even up to its first yield, which would happen at once on an active object.
    /// </summary>
    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var rt = TestRuntime.Create();
        var host = NewHost();
        host.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        var co = host.StartCoroutine(Body());
        Assert.False(co.IsRunning);
        Assert.False(ran);
        Assert.True(rt.Log.Contains("inactive"));
    }
}
