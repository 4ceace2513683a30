using Bloomguard.Engine;

namespace Bloomguard.Game;

// Leaving the game keeps the record: pausing or quitting saves it at once and leaves the two reminders.
public sealed partial class DataManager
{
    public static readonly TimeSpan OfflineReminderDelay = TimeSpan.FromMinutes(30);
    /// <summary>From today's midnight: 11:30 tomorrow.</summary>
    public static readonly TimeSpan DailyReminderFromMidnight = TimeSpan.FromHours(35.5);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save(true);
            CheckShowNotification();
        }
        else
        {
            // The tray is cleared, and the reminders too: they are for a player who is away.
            NotificationController.Instance.CancelAllNotification();
            OnResume();
        }
    }

    protected override void OnApplicationQuit()
    {
        Save(true);
        CheckShowNotification();
    }

    /// <summary>Clears the tray and replaces the reminders with an offline-earnings one in 30 minutes and a daily-reward one at 11:30 tomorrow.</summary>
    public void CheckShowNotification()
    {
        var notes = NotificationController.Instance;
        notes.CancelAllNotification();
        var now = Now;
        string title = Rng.Range(0, 2) == 0 ? "NOTI_OFFLINE_TITLE_2" : "NOTI_OFFLINE_TITLE_1";
        notes.SendNotification(Language.GetKey(title), Language.GetKey("NOTI_OFFLINE_CONTENT"), now + OfflineReminderDelay);
        notes.SendNotification(Language.GetKey("NOTI_DAILY_REWARD_TITLE"), Language.GetKey("NOTI_DAILY_REWARD_CONTENT"),
            now.Date + DailyReminderFromMidnight);
    }
}
