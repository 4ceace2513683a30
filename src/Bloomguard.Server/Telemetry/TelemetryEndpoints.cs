using Bloomguard.Server.Http;

namespace Bloomguard.Server.Telemetry;

public static class TelemetryEndpoints
{
    public static void Map(WebApplication app)
    {
        foreach (var table in TelemetryTable.All)
            app.MapPost(table.Path, (HttpContext context, RequestGate gate, TelemetryWriter writer, TimeProvider clock, ILogger<TelemetryWriter> log) =>
                Answers.Guard(context, log, () => StoreAsync(context, table, gate, writer, clock)));
    }

    private static async Task<IResult> StoreAsync(HttpContext context, TelemetryTable table, RequestGate gate, TelemetryWriter writer, TimeProvider clock)
    {
        long receivedAt = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var values = await RequestFields.ReadStringsAsync(context.Request, ServerSettings.TelemetryBodyLimit, table.Fields, TelemetryTable.Ids);
        gate.CheckApp(values[0]);
        gate.CheckDevice(values[1]);
        try
        {
            await writer.StoreAsync(table, values, receivedAt);
        }
        catch (Exception)
        {
            // The writer has logged the cause.
            return Answers.Error(503, "The record could not be stored; try again later");
        }
        return Answers.Ok();
    }
}
