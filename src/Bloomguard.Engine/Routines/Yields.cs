namespace Bloomguard.Engine;

/// <summary>Marker for values a timed routine may yield. `yield return null` waits one frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits game seconds (stops while the time scale is 0). Safe to cache and reuse.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits real seconds, ignoring the time scale. Safe to cache and reuse.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits a number of frames (1 = the next frame).</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    public int Frames { get; } = frames;
}

/// <summary>Waits until the condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds, checked once a frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}
