/*
 * Tests TelemetryQueue against a scripted or silent server: what it keeps when full, what it logs
 * during an outage, and that callers never wait for it. Each test fills a queue through a
 * RecordingSender, usually drains it, and then compares the posts and log lines. Draining comes
 * before those checks because sending happens on other threads. The last test puts the same silent
 * server behind a whole running game.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Services;

/// <summary>The fire-and-forget queue: bounded, off the main thread, one log line per outage.</summary>
public class TelemetryQueueTests
{
    /// <summary>
    /// Upper limit for each wait, so a stuck queue fails the test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The number ends the address, so tests can tell from the recorded posts which were sent and
    /// in what order.
    /// </summary>
    private static HttpPost Post(int n) => HttpPost.Json("http://server.test/" + n, "{}");

    /// <summary>
    /// Completing ends the intake, so this comes after the last Enqueue. A holding sender must be
    /// released first, or the queue needs a short timeout, since the wait covers the post in
    /// flight.
    /// </summary>
    private static void Drain(TelemetryQueue queue)
    {
        queue.Complete();
        Assert.True(queue.Completion.Wait(Guard), "the queue never drained");
    }

    [Fact]
    public void A_server_that_never_answers_holds_no_caller_and_the_queue_keeps_only_the_newest_posts()
    {
        var log = new DebugLog(null, toStderr: false, capture: true);
        var sender = new RecordingSender(hold: true);
        using var queue = new TelemetryQueue(sender, log, capacity: 8, timeout: TimeSpan.FromHours(1));
        queue.Enqueue(Post(0));
        // Waits until post 0 has left the queue and is held by the sender. Without this it might
        // still take one of the eight places, and the counts below would vary.
        Assert.True(sender.Started.Wait(Guard), "the first post was never sent");

        // Enqueue returns true even when the queue is full, because room is made by dropping the
        // oldest post, not by refusing the new one.
        for (int i = 1; i <= 100; i++) Assert.True(queue.Enqueue(Post(i)));

        Assert.Equal(8, queue.Pending);
        // Of the 100 posts eight fit, so 1 to 92 are dropped and 93 to 100 remain to be sent after
        // post 0.
        Assert.Equal(92, queue.Dropped);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, sender.Threads);
        Assert.Single(log.Lines, l => l.StartsWith("Telemetry queue is full", StringComparison.Ordinal));

        sender.Release();
        Drain(queue);
        Assert.Equal(new[] { 0 }.Concat(Enumerable.Range(93, 8)).Select(n => "http://server.test/" + n), sender.Posts.Select(p => p.Url));
        Assert.Single(log.Lines, l => l.Contains("92 posts were dropped", StringComparison.Ordinal));
        // Dropping posts is logged, but not as an error.
        Assert.Empty(log.Errors);
    }

    [Theory]
    // answers in order: ok, net (no connection), a status code; the lines the log gets
    [InlineData("ok ok ok", "")]
    [InlineData("net net net net", "down")]
    [InlineData("ok net net net ok ok", "down up")]
    [InlineData("net ok net ok", "down up down up")]
    [InlineData("500 429 net ok", "down! up")]
    [InlineData("ok 403 403 ok net", "down! up down")]
    public void An_outage_is_logged_once_when_it_starts_and_once_when_the_server_answers_again(string answers, string lines)
    {
        var script = answers.Split(' ');
        var log = new DebugLog(null, toStderr: false, capture: true);
        var sender = new RecordingSender();
        sender.Answer = post =>
        {
            // The last part of the address is the post's index in the script, so post 2 gets the
            // third answer.
            var a = script[int.Parse(post.Url.Split('/')[^1])];
            return a == "ok" ? new HttpAnswer(200, "{\"ok\":true}", null)
                : a == "net" ? HttpAnswer.Failed("Connection refused")
                : new HttpAnswer(int.Parse(a), "{\"error\":\"no\"}", null);
        };
        using var queue = new TelemetryQueue(sender, log);
        for (int i = 0; i < script.Length; i++) queue.Enqueue(Post(i));
        Drain(queue);

        // The exclamation mark stands for a line also listed in Errors, which a refusing status
        // code causes and a missing connection does not. Any unexpected line becomes "other", so
        // it fails the comparison and shows its text.
        var seen = log.Lines.Select(l =>
            l.StartsWith("Error : ", StringComparison.Ordinal) ? (log.Errors.Contains(l) ? "down!" : "down")
            : l.StartsWith("The telemetry server answers again", StringComparison.Ordinal) ? "up"
            : "other " + l);
        Assert.Equal(lines, string.Join(" ", seen));
    }

    [Fact]
    public void A_post_without_an_answer_in_time_counts_as_a_failure_and_the_next_post_goes_out()
    {
        var log = new DebugLog(null, toStderr: false, capture: true);
        var sender = new RecordingSender(hold: true);
        // The sender is never released, so only this timeout ends each post. All three fail in one
        // unbroken outage, hence the single log line.
        using var queue = new TelemetryQueue(sender, log, timeout: TimeSpan.FromMilliseconds(20));
        for (int i = 0; i < 3; i++) queue.Enqueue(Post(i));
        Drain(queue);

        Assert.Equal(3, sender.Posts.Count);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("Error : no answer within", line);
    }

    [Fact]
    public void A_sender_that_throws_does_not_stop_the_queue()
    {
        var log = new DebugLog(null, toStderr: false, capture: true);
        // The exception comes out of the sender itself rather than as a failed answer, and its
        // message has to appear in the outage line.
        var sender = new RecordingSender { Answer = p => p.Url.EndsWith("/0", StringComparison.Ordinal) ? throw new InvalidOperationException("broken") : new HttpAnswer(200, "", null) };
        using var queue = new TelemetryQueue(sender, log);
        queue.Enqueue(Post(0));
        queue.Enqueue(Post(1));
        Drain(queue);

        Assert.Equal(2, sender.Posts.Count);
        Assert.Equal(new[] { "down", "up" }, log.Lines.Select(l => l.StartsWith("Error : broken", StringComparison.Ordinal) ? "down" : l.StartsWith("The telemetry server answers again", StringComparison.Ordinal) ? "up" : l));
    }

    [Fact]
    public void A_game_whose_server_never_answers_plays_on_and_its_queue_stays_bounded()
    {
        using var g = new TelemetryGame(sender: new RecordingSender(hold: true));
        Quiet();
        int main = Environment.CurrentManagedThreadId;
        for (int i = 0; i < TelemetryQueue.DefaultCapacity + 100; i++)
        {
            Gpc.RestartStage();
            g.H.Step();
        }

        var queue = g.Trc.Queue!;
        Assert.Equal(TelemetryQueue.DefaultCapacity, queue.Pending);
        // Each restart posts at least one event. Of capacity + 100 posts one is held by the sender
        // and the capacity stays queued, which leaves 99 dropped; further posts only raise the
        // number.
        Assert.True(queue.Dropped >= 99);
        Assert.DoesNotContain(main, g.Sender.Threads);
        Assert.Equal(0, Gpc.CurrentWave);
    }
}
