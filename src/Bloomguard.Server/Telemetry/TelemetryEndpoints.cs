using Bloomguard.Server.Http;

namespace Bloomguard.Server.Telemetry;

public static class TelemetryEndpoints
{
    /// <summary>
    /// The busiest paths of the server, so plain request delegates: parameter binding and a result
    /// object per request cost about as much as the rest of the request.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var gate = app.Services.GetRequiredService<RequestGate>();
        var writer = app.Services.GetRequiredService<TelemetryWriter>();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        var log = app.Services.GetRequiredService<ILogger<TelemetryWriter>>();
        foreach (var table in TelemetryTable.All)
            app.MapPost(table.Path, context => StoreAsync(context, table, gate, writer, clock, log));
    }

    private static async Task StoreAsync(HttpContext context, TelemetryTable table, RequestGate gate, TelemetryWriter writer, TimeProvider clock, ILogger log)
    {
        long receivedAt = clock.GetUtcNow().ToUnixTimeMilliseconds();
        Task stored;
        try
        {
            var values = await RequestFields.ReadStringsAsync(context.Request, ServerSettings.TelemetryBodyLimit, table.Fields, TelemetryTable.Ids);
            gate.CheckApp(values[0]);
            gate.CheckDevice(values[1]);
            stored = writer.StoreAsync(table, values, receivedAt);
        }
        catch (RequestRejected rejected)
        {
            await Answers.Refuse(context, log, rejected).ExecuteAsync(context);
            return;
        }
        try
        {
            await stored;
        }
        catch (Exception)
        {
            // The writer has logged the cause.
            await Answers.Error(503, "The record could not be stored; try again later").ExecuteAsync(context);
            return;
        }
        await Answers.WriteOkAsync(context);
    }
}
