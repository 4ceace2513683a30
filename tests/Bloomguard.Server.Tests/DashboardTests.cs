/*
 * Checks the dashboard from posted events to figures and page. Each test starts its own server on
 * the backend it is given, posts events over HTTP with PostEventAsync, and reads either the
 * figures through DashboardQueries or the HTML through /dashboard. Posts carry no time, so the
 * server's clock decides the day of an event: a test that needs certain days moves the clock
 * before posting and sets it to ReadAt before reading. Two dictionaries hold the cases, and the
 * theories receive only their keys.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Bloomguard.Server.Dashboard;

namespace Bloomguard.Server.Tests;

public class DashboardTests
{
    /// <summary>
    /// Posts events as the game does, one line each: "device|time|name|value", time as "MM-ddTHH:mm" in
    /// 2026, UTC. The dashboard is read at <see cref="ReadAt"/>.
    /// </summary>
    private sealed record Case(string[] Posts, string Devices, string Funnel, string Earned, string Spent);

    /// <summary>
    /// Noon on the last day of the window, which counts as a full day of it: 30 days run from 05-03
    /// to 06-01, and 7 days from 05-26 to 06-01.
    /// </summary>
    private static readonly DateTimeOffset ReadAt = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Expected figures have the form Figures gives, so their order counts too. Devices starts at
    /// the first day with an event inside the window and runs to the read day, with 0 for quiet
    /// days. Funnel counts distinct devices per stage and fills gaps up to the highest stage
    /// started: starts of stages 1 and 3 alone give "1=1 2=0 3=1". Gem sums come largest first:
    /// daily_reward is 5 + 5 + 2 = 12 and stands before achievement with 3. A device that sent only
    /// malformed gem values still counts for its day.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["several devices over several days, with a quiet day"] = new(
            [
                "a|05-28T08:00|场景1|start", "a|05-28T09:00|场景1|win", "b|05-28T23:59|场景1|start",
                "a|05-30T00:00|场景2|start",
                "a|06-01T10:00|场景2|lose", "b|06-01T10:00|场景2|start", "c|06-01T11:59|场景1|start",
            ],
            Devices: "05-28=2 05-29=0 05-30=1 05-31=0 06-01=3", Funnel: "1=3 2=2", Earned: "", Spent: ""),
        ["a day ends at midnight UTC"] = new(
            ["a|05-31T23:59|场景1|start", "b|06-01T00:00|场景1|start"],
            Devices: "05-31=1 06-01=1", Funnel: "1=2", Earned: "", Spent: ""),
        ["repeated starts of a stage by one device count once"] = new(
            [
                "a|05-31T08:00|场景1|start", "a|05-31T08:05|场景1|lose", "a|05-31T08:06|场景1|start",
                "a|06-01T08:00|场景1|start", "a|06-01T08:10|场景1|win", "a|06-01T08:11|场景2|start",
                "b|06-01T09:00|场景1|start",
            ],
            Devices: "05-31=1 06-01=2", Funnel: "1=2 2=1", Earned: "", Spent: ""),
        ["stage names and values the game does not send are left out of the funnel"] = new(
            [
                "a|06-01T08:00|场景1|start", "a|06-01T08:00|场景3|start",
                "b|06-01T08:00|场景01|start", "c|06-01T08:00|场景01|start", "d|06-01T08:00|场景0|start",
                "e|06-01T08:00|场景|start", "f|06-01T08:00|场景x|start", "g|06-01T08:00|场景81|start",
                "h|06-01T08:00|场景2|Start", "i|06-01T08:00|场景-2|start", "j|06-01T08:00|场景 2|start",
                "k|06-01T08:00|场景2000000000|start",
            ],
            Devices: "06-01=11", Funnel: "1=1 2=0 3=1", Earned: "", Spent: ""),
        ["gems add up by source; malformed values are ignored"] = new(
            [
                "a|06-01T08:00|earn_gem|daily_reward:5", "a|06-01T08:01|earn_gem|daily_reward:5",
                "b|06-01T08:00|earn_gem|daily_reward:2", "b|06-01T08:00|earn_gem|achievement:3",
                "a|06-01T08:00|spend_gem|buy_fast_gen:4", "b|06-01T08:00|spend_gem|buy)golden_plant:12",
                "a|06-01T08:00|spend_gem|buy_fast_gen:0",
                "c|06-01T08:00|earn_gem|daily_reward:abc", "c|06-01T08:00|earn_gem|daily_reward:",
                "c|06-01T08:00|earn_gem|:5", "c|06-01T08:00|earn_gem|daily_reward:-5", "c|06-01T08:00|earn_gem|daily_reward:+5",
                "c|06-01T08:00|earn_gem|daily_reward: 5", "c|06-01T08:00|earn_gem|daily_reward:5.5",
                "c|06-01T08:00|earn_gem|daily_reward", "c|06-01T08:00|earn_gem|daily_reward:99999999999",
                "c|06-01T08:00|spend_gem|", "c|06-01T08:00|Earn_gem|daily_reward:50",
            ],
            Devices: "06-01=3", Funnel: "", Earned: "daily_reward=12 achievement=3", Spent: "buy)golden_plant=12 buy_fast_gen=4"),
        ["events before the last 30 days are left out"] = new(
            [
                "old|05-02T23:59|场景1|start", "old|05-02T23:59|earn_gem|daily_reward:5", "old|05-02T23:59|spend_gem|buy_plant:9",
                "new|05-03T00:00|场景2|start", "new|05-03T00:00|earn_gem|achievement:1",
            ],
            Devices: "05-03=1 05-04=0 05-05=0 05-06=0 05-07=0 05-08=0 05-09=0 05-10=0 05-11=0 05-12=0 05-13=0 05-14=0 " +
                "05-15=0 05-16=0 05-17=0 05-18=0 05-19=0 05-20=0 05-21=0 05-22=0 05-23=0 05-24=0 05-25=0 05-26=0 05-27=0 " +
                "05-28=0 05-29=0 05-30=0 05-31=0 06-01=0",
            Funnel: "1=0 2=1", Earned: "achievement=1", Spent: ""),
        ["no events"] = new([], Devices: "", Funnel: "", Earned: "", Spent: ""),
    };

    /// <summary>
    /// Case is private and cannot appear in the type of a public member, so the rows carry the case
    /// name and the test looks the case up.
    /// </summary>
    public static TheoryData<Backend, string> AllCases => Backends.Times(Cases.Keys);

    [SkippableTheory]
    [MemberData(nameof(AllCases))]
    public async Task Posted_events_give_the_figures(Backend backend, string caseName)
    {
        var c = Cases[caseName];
        await using var server = await TestServer.StartAsync(backend);
        foreach (var post in c.Posts)
        {
            // The parts are device, time, name and value, so no part may hold a '|' itself.
            var f = post.Split('|');
            // The Z makes the time UTC whatever the machine's zone: "05-28T08:00" becomes
            // 2026-05-28 08:00 UTC.
            server.Clock.Now = DateTimeOffset.Parse("2026-" + f[1] + "Z", CultureInfo.InvariantCulture);
            // Events with malformed names or values must be answered with 200 too; they are left
            // out only when the figures are read.
            Assert.Equal(HttpStatusCode.OK, (await PostEventAsync(server, f[0], f[2], f[3])).StatusCode);
        }
        server.Clock.Now = ReadAt;

        // No number of days is passed, so the case with events before 05-03 also pins the 30 days
        // used by default.
        var data = await DashboardQueries.LoadAsync(server.Db, server.Clock.Now);

        // The invariant culture keeps the day text the same on machines with other regional
        // settings.
        Assert.Equal(c.Devices, Figures(data.DevicesPerDay.Select(d => (d.Day.ToString("MM-dd", CultureInfo.InvariantCulture), d.Devices))));
        Assert.Equal(c.Funnel, Figures(data.StageFunnel.Select(s => (s.Stage.ToString(CultureInfo.InvariantCulture), s.Devices))));
        Assert.Equal(c.Earned, Figures(data.GemsEarned));
        Assert.Equal(c.Spent, Figures(data.GemsSpent));
    }

    /// <summary>Query → the days whose bars the page shows (null: refused with 400).</summary>
    private static readonly Dictionary<string, string[]?> Windows = new()
    {
        [""] = ["05-20", "05-30", "06-01"],
        ["?days=30"] = ["05-20", "05-30", "06-01"],
        ["?days=366"] = ["05-20", "05-30", "06-01"],
        ["?days=7"] = ["05-30", "06-01"],
        ["?days=1"] = ["06-01"],
        ["?days=0"] = null,
        ["?days=367"] = null,
        ["?days=-3"] = null,
        ["?days=abc"] = null,
        ["?days="] = null,
        ["?days=7&days=8"] = null,
    };

    public static TheoryData<Backend, string> WindowCases => Backends.Times(Windows.Keys);

    [SkippableTheory]
    [MemberData(nameof(WindowCases))]
    public async Task The_page_shows_the_days_asked_for(Backend backend, string query)
    {
        await using var server = await TestServer.StartAsync(backend);
        // One device per day gives each of the three days a bar of exactly 1, which the title
        // pattern below relies on.
        foreach (var (device, day) in new[] { ("old", 20), ("new", 30) })
        {
            server.Clock.Now = new DateTimeOffset(2026, 5, day, 9, 0, 0, TimeSpan.Zero);
            await PostEventAsync(server, device, "场景1", "start");
        }
        server.Clock.Now = ReadAt;
        await PostEventAsync(server, "today", "场景2", "start");

        var response = await server.SendAsync(HttpMethod.Get, "/dashboard" + query);
        var text = await response.Content.ReadAsStringAsync();

        var shown = Windows[query];
        if (shown == null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            // One message covers an empty value, text, a number outside 1 to 366 and a parameter
            // given twice.
            Assert.Contains("'days' must be a whole number", text);
            return;
        }
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        // Only bars with a count of 1 match, so the 0 of a quiet day never enters the list.
        var days = Regex.Matches(text, @"<title>(\d\d-\d\d): 1</title>").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(shown, days.Where(d => d is "05-20" or "05-30" or "06-01"));
        // Month and day have two digits each and lie in one year, so ordinal text order is date
        // order. For "?days=7" nothing before 05-30 may match.
        Assert.DoesNotContain(days, d => string.CompareOrdinal(d, shown[0]) < 0);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task The_page_encodes_what_the_game_posted(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // The markup stands before the colon, where a gem source goes, and a valid amount follows.
        // The value therefore counts as a real source and its name reaches the page, which is what
        // makes the encoding visible.
        await PostEventAsync(server, "<b>device</b>", "earn_gem", "<img src=x onerror=alert(1)>:5");
        await PostEventAsync(server, "a", "spend_gem", "buy_plant&more\"quoted\":2");

        var html = await (await server.SendAsync(HttpMethod.Get, "/dashboard")).Content.ReadAsStringAsync();

        Assert.DoesNotContain("<img", html);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", html);
        Assert.Contains("buy_plant&amp;more&quot;quoted&quot;", html);
        // Both posts fall on the clock's one day and come from two devices, so a bar of 2 shows
        // that neither was dropped.
        Assert.Contains("<title>06-01: 2</title>", html);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task An_empty_database_says_there_is_no_data(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);

        var html = await (await server.SendAsync(HttpMethod.Get, "/dashboard")).Content.ReadAsStringAsync();

        // The text is escaped so that it is matched literally. It must appear four times, as many
        // as the lists of figures LoadAsync returns.
        Assert.Equal(4, Regex.Matches(html, Regex.Escape(DashboardPage.NoData)).Count);
        Assert.DoesNotContain("<svg", html);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task A_database_that_cannot_be_read_gives_503_and_an_error_line_and_the_server_goes_on(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // With the table renamed the dashboard's queries fail while the database can still be
        // opened. The rename keeps the table's content and can be undone below.
        await using (var c = await server.Db.OpenAsync())
            await Bloomguard.Server.Data.Database.ExecuteAsync(c, null, "ALTER TABLE events RENAME TO events_away;");

        var broken = await server.SendAsync(HttpMethod.Get, "/dashboard");
        await using (var c = await server.Db.OpenAsync())
            await Bloomguard.Server.Data.Database.ExecuteAsync(c, null, "ALTER TABLE events_away RENAME TO events;");
        // Sent to the same running server, so a 200 here shows that the failed read left nothing
        // behind that needs a restart.
        var healed = await server.SendAsync(HttpMethod.Get, "/dashboard");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, broken.StatusCode);
        Assert.Contains("\"error\":", await broken.Content.ReadAsStringAsync());
        // The line must name the table, so that an unrelated error in the log does not satisfy the
        // test.
        Assert.Contains(server.Log.All, l => l.StartsWith("Error ") && l.Contains("events"));
        Assert.Equal(HttpStatusCode.OK, healed.StatusCode);
    }

    /// <summary>An event record as the game posts it.</summary>
    internal static Task<HttpResponseMessage> PostEventAsync(TestServer server, string device, string name, string value) =>
        server.SendAsync(HttpMethod.Post, "/api/user/event", TestServer.Json(new Dictionary<string, string>
        {
            ["appId"] = TestServer.AppId, ["deviceId"] = device, ["version"] = "1.0", ["os"] = "2", ["deviceName"] = "Desktop",
            ["facebookId"] = "null", ["firebaseId"] = "null", ["name"] = name, ["value"] = value,
        }));

    /// <summary>
    /// Joins the rows in the order given, so a wrong order fails a comparison as a wrong number
    /// does. Rows (05-28, 2) and (05-29, 0) give "05-28=2 05-29=0"; no rows give an empty string.
    /// </summary>
    private static string Figures(IEnumerable<(string Label, long Value)> rows) => string.Join(" ", rows.Select(r => $"{r.Label}={r.Value}"));
}
