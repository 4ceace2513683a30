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
    /// <summary>
    /// Shows the reminders whose time has come. Called by the host while the game is in the background;
    /// a platform that schedules on its own does nothing here.
    /// </summary>
    void FireDue();
}

/// <summary>A platform without a local-notification service: scheduling and cancelling do nothing.</summary>
public sealed class NoLocalNotifications : ILocalNotifications
{
    public void RegisterChannel(NotificationChannel channel) { }
    public void Schedule(ScheduledNotification notification) { }
    public void CancelDisplayed() { }
    public void CancelAllScheduled() { }
    public void FireDue() { }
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
/// has quit or while it is being played. Main thread only; time is the engine's clock.
/// </summary>
public sealed class KeptNotifications : ILocalNotifications
{
    private readonly INotificationTray _tray;
    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly List<NotificationChannel> _channels = new();

    public KeptNotifications(INotificationTray tray) { _tray = tray; }

    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;
    /// <summary>The desktop has no channels; they are only kept as given.</summary>
    public IReadOnlyList<NotificationChannel> Channels => _channels;

    public void RegisterChannel(NotificationChannel channel)
    {
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
    }

    public void Schedule(ScheduledNotification notification) => _scheduled.Add(notification);

    public void CancelDisplayed() => _tray.CloseShown();

    public void CancelAllScheduled() => _scheduled.Clear();

    public void FireDue()
    {
        if (Runtime.CurrentOrNull is not { IsPaused: true, HasQuit: false, IsDisposed: false } runtime) return;
        var now = runtime.Clock.Now;
        for (int i = 0; i < _scheduled.Count; i++)
        {
            var n = _scheduled[i];
            if (n.FireTime > now) continue;
            _scheduled.RemoveAt(i--);
            _tray.Show(n.Title, n.Text, n.LargeIcon);
        }
    }
}
