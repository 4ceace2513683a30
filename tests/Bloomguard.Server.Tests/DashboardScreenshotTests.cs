/*
 * Starts a test server, posts events to it, lets a real Chromium draw the dashboard and measures
 * the bars in the picture. ScreenshotAsync runs the browser and reads its PNG, Bars finds the
 * patches of a chart's colour, and AssertInProportion compares their sizes with the figures
 * posted. The charts are told apart by colour alone, so the four colours must differ from each
 * other and from the rest of the page. Without a browser the test is skipped or fails, as Chromium
 * decides.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Bloomguard.Server.Dashboard;
using Bloomguard.Tests.Desktop;

namespace Bloomguard.Server.Tests;

/// <summary>The dashboard as a browser draws it: headless Chromium takes a screenshot and the test reads its pixels.</summary>
public class DashboardScreenshotTests
{
    /// <summary>
    /// In the order of the charts down the page. The test uses the index both to check that order
    /// and to choose the figures for each chart.
    /// </summary>
    private static readonly string[] Colours =
        [DashboardPage.DevicesColour, DashboardPage.FunnelColour, DashboardPage.EarnedColour, DashboardPage.SpentColour];

    public static TheoryData<Backend, string> Cases => Backends.Times(["posted events", "no events"]);

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Each_chart_is_drawn_with_its_bars_in_proportion(Backend backend, string caseName)
    {
        await using var server = await TestServer.StartAsync(backend);
        if (caseName == "posted events")
        {
            // Day counts from 1 May, so 31 is 31 May and 32 is 1 June. A reason and its amount
            // travel together in the value, as in "daily_reward:10".
            var posts = new List<(string Device, int Day, string Name, string Value)>
            {
                ("a", 31, "场景1", "start"), ("b", 31, "场景1", "start"),
                ("a", 32, "场景1", "start"), ("b", 32, "场景2", "start"), ("c", 32, "场景1", "start"), ("d", 32, "场景1", "start"),
                ("a", 32, "earn_gem", "daily_reward:10"), ("b", 32, "earn_gem", "achievement:5"),
                ("a", 32, "spend_gem", "buy_plant:8"), ("c", 32, "spend_gem", "unlock_slot:2"),
            };
            foreach (var (device, day, name, value) in posts)
            {
                // The clock is set before each post, which puts the event on its day. After the
                // last post it stands at 1 June, so the page is asked for on the latest day with
                // events.
                server.Clock.Now = new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero).AddDays(day - 1);
                await DashboardTests.PostEventAsync(server, device, name, value);
            }
        }

        var picture = await ScreenshotAsync(new Uri(server.Http.BaseAddress!, "/dashboard"));

        // A colour is "#" and six hex digits; without the "#" it reads as one number, 0xRRGGBB.
        var bars = Colours.Select(c => Bars(picture, Convert.ToUInt32(c[1..], 16))).ToList();
        if (caseName == "no events")
        {
            Assert.All(bars, b => Assert.Empty(b));
            // Not a blank page: the headings and the "no data" lines are drawn.
            Assert.True(picture.DistinctColours > 20, $"only {picture.DistinctColours} colours on the page");
            return;
        }
        // Top to bottom in the page's order, each chart below the one before.
        for (int i = 1; i < bars.Count; i++)
            Assert.True(bars[i].Min(b => b.Top) > bars[i - 1].Max(b => b.Bottom), $"chart {i} is not below chart {i - 1}");
        // Devices per day: 2 then 4; stages: 4 then 1 (device b's second stage); reasons: 10 then 5, 8 then 2.
        AssertInProportion([2, 4], bars[0].OrderBy(b => b.Left).Select(b => b.Height));
        // The bars of the first two charts stand upright, so they are taken from left to right and
        // measured by height. Those of the reasons lie on their side and are taken from top to
        // bottom by width.
        AssertInProportion([4, 1], bars[1].OrderBy(b => b.Left).Select(b => b.Height));
        AssertInProportion([10, 5], bars[2].OrderBy(b => b.Top).Select(b => b.Width));
        AssertInProportion([8, 2], bars[3].OrderBy(b => b.Top).Select(b => b.Width));
    }

    /// <summary>
    /// The bounds are the outermost pixels that belong to the bar, hence the + 1: from 10 to 13 is
    /// 4 pixels.
    /// </summary>
    private sealed record Bar(int Left, int Top, int Right, int Bottom)
    {
        public int Width => Right - Left + 1;
        public int Height => Bottom - Top + 1;
    }

    /// <summary>The solid rectangles of one colour (a small tolerance for colour rounding).</summary>
    private static List<Bar> Bars(PngReader.Picture picture, uint colour)
    {
        // Compares red, green and blue one by one, each allowed to be off by 3; bits above the
        // lowest 24 play no part. The casts to int matter, as a difference of two uints would wrap
        // around instead of going below zero.
        bool Is(int x, int y)
        {
            uint p = picture.At(x, y);
            return Math.Abs((int)(p >> 16 & 0xFF) - (int)(colour >> 16 & 0xFF)) <= 3
                && Math.Abs((int)(p >> 8 & 0xFF) - (int)(colour >> 8 & 0xFF)) <= 3
                && Math.Abs((int)(p & 0xFF) - (int)(colour & 0xFF)) <= 3;
        }

        // One flag per pixel, row after row. It keeps a bar that has been measured from being
        // found again at its next pixel.
        var seen = new bool[picture.Width * picture.Height];
        var bars = new List<Bar>();
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                if (seen[y * picture.Width + x] || !Is(x, y)) continue;
                // Flood the connected patch and keep its bounds.
                var bar = new Bar(x, y, x, y);
                // A stack of its own instead of recursion, since a bar can have thousands of
                // pixels and would need as deep a chain of calls.
                var todo = new Stack<(int, int)>([(x, y)]);
                seen[y * picture.Width + x] = true;
                while (todo.TryPop(out var at))
                {
                    var (px, py) = at;
                    bar = new Bar(Math.Min(bar.Left, px), Math.Min(bar.Top, py), Math.Max(bar.Right, px), Math.Max(bar.Bottom, py));
                    // Only neighbours that share a side count, so patches that touch at a corner
                    // stay separate. The bounds are tested first because the index would otherwise
                    // leave the array or land in the next row.
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                        if (nx >= 0 && ny >= 0 && nx < picture.Width && ny < picture.Height && !seen[ny * picture.Width + nx] && Is(nx, ny))
                        {
                            // Marked when pushed, not when popped, so that no pixel is put on the
                            // stack twice.
                            seen[ny * picture.Width + nx] = true;
                            todo.Push((nx, ny));
                        }
                }
                // Antialiased text edges can touch the colour; a bar is larger than a few pixels both ways.
                if (bar.Width >= 4 && bar.Height >= 4) bars.Add(bar);
            }
        // The order is that in which the scan from the top met them, which for upright bars
        // depends on their height. Callers sort before comparing.
        return bars;
    }

    /// <summary>
    /// Expects the sizes in the order of the figures, and at least one figure above zero. The
    /// largest bar sets the scale: for [2, 4] with 120 px as the largest, one unit is 30 px, so the
    /// other bar must be within 2 px of 60.
    /// </summary>
    private static void AssertInProportion(long[] figures, IEnumerable<int> sizes)
    {
        var drawn = sizes.ToList();
        Assert.Equal(figures.Length, drawn.Count);
        double scale = (double)drawn.Max() / figures.Max();
        for (int i = 0; i < figures.Length; i++)
            Assert.True(Math.Abs(drawn[i] - figures[i] * scale) <= 2, $"bar {i} is {drawn[i]} px for {figures[i]} (the largest is {drawn.Max()} px)");
    }

    /// <summary>
    /// The effective user id, which is 0 for root. It comes from the C library, so the screenshot
    /// needs a Unix-like system.
    /// </summary>
    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>The page at <paramref name="url"/> as Chromium draws it in a 1000 × 1400 window.</summary>
    private static async Task<PngReader.Picture> ScreenshotAsync(Uri url)
    {
        // Comes before the folder is made, so a skipped test leaves nothing to clean up.
        var browser = Chromium();
        var dir = Directory.CreateTempSubdirectory("bloomguard-dashboard-shot-");
        try
        {
            var shot = Path.Combine(dir.FullName, "dashboard.png");
            var start = new ProcessStartInfo(browser) { RedirectStandardOutput = true, RedirectStandardError = true };
            // The profile lies in the temporary folder beside the picture, so a run shares no
            // state with another browser and is removed with the folder.
            foreach (var arg in new[]
                     {
                         "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--user-data-dir=" + Path.Combine(dir.FullName, "profile"),
                         "--screenshot=" + shot, "--window-size=1000,1400",
                     })
                start.ArgumentList.Add(arg);
            // Chromium's sandbox refuses to start as root; anyone else keeps it.
            if (geteuid() == 0) start.ArgumentList.Add("--no-sandbox");
            start.ArgumentList.Add(url.ToString());

            using var process = Process.Start(start)!;
            // Both streams are read while the browser runs. If one were left alone, its pipe could
            // fill up and the browser would wait for ever to write.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            // Only a guard against a browser that hangs, never a measure of speed.
            using var stuck = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try
            {
                await process.WaitForExitAsync(stuck.Token);
            }
            catch (OperationCanceledException)
            {
                // Chromium starts further processes of its own; killing only the first could leave
                // them running and using the profile folder.
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"{browser} did not finish the screenshot");
            }
            // The message is put together even when the picture exists, so both streams are read
            // to their end before the folder is deleted.
            Assert.True(File.Exists(shot), $"{browser} wrote no screenshot (exit {process.ExitCode}): {await output}{await errors}");
            var picture = PngReader.Read(shot);
            // The bars are measured in pixels, so the picture has to be exactly the window that
            // was asked for.
            Assert.Equal((1000, 1400), (picture.Width, picture.Height));
            return picture;
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>BLOOMGUARD_CHROMIUM, else chromium on PATH. Missing, the test shows as skipped, or fails with
    /// BLOOMGUARD_REQUIRE_CHROMIUM=1 (CI sets it).</summary>
    private static string Chromium()
    {
        var set = Environment.GetEnvironmentVariable("BLOOMGUARD_CHROMIUM");
        // Used as given, without a look whether the file exists; a wrong path fails when the
        // process is started.
        if (!string.IsNullOrWhiteSpace(set)) return set;
        // Folders are searched in the order of PATH, and within one chromium comes before
        // chromium-browser. With PATH unset the list is empty and nothing is found.
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(dir => new[] { "chromium", "chromium-browser" }.Select(name => Path.Combine(dir, name)))
            .FirstOrDefault(File.Exists);
        if (found != null) return found;
        const string how = "Install Debian's chromium (.ci/run does) or point BLOOMGUARD_CHROMIUM at a Chromium binary.";
        // Has to be asked before the skip, which would otherwise end the test first.
        if (Environment.GetEnvironmentVariable("BLOOMGUARD_REQUIRE_CHROMIUM") == "1")
            throw new InvalidOperationException("No chromium on PATH, and BLOOMGUARD_REQUIRE_CHROMIUM=1. " + how);
        // Skip.If throws, and SkippableTheory turns that into a skipped test. The return after it
        // is never reached and only satisfies the compiler.
        Skip.If(true, "No chromium: the screenshot test is skipped. " + how);
        return "";
    }
}
