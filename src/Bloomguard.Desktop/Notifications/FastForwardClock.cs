using System.Diagnostics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Notifications;

/// <summary>
/// The system clock, able to run faster (debug only): half an hour of reminders can be watched in
/// half a minute. Read from any thread.
/// </summary>
internal sealed class FastForwardClock : IClock
{
    public const double FastRate = 60;

    private readonly object _gate = new();
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private DateTimeOffset _mark = DateTimeOffset.Now;
    private double _rate = 1;

    public DateTimeOffset NowOffset
    {
        get
        {
            lock (_gate) return _mark + _since.Elapsed * _rate;
        }
    }

    // Local time, as the system clock gives it.
    public DateTime Now => NowOffset.LocalDateTime;

    public double Rate
    {
        get { lock (_gate) return _rate; }
        set
        {
            lock (_gate)
            {
                _mark += _since.Elapsed * _rate;
                _since.Restart();
                _rate = value;
            }
        }
    }

    /// <summary>Switches between real time and <see cref="FastRate"/> times faster; the new rate.</summary>
    public double Toggle() => Rate = Rate == 1 ? FastRate : 1;
}
