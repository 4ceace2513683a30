namespace Bloomguard.Sim;

/// <summary>Figures read from the samples of runs.</summary>
public static class Summary
{
    /// <summary>
    /// Seconds of play spent on each stage: each gap between two samples counts for the stage of the
    /// first, except the gap of a break (both ends away).
    /// </summary>
    public static SortedDictionary<int, double> StageSeconds(IReadOnlyList<Sample> samples)
    {
        var time = new SortedDictionary<int, double>();
        for (int i = 0; i + 1 < samples.Count; i++)
        {
            var a = samples[i];
            var b = samples[i + 1];
            if (a.Away && b.Away) continue;
            time[a.Stage] = time.GetValueOrDefault(a.Stage) + (b.Seconds - a.Seconds);
        }
        return time;
    }

    /// <summary>The median of each stage's time over runs; a run that never reached a stage counts as 0 there.</summary>
    public static SortedDictionary<int, double> MedianStageSeconds(IReadOnlyList<IReadOnlyList<Sample>> runs)
    {
        var each = runs.Select(StageSeconds).ToList();
        var stages = each.SelectMany(d => d.Keys).Distinct();
        var result = new SortedDictionary<int, double>();
        foreach (var s in stages) result[s] = Median(each.Select(d => d.GetValueOrDefault(s)).ToList());
        return result;
    }

    /// <summary>The stage a player stays on longest (the stall) and the seconds spent there; null without time.</summary>
    public static (int Stage, double Seconds)? Stall(SortedDictionary<int, double> stageSeconds)
    {
        if (stageSeconds.Count == 0) return null;
        var worst = stageSeconds.MaxBy(kv => kv.Value);
        return worst.Value > 0 ? (worst.Key, worst.Value) : null;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// Each run's value at the given times (the last sample at or before each), then the median over
    /// runs at each time, so runs sampled at different moments line up.
    /// </summary>
    public static double[] MedianAt(IReadOnlyList<IReadOnlyList<Sample>> runs, double[] times, Func<Sample, double> value)
    {
        var result = new double[times.Length];
        var at = new double[runs.Count];
        for (int k = 0; k < times.Length; k++)
        {
            for (int r = 0; r < runs.Count; r++) at[r] = ValueAt(runs[r], times[k], value);
            result[k] = Median(at.Where(v => !double.IsNaN(v)).ToList());
        }
        return result;
    }

    private static double ValueAt(IReadOnlyList<Sample> run, double time, Func<Sample, double> value)
    {
        int lo = 0, hi = run.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (run[mid].Seconds <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found < 0 ? double.NaN : value(run[found]);
    }
}
