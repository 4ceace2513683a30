/*
 * Covers how daily missions are drawn, counted and shown, and holds the fixture that the other
 * mission tests share. MissionFixture starts a game at the unlock stage and overwrites today's
 * missions, so a test knows exactly which IDs and counters it has. The draw tests mostly leave the
 * missions to the game and call Dm.NewDay, then look at what was drawn. The progress tests set the
 * missions by hand, cause a game event or call Dm.CheckAndIncreaseDailyMission, and compare the
 * counters or the popup's row with the expected values.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Retention;

/// <summary>A quiet game with the missions open and today's missions set by hand.</summary>
internal static class MissionFixture
{
    public static int UnlockStage => GamePlayResource.Instance.UnlockBoostConfig.MissionUnlockStage;
    /// <summary>
    /// Hud and Panel look up the current instance on each use, so they don't hold on to the screen
    /// of an earlier test's game.
    /// </summary>
    public static UIController Hud => UIController.Instance;
    public static MissionPanel Panel => Hud.MissionPanel!;

    /// <summary>
    /// A negative offset gives a game before the unlock: -1 is one stage too early. The caller owns
    /// the harness and must dispose it.
    /// </summary>
    public static GameHarness Unlocked(int stageOffset = 0)
    {
        var h = QuietGame();
        Dm.GD.CurrentStage = UnlockStage + stageOffset;
        return h;
    }

    /// <summary>Today's missions are these configuration entries, with these counters (0 if not given).</summary>
    public static void Missions(int[] ids, int[]? counters = null)
    {
        // Replaces whatever the game had drawn. Quantity is set after the constructor has run, so
        // even login, which a new day starts at 1, is 0 here unless counters says otherwise. A
        // counters array shorter than ids throws; extra entries are ignored.
        Dm.GD.DailyMission.Clear();
        for (int i = 0; i < ids.Length; i++)
            Dm.GD.DailyMission.Add(new DailyMissionPlayerData(ids[i]) { Quantity = counters?[i] ?? 0 });
    }

    /// <summary>
    /// Throws if the mission is not among today's, so a mistyped ID stops the test at once.
    /// </summary>
    public static DailyMissionPlayerData Mission(int id) => Dm.GD.DailyMission.First(m => m.ID == id);

    /// <summary>
    /// Rows get their missions when the popup opens, so call Panel.OnOpen first. A row without data
    /// never matches, and an ID that no row shows throws.
    /// </summary>
    public static DailyMissionItem Row(int id) => Panel.DailyMissions.First(r => r.Data?.ID == id);
}

public class MissionDrawTests
{
    /// <summary>
    /// Missions 2, 3 and 6 can be drawn in every case. Mission 4 joins them once the double-rich
    /// tutorial is done or a charge is held, and mission 5 does the same for auto-merge; either
    /// condition is enough. The boosts arrays must be in ascending order, as they are compared with
    /// a sorted set.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, new[] { 2, 3, 6 })]
    [InlineData(true, false, false, false, new[] { 2, 3, 4, 6 })]
    [InlineData(false, true, false, false, new[] { 2, 3, 4, 6 })]
    [InlineData(false, false, true, false, new[] { 2, 3, 5, 6 })]
    [InlineData(false, false, false, true, new[] { 2, 3, 5, 6 })]
    [InlineData(true, true, true, true, new[] { 2, 3, 4, 5, 6 })]
    public void Every_new_day_draws_login_free_gems_a_battle_mission_and_two_different_boost_missions(
        bool doubleRichTut, bool doubleRichCharges, bool autoMergeTut, bool autoMergeCharges, int[] boosts)
    {
        using var h = Started();
        var gd = Dm.GD;
        gd.DoneDoubleRichTut = doubleRichTut;
        gd.BoostDoubleRich = doubleRichCharges ? 2 : 0;
        gd.DoneAutoMergeTut = autoMergeTut;
        gd.BoostAutoMerge = autoMergeCharges ? 1 : 0;
        var battles = new HashSet<int>();
        var drawn = new HashSet<int>();
        // One day shows a single battle mission and two boosts, so whole pools can only be
        // compared over many days. The two sets gather what turned up, and the final checks fail
        // if a candidate never appears or a foreign one does.
        for (int day = 0; day < 80; day++)
        {
            Dm.NewDay();
            var m = gd.DailyMission;
            Assert.Equal(new[] { 0, 1 }, m.Take(2).Select(x => x.ID));
            Assert.InRange(m[2].ID, 7, 11);
            Assert.NotEqual(m[3].ID, m[4].ID);
            Assert.Contains(m[3].ID, boosts);
            Assert.Contains(m[4].ID, boosts);
            Assert.Equal(5, m.Count);
            // Only the login mission starts done.
            Assert.Equal(new[] { true, false, false, false, false }, m.Select(x => x.Done));
            Assert.Equal(new[] { 1, 0, 0, 0, 0 }, m.Select(x => x.Quantity));
            Assert.DoesNotContain(m, x => x.Claim);
            battles.Add(m[2].ID);
            drawn.Add(m[3].ID);
            drawn.Add(m[4].ID);
        }
        Assert.Equal(new[] { 7, 8, 9, 10, 11 }, battles.Order());
        Assert.Equal(boosts, drawn.Order());
    }

    [Fact]
    public void The_draw_comes_from_the_games_seeded_randomness()
    {
        // Each call runs and disposes its own game, so the second list can match only if the seed
        // decides the draw. The lists and the arrays in them are compared by content.
        List<int[]> Days(int seed)
        {
            using var h = Started(seed);
            var days = new List<int[]>();
            for (int i = 0; i < 10; i++)
            {
                Dm.NewDay();
                days.Add(Dm.GD.DailyMission.Select(m => m.ID).ToArray());
            }
            return days;
        }
        Assert.Equal(Days(7), Days(7));
    }

    [Fact]
    public void A_configuration_short_of_missions_draws_only_those_it_has_and_says_so()
    {
        using var h = Started();
        var config = GamePlayResource.Instance.DailyMissionData;
        // The configuration list is cut in place, so a copy is kept and put back in the finally
        // block; otherwise tests that run later would find only seven missions.
        var kept = config.ToList();
        try
        {
            // Keeps IDs 0 to 6 and thereby removes all the battle missions, 7 to 11. The draw must
            // then go without one rather than name an entry that is gone.
            config.RemoveRange(7, config.Count - 7);
            Dm.NewDay();
            Assert.All(Dm.GD.DailyMission, m => Assert.InRange(m.ID, 0, 6));
            Assert.Equal(new[] { 0, 1 }, Dm.GD.DailyMission.Take(2).Select(m => m.ID));
            Assert.Contains(h.Log.Errors, l => l.Contains("mission configuration holds 7"));
        }
        finally
        {
            config.Clear();
            config.AddRange(kept);
        }
    }

    [Fact]
    public void Opening_the_missions_on_another_day_shows_fresh_missions()
    {
        using var h = MissionFixture.Unlocked();
        MissionFixture.Missions(new[] { 0, 1, 10, 2, 3 }, new[] { 1, 10, 50, 3, 3 });
        foreach (var m in Dm.GD.DailyMission) m.Claim = true;

        // The test doesn't call NewDay itself: after the clock moves, opening the popup has to be
        // enough to bring the new day's missions.
        h.Clock.Advance(TimeSpan.FromDays(1));
        MissionFixture.Panel.OnOpen();

        var today = Dm.GD.DailyMission;
        Assert.Equal(5, today.Count);
        Assert.DoesNotContain(today, m => m.Claim);
        // Sorted, so the login mission's 1 comes first wherever it stands in the list. The ID
        // comparison below sorts both sides because the popup orders its rows by its own rule.
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, today.Select(m => m.Quantity).OrderDescending());
        Assert.Equal(today.Select(m => m.ID).Order(), MissionFixture.Panel.DailyMissions.Select(r => r.Data!.ID).Order());
    }
}

public class MissionProgressTests
{
    public enum GameEvent { Merge, Kill, MiniBossKill, WaveStart, StageWin, StageLoss, FreeGemVideo, AngryStoredCharge, DoubleRichBoughtWithGems, DroneBonusVideo }

    [Theory]
    [InlineData(GameEvent.Merge, 9)]
    [InlineData(GameEvent.Kill, 10)]
    [InlineData(GameEvent.MiniBossKill, 10)]
    [InlineData(GameEvent.WaveStart, 7)]
    [InlineData(GameEvent.StageWin, 8)]
    [InlineData(GameEvent.StageLoss, 11)]
    [InlineData(GameEvent.FreeGemVideo, 1)]
    [InlineData(GameEvent.AngryStoredCharge, 2)]
    [InlineData(GameEvent.DoubleRichBoughtWithGems, 4)]
    [InlineData(GameEvent.DroneBonusVideo, 6)]
    public void Each_game_event_counts_toward_its_own_mission_only(GameEvent what, int mission)
    {
        using var h = MissionFixture.Unlocked();
        // All twelve missions are active at once, unlike the five of a real day, so an event that
        // also counts toward a wrong mission shows up.
        var all = Enumerable.Range(0, 12).ToArray();
        MissionFixture.Missions(all);
        int gems = Dm.Gem;

        switch (what)
        {
            case GameEvent.Merge:
                Put(0, 3);
                Put(1, 3);
                DragThrough(h, SlotAt(0), SlotAt(1));
                break;
            // Both enemy kinds share this branch and must count toward mission 10. Damage equal to
            // the enemy's full HP kills it in one blow.
            case GameEvent.Kill:
            case GameEvent.MiniBossKill:
                var e = EnemyAt(3, what == GameEvent.Kill ? EnemyType.Enemy : EnemyType.MiniBoss);
                e.DealDamage(e.HP, false);
                break;
            case GameEvent.WaveStart:
                Gpc.RestartStage();
                Quiet();
                break;
            case GameEvent.StageWin:
                MissionFixture.Hud.OpenClaimWinPanel(100);
                break;
            case GameEvent.StageLoss:
                Gpc.GameOver();
                break;
            case GameEvent.FreeGemVideo:
                // Calls the handler for a finished video directly, so no video has to play.
                h.Find("BtnFreeGems")!.GetComponent<GemShopHandler>()!.OnWatchDone();
                // The won gems wait in their popup until taken.
                MissionFixture.Hud.DoubleGemPanel!.OnClaim();
                h.StepSeconds(0.5f);
                break;
            case GameEvent.AngryStoredCharge:
                // One stored charge lets the boost be used without buying it.
                Dm.BoostAngry = 1;
                MissionFixture.Hud.AngryPanel!.OnOpenNormal();
                break;
            case GameEvent.DoubleRichBoughtWithGems:
                Dm.Gem = gems = 1000;
                MissionFixture.Hud.DoubleRichPanel!.OnOpen(false);
                MissionFixture.Hud.DoubleRichPanel.OnBuy();
                break;
            case GameEvent.DroneBonusVideo:
                MissionFixture.Hud.DronePanel!.OnBuyVideoDone();
                break;
        }

        // Free gems count the gems the video paid.
        int expected = what == GameEvent.FreeGemVideo ? Dm.Gem - gems : 1;
        // An expected 0 would match counters that never moved, so the case would prove nothing.
        Assert.True(expected > 0);
        var counters = Dm.GD.DailyMission.Select(m => m.Quantity).ToArray();
        // IDs 0 to 11 were added in order, so the position in this array is also the mission's ID.
        var want = all.Select(id => id == mission ? expected : 0).ToArray();
        Assert.Equal(want, counters);
    }

    /// <summary>
    /// The columns stand for missions 0, 1, 10, 2 and 3. Three kills land in the third column, and
    /// a fast-gen boost in the last. Login goes from 1 to 2, so a report is still added after the
    /// target is reached.
    /// </summary>
    [Theory]
    [InlineData(DailyMissionRequest.KillZombie, 3, 0, new[] { 1, 0, 3, 0, 0 })]
    [InlineData(DailyMissionRequest.GetFreeGem, 7, 0, new[] { 1, 7, 0, 0, 0 })]
    [InlineData(DailyMissionRequest.UseFastGenBoost, 1, 0, new[] { 1, 0, 0, 0, 1 })]
    [InlineData(DailyMissionRequest.MergePlant, 1, 0, new[] { 1, 0, 0, 0, 0 })]  // not among today's
    [InlineData(DailyMissionRequest.Login, 1, 0, new[] { 2, 0, 0, 0, 0 })]
    [InlineData(DailyMissionRequest.KillZombie, 3, -1, new[] { 1, 0, 0, 0, 0 })] // a stage too early
    public void A_report_adds_its_amount_to_todays_mission_of_that_request(DailyMissionRequest request, int amount, int stageOffset, int[] counters)
    {
        using var h = MissionFixture.Unlocked(stageOffset);
        MissionFixture.Missions(new[] { 0, 1, 10, 2, 3 }, new[] { 1, 0, 0, 0, 0 });
        Dm.CheckAndIncreaseDailyMission(request, amount);
        Assert.Equal(counters, Dm.GD.DailyMission.Select(m => m.Quantity));
    }

    /// <summary>
    /// At 60 of 50 the label stops at 50/50 and the bar at 1, while 49 of 50 fills 0.98 and still
    /// shows the go button instead of the claim.
    /// </summary>
    [Theory]
    [InlineData(10, 60, "50/50", 1f, true)]
    [InlineData(10, 49, "49/50", 0.98f, false)]
    [InlineData(1, 4, "4/10", 0.4f, false)]
    [InlineData(2, 3, "3/3", 1f, true)]
    public void A_row_shows_progress_up_to_the_target_and_offers_the_claim_once_reached(int id, int counter, string label, float fill, bool claimable)
    {
        using var h = MissionFixture.Unlocked();
        MissionFixture.Missions(new[] { 0, 1, 10, 2, 3 });
        MissionFixture.Mission(id).Quantity = counter;
        MissionFixture.Panel.OnOpen();
        h.Step(20);

        var row = MissionFixture.Row(id);
        Assert.Equal(label, row.TxtProcess!.Text);
        Assert.Equal(fill, row.ImgProcess!.FillAmount, 3);
        Assert.Equal(claimable, row.BtnClaim!.GameObject.ActiveSelf);
        Assert.Equal(!claimable, row.BtnGo!.GameObject.ActiveSelf);
        // The cap is for display only: the stored counter must stay at 60, not be cut to 50.
        Assert.Equal(counter, MissionFixture.Mission(id).Quantity);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Before_the_unlock_stage_nothing_counts_and_the_button_stays_shut(int stagesEarly)
    {
        using var h = MissionFixture.Unlocked(-stagesEarly);
        // The fixture's Missions isn't called here, so this holds whatever the game itself started
        // with.
        var before = Dm.GD.DailyMission.Select(m => m.Quantity).ToArray();
        // Sixty kills would pass the kill mission's target of 50 if they counted.
        for (int i = 0; i < 60; i++) Dm.CheckAndIncreaseDailyMission(DailyMissionRequest.KillZombie, 1);
        Dm.CheckAndIncreaseDailyMission(DailyMissionRequest.MergePlant, 20);
        // The button checks run after the reports, so a badge or an enabled button wrongly caused
        // by them would be visible below.
        MissionFixture.Hud.CheckBtnMission();
        MissionFixture.Hud.CheckButtons();

        Assert.Equal(before, Dm.GD.DailyMission.Select(m => m.Quantity));
        Assert.False(MissionFixture.Hud.BtnMission!.interactable);
        Assert.False(MissionFixture.Hud.BtnMission.Noti!.ActiveSelf);
        Assert.False(Dm.DailyMissionNotice);
        Assert.False(MissionFixture.Hud.MissionItemUI!.ActiveSelf);
    }
}
