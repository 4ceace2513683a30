using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Bloomguard.Desktop;

/// <summary>
/// The drawing benchmark (--draw-bench): the bare window (clear and present only) and then the full
/// battle, measured in the same run so the ratios hold on a busy machine. Figures print as
/// <c>name: value unit</c> lines, as the headless benchmarks do.
/// </summary>
public sealed class DrawBench
{
    /// <summary>Frames the battle runs before measuring: the scenario arranges itself and first-use bakes settle.</summary>
    public const int SettleFrames = 180;

    private readonly int _frames;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _startedMs;

    public DrawBench(int frames)
    {
        _frames = frames;
        // From the process start, as a player waits: runtime start-up and window opening included.
        _startedMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    private double NowMs => _startedMs + _clock.Elapsed.TotalMilliseconds;

    public FrameStats Bare { get; } = new();
    public FrameStats Battle { get; } = new();
    public double BareFirstFrameMs { get; private set; }
    public long BareFirstFrameBytes { get; private set; }
    public double BattleFirstFrameMs { get; private set; }
    public long BattleFirstFrameBytes { get; private set; }
    /// <summary>Resident memory after the last measured battle frame: what the running game holds.</summary>
    public long BattleLastFrameBytes { get; private set; }
    public bool Done => Battle.Count >= _frames;

    private double _gameStartMs, _lastMs;
    private long _allocatedAtStart, _allocated;
    private int _collectionsAtStart, _collections;
    private int _battleFrames;

    /// <summary>Clears and presents the freshly opened window <see cref="_frames"/> times, after the first.</summary>
    public void RunBare()
    {
        for (int f = 0; f <= _frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Rendering.Renderer.ClearColor);
            Raylib.EndDrawing();
            double now = NowMs;
            if (f == 0)
            {
                BareFirstFrameMs = now;
                BareFirstFrameBytes = ResidentBytes();
            }
            else Bare.Add(now - _lastMs);
            _lastMs = now;
        }
    }

    /// <summary>The game's own start begins: the window is already open, so its time counts from here.</summary>
    public void GameStarting() => _gameStartMs = NowMs;

    private long _drawingFrom, _drawingBytes;
    private int _drawingFrames;
    private bool _drawingAllocated;

    /// <summary>Around the renderer's calls: what the drawing layer allocates, apart from the game.</summary>
    public void DrawingStarts() => _drawingFrom = GC.GetAllocatedBytesForCurrentThread();

