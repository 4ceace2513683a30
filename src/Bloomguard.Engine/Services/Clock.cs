namespace Bloomguard.Engine;

/// <summary>The local date-time, behind an interface so tests can set the day.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTimeOffset NowOffset { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTimeOffset NowOffset => DateTimeOffset.Now;
}

/// <summary>A clock that only moves when told.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTimeOffset start) { NowOffset = start; }

    public DateTimeOffset NowOffset { get; set; }
    public DateTime Now => NowOffset.DateTime;

    public void Advance(TimeSpan by) => NowOffset += by;
}
