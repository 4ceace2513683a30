using System.Data.Common;
using System.Globalization;
using Bloomguard.Server.Data;

namespace Bloomguard.Server.Dashboard;

/// <summary>What the dashboard shows, already aggregated from the telemetry tables.</summary>
/// <param name="First">The first day of the window (UTC).</param>
/// <param name="Last">The last day of the window, today (UTC).</param>
public sealed record DashboardData(
    DateOnly First,
    DateOnly Last,
    IReadOnlyList<(DateOnly Day, long Devices)> DevicesPerDay,
    IReadOnlyList<(int Stage, long Devices)> StageFunnel,
    IReadOnlyList<(string Source, long Amount)> GemsEarned,
    IReadOnlyList<(string Source, long Amount)> GemsSpent);

/// <summary>Reads the dashboard's figures from the events table with SQL both databases share.</summary>
public static class DashboardQueries
{
    public const int DefaultDays = 30;
    public const int MaxDays = 366;
    // The game has 80 stages; a higher number did not come from it and would only stretch the chart.
    public const int StageCount = 80;

    private const long DayMs = 86_400_000;
    // The game names a stage's events with this prefix and the 1-based stage number.
    private const string StagePrefix = "场景";

    /// <summary>The figures of the <paramref name="days"/> UTC days that end today.</summary>
    public static async Task<DashboardData> LoadAsync(Database db, DateTimeOffset now, int days = DefaultDays, CancellationToken ct = default)
    {
        if (days < 1 || days > MaxDays) throw new ArgumentOutOfRangeException(nameof(days), days, $"from 1 to {MaxDays}");
        long today = now.ToUnixTimeMilliseconds() / DayMs;
        long firstDay = today - (days - 1);
        var window = new (string, object?)[] { ("@since", firstDay * DayMs), ("@until", (today + 1) * DayMs) };
        const string inWindow = "received_at >= @since AND received_at < @until";

        await using var c = await db.OpenAsync(ct);

        var devices = new SortedDictionary<long, long>();
        await ReadAsync(c, $"SELECT received_at / {DayMs}, COUNT(DISTINCT device_id) FROM events WHERE {inWindow} GROUP BY 1;", window,
            r => devices[r.GetInt64(0)] = r.GetInt64(1), ct);

        var stages = new SortedDictionary<int, long>();
        await ReadAsync(c, $"SELECT name, COUNT(DISTINCT device_id) FROM events WHERE value = 'start' AND name LIKE '{StagePrefix}%' AND {inWindow} GROUP BY name;", window,
            r =>
            {
                if (StageOf(r.GetString(0)) is int stage) stages[stage] = r.GetInt64(1);
            }, ct);

        // Gem events carry "source:amount"; grouping by the whole value keeps the rows few.
        var earned = new Dictionary<string, long>(StringComparer.Ordinal);
        var spent = new Dictionary<string, long>(StringComparer.Ordinal);
        await ReadAsync(c, $"SELECT name, value, COUNT(*) FROM events WHERE name IN ('earn_gem', 'spend_gem') AND {inWindow} GROUP BY name, value;", window,
            r =>
            {
                if (ParseGems(r.GetString(1)) is not { } gems) return;
                var into = r.GetString(0) == "earn_gem" ? earned : spent;
                into[gems.Source] = into.GetValueOrDefault(gems.Source) + gems.Amount * r.GetInt64(2);
            }, ct);

        // Quiet days and stages nobody started stay on the charts as zeros, so a gap is not hidden.
        var devicesPerDay = new List<(DateOnly, long)>();
        if (devices.Count > 0)
            for (long day = devices.Keys.First(); day <= today; day++)
                devicesPerDay.Add((Day(day), devices.GetValueOrDefault(day)));
        var funnel = new List<(int, long)>();
        if (stages.Count > 0)
            for (int stage = 1; stage <= stages.Keys.Last(); stage++) funnel.Add((stage, stages.GetValueOrDefault(stage)));

        return new DashboardData(
            Day(firstDay),
            Day(today),
            devicesPerDay,
            funnel,
            ByAmount(earned),
            ByAmount(spent));
    }

    private static DateOnly Day(long unixDay) => DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(unixDay));

    /// <summary>The stage of a name the game sends ("场景12" is 12), or null for any other spelling.</summary>
    private static int? StageOf(string name)
    {
        if (!name.StartsWith(StagePrefix, StringComparison.Ordinal)) return null;
        var digits = name[StagePrefix.Length..];
        // Only the plain spelling: "场景01" would otherwise count again as stage 1.
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int stage)
            || stage < 1 || stage > StageCount || digits != stage.ToString(CultureInfo.InvariantCulture)) return null;
        return stage;
    }

    /// <summary>"daily_reward:5" as its source and amount; null when the value is not of that form.</summary>
    private static (string Source, int Amount)? ParseGems(string value)
    {
        int colon = value.LastIndexOf(':');
        // Gem amounts are ints in the game; anything else is not one of its records.
        if (colon <= 0 || !int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int amount)) return null;
        return (value[..colon], amount);
    }

    private static List<(string, long)> ByAmount(Dictionary<string, long> totals) =>
        totals.OrderByDescending(t => t.Value).ThenBy(t => t.Key, StringComparer.Ordinal).Select(t => (t.Key, t.Value)).ToList();

    private static async Task ReadAsync(DbConnection c, string sql, (string, object?)[] args,
        Action<DbDataReader> row, CancellationToken ct)
    {
        await using var command = Database.Command(c, null, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) row(reader);
    }
}
