/*
 * Checks the reminders that are scheduled when the player leaves, with a recording tray in place
 * of the desktop. A test sets the harness clock, leaves by pausing or quitting or calls
 * CheckShowNotification directly, then moves the clock and calls FireDue itself. What has come due
 * appears in the tray's Shown, and what still waits stays in kept.Scheduled. Reminders fire only
 * while the game is paused, and coming back drops them.
 */
using System.Globalization;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Progress;

/// <summary>The desktop's notification area, as the reminders reach it.</summary>
internal sealed class RecordingTray : INotificationTray
{
    public readonly List<string> Shown = new();
    public int Closes;
    /// <summary>
    /// Joined in the same form as the Offline and Daily helpers build, so the lists can be compared
    /// as plain strings.
    /// </summary>
    public void Show(string title, string text, string icon) => Shown.Add(title + " | " + text);
    /// <summary>
    /// Only counts. Shown is not emptied, so it holds all that was shown during the test, even
    /// after the tray was cleared.
    /// </summary>
    public void CloseShown() => Closes++;
}

public class NotificationReminderTests
{
    /// <summary>
    /// A fixed offset instead of the machine's own zone; the expected fire times are written in
    /// this same local time.
    /// </summary>
    private static readonly TimeSpan Zone = TimeSpan.FromHours(1);