    public void DrawingPaused()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _drawingFrom;
        if (!Measuring || bytes == 0) return;
        _drawingBytes += bytes;
        _drawingAllocated = true;
    }

    private bool Measuring => Battle.Count > 0 && !Done;

    /// <summary>
    /// The parts of a game frame, in the order the loop runs them: the step and prepare are the next
    /// frame's, run while GL fills this one.
    /// </summary>
    public enum Phase { Submit, Step, Prepare, Present }

    private readonly long[] _phaseTicks = new long[4];
    private readonly long[] _frameTicks = new long[4];
    private long _phaseFrom;

    /// <summary>A game frame begins: its first phase counts from here.</summary>
    public void FrameBegins() => _phaseFrom = Stopwatch.GetTimestamp();

    /// <summary>Ends <paramref name="phase"/> of this frame; the next phase counts from here.</summary>
    public void PhaseEnds(Phase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _frameTicks[(int)phase] = now - _phaseFrom;
        _phaseFrom = now;
    }

    private double _redrawn;
    private int _wholeFrames;

    /// <summary>
    /// After each presented game frame; <paramref name="arranged"/> once the battle is on the board,
    /// <paramref name="redrawn"/> the share of the window the frame drew (1: all of it).
    /// </summary>
    public void FramePresented(bool arranged, double redrawn)
    {
        if (Measuring)
        {
            _redrawn += redrawn;
            if (redrawn >= 1) _wholeFrames++;
        }
        double now = NowMs;
        if (BattleFirstFrameMs == 0)
        {
            // What a start without the bare phase would take: opening the window, then the game's own start.
            BattleFirstFrameMs = BareFirstFrameMs + (now - _gameStartMs);
            BattleFirstFrameBytes = ResidentBytes();
        }
        else if (arranged && ++_battleFrames > SettleFrames && !Done)
        {
            if (Battle.Count == 0)
            {
                _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                _collectionsAtStart = GC.CollectionCount(0);
            }
            Battle.Add(now - _lastMs);
            for (int i = 0; i < _phaseTicks.Length; i++) _phaseTicks[i] += _frameTicks[i];
            if (_drawingAllocated) _drawingFrames++;
            _drawingAllocated = false;
            if (Done)
            {
                BattleLastFrameBytes = ResidentBytes();
                _allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
                _collections = GC.CollectionCount(0) - _collectionsAtStart;
            }
        }
        _lastMs = now;
    }

    /// <summary>Resident memory of the process (Linux: VmRSS); 0 where it cannot be read.</summary>
    public static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return Environment.WorkingSet;
    }

    public IEnumerable<string> Lines()
    {
        static string L(string name, double value, string unit) =>
            string.Create(CultureInfo.InvariantCulture, $"draw.{name}: {value:0.###} {unit}");
        static double Ratio(double a, double b) => b > 0 ? a / b : 0;
        const double Mb = 1024 * 1024;
        yield return L("bare_frame_mean", Bare.Mean, "ms");
        yield return L("bare_frame_p99", Bare.Percentile(99), "ms");
        yield return L("bare_first_frame", BareFirstFrameMs, "ms");
        yield return L("bare_resident", BareFirstFrameBytes / Mb, "MB");
        yield return L("battle_frame_mean", Battle.Mean, "ms");
        yield return L("battle_frame_p99", Battle.Percentile(99), "ms");
        yield return L("battle_first_frame", BattleFirstFrameMs, "ms");
        yield return L("battle_resident", BattleFirstFrameBytes / Mb, "MB");
        yield return L("battle_resident_last", BattleLastFrameBytes / Mb, "MB");
        // The main thread's allocations (game and drawing) and the collections while the battle was measured.
        yield return L("battle_allocated_per_frame", Battle.Count > 0 ? (double)_allocated / Battle.Count : 0, "bytes");
        yield return L("battle_collections", _collections, "gen0");
        // The renderer's share of those allocations, and the measured frames in which it allocated at all.
        yield return L("drawing_allocated_per_frame", Battle.Count > 0 ? (double)_drawingBytes / Battle.Count : 0, "bytes");
        yield return L("drawing_allocating_frames", _drawingFrames, "frames");
        // Where a battle frame's time goes: the game's step, collecting the draw list and baking text,
        // handing the quads to GL, and presenting (where software GL fills the pixels).
        foreach (var phase in Enum.GetValues<Phase>())
            yield return L($"battle_{phase.ToString().ToLowerInvariant()}_mean",
                Battle.Count > 0 ? _phaseTicks[(int)phase] * 1000.0 / Stopwatch.Frequency / Battle.Count : 0, "ms");
        // How much of the window a battle frame draws again, and the frames drawn whole.
        yield return L("battle_redrawn_share", Battle.Count > 0 ? _redrawn / Battle.Count : 0, "x");
        yield return L("battle_whole_frames", _wholeFrames, "frames");
        yield return L("frame_mean_ratio", Ratio(Battle.Mean, Bare.Mean), "x");
        yield return L("frame_p99_ratio", Ratio(Battle.Percentile(99), Bare.Percentile(99)), "x");
        yield return L("first_frame_ratio", Ratio(BattleFirstFrameMs, BareFirstFrameMs), "x");
        yield return L("resident_ratio", Ratio(BattleFirstFrameBytes, BareFirstFrameBytes), "x");
    }
}
