using System.Diagnostics;
using System.Reflection;

namespace Bloomguard.Bench;

/// <summary>A measured situation. Scenarios are found by reflection, so adding a file adds a scenario.</summary>
public interface IBenchScenario
{
    string Name { get; }
    void Run(BenchReport report);
}

public sealed class BenchReport(string scenario)
{
    public void Figure(string name, double value, string unit) =>
        Console.WriteLine($"{scenario}.{name}: {value:0.###} {unit}");
}

public static class BenchScenarios
{
    public static List<IBenchScenario> All() =>
        typeof(BenchScenarios).Assembly.GetTypes()
            .Where(t => typeof(IBenchScenario).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchScenario)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name)
            .ToList();
}

/// <summary>Frame-loop measurement shared by scenarios: mean update cost and bytes allocated per frame.</summary>
public static class FrameMeter
{
    /// <param name="AllocatingFrames">Frames that allocated anything at all; the rest allocated nothing.</param>
    /// <param name="BoundaryFrames">Frames the scenario's classifier called boundaries (0 without one).</param>
    /// <param name="BoundaryBytes">Bytes allocated in those frames.</param>
    /// <param name="SteadyAllocatingFrames">Frames outside the boundaries that allocated anything.</param>
    public readonly record struct Result(double MeanMicros, double BytesPerFrame, double SimSecondsPerWallSecond, int AllocatingFrames,
        int Frames, int BoundaryFrames, long BoundaryBytes, long SteadyBytes, int SteadyAllocatingFrames)
    {
        public int SteadyFrames => Frames - BoundaryFrames;
        public double BytesPerSteadyFrame => SteadyFrames == 0 ? 0 : SteadyBytes / (double)SteadyFrames;
        public double BytesPerBoundaryFrame => BoundaryFrames == 0 ? 0 : BoundaryBytes / (double)BoundaryFrames;
    }

    /// <param name="step">Runs one frame.</param>
    /// <param name="boundary">
    /// Optional: called once after the warm-up to take its starting point, then after every measured
    /// frame; true when that frame was a boundary. It must allocate nothing.
    /// </param>
    public static Result Measure(Action step, int warmupFrames, int frames, float frameSeconds, Func<bool>? boundary = null)
    {
        for (int i = 0; i < warmupFrames; i++) step();
        boundary?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0, boundaries = 0, steadyAllocating = 0;
        long boundaryBytes = 0;
        long last = before;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            step();
            // Reading the counter allocates nothing, so a frame that moved it allocated.
            long now = GC.GetAllocatedBytesForCurrentThread();
            long bytes = now - last;
            if (bytes != 0) allocating++;
            if (boundary != null && boundary())
            {
                boundaries++;
                boundaryBytes += bytes;
            }
            else if (bytes != 0) steadyAllocating++;
            last = now;
        }
        sw.Stop();
        long total = last - before;
        double wall = sw.Elapsed.TotalSeconds;
        return new Result(
            sw.Elapsed.TotalMilliseconds * 1000.0 / frames,
            total / (double)frames,
            frames * frameSeconds / wall,
            allocating,
            frames, boundaries, boundaryBytes, total - boundaryBytes, steadyAllocating);
    }

    /// <summary>Wall time of one call, repeated and averaged.</summary>
    public static double MeanMillis(Action action, int repeats)
    {
        action();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < repeats; i++) action();
        return sw.Elapsed.TotalMilliseconds / repeats;
    }
}
