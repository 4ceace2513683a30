using System.Globalization;
using Bloomguard.Server.Data;

namespace Bloomguard.Server.Dashboard;

/// <summary>Reads the dashboard's figures from the telemetry tables with SQL both databases share.</summary>
public static class DashboardQueries
{
    private const long DayMs = 86_400_000;
    // The game names a stage's events with this prefix and the 1-based stage number.
    private const string StagePrefix = "场景";

    public static async Task<DashboardData> LoadAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);

        var devices = new List<(DateOnly, long)>();
        await using (var command = Database.Command(c, null,
            "SELECT received_at / @day AS day, COUNT(DISTINCT device_id) FROM events GROUP BY received_at / @day ORDER BY day;",
            ("@day", DayMs)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
                devices.Add((DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(reader.GetInt64(0))), reader.GetInt64(1)));

        var stages = new SortedDictionary<int, long>();
        await using (var command = Database.Command(c, null,
            "SELECT name, COUNT(DISTINCT device_id) FROM events WHERE value = 'start' AND name LIKE @prefix GROUP BY name;",
            ("@prefix", StagePrefix + "%")))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
                if (int.TryParse(reader.GetString(0).AsSpan(StagePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int stage))
                    stages[stage] = reader.GetInt64(1);

        // Gem events carry "source:amount"; grouping by the whole value keeps the rows few.
        var earned = new Dictionary<string, long>();
        var spent = new Dictionary<string, long>();
        await using (var command = Database.Command(c, null,
            "SELECT name, value, COUNT(*) FROM events WHERE name IN ('earn_gem', 'spend_gem') GROUP BY name, value;"))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
            {
                var value = reader.GetString(1);
                int colon = value.LastIndexOf(':');
                if (colon <= 0 || !long.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long amount)) continue;
                var into = reader.GetString(0) == "earn_gem" ? earned : spent;
                var source = value[..colon];
                into[source] = into.GetValueOrDefault(source) + amount * reader.GetInt64(2);
            }

        return new DashboardData(
            devices,
            stages.Select(s => (s.Key, s.Value)).ToList(),
            earned.OrderByDescending(g => g.Value).Select(g => (g.Key, g.Value)).ToList(),
            spent.OrderByDescending(g => g.Value).Select(g => (g.Key, g.Value)).ToList());
    }
}
