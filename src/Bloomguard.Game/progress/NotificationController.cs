namespace Bloomguard.Game;

/// <summary>Local reminders and push gifts. Scheduling and push handling arrive with the notifications code.</summary>
public sealed class NotificationController : SingletonCore<NotificationController>
{
    public void CancelAllScheduled() { }
    public void AttachPushHandlers() { }
}
