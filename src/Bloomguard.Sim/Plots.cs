/*
 * Draws the sampled runs of each variant with ScottPlot and saves the charts as PNG files. Write
 * passes every chart through the same drawing method twice, once for a plot of its own and once
 * for a cell of the combined sheet, so both show the same data. The charts over time follow the
 * OverTime table and take their medians from Summary.MedianAt; the bar chart uses
 * Summary.MedianStageSeconds. Colors go by a variant's position in the dictionary, so a variant
 * keeps its color across the charts.
 */
using ScottPlot;

namespace Bloomguard.Sim;

/// <summary>The runs of every variant, keyed by variant label, in one set of charts.</summary>
public static class Plots
{
    /// <summary>
    /// Indexed modulo its length, so a fifth variant would share the first one's color.
    /// </summary>
    private static readonly Color[] Palette = { Colors.C0, Colors.C1, Colors.C2, Colors.C3 };

    private sealed record Series(string Title, string YLabel, Func<Sample, double> Value);

    /// <summary>
    /// Stage and level are zero-based in the samples, hence the + 1. Gold is clamped to 1 before
    /// the logarithm, so 0 gold draws as 0 instead of minus infinity, and 1000 gold as 3. Titles
    /// also become file names and must stay distinct.
    /// </summary>
    private static readonly Series[] OverTime =
    {
        new("Stage reached", "stage", s => s.Stage + 1),
        new("Highest plant level", "level", s => s.HighestLevel + 1),
        new("Gold held", "gold (log10)", s => Math.Log10(Math.Max(1, s.Gold))),
        new("Gems held", "gems", s => s.Gems),
        new("Stages lost", "losses", s => s.Losses),
    };

    /// <summary>Writes overview.png (all charts) and one PNG per chart into the folder; returns the paths.</summary>
    public static List<string> Write(string dir, IReadOnlyDictionary<string, List<List<Sample>>> variants, double hours)
    {
        var paths = new List<string>();
        double end = hours * 3600;
        // 241 points make 240 equal steps with both ends included: 8 hours give one point every
        // 120 seconds.
        var times = Enumerable.Range(0, 241).Select(k => end * k / 240).ToArray();

        var multi = new Multiplot();
        // One cell more than the time charts, for the bars. Five series and the bars fill the 3 by
        // 2 grid, so another series needs a larger layout.
        multi.AddPlots(OverTime.Length + 1);
        multi.Layout = new ScottPlot.MultiplotLayouts.Grid(3, 2);
        for (int i = 0; i < OverTime.Length; i++)
        {
            var single = new Plot();
            DrawOverTime(single, OverTime[i], variants, times);
            DrawOverTime(multi.GetPlot(i), OverTime[i], variants, times);
            paths.Add(Save(single, dir, FileName(OverTime[i].Title)));
        }
        var bars = new Plot();
        DrawStageTimes(bars, variants);
        DrawStageTimes(multi.GetPlot(OverTime.Length), variants);
        paths.Add(Save(bars, dir, "minutes-per-stage.png"));

        var overview = Path.Combine(dir, "overview.png");
        multi.SavePng(overview, 1400, 1500);
        paths.Insert(0, overview);
        return paths;
    }

    /// <summary>
    /// "Stage reached" becomes "stage-reached.png".
    /// </summary>
    private static string FileName(string title) => title.ToLowerInvariant().Replace(' ', '-') + ".png";

    private static string Save(Plot plot, string dir, string name)
    {
        var path = Path.Combine(dir, name);
        plot.SavePng(path, 900, 500);
        return path;
    }

    private static void DrawOverTime(Plot plot, Series series, IReadOnlyDictionary<string, List<List<Sample>>> variants, double[] times)
    {
        // MedianAt looks samples up in seconds, while the axis shows hours.
        var hours = times.Select(t => t / 3600).ToArray();
        int v = 0;
        foreach (var (label, runs) in variants)
        {
            var color = Palette[v++ % Palette.Length];
            // Each seed faint, the median over seeds bold.
            foreach (var run in runs)
            {
                var line = plot.Add.ScatterLine(run.Select(s => s.Seconds / 3600).ToArray(), run.Select(series.Value).ToArray(), color.WithAlpha(0.18));
                line.LineWidth = 1;
            }
            var median = plot.Add.ScatterLine(hours, Summary.MedianAt(runs.Cast<IReadOnlyList<Sample>>().ToList(), times, series.Value), color);
            median.LineWidth = 3;
            median.LegendText = $"{label} (median of {runs.Count})";
        }
        plot.Title(series.Title);
        plot.XLabel("hours played (breaks included)");
        plot.YLabel(series.YLabel);
        plot.ShowLegend(Alignment.UpperLeft);
    }

    private static void DrawStageTimes(Plot plot, IReadOnlyDictionary<string, List<List<Sample>>> variants)
    {
        int count = variants.Count, v = 0;
        double width = 0.8 / count;
        foreach (var (label, runs) in variants)
        {
            var color = Palette[v % Palette.Length];
            var medians = Summary.MedianStageSeconds(runs.Cast<IReadOnlyList<Sample>>().ToList());
            // Bars of one stage sit side by side, centered on its one-based number. With two
            // variants the width is 0.4 and the offsets are -0.2 and +0.2, so stage key 0 gets
            // bars at 0.8 and 1.2.
            var bars = medians.Select(kv => new Bar
            {
                Position = kv.Key + 1 + (v - (count - 1) / 2.0) * width,
                Value = kv.Value / 60,
                Size = width,
                FillColor = color,
            }).ToList();
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = label;
            v++;
        }
        plot.Title("Minutes on each stage (median); tallest = stall");
        plot.XLabel("stage");
        plot.YLabel("minutes");
        plot.ShowLegend(Alignment.UpperLeft);
        plot.Axes.Margins(bottom: 0);
    }
}
