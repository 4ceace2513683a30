using System.Globalization;
using System.Net;
using System.Text;

namespace Bloomguard.Server.Dashboard;

/// <summary>What the dashboard shows, already aggregated from the telemetry tables.</summary>
public sealed record DashboardData(
    IReadOnlyList<(DateOnly Day, long Devices)> DevicesPerDay,
    IReadOnlyList<(int Stage, long Players)> StageFunnel,
    IReadOnlyList<(string Source, long Amount)> GemsEarned,
    IReadOnlyList<(string Source, long Amount)> GemsSpent);

/// <summary>
/// The dashboard as one self-contained HTML page with inline SVG bar charts: no scripts, no outside
/// files, so it renders the same in any browser and in a headless screenshot. Every text that came from
/// a client (gem sources) is HTML-encoded.
/// </summary>
public static class DashboardPage
{
    private const int ChartWidth = 900, BarArea = 220, Left = 60, Bottom = 40, Top = 20;

    public static string Render(DashboardData data)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Bloomguard telemetry</title>")
            .Append("<style>body{font-family:sans-serif;background:#f4f7f2;color:#1d2b1f;margin:24px}")
            .Append("h1{font-size:24px}h2{font-size:18px;margin:28px 0 8px}section{background:#fff;border-radius:8px;padding:12px 16px;margin-bottom:16px;box-shadow:0 1px 3px #0002}")
            .Append(".empty{color:#777;font-style:italic}svg text{font-size:12px;fill:#1d2b1f}</style></head><body>")
            .Append("<h1>Bloomguard telemetry</h1>");

        Section(html, "devices-per-day", "Devices per day",
            data.DevicesPerDay.Select(d => (d.Day.ToString("MM-dd", CultureInfo.InvariantCulture), d.Devices)).ToList(), "#4a9d5b");
        Section(html, "stage-funnel", "Stage funnel (players who started each stage)",
            data.StageFunnel.Select(s => ((s.Stage).ToString(CultureInfo.InvariantCulture), s.Players)).ToList(), "#3b7fc4");
        Rows(html, "gems-earned", "Gems earned by reason", data.GemsEarned, "#d9a21b");
        Rows(html, "gems-spent", "Gems spent by reason", data.GemsSpent, "#c4493b");
        html.Append("</body></html>");
        return html.ToString();
    }

    /// <summary>Horizontal bars, one row per reason, so long reason names never collide.</summary>
    private static void Rows(StringBuilder html, string id, string title, IReadOnlyList<(string Label, long Value)> rows, string colour)
    {
        html.Append("<section id=\"").Append(id).Append("\"><h2>").Append(WebUtility.HtmlEncode(title)).Append("</h2>");
        if (rows.Count == 0)
        {
            html.Append("<p class=\"empty\">No data yet.</p></section>");
            return;
        }
        const int rowHeight = 22, labelWidth = 200, valueWidth = 80;
        long max = Math.Max(1, rows.Max(r => r.Value));
        int height = rows.Count * rowHeight + 8;
        html.Append(CultureInfo.InvariantCulture, $"<svg role=\"img\" width=\"{ChartWidth}\" height=\"{height}\" viewBox=\"0 0 {ChartWidth} {height}\">");
        for (int i = 0; i < rows.Count; i++)
        {
            var (label, value) = rows[i];
            double w = (ChartWidth - labelWidth - valueWidth) * (double)value / max;
            int y = 4 + i * rowHeight;
            var encoded = WebUtility.HtmlEncode(label.Length > 28 ? label[..27] + "…" : label);
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{labelWidth - 8}\" y=\"{y + 15}\" text-anchor=\"end\">{encoded}</text>");
            html.Append(CultureInfo.InvariantCulture, $"<rect x=\"{labelWidth}\" y=\"{y + 2}\" width=\"{Math.Max(1, w):0.#}\" height=\"{rowHeight - 6}\" fill=\"{colour}\"/>");
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{labelWidth + w + 6:0.#}\" y=\"{y + 15}\">{value}</text>");
        }
        html.Append("</svg></section>");
    }

    private static void Section(StringBuilder html, string id, string title, List<(string Label, long Value)> bars, string colour)
    {
        html.Append("<section id=\"").Append(id).Append("\"><h2>").Append(WebUtility.HtmlEncode(title)).Append("</h2>");
        if (bars.Count == 0)
        {
            html.Append("<p class=\"empty\">No data yet.</p></section>");
            return;
        }
        long max = Math.Max(1, bars.Max(b => b.Value));
        double slot = (double)(ChartWidth - Left - 10) / bars.Count;
        double barWidth = Math.Max(2, slot * 0.7);
        // Labels would collide on dense charts: label every n-th bar only.
        int labelEvery = Math.Max(1, (int)Math.Ceiling(bars.Count / ((ChartWidth - Left) / 48.0)));
        int height = Top + BarArea + Bottom;
        html.Append(CultureInfo.InvariantCulture, $"<svg role=\"img\" width=\"{ChartWidth}\" height=\"{height}\" viewBox=\"0 0 {ChartWidth} {height}\">");
        html.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" y1=\"{Top + BarArea}\" x2=\"{ChartWidth - 5}\" y2=\"{Top + BarArea}\" stroke=\"#888\"/>");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{Top + 4}\" text-anchor=\"end\">{max}</text>");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{Top + BarArea}\" text-anchor=\"end\">0</text>");
        for (int i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            double h = BarArea * (double)value / max;
            double x = Left + i * slot + (slot - barWidth) / 2;
            double y = Top + BarArea - h;
            var encoded = WebUtility.HtmlEncode(label);
            html.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{barWidth:0.#}\" height=\"{h:0.#}\" fill=\"{colour}\"><title>{encoded}: {value}</title></rect>");
            if (i % labelEvery == 0)
                html.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{x + barWidth / 2:0.#}\" y=\"{Top + BarArea + 16}\" text-anchor=\"middle\">{encoded}</text>");
            if (bars.Count <= 24)
                html.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{x + barWidth / 2:0.#}\" y=\"{y - 4:0.#}\" text-anchor=\"middle\">{value}</text>");
        }
        html.Append("</svg></section>");
    }
}
