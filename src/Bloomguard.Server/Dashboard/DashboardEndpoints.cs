/*
 * Serves the telemetry dashboard as HTML at GET /dashboard: the day count is read from the query,
 * the figures are loaded for the window ending now, and the page is rendered from them.
 */
using System.Globalization;
using Bloomguard.Server.Data;
using Bloomguard.Server.Http;

namespace Bloomguard.Server.Dashboard;

public static class DashboardEndpoints
{
    // A database that fails is the server's exception handler's to log and answer (503).
    public static void Map(WebApplication app) =>
        app.MapGet("/dashboard", (HttpContext context, Database db, TimeProvider clock, ILogger<DashboardData> log) =>
            Answers.Guard(context, log, async () =>
            {
                int days = Days(context.Request.Query["days"]);
                // RequestAborted cancels the running queries when the client disconnects.
                var data = await DashboardQueries.LoadAsync(db, clock.GetUtcNow(), days, context.RequestAborted);
                return Results.Content(DashboardPage.Render(data), "text/html; charset=utf-8");
            }));

    /// <summary>The ?days=N window; absent means the default.</summary>
    private static int Days(Microsoft.Extensions.Primitives.StringValues values)
    {
        if (values.Count == 0) return DashboardQueries.DefaultDays;
        // NumberStyles.None takes digits only, so "7" passes while "-7", "7.0", an empty value,
        // "0" and "367" end in the 400, as does days given twice.
        if (values.Count == 1 && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out int days)
            && days >= 1 && days <= DashboardQueries.MaxDays) return days;
        throw new RequestRejected(400, $"'days' must be a whole number from 1 to {DashboardQueries.MaxDays}");
    }
}
