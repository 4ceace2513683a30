using System.Collections;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Local reminders through the platform's local-notification service.</summary>
public sealed class NotificationController : SingletonCore<NotificationController>
{
    public const string ChannelId = "channel_id";
    public const string SmallIcon = "icon_small";
    public const string LargeIcon = "icon_large";

    public static readonly NotificationChannel DefaultChannel =
        new(ChannelId, "Default Channel", NotificationImportance.High, "Generic notifications");

    private static ILocalNotifications Service => PlatformServices.Current.LocalNotifications;

    protected override void Start() => RegisterChannel();

    public void RegisterChannel() => Service.RegisterChannel(DefaultChannel);

    /// <summary>Schedules one reminder on the default channel.</summary>
    public void SendNotification(string title, string text, DateTime fireTime) =>
        Service.Schedule(new ScheduledNotification(title, text, SmallIcon, LargeIcon, fireTime, ChannelId));

    public void CancelDisplayed() => Service.CancelDisplayed();

    public void CancelAllNotification()
    {
        Service.CancelDisplayed();
        Service.CancelAllScheduled();
    }

    /// <summary>Nothing needs asking for on the desktop; kept for platforms that do.</summary>
    public IEnumerator RequestAuthorization()
    {
        yield return null;
    }
}
