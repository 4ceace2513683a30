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
    public readonly record struct Result(double MeanMicros, double BytesPerFrame, double SimSecondsPerWallSecond, int AllocatingFrames);

    /// <param name="step">Runs one frame.</param>
    public static Result Measure(Action step, int warmupFrames, int frames, float frameSeconds)
    {
        for (int i = 0; i < warmupFrames; i++) step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0;
        long last = before;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            step();
            // Reading the counter allocates nothing, so a frame that moved it allocated.
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != last) allocating++;
            last = now;
        }
        sw.Stop();
        long after = last;
        double wall = sw.Elapsed.TotalSeconds;
        return new Result(
            sw.Elapsed.TotalMilliseconds * 1000.0 / frames,
            (after - before) / (double)frames,
            frames * frameSeconds / wall,
            allocating);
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
