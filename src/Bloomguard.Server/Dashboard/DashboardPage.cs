using System.Globalization;
using System.Net;
using System.Text;

namespace Bloomguard.Server.Dashboard;

/// <summary>
/// The dashboard as one self-contained HTML page with inline SVG bar charts: no scripts, no outside
/// files, so it renders the same in any browser and in a headless screenshot. Every text that came from
/// a client (gem sources) is HTML-encoded.
/// </summary>
public static class DashboardPage
{
    public const string DevicesColour = "#4a9d5b", FunnelColour = "#3b7fc4", EarnedColour = "#d9a21b", SpentColour = "#c4493b";
    public const string NoData = "No data yet.";

    private const int ChartWidth = 900;
    private const int FontSize = 12;
    private const int BarArea = 220, Top = 20, Bottom = 40, MaxBarWidth = 40;
    private const int RowHeight = 22, LabelWidth = 220;

    public static string Render(DashboardData data)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Bloomguard telemetry</title>")
            .Append("<style>body{font-family:sans-serif;background:#f4f7f2;color:#1d2b1f;margin:24px}")
            .Append("h1{font-size:24px;margin:0 0 4px}h2{font-size:18px;margin:4px 0 10px}p.window{margin:0 0 16px;color:#555}")
            .Append("section{background:#fff;border-radius:8px;padding:12px 16px;margin-bottom:16px;box-shadow:0 1px 3px #0002}")
            .Append(".empty{color:#777;font-style:italic}svg{display:block;max-width:100%;height:auto}")
            .Append(CultureInfo.InvariantCulture, $"svg text{{font-size:{FontSize}px;fill:#1d2b1f}}</style></head><body>")
            .Append("<h1>Bloomguard telemetry</h1>")
            .Append(CultureInfo.InvariantCulture,
                $"<p class=\"window\">{data.First:yyyy-MM-dd} to {data.Last:yyyy-MM-dd} (days in UTC)</p>");