    /// <summary>
    /// The parsed value has no zone kind, which SetClock needs: DateTimeOffset would reject a local
    /// or UTC time whose offset did not match Zone.
    /// </summary>
    private static DateTime At(string local) => DateTime.ParseExact(local, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static GameHarness Game(RecordingTray tray, out KeptNotifications kept)
    {
        // A lambda cannot capture an out parameter, so the service is held in a local for the
        // platform factory below.
        var service = new KeptNotifications(tray);
        kept = service;
        return new GameHarness(platform: settings => new PlatformServices { Settings = settings, LocalNotifications = service }).StartGame();
    }

    private static void SetClock(GameHarness h, DateTime local) => h.Clock.NowOffset = new DateTimeOffset(local, Zone);

    private static string Offline(string titleKey) => Language.GetKey(titleKey) + " | " + Language.GetKey("NOTI_OFFLINE_CONTENT");
    private static string Daily => Language.GetKey("NOTI_DAILY_REWARD_TITLE") + " | " + Language.GetKey("NOTI_DAILY_REWARD_CONTENT");

    [Theory]
    [InlineData("2026-12-23 23:50", "2026-12-24 00:20", "2026-12-24 11:30", false)]
    [InlineData("2026-12-23 23:50", "2026-12-24 00:20", "2026-12-24 11:30", true)]
    [InlineData("2026-12-23 00:00", "2026-12-23 00:30", "2026-12-24 11:30", false)]
    [InlineData("2026-12-23 11:45", "2026-12-23 12:15", "2026-12-24 11:30", true)]
    [InlineData("2026-12-31 23:59", "2027-01-01 00:29", "2027-01-01 11:30", false)]
    public void Leaving_schedules_the_offline_reminder_in_half_an_hour_and_the_daily_one_at_half_past_eleven_tomorrow(
        string leaveAt, string offlineAt, string dailyAt, bool byQuit)
    {
        var tray = new RecordingTray();
        using var h = Game(tray, out var kept);
        // The daily time counts from the date of leaving, not from the offline reminder's. Leaving
        // on the 23rd at 23:50 gives 00:20 and 11:30, both on the 24th; leaving on the 23rd at
        // 00:00 also gives 11:30 on the 24th, although 11:30 on the 23rd is still to come.
        SetClock(h, At(leaveAt));
        if (byQuit) h.Runtime.Quit();
        else h.Runtime.Pause(true);

        // The order matters to the other tests as well: the offline reminder is first, the daily
        // one second.
        Assert.Equal(2, kept.Scheduled.Count);
        var offline = kept.Scheduled[0];
        var daily = kept.Scheduled[1];
        Assert.Equal(At(offlineAt), offline.FireTime);
        Assert.Contains(offline.Title, new[] { Language.GetKey("NOTI_OFFLINE_TITLE_1"), Language.GetKey("NOTI_OFFLINE_TITLE_2") });
        Assert.Equal(Language.GetKey("NOTI_OFFLINE_CONTENT"), offline.Text);
        Assert.Equal(At(dailyAt), daily.FireTime);
        Assert.Equal((Language.GetKey("NOTI_DAILY_REWARD_TITLE"), Language.GetKey("NOTI_DAILY_REWARD_CONTENT")), (daily.Title, daily.Text));
        Assert.All(kept.Scheduled, n => Assert.Equal((NotificationController.ChannelId, "icon_small", "icon_large"), (n.ChannelId, n.SmallIcon, n.LargeIcon)));
        Assert.Equal(new[] { NotificationController.DefaultChannel }, kept.Channels);
        // Spelled out in literals, so a changed id, name or importance fails here even though the
        // line above would still match.
        Assert.Equal(new NotificationChannel("channel_id", "Default Channel", NotificationImportance.High, "Generic notifications"), kept.Channels[0]);
    }

    [Fact]
    public void The_offline_reminder_takes_either_title()
    {
        var tray = new RecordingTray();
        using var h = Game(tray, out var kept);
        var titles = new HashSet<string>();
        // The title varies from call to call. If both are equally likely, 40 rounds miss one of
        // them with a chance of 2 in 2^40.
        for (int i = 0; i < 40; i++)
        {
            DataManager.Instance.CheckShowNotification();
            Assert.Equal(2, kept.Scheduled.Count); // each time replaces the last two
            titles.Add(kept.Scheduled[0].Title);
        }
        // A set has no order to rely on, so both sides are sorted before they are compared.
        Assert.Equal(new[] { "NOTI_OFFLINE_TITLE_1", "NOTI_OFFLINE_TITLE_2" }.Select(Language.GetKey).OrderBy(t => t), titles.OrderBy(t => t));
    }

    /// <summary>Minimised at 23:50: what the tray has shown after each step of the clock.</summary>
    [Fact]
    public void While_minimised_each_reminder_shows_once_when_its_time_comes()
    {
        var tray = new RecordingTray();
        using var h = Game(tray, out var kept);
        SetClock(h, At("2026-12-23 23:50"));
        h.Runtime.Pause(true);
        // Either title may have been picked, so the expected text is built from the one actually
        // scheduled.
        string offline = Offline(kept.Scheduled[0].Title == Language.GetKey("NOTI_OFFLINE_TITLE_1") ? "NOTI_OFFLINE_TITLE_1" : "NOTI_OFFLINE_TITLE_2");

        var steps = new (string clock, string[] shown)[]
        {
            ("2026-12-24 00:19", Array.Empty<string>()),
            ("2026-12-24 00:20", new[] { offline }),
            ("2026-12-24 03:00", new[] { offline }),
            ("2026-12-24 11:29", new[] { offline }),
            ("2026-12-24 11:30", new[] { offline, Daily }),
            ("2026-12-26 09:00", new[] { offline, Daily }),
        };
        foreach (var (clock, shown) in steps)
        {
            SetClock(h, At(clock));
            // Called twice at the same time to show that a reminder is not repeated. The steps
            // also fix the boundary: nothing at 00:19, shown at exactly 00:20.
            kept.FireDue();
            kept.FireDue();
            Assert.Equal(shown, tray.Shown);
        }
        Assert.Empty(kept.Scheduled);
    }

    [Fact]
    public void Coming_back_clears_the_tray_and_drops_the_reminders()
    {
        var tray = new RecordingTray();
        using var h = Game(tray, out var kept);
        SetClock(h, At("2026-12-23 10:00"));
        h.Runtime.Pause(true);
        SetClock(h, At("2026-12-23 10:31"));
        // Paused at 10:00, the offline reminder is due at 10:30 and so shows at 10:31, while the
        // daily one waits for the next day.
        kept.FireDue();
        Assert.Single(tray.Shown);
        // Taken just before the return, because the tray may have been closed earlier, for
        // instance while the game started.
        int closes = tray.Closes;

        h.Runtime.Pause(false);
        Assert.True(tray.Closes > closes, "the offline reminder shown while away stays in the tray");
        Assert.Empty(kept.Scheduled);
        SetClock(h, At("2026-12-24 12:00"));
        h.Step();
        kept.FireDue();
        // The daily reminder would have been due at 11:30; the count staying at one shows that it
        // was dropped.
        Assert.Single(tray.Shown);
    }

    [Fact]
    public void While_the_game_is_played_nothing_fires()
    {
        var tray = new RecordingTray();
        using var h = Game(tray, out var kept);
        SetClock(h, At("2026-12-23 10:00"));
        // Schedules both reminders without a pause, so the game still counts as being played when
        // their times pass.
        DataManager.Instance.CheckShowNotification();
        SetClock(h, At("2026-12-24 12:00"));
        kept.FireDue();
        Assert.Empty(tray.Shown);
    }

    [Fact]
    public void Nothing_fires_after_the_game_quits()
    {
        var tray = new RecordingTray();
        using var h = Game(tray, out var kept);
        SetClock(h, At("2026-12-23 10:00"));
        h.Runtime.Pause(true);
        h.Runtime.Quit();
        // Pausing and then quitting leaves two reminders, not four, as the later scheduling
        // replaces the earlier. They stay listed, yet FireDue shows neither after the quit.
        Assert.Equal(2, kept.Scheduled.Count);
        SetClock(h, At("2026-12-24 12:00"));
        kept.FireDue();
        Assert.Empty(tray.Shown);
    }

    [Fact]
    public void Without_a_notification_service_leaving_and_coming_back_work_and_log_no_error()
    {
        using var h = new GameHarness().StartGame();
        int errors = h.Log.Errors.Count;
        DataManager.Instance.Gold = 777;
        h.Runtime.Pause(true);
        h.Clock.Advance(TimeSpan.FromHours(2));
        h.Runtime.Pause(false);
        h.Step();
        h.Runtime.Quit();
        Assert.Equal(errors, h.Log.Errors.Count);
        // Finding the gold in the stored player data shows that leaving still got as far as
        // saving.
        Assert.Contains("777", Runtime.Current.Prefs.GetString(Constants.PP_PLAYER_DATA), StringComparison.Ordinal);
    }
}
