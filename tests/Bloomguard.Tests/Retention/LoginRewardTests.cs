/*
 * Plays the daily login popup from opening to closing and checks what it offers, pays and saves.
 * Two saved counters drive it: LoginRewardDay7 is the index of the streak day due, 0 to 6, and
 * LoginRewardDay30 is the number of days taken on the calendar, while the time of the last claim
 * decides whether the streak holds. Pressing a day's card opens the reward sheet, claiming it pays
 * and moves both counters, and a calendar day with a chest keeps the popup open for a second
 * claim. The tests tap the screen or call the panel's handlers, and compare the wallet before and
 * after.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using Bloomguard.Tests.Services;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Retention;

public class LoginRewardTests
{
    private static LoginRewardPanel Panel => UIController.Instance.LoginRewardPanel!;
    private static DailyLoginData Data => GamePlayResource.Instance.DailyLoginData;
    private static bool SheetShown => Panel.GORewardPanel!.ActiveSelf;

    /// <summary>Gems and the four boost charges a claim can pay, in one comparable value.</summary>
    private static (int Gem, int Angry, int FastGen, int X2, int AutoMerge, int SlowDown) Wallet =>
        (Dm.Gem, Dm.BoostAngry, Dm.BoostFastGen, Dm.BoostDoubleRich, Dm.BoostAutoMerge, Dm.BoostSlowDown);

    /// <summary>
    /// The seed goes to the harness so that the random chest draws repeat from run to run.
    /// </summary>
    private static GameHarness Game(int seed = 1)
    {
        var h = Started(seed);
        Quiet();
        return h;
    }

    private static void Open(GameHarness h)
    {
        // A claim clears this flag, so it is set again here for tests that open the popup on
        // several days.
        Dm.GD.CanShowLoginReward = true;
        Panel.OnOpen();
        h.Step();
    }

    /// <summary>Presses today's card and claims the sheet plainly; returns the wallet's change.</summary>
    private static (int, int, int, int, int, int) ClaimToday(GameHarness h)
    {
        // Wallet builds a tuple of plain numbers, so this is a snapshot that the claim below
        // cannot change.
        var before = Wallet;
        // Cards are named from 1 while the saved day counts from 0: with day 0 due, the card is
        // Btn7Days1.
        TapIn(h, Panel.Transform, "Btn7Days" + (Dm.GD.LoginRewardDay7 + 1));
        Assert.True(SheetShown);
        TapIn(h, Panel.Transform, "BtnClaim");
        return Minus(Wallet, before);
    }

    /// <summary>Taps the centre of a named element of one popup, where a player would.</summary>
    private static void TapIn(GameHarness h, Transform root, string name)
    {
        var all = new List<RectTransform>();
        root.GameObject.GetComponentsInChildren(all);
        // Only active elements are considered, and Single throws when none or several match, so a
        // tap can never land on a hidden or ambiguous button.
        var target = all.Single(r => r.GameObject.Name == name && r.GameObject.ActiveInHierarchy);
        h.Tap(target.WorldRect.Center);
    }

    private static (int, int, int, int, int, int) Minus((int, int, int, int, int, int) a, (int, int, int, int, int, int) b) =>
        (a.Item1 - b.Item1, a.Item2 - b.Item2, a.Item3 - b.Item3, a.Item4 - b.Item4, a.Item5 - b.Item5, a.Item6 - b.Item6);

    /// <summary>
    /// Turns a list of rewards into the wallet change it should cause, adding up entries of the
    /// same kind. The last position is the slow-down boost, which the popup never pays, so it is
    /// fixed at 0.
    /// </summary>
    private static (int, int, int, int, int, int) Paid(IEnumerable<DailyLoginReward> rewards, int times = 1)
    {
        int Sum(DailyLoginRewardType t) => rewards.Where(r => r.RewardType == t).Sum(r => r.Qty) * times;
        return (Sum(DailyLoginRewardType.Gem), Sum(DailyLoginRewardType.AngryBoost), Sum(DailyLoginRewardType.FastGenBoost),
            Sum(DailyLoginRewardType.X2Boost), Sum(DailyLoginRewardType.AutoMergeBoost), 0);
    }

    // ---------------- the streak ----------------

    public static TheoryData<double?, int, int> Openings => new()
    {
        { null, 0, 0 },   // never claimed: day 1
        { 2, 3, 3 },      // later the same day: still the day not yet taken
        { 24, 3, 3 },     // the next day
        { 47.9, 5, 5 },   // one whole day and a bit: kept
        { 48, 5, 0 },     // two whole days: back to day 1
        { 49, 6, 0 },
        { 24 * 9, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void An_opening_offers_the_streak_day_due_and_marks_the_days_before_it_claimed(double? hoursSincePress, int stored, int today)
    {
        using var h = Game();
        var gd = Dm.GD;
        // DateTime.MinValue stands for a player who never claimed. The other cases count back from
        // the game's own clock, so the result does not depend on the real time.
        gd.TimeClaimLoginReward = hoursSincePress is { } hours ? h.Clock.Now.AddHours(-hours) : DateTime.MinValue;
        gd.LoginRewardDay7 = stored;
        // Any value would do; 12 of 30 gives the label 12/30 and a bar filled to 0.4 further down.
        gd.LoginRewardDay30 = 12;
        Open(h);

        Assert.Equal(today, gd.LoginRewardDay7);
        Assert.Equal(12, gd.LoginRewardDay30); // a broken streak keeps the calendar
        Assert.Equal(0, Time.TimeScale);
        for (int d = 0; d < LoginRewardPanel.StreakDays; d++)
        {
            // Exactly one card may be pressed, the day due. Days before it are ticked and dimmed,
            // and days after it are plain but locked.
            Assert.Equal(d == today, Panel.Btn7Days[d].interactable);
            Assert.Equal(d < today, Panel.GOTick7Days[d].ActiveSelf);
            // The seventh card has a background of its own, while the array covers the first six.
            Assert.Equal(d < today ? LoginRewardPanel.Claimed : Color.White, d == 6 ? Panel.ImgBGDay7!.Color : Panel.ImgBGDay16[d].Color);
            Assert.Equal(d == today ? LoginRewardPanel.BreathState : LoginRewardPanel.BreathNoneState, Panel.Anim7Days[d].CurrentState);
        }
        Assert.Equal("12/30", Panel.Txt30Days!.Text);
        Assert.Equal(0.4f, Panel.Prg30Days!.FillAmount, 3);
        Assert.False(SheetShown);
    }

    [Fact]
    public void Seven_days_in_a_row_pay_each_day_once_and_the_eighth_starts_the_streak_again()
    {
        using var h = Game();
        for (int day = 0; day < 8; day++)
        {
            Open(h);
            // Days 0 to 6 offer themselves, and the eighth opening, day 7, offers index 0 again.
            int offered = day % LoginRewardPanel.StreakDays;
            Assert.Equal(offered, Dm.GD.LoginRewardDay7);
            Assert.Equal(Paid(LoginRewardPanel.StreakRewards(Data, offered)), ClaimToday(h));
            Assert.False(Dm.GD.CanShowLoginReward);
            h.StepSeconds(0.6f);
            // The eighth claim reaches the first chest, which keeps the popup until it is claimed too.
            Assert.Equal(day == 7, !Panel.isClaimDay7);
            if (day == 7)
            {
                // Without this second claim the popup would stay open on the eighth day and the
                // checks below would fail.
                Panel.OnClickDay30Claim();
                Panel.OnClaimReward(false);
            }
            h.StepSeconds(1.5f);
            Assert.False(Panel.IsOpen);
            Assert.Equal(1, Time.TimeScale);
            // Exactly 24 hours is one whole day, so the streak goes on; it would break at 48.
            h.Clock.Advance(TimeSpan.FromDays(1));
        }
        // The calendar does not restart with the streak: eight claims make eight days.
        Assert.Equal(8, Dm.GD.LoginRewardDay30);
    }

    [Fact]
    public void Day_seven_pays_its_four_rewards_together_and_the_video_doubles_them()
    {
        using var h = Game();
        Dm.GD.LoginRewardDay7 = 6;
        Dm.GD.TimeClaimLoginReward = h.Clock.Now.AddDays(-1);
        Open(h);
        var before = Wallet;
        Panel.OnClickDay7Claim();
        // These fields hold the single amounts. They are not doubled until payment, as the next
        // check shows.
        Assert.Equal((50, 5, 10, 5), (Panel.gemqty, Panel.angryqty, Panel.fastgenqty, Panel.automergeqty));
        Panel.OnClaimX2(); // as the adverts code calls it once the video is watched
        // 50, 5, 10 and 5 come out as 100, 10, 20 and 10. The double-income boost stays at 0
        // because day seven holds none.
        Assert.Equal((100, 10, 20, 0, 10, 0), Minus(Wallet, before));
        h.StepSeconds(2f);
        Open(h);
        // The streak index went from 6 back to 0 with the claim. No full day has passed, so it is
        // not a broken streak that brings it there.
        Assert.Equal(0, Dm.GD.LoginRewardDay7);
    }

    // ---------------- what a reward pays ----------------

    [Theory]
    [InlineData(DailyLoginRewardType.Gem, 7, true)]
    [InlineData(DailyLoginRewardType.AngryBoost, 3, true)]
    [InlineData(DailyLoginRewardType.FastGenBoost, 4, true)]
    [InlineData(DailyLoginRewardType.X2Boost, 2, true)]
    [InlineData(DailyLoginRewardType.AutoMergeBoost, 6, true)]
    [InlineData(DailyLoginRewardType.SlowDownBoost, 9, false)] // shown nowhere, pays nothing
    public void Each_kind_of_reward_pays_its_own_store_and_shows_its_own_row(DailyLoginRewardType type, int qty, bool shown)
    {
        using var h = Game();
        // Replaced before the opening, because the cards are drawn from this data when the popup
        // opens.
        Data.Day1 = new DailyLoginReward { RewardType = type, Qty = qty };
        Open(h);
        Assert.Equal(shown, Panel.ImgDay16[0].GameObject.ActiveSelf);
        Panel.OnClickDay7Claim();
        var rows = new[] { Panel.GORwGem, Panel.GORwAngry, Panel.GORwFastGen, Panel.GORwX2, Panel.GORwAutoMerge };
        // One reward must light exactly one row, and a kind the popup does not show lights none.
        Assert.Equal(shown ? 1 : 0, rows.Count(r => r!.ActiveSelf));
        var before = Wallet;
        Panel.OnClaimReward(false);
        var expected = type switch
        {
            DailyLoginRewardType.Gem => (qty, 0, 0, 0, 0, 0),
            DailyLoginRewardType.AngryBoost => (0, qty, 0, 0, 0, 0),
            DailyLoginRewardType.FastGenBoost => (0, 0, qty, 0, 0, 0),
            DailyLoginRewardType.X2Boost => (0, 0, 0, qty, 0, 0),
            DailyLoginRewardType.AutoMergeBoost => (0, 0, 0, 0, qty, 0),
            _ => (0, 0, 0, 0, 0, 0),
        };
        Assert.Equal(expected, Minus(Wallet, before));
        Assert.Equal(1, Dm.GD.LoginRewardDay7); // the day is taken even when it paid nothing
    }

    public enum Video { Watched, ClosedEarly, NoneAvailable }

    [Theory]
    [InlineData(Video.Watched)]
    [InlineData(Video.ClosedEarly)]
    [InlineData(Video.NoneAvailable)]
    public void The_doubling_video_pays_only_once_it_has_been_watched_and_reports_the_single_quantity(Video video)
    {
        using var g = AdvertGame.WithFake();
        var earned = new List<string>();
        // Joins the event's parameters into one text, so the single comparison at the end covers
        // names, values and the number of events.
        TrackingController.Instance.EventLogged += (name, p) => { if (name == "earn_gem") earned.Add(string.Join(",", p)); };
        // The claim moves the calendar from 3 to 4, where there is no chest, so nothing but the
        // streak reward is involved.
        Dm.GD.LoginRewardDay30 = 3;
        Open(g.H);
        int gems = Dm.Gem;
        Panel.OnClickDay7Claim();
        // Both kinds of advert are switched off, so there is none left to show in place of the
        // video. This has to happen before OnWatch asks for one.
        if (video == Video.NoneAvailable) g.Fake!.VideoAvailable = g.Fake.InterstitialLoaded = false;
        Panel.OnWatch();
        g.H.Step(3);
        Assert.Equal(gems, Dm.Gem); // nothing before the video's end
        switch (video)
        {
            case Video.Watched: g.Fake!.RaiseRewarded(); break;
            case Video.ClosedEarly: g.Fake!.RaiseVideoClosed(); break;
            case Video.NoneAvailable: Assert.Equal(Language.GetKey("TXT_ADS_VIDEO_LOADING"), g.Notice); break;
        }
        g.H.StepSeconds(0.5f);

        if (video == Video.Watched)
        {
            // The first day holds 5 gems, so the doubled claim brings 10 and the plain one below
            // 5.
            Assert.Equal(gems + 10, Dm.Gem);
            Assert.False(SheetShown);
            Assert.Equal(0, Time.TimeScale); // the popup is still showing the track
        }
        else
        {
            Assert.Equal(gems, Dm.Gem);
            Assert.True(SheetShown); // the plain claim is still there
            Panel.OnClaimReward(false);
            Assert.Equal(gems + 5, Dm.Gem);
        }
        // The sheet has been paid by now in each of the three cases, so this call must find
        // nothing left to pay.
        Panel.OnClaimX2(); // a late video end after the sheet was paid
        Assert.Equal(gems + (video == Video.Watched ? 10 : 5), Dm.Gem);
        // One event per claim, and it says 5 even where 10 gems were paid.
        Assert.Equal(new[] { "source,daily_reward,amount,5" }, earned);
    }

    // ---------------- the 30-day track ----------------

    public static TheoryData<int, int, int> Claims => new()
    {
        { 0, 1, -1 },
        { 7, 8, 0 },
        { 8, 9, -1 },
        { 14, 15, 1 },
        { 21, 22, 2 },
        { 29, 30, 3 },
        { 30, 1, -1 }, // a track left at its end when its last chest was never opened starts over
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_streak_claim_moves_the_calendar_on_and_opens_the_chest_it_reaches(int before, int after, int chest)
    {
        using var h = Game();
        // Chests stand at days 8, 15, 22 and 30. Starting from 7 the claim reaches 8 and opens
        // chest 0; from 8 it reaches 9 and opens none. From 30 the calendar wraps first, which
        // gives 1 and not 31.
        Dm.GD.LoginRewardDay30 = before;
        Open(h);
        ClaimToday(h);
        Assert.Equal(after, Dm.GD.LoginRewardDay30);
        h.StepSeconds(0.6f); // the bar catches up
        Assert.Equal(after / 30f, Panel.Prg30Days!.FillAmount, 3);
        Assert.Equal($"{after}/30", Panel.Txt30Days!.Text);
        // Only the chest reached by this very claim opens. One passed earlier stays shut, as with
        // 8 to 9.
        for (int m = 0; m < 4; m++)
        {
            Assert.Equal(m == chest, Panel.Btn30Days[m].interactable);
            Assert.Equal(m == chest ? LoginRewardPanel.ChestOn : LoginRewardPanel.ChestOff, Panel.Ske30Days[m].CurrentAnimationName);
        }
        // Long enough for the popup to close by itself when no chest is waiting.
        h.StepSeconds(1.5f);
        Assert.Equal(chest >= 0, Panel.IsOpen); // a reached chest keeps the popup for its claim
        Assert.Equal(chest < 0, Panel.isClaimDay7);
    }

    public static TheoryData<int, int> Draws => new()
    {
        { 8, 1 }, { 8, 2 }, { 15, 3 }, { 22, 4 }, { 22, 5 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_chest_pays_exactly_one_entry_of_the_first_five_of_its_pool(int count, int seed)
    {
        using var h = Game(seed);
        // This is the list the chest itself draws from, so the entry added next really could be
        // drawn if the limit of five did not hold.
        var pool = count switch { 8 => Data.Day8, 15 => Data.Day15, _ => Data.Day22 };
        // A sixth entry is never drawn.
        pool.Add(new DailyLoginReward { RewardType = DailyLoginRewardType.Gem, Qty = 999 });
        // One day short, so that today's claim lands exactly on the chest's day.
        Dm.GD.LoginRewardDay30 = count - 1;
        Open(h);
        ClaimToday(h);
        h.StepSeconds(0.6f);
        var before = Wallet;
        // Chest buttons are named after their day, not their position: Btn30Days8, Btn30Days15 and
        // so on.
        TapIn(h, Panel.Transform, "Btn30Days" + count);
        Assert.True(SheetShown);
        TapIn(h, Panel.Transform, "BtnClaim");
        var paid = Minus(Wallet, before);
        // Each candidate is the wallet change of one single entry, so paying two entries or none
        // would match only if the sums happened to agree.
        Assert.Contains(paid, pool.Take(5).Select(r => Paid([r])));
        h.StepSeconds(1.5f);
        Assert.False(Panel.IsOpen);
        // Opened again to check that the claim was saved: the day count stays, and the chest shows
        // as taken.
        Open(h);
        Assert.Equal(count, Dm.GD.LoginRewardDay30);
        int m = Array.IndexOf(LoginRewardPanel.Milestones, count);
        Assert.True(Panel.GOTick30Days[m].ActiveSelf);
        Assert.Equal(LoginRewardPanel.Claimed, Panel.Ske30Days[m].Tint);
    }

    [Fact]
    public void Chest_draws_spread_over_the_first_five_entries_and_the_last_chest_draws_three_different_ones()
    {
        using var h = Game(7);
        var seen = new HashSet<DailyLoginReward>();
        for (int i = 0; i < 40; i++)
        {
            // Assert.Single checks that a day 8 draw has one entry and also returns it.
            var one = Assert.Single(LoginRewardPanel.DrawMilestone(Data, 8));
            Assert.Contains(one, Data.Day8.Take(5));
            seen.Add(one);

            var three = LoginRewardPanel.DrawMilestone(Data, 30);
            Assert.Equal(3, three.Distinct().Count());
            Assert.All(three, r => Assert.Contains(r, Data.Day30));
            // Runs through days 9 to 13, none of which has a chest, so the draw must come back
            // empty.
            Assert.Empty(LoginRewardPanel.DrawMilestone(Data, 9 + i % 5));
        }
        // Four of five kept as the limit leaves room for chance; a draw stuck on a few entries
        // would still fail.
        Assert.True(seen.Count >= 4, $"only {seen.Count} different entries in 40 draws");
    }

    [Fact]
    public void The_last_chest_pays_three_different_rewards_and_the_calendar_starts_over()
    {
        using var h = Game(3);
        // The claim moves the calendar from 29 to 30, the day of the last chest.
        Dm.GD.LoginRewardDay30 = 29;
        Open(h);
        ClaimToday(h);
        h.StepSeconds(0.6f);
        Panel.OnClickDay30Claim();
        var rows = new[] { Panel.GORwGem, Panel.GORwAngry, Panel.GORwFastGen, Panel.GORwX2, Panel.GORwAutoMerge };
        Assert.Equal(3, rows.Count(r => r!.ActiveSelf)); // the built-in pool holds five different kinds
        // Taken in the wallet's order with a closing 0 for the slow-down boost, so it can be
        // compared directly with the change after payment.
        var shown = (Panel.gemqty, Panel.angryqty, Panel.fastgenqty, Panel.x2qty, Panel.automergeqty, 0);
        // If this press drew again, a player could keep pressing until a better reward came up.
        Panel.OnClickDay30Claim(); // a second press draws nothing new
        Assert.Equal(shown, (Panel.gemqty, Panel.angryqty, Panel.fastgenqty, Panel.x2qty, Panel.automergeqty, 0));
        var before = Wallet;
        Panel.OnClaimReward(false);
        Assert.Equal(shown, Minus(Wallet, before));
        // Claiming the last chest resets the calendar at once. Only a chest left unopened leaves
        // it at 30 until the next streak claim.
        Assert.Equal(0, Dm.GD.LoginRewardDay30);
        h.StepSeconds(1.5f);
        Assert.False(Panel.IsOpen);
        Assert.Equal(1, Time.TimeScale);
        h.Clock.Advance(TimeSpan.FromDays(1));
        Open(h);
        Assert.Equal("0/30", Panel.Txt30Days!.Text);
        Assert.All(Panel.GOTick30Days, t => Assert.False(t.ActiveSelf));
    }

    [Fact]
    public void A_popup_that_hides_the_login_popup_after_the_streak_claim_brings_it_back_at_its_chest_without_a_second_day()
    {
        using var h = Game();
        // Today's claim reaches day 8 and opens the first chest, which is still unclaimed when the
        // other popup appears.
        Dm.GD.LoginRewardDay30 = 7;
        Open(h);
        ClaimToday(h);
        h.StepSeconds(0.6f);
        Assert.True(Panel.Btn30Days[0].interactable);

        Dm.CalcOfflineTime(600); // back from the background with gold waiting
        var offline = UIController.Instance.OfflineRewardPanel!;
        Assert.True(offline.IsOpen);
        Assert.False(Panel.IsOpen);
        // The login popup is not opened by the test again: closing the offline popup has to bring
        // it back.
        offline.OnClaimBtn();
        h.StepSeconds(1f);

        Assert.True(Panel.IsOpen);
        Assert.Equal(0, Time.TimeScale);
        // Still 1, so the return did not count as another claim or move the streak on.
        Assert.Equal(1, Dm.GD.LoginRewardDay7);
        Assert.False(Panel.Btn7Days[1].interactable); // tomorrow's day stays for tomorrow
        Assert.True(Panel.Btn30Days[0].interactable);
        var before = Wallet;
        Panel.OnClickDay30Claim();
        Panel.OnClaimReward(false);
        Assert.Contains(Minus(Wallet, before), Data.Day8.Take(5).Select(r => Paid([r])));
        h.StepSeconds(1.5f);
        Assert.False(Panel.IsOpen);
    }

    // ---------------- at start ----------------

    [Theory]
    [InlineData(1, true)]
    [InlineData(0.1, false)] // later the same day: taken already
    public void Starting_on_a_new_day_opens_the_login_popup_once_the_offline_gold_is_claimed_and_it_pays(double daysLater, bool due)
    {
        // Both runs of the game share this folder, so the second one starts from what the first
        // one saved.
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            DateTimeOffset quitAt;
            using (var h = new GameHarness(dataDir: dir))
            {
                h.StartGame();
                // Read before quitting, so the second run can start a chosen number of days after
                // this moment, by the game's clock.
                quitAt = h.Clock.NowOffset;
                h.Runtime.Quit();
            }
            // The first harness is disposed before this one opens the same folder, so two games
            // never use it at once.
            using (var h = new GameHarness(dataDir: dir, start: quitAt + TimeSpan.FromDays(daysLater)))
            {
                h.StartGame();
                var offline = UIController.Instance.OfflineRewardPanel!;
                // The offline popup comes first and the login popup waits behind it. Both open
                // together would put the tap below at risk of reaching the wrong one.
                Assert.True(offline.IsOpen);
                Assert.False(Panel.IsOpen);
                TapIn(h, offline.Transform, "BtnClaim");
                h.StepSeconds(1f);
                Assert.Equal(due, Panel.IsOpen);
                // Leaving here still disposes the harness and runs the cleanup below.
                if (!due) return;
                Assert.Equal(0, Time.TimeScale);
                int gems = Dm.Gem;
                ClaimToday(h);
                // A plain claim on the first streak day, so the amount is exactly Day1's quantity
                // with no doubling.
                Assert.Equal(gems + Data.Day1.Qty, Dm.Gem);
                h.StepSeconds(2f);
                Assert.False(Panel.IsOpen);
                Assert.Equal(1, Time.TimeScale);
                Assert.False(Dm.GD.CanShowLoginReward);
            }
        }
        finally
        {
            // A folder that is still in use is left behind, so that a failed cleanup does not hide
            // the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
