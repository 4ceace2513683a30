using Bloomguard.Engine;

namespace Bloomguard.Game;

public enum NotificationImportance { Low, Default, High }

/// <summary>A channel the reminders are posted on.</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description);

/// <summary>One reminder to show at <see cref="FireTime"/> (local time).</summary>
public sealed record ScheduledNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime, string ChannelId);

/// <summary>The platform's local-notification service.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);
    void Schedule(ScheduledNotification notification);
    /// <summary>Removes what is shown in the system tray.</summary>
    void CancelDisplayed();
    void CancelAllScheduled();
}

/// <summary>A platform without a local-notification service: scheduling and cancelling do nothing.</summary>
public sealed class NoLocalNotifications : ILocalNotifications
{
    public void RegisterChannel(NotificationChannel channel) { }
    public void Schedule(ScheduledNotification notification) { }
    public void CancelDisplayed() { }
    public void CancelAllScheduled() { }
}

/// <summary>The desktop's notification area: show a notice now, or take back the ones shown.</summary>
public interface INotificationTray
{
    void Show(string title, string text, string icon);
    void CloseShown();
}

public sealed class NoNotificationTray : INotificationTray
{
    public void Show(string title, string text, string icon) { }
    public void CloseShown() { }
}

/// <summary>
/// Reminders for a desktop that has a tray but no scheduling service: the game keeps them and shows
/// each when its time comes, as long as it still runs in the background. Nothing fires once the game
/// has quit or while it is being played. Time is the engine's clock. The window loop stands still while
/// minimised, so a timer of its own looks for due reminders (<see cref="Ticking"/>); hence the lock.
/// </summary>
public sealed class KeptNotifications : ILocalNotifications, IDisposable
{
    public static readonly TimeSpan TickPeriod = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly INotificationTray _tray;
    private readonly Runtime? _runtime;
    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly List<NotificationChannel> _channels = new();
    private Timer? _timer;

    /// <summary>Reminders of the current runtime (its clock, its pause and quit).</summary>
    public KeptNotifications(INotificationTray tray)
    {
        _tray = tray;
        _runtime = Runtime.CurrentOrNull;
    }

    /// <summary>Kept reminders that look for due ones every second on a timer.</summary>
    public static KeptNotifications Ticking(INotificationTray tray)
    {
        var kept = new KeptNotifications(tray);
        kept._timer = new Timer(static k => ((KeptNotifications)k!).FireDue(), kept, TickPeriod, TickPeriod);
        return kept;
    }

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get { lock (_gate) return _scheduled.ToArray(); }
    }

    /// <summary>The desktop has no channels; they are only kept as given.</summary>
    public IReadOnlyList<NotificationChannel> Channels
    {
        get { lock (_gate) return _channels.ToArray(); }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        lock (_gate)
        {
            _channels.RemoveAll(c => c.Id == channel.Id);
            _channels.Add(channel);
        }
    }

    public void Schedule(ScheduledNotification notification)
    {
        lock (_gate) _scheduled.Add(notification);
    }

    public void CancelDisplayed() => _tray.CloseShown();

    public void CancelAllScheduled()
    {
        lock (_gate) _scheduled.Clear();
    }

    /// <summary>Shows the reminders whose time has come, if the game is in the background; any thread.</summary>
    public void FireDue()
    {
        if ((_runtime ?? Runtime.CurrentOrNull) is not { IsPaused: true, HasQuit: false, IsDisposed: false } runtime) return;
        var now = runtime.Clock.Now;
        lock (_gate)
        {
            for (int i = 0; i < _scheduled.Count; i++)
            {
                var n = _scheduled[i];
                if (n.FireTime > now) continue;
                _scheduled.RemoveAt(i--);
                _tray.Show(n.Title, n.Text, n.LargeIcon);
            }
        }
    }

    public void Dispose() => _timer?.Dispose();
}
