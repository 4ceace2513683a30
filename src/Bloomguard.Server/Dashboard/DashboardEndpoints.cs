using Bloomguard.Server.Data;

namespace Bloomguard.Server.Dashboard;

public static class DashboardEndpoints
{
    public static void Map(WebApplication app) =>
        app.MapGet("/dashboard", async (Database db, CancellationToken ct) =>
            Results.Content(DashboardPage.Render(await DashboardQueries.LoadAsync(db, ct)), "text/html; charset=utf-8"));
}
