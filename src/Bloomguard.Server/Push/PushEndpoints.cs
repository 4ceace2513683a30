/*
 * Serves a long-lived server-sent event stream through which a device receives its push messages.
 * A request is checked first, then PushStore makes its stream the device's newest, and a loop
 * polls the store, writes what it claimed and sleeps. The loop ends when the caller disconnects,
 * the server stops, the database fails or a newer stream of the device takes over. Refusals must
 * be thrown before the first write, while Answers.Guard can still turn them into a 4xx answer.
 */
using Bloomguard.Server.Http;

namespace Bloomguard.Server.Push;

public static class PushEndpoints
{
    public static void Map(WebApplication app) =>
        app.MapGet("/api/push/stream", (HttpContext context, RequestGate gate, PushStore push, ServerSettings settings,
                TimeProvider clock, IHostApplicationLifetime lifetime, ILogger<PushStore> log) =>
            Answers.Guard(context, log, async () =>
            {
                var appId = Query(context.Request, "appId");
                var deviceId = Query(context.Request, "deviceId");
                // Both checks come before OpenStreamAsync, so a refused request neither creates a
                // channel nor displaces the device's current stream.
                gate.CheckApp(appId);
                gate.CheckDevice(deviceId);
                var stream = await push.OpenStreamAsync(appId, deviceId, clock.GetUtcNow().ToUnixTimeMilliseconds());

                log.LogDebug("Push stream {Stream} of device {Device} opened", stream.StreamId, deviceId);
                var response = context.Response;
                response.ContentType = "text/event-stream";
                response.Headers.CacheControl = "no-cache";
                response.Headers["X-Accel-Buffering"] = "no";
                // Without the stopping token, an open stream would keep looping and hold up a
                // graceful shutdown.
                using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
                try
                {
                    // The blank line ends the event; the flush sends the channel id before the
                    // first poll.
                    await response.WriteAsync($"event: token\ndata: {stream.ChannelId}\n\n", stop.Token);
                    await response.Body.FlushAsync(stop.Token);
                    long lastWrite = clock.GetTimestamp();
                    while (!stop.IsCancellationRequested)
                    {
                        var messages = await push.ClaimAsync(stream, clock.GetUtcNow().ToUnixTimeMilliseconds());
                        if (messages == null) break;
                        // The JSON serializer escapes line breaks, so each message fits on one
                        // data line.
                        foreach (var m in messages)
                            await response.WriteAsync($"event: message\nid: {m.Id}\ndata: {m.Json}\n\n", stop.Token);
                        // Checked once per poll: with a 15 s ping and a 2 s poll, a quiet stream
                        // is pinged after about 16 s.
                        bool pingDue = clock.GetElapsedTime(lastWrite) >= settings.PushPing;
                        // A quiet stream gets a comment now and then so that proxies keep it open.
                        if (messages.Count == 0 && pingDue) await response.WriteAsync(": ping\n\n", stop.Token);
                        if (messages.Count > 0 || pingDue)
                        {
                            await response.Body.FlushAsync(stop.Token);
                            lastWrite = clock.GetTimestamp();
                        }
                        await Task.Delay(settings.PushPoll, stop.Token);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    // The device went away or the server is stopping: the normal end of a stream.
                }
                catch (System.Data.Common.DbException e)
                {
                    // The device reconnects; its messages wait in the database meanwhile.
                    log.LogError(e, "Push stream of device {Device} ended: the database failed", deviceId);
                }
                log.LogDebug("Push stream {Stream} of device {Device} closed", stream.StreamId, deviceId);
                return Results.Empty;
            }));

    private static string Query(HttpRequest request, string name)
    {
        var values = request.Query[name];
        // A repeated parameter is refused like an absent or empty one: ?appId=a&appId=b has a
        // count of 2.
        if (values.Count != 1 || string.IsNullOrEmpty(values[0])) throw new RequestRejected(400, $"Query parameter '{name}' is missing");
        return values[0]!;
    }
}
