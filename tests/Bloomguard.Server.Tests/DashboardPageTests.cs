/*
 * Checks the dashboard's HTML without a server or a browser, by rendering made-up DashboardData
 * and reading the charts back as XML. Data builds the figures, DashboardPage.Render makes the
 * page, and Charts cuts out its svg elements for the tests to measure. They look at label
 * positions, the scale and its bars, shortened names, the empty page and the encoding of text. A
 * chart without figures has no svg, so the number of charts found depends on the data given.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Bloomguard.Server.Dashboard;

namespace Bloomguard.Server.Tests;

public class DashboardPageTests
{
    /// <summary>
    /// Must stay above Crowded. Static fields are set in the order they are written, and Crowded
    /// calls Data, which counts days back from this one.
    /// </summary>
    private static readonly DateOnly Today = new(2026, 6, 1);

    private static DashboardData Data(
        IEnumerable<long>? days = null, IEnumerable<long>? stages = null,
        IEnumerable<(string, long)>? earned = null, IEnumerable<(string, long)>? spent = null)
    {
        // The last count falls on Today and the others on the days before it: [3, 1] gives 3 for
        // 31 May and 1 for 1 June. Stages are numbered from 1. The window is 30 days long whatever
        // the number of counts, so a year of days reaches back past its start.
        var perDay = (days ?? []).ToList();
        return new DashboardData(Today.AddDays(-29), Today,
            perDay.Select((n, i) => (Today.AddDays(i - perDay.Count + 1), n)).ToList(),
            (stages ?? []).Select((n, i) => (i + 1, n)).ToList(),
            (earned ?? []).ToList(), (spent ?? []).ToList());
    }

    private static IEnumerable<long> Counts(int n, Func<int, long> value) => Enumerable.Range(0, n).Select(value);

    private static readonly Dictionary<string, DashboardData> Crowded = new()
    {
        ["one day and one stage"] = Data(days: [3], stages: [3], earned: [("daily_reward", 5)], spent: [("buy_plant", 2)]),
        ["24 days with five-digit counts"] = Data(days: Counts(24, i => 10_000 + i * 1_000)),
        ["a year of days with six-digit counts"] = Data(days: Counts(366, i => 100_000 + i * 7)),
        ["80 stages"] = Data(stages: Counts(80, i => 250_000 - i * 3_000)),
        ["12 stages with nine-digit counts"] = Data(stages: Counts(12, i => 999_999_999 - i)),
        ["long reason names and large amounts"] = Data(
            earned:
            [
                ("a_reason_name_far_too_long_to_fit_beside_its_bar_in_any_reasonable_chart", 2_000_000_000),
                (string.Concat(Enumerable.Repeat("每日奖励", 12)), 1_999_999_999),
                ("Phần thưởng hằng ngày rất dài cho một lý do trong bảng", 7),
            ],
            spent: [(new string('m', 80), 3), ("buy)golden_plant", 1_234_567_890_123)]),
        ["many reasons"] = Data(earned: Counts(40, i => 1000L - i).Select(n => ($"reason_{n}", n))),
    };

    public static TheoryData<string> CrowdedCases => new(Crowded.Keys);

    /// <summary>
    /// A lower bound of a label's width: a tight guess for sans-serif digits and Latin, a full em for wide
    /// scripts and for the ellipsis (an em wide in the usual sans-serif fonts).
    /// </summary>
    private static double MinWidth(string text) => text.Sum(c => c >= '\u2E80' || c == '…' ? 12 : 12 * 0.6);

    /// <summary>
    /// Estimates a box for each label from its text and anchor, then checks that it lies within the
    /// chart's width and overlaps no other. As the widths are lower bounds, a reported clash is
    /// meant to be a real one, while a narrow miss can go unseen.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrowdedCases))]
    public void Labels_stay_inside_their_chart_and_apart(string caseName)
    {
        var charts = Charts(DashboardPage.Render(Crowded[caseName]));

        Assert.NotEmpty(charts);
        foreach (var svg in charts)
        {
            double width = double.Parse(svg.Attribute("width")!.Value, CultureInfo.InvariantCulture);
            var boxes = svg.Descendants(Svg + "text").Select(t =>
            {
                // Takes the label's own text only. A title inside it is a tooltip, which takes up
                // no room in the chart.
                var text = string.Concat(t.Nodes().OfType<XText>().Select(n => n.Value));
                double x = Number(t, "x"), y = Number(t, "y"), w = MinWidth(text);
                // x is the start, the middle or the end of the text, depending on the anchor. Five
                // digits are 36 wide, so centred on 100 they span 82 to 118.
                double left = (string?)t.Attribute("text-anchor") switch { "end" => x - w, "middle" => x - w / 2, _ => x };
                return (Text: text, Left: left, Right: left + w, Top: y - 12, Bottom: y);
            }).ToList();
            Assert.NotEmpty(boxes);
            foreach (var b in boxes)
                Assert.True(b.Left >= -0.5 && b.Right <= width + 0.5, $"\"{b.Text}\" spans {b.Left:0.#}..{b.Right:0.#}, outside 0..{width}");
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    // Two labels are apart with a gap of 1 between them sideways, or when one ends
                    // above where the other begins. Touching from above is allowed, touching from
                    // the side is not.
                    var (a, b) = (boxes[i], boxes[j]);
                    bool apart = a.Right + 1 <= b.Left || b.Right + 1 <= a.Left || a.Bottom <= b.Top || b.Bottom <= a.Top;
                    Assert.True(apart, $"\"{a.Text}\" and \"{b.Text}\" overlap");
                }
        }
    }

    [Theory]
    [InlineData(new long[] { 0 }, "0 1")]
    [InlineData(new long[] { 1 }, "0 1")]
    [InlineData(new long[] { 3, 1 }, "0 1 2 3")]
    [InlineData(new long[] { 5 }, "0 2 4 6")]
    [InlineData(new long[] { 101, 7 }, "0 50 100 150")]
    [InlineData(new long[] { 3069 }, "0 1000 2000 3000 4000")]
    [InlineData(new long[] { 999_999_999 }, "0 500000000 1000000000")]
    public void The_scale_is_round_numbers_up_to_the_tallest_bar_or_just_above(long[] counts, string scale)
    {
        var svg = Charts(DashboardPage.Render(Data(days: counts))).Single();

        // The labels anchored at their end are those of the scale. y grows downwards in SVG, so
        // the largest y comes first and the scale reads from 0 up.
        var ticks = svg.Descendants(Svg + "text").Where(t => (string?)t.Attribute("text-anchor") == "end")
            .OrderByDescending(t => Number(t, "y")).Select(t => t.Value);
        Assert.Equal(scale, string.Join(" ", ticks));
        // The tallest bar reaches its place on the scale.
        double top = double.Parse(scale.Split(' ')[^1], CultureInfo.InvariantCulture);
        var tallest = svg.Descendants(Svg + "rect").Max(r => Number(r, "height"));
        // The top of the scale is 220 units above its foot. For a count of 5 the scale ends at 6,
        // so the bar must be 220 * 5 / 6 = 183.33 high.
        Assert.Equal(220 * counts.Max() / top, tallest, 0.01);
    }

    /// <summary>
    /// With many bars not each one can have a label, but the last one must. Equal counts of 5 keep
    /// the bar heights out of the matter.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(80)]
    [InlineData(366)]
    public void The_latest_day_and_the_furthest_stage_are_labelled(int count)
    {
        var charts = Charts(DashboardPage.Render(Data(days: Counts(count, i => 5), stages: Counts(count, i => 5))));

        // Labels anchored in the middle are those under the bars. Only days and stages have
        // figures, so there are two charts: days at index 0 and stages at index 1.
        var labels = charts.Select(svg => svg.Descendants(Svg + "text")
            .Where(t => (string?)t.Attribute("text-anchor") == "middle").Select(t => t.Value).ToList()).ToList();
        Assert.Contains("06-01", labels[0]);
        Assert.Contains(count.ToString(CultureInfo.InvariantCulture), labels[1]);
    }

    [Fact]
    public void A_shortened_reason_keeps_its_whole_name_in_the_tooltip()
    {
        const string name = "a_reason_name_far_too_long_to_fit_beside_its_bar_in_any_reasonable_chart";
        var svg = Assert.Single(Charts(DashboardPage.Render(Data(earned: [(name, 5)]))));

        // The reason's name is the first text in its chart, ahead of any amount.
        var label = svg.Descendants(Svg + "text").First();
        var shown = string.Concat(label.Nodes().OfType<XText>().Select(n => n.Value));
        Assert.EndsWith("…", shown);
        // Without the ellipsis, what is shown must be the beginning of the name.
        Assert.StartsWith(shown[..^1], name);
        Assert.Equal(name, label.Element(Svg + "title")?.Value);
    }

    [Fact]
    public void An_empty_window_says_there_is_no_data_in_every_chart()
    {
        var html = DashboardPage.Render(Data());

        // One line for each of the four charts. The dates checked below are the window itself: 29
        // days back from 1 June is 3 May.
        Assert.Equal(4, Regex.Matches(html, Regex.Escape(DashboardPage.NoData)).Count);
        Assert.DoesNotContain("<svg", html);
        Assert.Contains("2026-05-03 to 2026-06-01", html);
    }

    [Fact]
    public void Text_from_clients_is_encoded()
    {
        const string source = "<script>alert(\"x\")</script>&'";
        // The same name goes in as an earned and as a spent reason, so both charts that print
        // names are covered.
        var html = DashboardPage.Render(Data(earned: [(source, 5)], spent: [(source, 1)]));

        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("alert(\"x\")", html);
        Assert.Contains("&lt;script&gt;alert(&quot;x&quot;)&lt;/script&gt;&amp;&#39;", html);
        // The charts are well-formed with the encoded names in them.
        Assert.All(Charts(html), svg => Assert.Contains(source, svg.Value));
    }

    /// <summary>
    /// Element names in the charts belong to this namespace; a search for plain "text" would find
    /// nothing.
    /// </summary>
    private static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy match stops at the first closing tag,
    /// so each chart is its own match. XElement.Parse throws on markup that is not well formed,
    /// which makes that a check in each test with a chart.
    /// </summary>
    private static List<XElement> Charts(string html) =>
        Regex.Matches(html, "<svg.*?</svg>", RegexOptions.Singleline).Select(m => XElement.Parse(m.Value)).ToList();

    private static double Number(XElement e, string name) => double.Parse(e.Attribute(name)!.Value, CultureInfo.InvariantCulture);
}