        Columns(html, "devices-per-day", "Devices per day",
            data.DevicesPerDay.Select(d => (d.Day.ToString("MM-dd", CultureInfo.InvariantCulture), d.Devices)).ToList(), DevicesColour);
        Columns(html, "stage-funnel", "Stage funnel (devices that started each stage)",
            data.StageFunnel.Select(s => (s.Stage.ToString(CultureInfo.InvariantCulture), s.Devices)).ToList(), FunnelColour);
        Rows(html, "gems-earned", "Gems earned by reason", data.GemsEarned, EarnedColour);
        Rows(html, "gems-spent", "Gems spent by reason", data.GemsSpent, SpentColour);
        html.Append("</body></html>");
        return html.ToString();
    }

    /// <summary>
    /// A generous guess at a label's width in pixels, as no font is measured here: wide scripts
    /// (Chinese and the like) and punctuation such as the ellipsis take a full em, everything else
    /// (Latin, Vietnamese, digits) at most about two thirds of one.
    /// </summary>
    private static double TextWidth(string text) => text.Sum(c => c >= '\u2000' ? FontSize : FontSize * 0.65);

    /// <summary>Vertical bars over a scale of round numbers; only as many labels as fit side by side.</summary>
    private static void Columns(StringBuilder html, string id, string title, List<(string Label, long Value)> bars, string colour)
    {
        if (!Open(html, id, title, bars.Count)) return;
        long step = TickStep(bars.Max(b => b.Value));
        long top = Math.Max(step, (bars.Max(b => b.Value) + step - 1) / step * step);
        var ticks = new List<long>();
        for (long tick = 0; tick <= top; tick += step) ticks.Add(tick);
        double left = Math.Ceiling(ticks.Max(t => TextWidth(t.ToString(CultureInfo.InvariantCulture)))) + 12;
        double labelWidth = bars.Max(b => TextWidth(b.Label));
        // Room on the right for half of the last bar's label, which is always drawn.
        double slot = (ChartWidth - left - Math.Max(10, Math.Ceiling(labelWidth / 2))) / bars.Count;
        double barWidth = Math.Clamp(slot * 0.7, 1, MaxBarWidth);
        int labelEvery = (int)Math.Ceiling((labelWidth + 6) / slot);
        bool values = bars.Max(b => TextWidth(b.Value.ToString(CultureInfo.InvariantCulture))) + 4 <= slot;
        double axis = Top + BarArea;

        Svg(html, Top + BarArea + Bottom);
        foreach (var tick in ticks)
        {
            double y = axis - BarArea * (double)tick / top;
            html.Append(CultureInfo.InvariantCulture,
                $"<line x1=\"{left:0.#}\" y1=\"{y:0.##}\" x2=\"{ChartWidth - 5}\" y2=\"{y:0.##}\" stroke=\"{(tick == 0 ? "#888" : "#e3e8e1")}\"/>");
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 6:0.#}\" y=\"{y + 4:0.##}\" text-anchor=\"end\">{tick}</text>");
        }
        for (int i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            double h = BarArea * (double)value / top;
            double centre = left + (i + 0.5) * slot;
            double x = centre - barWidth / 2;
            var encoded = WebUtility.HtmlEncode(label);
            html.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{x:0.##}\" y=\"{axis - h:0.##}\" width=\"{barWidth:0.##}\" height=\"{h:0.##}\" fill=\"{colour}\"><title>{encoded}: {value}</title></rect>");
            // Counted from the end, so the latest day and the furthest stage always carry a label.
            if ((bars.Count - 1 - i) % labelEvery == 0)
                html.Append(CultureInfo.InvariantCulture, $"<text x=\"{centre:0.##}\" y=\"{axis + 16}\" text-anchor=\"middle\">{encoded}</text>");
            if (values)
                html.Append(CultureInfo.InvariantCulture, $"<text x=\"{centre:0.##}\" y=\"{axis - h - 4:0.##}\" text-anchor=\"middle\">{value}</text>");
        }
        html.Append("</svg></section>");
    }

    /// <summary>A round step (1, 2 or 5 times a power of ten) that splits the scale into at most four parts.</summary>
    private static long TickStep(long max)
    {
        double raw = max / 4.0;
        if (raw <= 1) return 1;
        double magnitude = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double norm = raw / magnitude;
        return (long)(magnitude * (norm <= 1 ? 1 : norm <= 2 ? 2 : norm <= 5 ? 5 : 10));
    }

    /// <summary>Horizontal bars, one row per reason, so long reason names never collide.</summary>
    private static void Rows(StringBuilder html, string id, string title, IReadOnlyList<(string Label, long Value)> rows, string colour)
    {
        if (!Open(html, id, title, rows.Count)) return;
        long max = Math.Max(1, rows.Max(r => r.Value));
        double valueRoom = Math.Ceiling(rows.Max(r => TextWidth(r.Value.ToString(CultureInfo.InvariantCulture)))) + 12;
        double barRoom = ChartWidth - LabelWidth - valueRoom;
        int height = rows.Count * RowHeight + 8;

        Svg(html, height);
        for (int i = 0; i < rows.Count; i++)
        {
            var (label, value) = rows[i];
            double w = Math.Max(1, barRoom * value / max);
            int y = 4 + i * RowHeight;
            var full = WebUtility.HtmlEncode(label);
            var shown = WebUtility.HtmlEncode(Fit(label, LabelWidth - 8));
            html.Append(CultureInfo.InvariantCulture,
                $"<text x=\"{LabelWidth - 8}\" y=\"{y + 15}\" text-anchor=\"end\"><title>{full}</title>{shown}</text>");
            html.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{LabelWidth}\" y=\"{y + 3}\" width=\"{w:0.##}\" height=\"{RowHeight - 6}\" fill=\"{colour}\"><title>{full}: {value}</title></rect>");
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{LabelWidth + w + 6:0.##}\" y=\"{y + 15}\">{value}</text>");
        }
        html.Append("</svg></section>");
    }

    /// <summary>The label cut to the room with an ellipsis, whole characters only.</summary>
    private static string Fit(string label, double room)
    {
        if (TextWidth(label) <= room) return label;
        var cut = new StringBuilder();
        double used = TextWidth("…");
        foreach (var rune in label.EnumerateRunes())
        {
            var text = rune.ToString();
            if (used + TextWidth(text) > room) break;
            cut.Append(text);
            used += TextWidth(text);
        }
        return cut.Append('…').ToString();
    }

    /// <returns>False when there is nothing to draw; the section then says so and is closed.</returns>
    private static bool Open(StringBuilder html, string id, string title, int count)
    {
        html.Append(CultureInfo.InvariantCulture, $"<section id=\"{id}\"><h2>{WebUtility.HtmlEncode(title)}</h2>");
        if (count > 0) return true;
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"empty\">{NoData}</p></section>");
        return false;
    }

    private static void Svg(StringBuilder html, int height) =>
        html.Append(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" role=\"img\" width=\"{ChartWidth}\" height=\"{height}\" viewBox=\"0 0 {ChartWidth} {height}\">");
}
