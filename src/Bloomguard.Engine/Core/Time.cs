namespace Bloomguard.Engine;

/// <summary>Frame timing of one runtime. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class FrameTime
{
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public int FrameCount { get; internal set; }

    /// <summary>Global scale of game time; 0 freezes every game-time wait.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal double FixedAccumulator;

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        GameTime += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
        FixedAccumulator += DeltaTime;
    }
}

/// <summary>Static access to the current runtime's frame timing, in the style behaviours are written in.</summary>
public static class Time
{
    private static FrameTime T => Runtime.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    /// <summary>Game seconds since start (scaled).</summary>
    public static float GameTime => (float)T.GameTime;
    /// <summary>Real seconds since start.</summary>
    public static float RealTime => (float)T.RealTime;
    public static int FrameCount => T.FrameCount;
    public static float FixedDeltaTime => FrameTime.FixedStep;
}
