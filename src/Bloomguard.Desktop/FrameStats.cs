/*
 * Keeps every frame time it is given and reduces them on demand, sorting a fresh copy for each
 * percentile.
 */
namespace Bloomguard.Desktop;

/// <summary>Frame times for the --stats line: mean and 99th percentile (nearest rank).</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new(4096);

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();

    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        // For 150 samples and p = 99, 148.5 rounds up to rank 149, index 148; the clamp keeps p =
        // 0 on the first sample.
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Summary() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frames: {Count}, mean frame time: {Mean:0.00} ms, 99th percentile: {Percentile(99):0.00} ms");
}
