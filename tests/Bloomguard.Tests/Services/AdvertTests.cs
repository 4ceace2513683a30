/*
 * Plays the game's adverts through a test harness and checks what the player gets: rewards,
 * toasts, frozen time, sound, cooldowns, banners and the watch buttons. Each test builds a game,
 * mostly through AdvertGame, either with a fake advert service whose events the test raises by
 * hand or with the desktop adverts, which draw a card and run on stepped time. The tests then act
 * through the managers or the on-screen buttons, step frames or move the clock, and read the state
 * back. Game objects are reached through static Instance properties, so a test works on them while
 * its own game is alive, and the using statement ends that game.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Services;

public class AdvertTests
{
    // ---------------- rewarded video ----------------

    /// <summary>Which way a rewarded request goes, and what the player is told when nothing can be shown.</summary>
    [Theory]
    [InlineData(true, true, true, true, "", 0f, "ShowRewardedVideo")]
    [InlineData(true, false, false, true, "", 0f, "ShowRewardedVideo")]
    [InlineData(false, false, true, false, "No internet connection!", 1f, null)]
    [InlineData(false, true, false, false, "Reward video is loading!", 1f, null)]
    [InlineData(false, true, true, true, "", 0f, "ShowInterstitial")]
    public void A_rewarded_request_shows_a_video_an_interstitial_in_its_place_or_a_toast(
        bool video, bool online, bool interstitial, bool shown, string notice, float timeScale, string? call)
    {
        // The rows fix the order of the choices. A ready video plays even offline (row two), being
        // offline gives the connection toast even with an interstitial loaded (row three), and the
        // interstitial stands in when the player is online without a video.
        using var g = AdvertGame.WithFake(online);
        g.Fake!.VideoAvailable = video;
        g.Fake.InterstitialLoaded = interstitial;
        // Whatever start-up recorded is dropped, so the counts below belong to this one request.
        g.Fake.Calls.Clear();

        Assert.Equal(shown, g.Ads.ShowRewardVideo(() => { }));
        Assert.Equal(notice, g.Notice);
        Assert.Equal(timeScale, g.TimeScale);
        // ShowReward has to agree with the returned value. It is true for the interstitial that
        // stands in as well as for a real video.
        Assert.Equal(shown, g.Ads.ShowReward);
        Assert.Equal(shown, g.Fake.Calls.Contains("ShowRewardedVideo") || g.Fake.Calls.Contains("ShowInterstitial"));
        if (call != null) Assert.Equal(1, g.Fake.Count(call));
        // The interstitial carries a reward of its own when it replaces a video, and this flag is
        // what tells it apart from a plain one.
        Assert.Equal(call == "ShowInterstitial", IronsourceAdsController.Instance.InterstitialReward);
    }

    /// <summary>
    /// Pins the delay between the reward event and the callback to the frame. The callback records
    /// the frame, time scale and cooldown it sees, because reading them afterwards could not show
    /// whether the game was already thawed and the cooldown already set when the player was paid.
    /// </summary>
    [Fact]
    public void The_reward_runs_a_tenth_of_a_second_of_real_time_and_one_frame_after_the_event_with_the_game_running()
    {
        using var g = AdvertGame.WithFake();
        int paidAt = -1;
        float scaleWhenPaid = -1;
        int cooldownWhenPaid = -1;
        g.Ads.ShowRewardVideo(() =>
        {
            paidAt = Runtime.Current.Time.FrameCount;
            scaleWhenPaid = Runtime.Current.Time.TimeScale;
            cooldownWhenPaid = AdsManager.Instance.TimeShowAd;
        });
        // The game stays frozen from the request until the reward routine thaws it, so the
        // routine's wait has to run on real time or it would never end.
        Assert.Equal(0f, g.TimeScale);

        int start = Runtime.Current.Time.FrameCount;
        g.Fake!.RaiseRewarded();
        Assert.Equal(-1, paidAt);
        // 0.1 s at 60 frames a second is six frames; the routine then waits one more.
        g.H.Step(6);
        Assert.Equal(-1, paidAt);
        g.H.Step();
        Assert.Equal(start + 7, paidAt);
        Assert.Equal(1f, scaleWhenPaid);
        Assert.Equal(g.TimeShowPer, cooldownWhenPaid);
        // The stored callback is cleared with the payment, which keeps a later event from paying
        // it a second time.
        Assert.Null(g.Ads.VideoComplete);

        // Paid once only.
        g.H.StepSeconds(1);
        Assert.Equal(start + 7, paidAt);
    }

    /// <summary>
    /// A video drawn in the window takes nobody away, so it must not cost the next real time away its
    /// popup (the skip is for a video that sent the game to the background).
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(1f)]
    public void A_video_watched_in_the_window_leaves_the_next_offline_popup_alone(float? closeAfter)
    {
        // With no close time the two-second video runs to its end. With 1 it is closed halfway, so
        // both ways of ending the card are covered.
        using var g = AdvertGame.WithDesktop(s => s.AdvertVideoSeconds = 2);
        Assert.True(g.Ads.ShowRewardVideo(() => { }));
        if (closeAfter is { } seconds)
        {
            g.H.StepSeconds(seconds);
            g.TapClose();
        }
        g.H.StepSeconds(4);
        Assert.False(g.View.ShowingCard);

        // Acts out a real absence: the game is paused, ten minutes pass on the clock and the game
        // resumes. The offline popup has to open, which it would not if the video had left its
        // skip set.
        g.H.Runtime.Pause(true);
        g.H.Clock.Advance(TimeSpan.FromMinutes(10));
        g.H.Runtime.Pause(false);
        Assert.True(UIController.Instance.OfflineRewardPanel!.IsOpen);
    }

    /// <summary>
    /// The desktop's video card: watched to the end it pays once; closed early it pays nothing, ever, and
    /// the game runs on with its sound back.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(4.5f, 0)]
    [InlineData(0.5f, 0)]
    public void A_test_video_pays_only_when_watched_to_the_end(float? closeAfter, int paid)
    {
        // Against a length of 5 seconds, 4.5 closes the card just before the end and 0.5 almost at
        // once. Neither may pay.
        using var g = AdvertGame.WithDesktop(s => s.AdvertVideoSeconds = 5);
        int payments = 0;
        Assert.True(g.Ads.ShowRewardVideo(() => payments++));
        Assert.True(g.View.ShowingCard);
        Assert.True(SoundController.Instance.BGM.Mute);
        Assert.True(SoundController.Instance.Sound.Mute);

        if (closeAfter is { } seconds)
        {
            g.H.StepSeconds(seconds);
            Assert.True(g.View.ShowingCard);
            g.TapClose();
        }
        // Eight seconds run past the video's full length and the pay-out delay, so a payment that
        // was merely late after an early close would still be counted.
        g.H.StepSeconds(8);

        Assert.False(g.View.ShowingCard);
        Assert.Equal(paid, payments);
        Assert.Equal(1f, g.TimeScale);
        // The sound returns to the player's own settings and is not simply switched on: with BGMOn
        // false the music has to stay muted.
        Assert.Equal(!g.Dm.GD.BGMOn, SoundController.Instance.BGM.Mute);
        Assert.Equal(!g.Dm.GD.SFXOn, SoundController.Instance.Sound.Mute);
        // The cooldown starts whether or not the video was watched to the end.
        Assert.True(g.Ads.TimeShowAd > 0);
        // Closed early, the reward stays stored and nothing else runs it.
        Assert.Equal(paid == 0, g.Ads.VideoComplete != null);
    }

    [Fact]
    public void The_video_countdown_runs_on_real_time_while_the_game_is_frozen()
    {
        using var g = AdvertGame.WithDesktop(s => s.AdvertVideoSeconds = 3);
        g.Ads.ShowRewardVideo(() => { });
        Assert.Equal(0f, g.TimeScale);
        // 3 s less 1.1 s leaves 1.9 s, and the range allows for a few frames either way. The card
        // shows this as a whole 2. With the time scale at zero, a countdown on game time would
        // still read 3.
        g.H.StepSeconds(1.1f);
        Assert.InRange(g.View.SecondsLeft, 1.85f, 1.95f);
        Assert.Equal("2", g.View.TxtCountdown!.Text);
        Assert.Equal("Reward in 2 s", g.View.TxtStatus!.Text);
    }

    /// <summary>The failures the settings can force, each with its toast; the game is never left frozen or silent.</summary>
    [Theory]
    [InlineData(false, 1.0, 0.0, true, "Reward video is loading!")]
    [InlineData(false, 1.0, 0.0, false, "No internet connection!")]
    [InlineData(true, 0.0, 0.0, true, "Reward video is loading!")]
    [InlineData(true, 1.0, 1.0, true, "Can't show video this time!")]
    public void Forced_advert_failures_show_their_toast(bool on, double fill, double showFail, bool online, string notice)
    {
        // Row by row: adverts switched off while online, switched off while offline, nothing ever
        // loaded, and a loaded video that fails every time it is shown. Only the last gets as far
        // as a show, hence its different toast.
        using var g = AdvertGame.WithDesktop(s =>
        {
            s.AdvertsOn = on;
            s.AdvertFillRate = fill;
            s.AdvertShowFailRate = showFail;
        }, online);
        int payments = 0;
        g.Ads.ShowRewardVideo(() => payments++);
        // Long enough for a failure that arrives after the request to be handled, and for a wrong
        // payment to show up.
        g.H.StepSeconds(8);

        Assert.Equal(notice, g.Notice);
        Assert.Equal(0, payments);
        Assert.False(g.View.ShowingCard);
        Assert.Equal(1f, g.TimeScale);
        Assert.Equal(!g.Dm.GD.BGMOn, SoundController.Instance.BGM.Mute);
    }

    /// <summary>
    /// Each bad value is named in the log and replaced by a usable one. The length falls back to 5
    /// s, the fill rate of 7 still yields a video, and the failure rate of -1 lets it show.
    /// </summary>
    [Fact]
    public void Settings_out_of_range_are_logged_and_read_safely()
    {
        using var g = AdvertGame.WithDesktop(s =>
        {
            s.AdvertVideoSeconds = -3;
            s.AdvertFillRate = 7;
            s.AdvertShowFailRate = -1;
        });
        Assert.Contains(g.H.Log.Lines, l => l.Contains("advertVideoSeconds -3") && l.Contains("5 s"));
        Assert.Contains(g.H.Log.Lines, l => l.Contains("advertFillRate 7"));
        Assert.Contains(g.H.Log.Lines, l => l.Contains("advertShowFailRate -1"));
        int payments = 0;
        Assert.True(g.Ads.ShowRewardVideo(() => payments++));
        // Brackets the fallback length: nothing is paid at 4.9 s, and by 5.4 s the 5 s video and
        // the short pay-out delay are both over.
        g.H.StepSeconds(4.9f);
        Assert.Equal(0, payments);
        g.H.StepSeconds(0.5f);
        Assert.Equal(1, payments);
    }

    [Fact]
    public void An_interstitial_standing_in_for_a_video_that_cannot_show_thaws_the_game()
    {
        // With the video gone, the request falls to the interstitial that the fake has loaded. The
        // game is frozen for it just as for a video.
        using var g = AdvertGame.WithFake();
        g.Fake!.VideoAvailable = false;
        Assert.True(g.Ads.ShowRewardVideo(() => { }));
        Assert.Equal(0f, g.TimeScale);
        // No close event follows a failed show, so the failure itself has to restore the time
        // scale and the sound and drop the reward flag. Otherwise the game would stay frozen, and
        // the next plain interstitial would count as a rewarded one.
        g.Fake.RaiseInterstitialShowFailed();
        Assert.Equal(1f, g.TimeScale);
        Assert.Equal("Can't show video this time!", g.Notice);
        Assert.False(IronsourceAdsController.Instance.InterstitialReward);
        Assert.Equal(!g.Dm.GD.BGMOn, SoundController.Instance.BGM.Mute);
    }

    [Fact]
    public void An_interstitial_in_place_of_a_video_pays_when_it_closes()
    {
        using var g = AdvertGame.WithDesktop(s => s.AdvertVideoSeconds = 1);
        // One video watched with nothing to fill the next: only the interstitial loaded at start is left.
        Assert.True(g.Ads.IsReady);
        // The fill rate is changed after start-up, when the first video is already loaded. That
        // video still plays, but the load that follows finds nothing.
        PlatformServices.Current.Settings.AdvertFillRate = 0;
        g.Ads.ShowRewardVideo(() => { });
        // Covers the one-second video and its pay-out, which leaves the service with no video and
        // its interstitial still unused.
        g.H.StepSeconds(1.5f);
        Assert.False(g.Ads.IsReady);
        Assert.True(IronsourceAdsController.Instance.InterstitialReady);

        int payments = 0;
        Assert.True(g.Ads.ShowRewardVideo(() => payments++));
        Assert.True(g.View.ShowingCard);
        Assert.Equal(0f, g.TimeScale);
        // The close button is hidden at first and appears after InterstitialCloseDelay. The extra
        // tenth of a second below keeps the check clear of the exact frame.
        Assert.False(g.View.BtnClose!.GameObject.ActiveSelf);
        g.H.StepSeconds(DesktopAdverts.InterstitialCloseDelay + 0.1f);
        Assert.True(g.View.BtnClose.GameObject.ActiveSelf);
        Assert.Equal(0, payments);

        g.TapClose();
        Assert.False(g.View.ShowingCard);
        // Payment is not immediate on closing: the reward routine waits a tenth of a second and a
        // frame, and 0.3 s covers that.
        g.H.StepSeconds(0.3f);
        Assert.Equal(1, payments);
        Assert.Equal(1f, g.TimeScale);
    }

    /// <summary>
    /// Checks at 0.9 s and again at 1.1 s place the report at about one second. The game is frozen
    /// by the video throughout, so that delay has to be counted in real time.
    /// </summary>
    [Fact]
    public void Each_shown_advert_is_reported_for_attribution_a_second_later_even_while_frozen()
    {
        using var g = AdvertGame.WithFake();
        g.Fake!.AdvertiserId = "adv-42";
        g.Ads.ShowRewardVideo(() => { });
        g.H.StepSeconds(0.9f);
        Assert.Empty(g.Attribution.Events);
        g.H.StepSeconds(0.2f);
        var (name, values) = Assert.Single(g.Attribution.Events);
        Assert.Equal("af_reward_video", name);
        Assert.Equal("adv-42", values["af_adv_id"]);
        Assert.Equal("1", values["af_quantity"]);

        g.Fake.RaiseVideoClosed();
        // Closing the video has just restarted the cooldown, which would refuse the paced request
        // on the next line.
        g.Ads.TimeShowAd = 0;
        g.Dm.ShowInterstitialAds();
        g.H.StepSeconds(1.1f);
        Assert.Equal("af_inter_ads", g.Attribution.Events[^1].name);
    }

    /// <summary>
    /// Writes through a log of its own on the harness's data folder and reads the file back, so the
    /// format is checked on disk: one event, one line, with the values as strings in a nested
    /// object.
    /// </summary>
    [Fact]
    public void The_attribution_log_is_a_json_line_in_the_data_folder()
    {
        using var h = new GameHarness();
        var log = new AnalyticsLog(h.DataDir);
        log.SendEvent("af_inter_ads", new Dictionary<string, string> { ["af_quantity"] = "1" });
        var line = Assert.Single(File.ReadAllLines(Path.Combine(h.DataDir, AnalyticsLog.FileName)));
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        Assert.Equal("af_inter_ads", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal("1", doc.RootElement.GetProperty("values").GetProperty("af_quantity").GetString());
    }

    // ---------------- cooldown and pacing ----------------

    public enum CooldownEvent { VideoClosed, VideoEnded, InterstitialClosed, RewardPaid }

    [Theory]
    [InlineData(CooldownEvent.VideoClosed)]
    [InlineData(CooldownEvent.VideoEnded)]
    [InlineData(CooldownEvent.InterstitialClosed)]
    [InlineData(CooldownEvent.RewardPaid)]
    public void Every_advert_end_restarts_the_interstitial_cooldown(CooldownEvent e)
    {
        using var g = AdvertGame.WithFake();
        // The cooldown starts from zero, so the 180 at the end can only have been set by the event
        // under test.
        Assert.Equal(0, g.Ads.TimeShowAd);
        g.Ads.ShowRewardVideo(() => { });
        switch (e)
        {
            case CooldownEvent.VideoClosed: g.Fake!.RaiseVideoClosed(); break;
            case CooldownEvent.VideoEnded: g.Fake!.RaiseVideoEnded(); break;
            case CooldownEvent.InterstitialClosed: g.Fake!.RaiseInterstitialClosed(); break;
            // The reward is paid by a delayed routine, so this case needs time to pass. The others
            // set the cooldown as the event is raised.
            case CooldownEvent.RewardPaid: g.Fake!.RaiseRewarded(); g.H.StepSeconds(0.2f); break;
        }
        Assert.Equal(180, g.Ads.TimeShowAd);
    }

    /// <summary>A paced request shows an interstitial only with the cooldown over and adverts allowed; the counter moves with every request let through.</summary>
    [Theory]
    [InlineData(0, false, true, 1, 1)]
    [InlineData(0, false, false, 0, 1)]
    [InlineData(1, false, true, 0, 0)]
    [InlineData(0, true, true, 0, 0)]
    public void A_paced_interstitial_request(int cooldown, bool advertFree, bool loaded, int shown, int counted)
    {
        // The second row shows that the counter follows requests and not adverts: with nothing
        // loaded no interstitial shows, yet the count goes up by one. A running cooldown or the
        // advert-free mode stops the request before it is counted.
        using var g = AdvertGame.WithFake();
        g.Fake!.InterstitialLoaded = loaded;
        g.Ads.TimeShowAd = cooldown;
        g.Ads.TempRemoveAds = advertFree;
        g.Fake.Calls.Clear();
        int before = g.Dm.GD.AdsShowCountRemoveAds;

        g.Dm.ShowInterstitialAds();

        Assert.Equal(shown, g.Fake.Count("ShowInterstitial"));
        Assert.Equal(counted, g.Dm.GD.AdsShowCountRemoveAds - before);
        // A paced interstitial leaves the time scale alone, unlike one standing in for a video.
        Assert.Equal(1f, g.TimeScale);
    }

    /// <summary>The twentieth request let through opens the advert-free popup when its interstitial closes, if online then.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_twentieth_interstitial_offers_the_advert_free_mode(bool online, bool offered)
    {
        using var g = AdvertGame.WithFake(online);
        // Starting at 18, the first request makes 19 and offers nothing. The second reaches 20,
        // which resets the counter to 0 whether or not the offer can be made. No close is raised
        // between them, so the cooldown does not block the second.
        g.Dm.GD.AdsShowCountRemoveAds = 18;
        g.Dm.ShowInterstitialAds();
        Assert.False(g.Ads.ShowRemoveAds);
        Assert.Equal(19, g.Dm.GD.AdsShowCountRemoveAds);

        g.Dm.ShowInterstitialAds();
        Assert.Equal(0, g.Dm.GD.AdsShowCountRemoveAds);
        Assert.Equal(offered, g.Ads.ShowRemoveAds);

        // The popup waits for the interstitial to close so that it does not open underneath it.
        // The flag is used up then, and later closes will not open the popup again.
        g.Fake!.RaiseInterstitialClosed();
        Assert.Equal(offered, g.Ads.RemoveAdsPanel!.IsOpen);
        Assert.False(g.Ads.ShowRemoveAds);
    }

    [Fact]
    public void A_purchase_reaching_the_threshold_right_after_a_video_shows_nothing_but_still_resets_the_counter()
    {
        using var g = AdvertGame.WithDesktop();
        var gpc = GameplayController.Instance;
        g.Dm.GD.CurrentStage = 5;
        g.Ads.ShowRewardVideo(() => { });
        g.H.StepSeconds(6);
        Assert.InRange(g.Ads.TimeShowAd, 174, 180); // set at the pay-out, then counted down by the clock

        // A fixed threshold of 2 takes the chance out of it, so the second assignment below is the
        // one that reaches it.
        gpc.RandomPlantBuyCount = 2;
        gpc.PlantBuyCount = 1;
        gpc.PlantBuyCount = 2;
        Assert.Equal(0, gpc.PlantBuyCount);
        Assert.False(g.View.ShowingCard);

        // Once the cooldown is over the next threshold shows one.
        g.Ads.TimeShowAd = 0;
        // The threshold is read back and not assumed to be 2, since it may have changed when the
        // counter was reset.
        gpc.PlantBuyCount = gpc.RandomPlantBuyCount;
        Assert.True(g.View.ShowingCard);
        // A plain paced interstitial leaves the game running.
        Assert.Equal(1f, g.TimeScale);
    }

    // ---------------- advert-free mode ----------------

    [Fact]
    public void After_the_advert_free_video_no_interstitial_or_banner_shows_until_restart()
    {
        using var g = AdvertGame.WithDesktop();
        g.Ads.RemoveAdsPanel!.OnOpen();
        var handler = g.Ads.RemoveAdsPanel.GetComponent<RemoveAdsShopHandler>()!;
        Assert.True(handler.BtnWatch!.GameObject.ActiveSelf);

        handler.OnWatch();
        // Lets the video play out and pay. The reward here is the advert-free mode itself, which
        // closes the popup and takes the banner down.
        g.H.StepSeconds(6);
        Assert.True(g.Ads.TempRemoveAds);
        Assert.False(g.Ads.RemoveAdsPanel.IsOpen);
        Assert.False(g.View.ShowingBanner);
        handler.Check();
        Assert.False(handler.BtnWatch.GameObject.ActiveSelf);

        // With the cooldown at zero, the advert-free mode is the one thing left to refuse the
        // interstitial. The refused request must not move the counter either.
        g.Ads.TimeShowAd = 0;
        int counted = g.Dm.GD.AdsShowCountRemoveAds;
        g.Dm.ShowInterstitialAds();
        g.Ads.LoadBanner();
        g.H.Step();
        Assert.False(g.View.ShowingCard);
        Assert.False(g.View.ShowingBanner);
        Assert.Equal(counted, g.Dm.GD.AdsShowCountRemoveAds);
    }

    // ---------------- banner ----------------

    [Theory]
    [InlineData(1080, 1920, -50)]
    [InlineData(1080, 2160, -20)]
    [InlineData(1536, 2048, -20)]
    [InlineData(1080, 1800, -20)]
    public void The_bottom_bar_clears_the_banner_by_screen_shape(float width, float height, float y)
    {
        // Of these shapes only 1080 by 1920, a height of 16/9 of the width, gives -50. The taller
        // 1080 by 2160 and the squatter 1536 by 2048 and 1080 by 1800 all give -20.
        Assert.Equal(y, IronsourceAdsController.BannerBarY(new Vector2(width, height)));
    }

    [Fact]
    public void The_bottom_bar_rises_over_a_loaded_banner_and_comes_back_without_one()
    {
        using var g = AdvertGame.WithFake();
        var bar = UIController.Instance.RtBottomUI!;
        g.Fake!.Calls.Clear();
        // Start-up may already have raised the bar, so it is brought down first and that position
        // is kept as the one to return to.
        IronsourceAdsController.Instance.HideBanner();
        var rest = bar.AnchoredPosition;

        g.Fake.RaiseBannerLoaded();
        Assert.Equal(1, g.Fake.Count("DisplayBanner"));
        // The reference screen is 1080 × 1920: −50 over −150 without a banner.
        Assert.Equal(rest + new Vector2(0, 100), bar.AnchoredPosition);

        // Hiding, a failed load and destroying each have to lower the bar. The banner is loaded
        // again before each one, or the bar would already be down and the check would prove
        // nothing.
        g.Ads.HideBanner();
        Assert.Equal(rest, bar.AnchoredPosition);
        g.Fake.RaiseBannerLoaded();
        g.Fake.RaiseBannerLoadFailed();
        Assert.Equal(rest, bar.AnchoredPosition);
        g.Fake.RaiseBannerLoaded();
        g.Ads.DestroyBanner();
        Assert.Equal(rest, bar.AnchoredPosition);
    }

    [Fact]
    public void From_the_start_the_desktop_banner_is_a_strip_at_the_bottom_under_the_raised_bar()
    {
        using var g = AdvertGame.WithDesktop();
        // Loaded by the main screen's start, the first tutorial being done.
        Assert.True(g.Dm.GD.DoneHardTut);
        Assert.True(g.View.ShowingBanner);
        var strip = g.View.GOBanner!.GetComponent<RectTransform>()!.WorldRect;
        var bar = UIController.Instance.RtBottomUI!.WorldRect;
        var screen = Runtime.Current.FindObjectOfType<AdvertCanvas>()!.GetComponent<RectTransform>()!.WorldRect;
        // Y grows upwards here, so equal Y values put the strip on the screen's bottom edge, and
        // the bar's lower edge must lie at or above the strip's top. The small tolerance absorbs
        // float rounding.
        Assert.Equal(screen.Y, strip.Y, 3);
        Assert.True(bar.Y >= strip.YMax - 0.001f, $"bar bottom {bar.Y} under the banner top {strip.YMax}");
    }

    // ---------------- watch buttons ----------------

    [Theory]
    [InlineData(90061, "1d 1h")]
    [InlineData(3725, "1h 2m 5s")]
    [InlineData(3600, "1h 0m 0s")]
    [InlineData(300, "5m 0s")]
    [InlineData(61, "1m 1s")]
    [InlineData(59, "59s")]
    public void Countdowns_read_in_days_hours_minutes_or_seconds(int seconds, string text)
    {
        // 90061 s is a day, an hour, a minute and a second, but from a day up the text stops at
        // hours. Below that, every unit from the largest down is written even when zero, as in 1h
        // 0m 0s.
        Assert.Equal(text, AdsTime.Format(TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>A capped reward button: hidden without a video, greyed with the time to midnight once today's videos are used.</summary>
    [Theory]
    [InlineData(true, 0, true, true, 120f, "")]
    [InlineData(true, 20, true, false, 120f, "(Available in 13h 59m 59s)")]
    [InlineData(false, 0, false, true, 0f, "")]
    public void A_capped_reward_button(bool video, int watchedToday, bool visible, bool pressable, float gemX, string text)
    {
        using var g = AdvertGame.WithFake();
        g.Fake!.VideoAvailable = video;
        var (button, watch, gem, label) = CappedButton();
        g.Dm.GD.AdsShowCount = watchedToday;
        // 10:00:01 leaves 13 h 59 min 59 s to local midnight, the text expected once 20 videos
        // have been watched.
        g.H.Clock.NowOffset = new DateTimeOffset(2026, 12, 23, 10, 0, 1, TimeSpan.FromHours(1));

        button.Check();

        Assert.Equal(visible, watch.GameObject.ActiveSelf);
        // A hidden button's pressable state means nothing to the player, so it is not checked.
        if (visible) Assert.Equal(pressable, watch.interactable);
        // The gem button stands at PosBtnGemX beside a visible watch button and moves to the
        // centre, 0, when it is alone. Its height of 33 must survive the move.
        Assert.Equal(gemX, gem.AnchoredPosition.X, 3);
        Assert.Equal(33f, gem.AnchoredPosition.Y, 3);
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void A_capped_reward_button_is_pressable_again_the_next_day()
    {
        using var g = AdvertGame.WithFake();
        var (button, watch, _, label) = CappedButton();
        g.Dm.GD.AdsShowCount = 20;
        g.H.Clock.NowOffset = new DateTimeOffset(2026, 12, 23, 10, 0, 1, TimeSpan.FromHours(1));
        button.Check();
        Assert.False(watch.interactable);
        // The label counts down by itself, without another Check. The prefix leaves the last digit
        // open, as the exact second depends on when it was refreshed.
        g.H.StepSeconds(2);
        Assert.StartsWith("(Available in 13h 59m 5", label.Text);

        // Fourteen hours after 10:00:01 is just past midnight, so the day has changed and the
        // used-up count goes back to 0.
        g.H.Clock.Advance(TimeSpan.FromHours(14));
        button.Check();
        Assert.True(watch.interactable);
        Assert.Equal(0, g.Dm.GD.AdsShowCount);
        Assert.Equal("", label.Text);
    }

    /// <summary>
    /// Builds a bare panel holding a watch button, a gem button and a label, and wires them to an
    /// AdsButtonController by hand. The gem button starts at x 0 and the controller is given 120,
    /// so a test can tell whether Check moved it.
    /// </summary>
    private static (AdsButtonController, ScaleButton, RectTransform, Label) CappedButton()
    {
        var root = global::Bloomguard.Game.Ui.Canvas("TestPanel", 30);
        var watch = PanelBuilder.Button(root.Transform, "BtnWatch", "button_green", global::Bloomguard.Game.Ui.Center, new Vector2(-120, 0), new Vector2(200, 100));
        var gem = PanelBuilder.Button(root.Transform, "BtnGem", "button_blue", global::Bloomguard.Game.Ui.Center, new Vector2(0, 33), new Vector2(200, 100));
        var label = global::Bloomguard.Game.Ui.Label(root.Transform, "TxtTime", "", global::Bloomguard.Game.Ui.Center, new Vector2(0, -100), new Vector2(600, 60));
        var button = root.GameObject.AddComponent<AdsButtonController>();
        button.BtnWatch = watch;
        button.BtnGem = gem.GetComponent<RectTransform>();
        button.PosBtnGemX = 120;
        button.TxtTime = label;
        return (button, watch, button.BtnGem!, label);
    }

    /// <summary>
    /// Goes through the real button, video and claim popup three times. Each finished video raises
    /// the count by one, and the third starts the lock-out.
    /// </summary>
    [Fact]
    public void Three_free_gem_videos_lock_the_button_for_three_hundred_seconds()
    {
        using var g = AdvertGame.WithDesktop(s => s.AdvertVideoSeconds = 1);
        var button = g.MainFreeGemButton;
        int gems = g.Dm.Gem;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(button.BtnWatch!.interactable);
            g.H.TapNamed("BtnFreeGems");
            g.H.StepSeconds(1.5f);
            Assert.Equal(i + 1, g.Dm.GD.CountWatchFreeGem);
            UIController.Instance.DoubleGemPanel!.OnClaim(); // the won gems wait in their popup
            // Let it close before the next tap; after the last the lock-out must still be whole.
            if (i < 2) g.H.StepSeconds(0.5f);
        }
        // The gems won per video are not fixed, so the total of the three claims is checked as a
        // range.
        Assert.InRange(g.Dm.Gem - gems, 3, 9);
        // No time is stepped after the third claim, which is why the timer can be compared with
        // its full value and the label with exactly 5 minutes.
        Assert.Equal(DataManager.LockOutSeconds, g.Dm.GD.TimeWatchFreeGem);
        Assert.False(button.BtnWatch!.interactable);
        Assert.Equal(" 5m 0s", button.TxtTime!.Text);
        Assert.False(button.GOTextName2!.ActiveSelf);

        // During the lock-out the shop's video is refused.
        g.GemShop.OnWatch();
        Assert.Equal("Reward video is not available!", g.Notice);
        Assert.False(g.View.ShowingCard);

        // The countdown follows the timer every real second.
        g.Dm.GD.TimeWatchFreeGem = 61;
        g.H.StepSeconds(1.05f);
        Assert.Contains(button.TxtTime.Text, new[] { " 1m 1s", " 1m 0s" }); // the clock may have ticked once meanwhile
    }

    /// <summary>
    /// A timer of -1 means that no lock-out is running. With three videos counted that would leave
    /// the button locked for good, so Check sets the timer to 0 for the clock to finish. With the
    /// count at 0, -1 is the normal idle state and the button opens.
    /// </summary>
    [Fact]
    public void A_full_free_gem_cycle_with_no_lock_out_running_is_handed_to_the_clock_to_end()
    {
        using var g = AdvertGame.WithFake();
        var button = g.MainFreeGemButton;
        g.Dm.GD.CountWatchFreeGem = 3;
        g.Dm.GD.TimeWatchFreeGem = -1;
        button.Check();
        Assert.Equal(0, g.Dm.GD.TimeWatchFreeGem);
        Assert.False(button.BtnWatch!.interactable);

        g.Dm.GD.CountWatchFreeGem = 0;
        g.Dm.GD.TimeWatchFreeGem = -1;
        AdsFreeGemButtonController.CheckAll();
        Assert.True(button.BtnWatch.interactable);
        Assert.True(button.GOTextName2!.ActiveSelf);
        Assert.Equal("", button.TxtTime!.Text);
    }

    /// <summary>
    /// Runs two games on one data folder. The first saves a lock-out and is disposed before the
    /// second starts, so the button's state can only come from the save.
    /// </summary>
    [Fact]
    public void A_stored_lock_out_shows_on_the_main_free_gem_button_at_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameHarness(dataDir: dir).StartGame())
            {
                DataManager.Instance.GD.CountWatchFreeGem = 3;
                DataManager.Instance.GD.TimeWatchFreeGem = 200;
                DataManager.Instance.Save(false);
            }
            using var g = AdvertGame.WithFake(dataDir: dir);
            var button = g.MainFreeGemButton;
            Assert.Equal(3, g.Dm.GD.CountWatchFreeGem);
            Assert.False(button.BtnWatch!.interactable);
            // 200 s is 3 min 20 s. The seconds are left out because the clock may have ticked
            // since loading.
            Assert.StartsWith(" 3m ", button.TxtTime!.Text);
        }
        finally
        {
            // The second game is disposed on leaving the try block, before this runs. A file still
            // held open must not fail the test, so an IOException is ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_free_gem_button_checks_again_when_a_video_becomes_available()
    {
        using var g = AdvertGame.WithFake();
        var button = g.MainFreeGemButton;
        g.Dm.GD.CountWatchFreeGem = 0;
        // The button is disabled by hand although the count allows it, so its coming back on shows
        // that Check ran. News that videos are gone does not trigger one.
        button.BtnWatch!.interactable = false;
        g.Fake!.RaiseAvailable(false);
        Assert.False(button.BtnWatch.interactable);
        g.Fake.RaiseAvailable(true);
        Assert.True(button.BtnWatch.interactable);
    }

    [Fact]
    public void The_disabled_free_gem_button_asks_for_a_connection()
    {
        using var g = AdvertGame.WithFake();
        g.GemShop.ShowDisable();
        Assert.Equal("You must connect to internet to get video ad", g.Notice);
    }

    // ---------------- splash ----------------

    private sealed class AnsweringProbe : INetworkProbe
    {
        /// <summary>
        /// Answers with a finished task, so the splash counts as online at once and no network is
        /// touched.
        /// </summary>
        public Task<bool> ProbeAsync(string address, TimeSpan timeout) => Task.FromResult(true);
    }

    /// <summary>
    /// Online, the splash waits for a video; the test adverts have one at once, and switched off they
    /// will never have one, so it does not wait out its limit either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Online_the_splash_goes_on_as_soon_as_the_test_adverts_are_ready_or_switched_off(bool advertsOn)
    {
        using var h = new GameHarness(platform: s =>
        {
            s.ProbeAddress = "https://probe.invalid/";
            s.AdvertsOn = advertsOn;
            return new PlatformServices { Settings = s, Network = new AnsweringProbe() };
        });
        // The splash needs a reachable network as well as the probe's answer before it counts as
        // online and looks for a video.
        h.Device.Reachability = NetworkReachability.ReachableViaLocalArea;
        Assert.True(h.RunUntil(() => h.Runtime.Scenes.ActiveScene.Name == GameplayScene.Name, 5f),
            "the game scene did not load within 5 s of game time");
    }
}
