/*
 * Checks the achievement side of the mission popup: what adds to each counter, when a finished
 * tier is announced, what a claim pays and how the rows are shown and ordered. The counters live
 * in the player's saved data; a test raises them through play or writes them directly, then calls
 * Panel.OnOpen so the rows pick them up, and claims through the row. Unlocked() has to run first,
 * because the helpers read the singletons of the running game. Announcements appear in a separate
 * panel that stops game time until it is closed.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Retention.MissionFixture;

namespace Bloomguard.Tests.Retention;

public class AchievementTests
{
    /// <summary>
    /// These properties look their object up on each access, so they follow the game the current
    /// test started and hold nothing from an earlier one.
    /// </summary>
    private static AchievementDatabase Db => GamePlayResource.Instance.AchievementDatabase;
    private static AchievementPlayerData A => Dm.GD.Achievement;
    private static AchievementUnlockPanel Unlock => Hud.AchievementUnlockPanel!;

    /// <summary>
    /// Several rows share the GetPlant kind and differ only in their row index, 0 to 2, so both
    /// values are compared. First throws when no row matches.
    /// </summary>
    private static AchievementItem RowOf(AchievementRequest kind, int getPlantRow = 0) =>
        Panel.Achievements.First(r => r.Request == kind && r.AchieGetPlantID == getPlantRow);

    /// <summary>
    /// Lit stars are the tiers already claimed; the stars counted below are the tiers the row's
    /// level has in all.
    /// </summary>
    private static int LitStars(AchievementItem row) => row.StarOn.Count(s => s!.ActiveSelf);
    private static int Stars(AchievementItem row) => row.Star.Count(s => s!.ActiveSelf);

    /// <summary>A plant of <paramref name="level"/> enters the board the way a purchase brings it.</summary>
    private static void Grow(int level, int times)
    {
        for (int i = 0; i < times; i++)
        {
            Gpc.AddPlant(PlantShowUpType.Straight, level, 0, true);
            // Emptying the first cell after each arrival makes room for the next, so the count
            // asked for is not limited by the size of the board.
            Gpc.GridPlants[0].CurrentPlant?.ThrowToTrash(false);
        }
    }

    [Fact]
    public void Five_plants_of_the_first_level_finish_its_first_tier_announce_it_and_pay_one_gem()
    {
        using var h = Unlocked();
        int level = Db.AchieGetPlant.Condition[0];
        // Four first and the fifth apart, so the announcement is tied to reaching the target of 5
        // and not to an earlier plant.
        Grow(level, 4);
        Assert.False(Unlock.IsOpen);
        Grow(level, 1);

        Assert.True(Unlock.IsOpen);
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(string.Format(Language.GetKey("TXT_ACHIE_TITLE_0"), 1), Unlock.TxtAchieTitle!.Text);
        // Levels are stored from 0 and shown from 1, hence level + 1 in the expected text.
        Assert.Equal(string.Format(Language.GetKey("TEXT_ACHIEVEMENT_1"), 5, level + 1), Unlock.TxtAchieDes!.Text);
        Unlock.OnClose();
        // Game time does not resume within OnClose itself; the panel needs a moment to finish
        // closing.
        h.StepSeconds(0.5f);
        Assert.Equal(1, Time.TimeScale);

        Panel.OnOpen();
        var row = RowOf(AchievementRequest.GetPlant);
        Assert.Equal("5/5", row.TxtProgress!.Text);
        Assert.True(row.Done);
        int gems = Dm.Gem;
        row.OnClaim();
        // The second press finds the row at 5/20, which is not finished, so it must pay nothing
        // and the total stays at one gem.
        row.OnClaim();
        Assert.Equal(gems + 1, Dm.Gem);
        // A claim keeps the count and only moves the target: the same 5 plants now count toward
        // the 20 of the second tier.
        Assert.Equal("5/20", row.TxtProgress.Text);
        Assert.Equal(1, LitStars(row));
        Assert.False(row.Done);
    }

    [Fact]
    public void A_tier_is_announced_once_not_again_when_another_row_counts()
    {
        using var h = Unlocked();
        var condition = Db.AchieGetPlant.Condition;
        Grow(condition[0], 5);
        Assert.True(Unlock.IsOpen);
        Unlock.OnClose();
        h.StepSeconds(0.5f);

        // This plant counts for the second row (1 of 5) while the first row still has a finished,
        // unclaimed tier. Checking the tiers after this count must not announce that one again.
        Grow(condition[1], 1);
        Assert.False(Unlock.IsOpen);
    }

    [Fact]
    public void Only_the_rows_following_a_level_count_it()
    {
        using var h = Unlocked();
        var condition = Db.AchieGetPlant.Condition;
        // The three rows start on Condition[0], [1] and [2]. Only these three plants match one of
        // them, the second row, which gives 0, 3, 0; the plants of the next two lines belong to no
        // followed level.
        Grow(condition[1], 3);
        Grow(condition[3], 2); // handed to no row yet
        Grow(condition[0] + 1, 2);
        Assert.Equal(new[] { 0, 3, 0 }, Enumerable.Range(0, 3).Select(r => A.GetPlantProgress(r).Quantity));
    }

    /// <summary>Stars already claimed on the first row's level, and what its row then shows.</summary>
    [Theory]
    [InlineData(0, 0, 4, "0/5")]
    [InlineData(2, 2, 4, "20/50")]
    [InlineData(3, 3, 4, "20/100")]
    [InlineData(9, 3, 4, "20/100")] // a star count past the level's tiers is brought back to its last
    public void A_get_plant_row_shows_its_levels_tiers_as_stars(int claimed, int lit, int stars, string label)
    {
        using var h = Unlocked();
        // The tiers ask for 5, 20, 50 and 100 plants. With 2 claimed the row is on its third tier
        // and shows 20/50; with 3 claimed it shows 20/100.
        A.AchieGetPlantStar1 = claimed;
        A.ProgressAchieGetPlant1.Quantity = claimed == 0 ? 0 : 20;
        Panel.OnOpen();
        var row = RowOf(AchievementRequest.GetPlant);
        Assert.Equal(lit, LitStars(row));
        Assert.Equal(stars, Stars(row));
        Assert.Equal(label, row.TxtProgress!.Text);
        // The limit is written back to the saved data and not just applied to the picture: 9
        // becomes 3, while 0, 2 and 3 stay as they are.
        Assert.Equal(Math.Min(claimed, 3), A.AchieGetPlantStar1);
    }

    [Fact]
    public void The_last_level_has_three_stars()
    {
        using var h = Unlocked();
        // Puts the second row on the last entry of Condition, whose level has three tiers where
        // the first level has four.
        A.AchieGetPlantID2 = Db.AchieGetPlant.Condition.Count - 1;
        Panel.OnOpen();
        Assert.Equal(3, Stars(RowOf(AchievementRequest.GetPlant, 1)));
    }

    [Fact]
    public void Claiming_the_fourth_tier_moves_the_row_to_the_next_level_not_handed_out()
    {
        using var h = Unlocked();
        // Three stars and 100 plants leave the fourth and last tier of this level ready to claim.
        A.AchieGetPlantStar2 = 3;
        A.ProgressAchieGetPlant2.Quantity = 100;
        Panel.OnOpen();
        var row = RowOf(AchievementRequest.GetPlant, 1);
        row.OnClaim();

        // Levels 0, 1 and 2 are taken by the three rows, so the next one to hand out is index 3.
        // The highest index given out moves with it, which keeps two rows from getting the same
        // level.
        Assert.Equal(3, A.AchieGetPlantID2);
        Assert.Equal(3, A.AchieGetPlantHighestID);
        // Stars and count belong to the old level, so both start again from zero with the new one.
        Assert.Equal(0, A.AchieGetPlantStar2);
        Assert.Equal(0, A.ProgressAchieGetPlant2.Quantity);
        Assert.Equal("0/5", row.TxtProgress!.Text);
        Assert.Equal(0, LitStars(row));
        Assert.Equal(string.Format(Language.GetKey("TEXT_ACHIEVEMENT_1"), 5, Db.AchieGetPlant.Condition[3] + 1), row.TxtName!.Text);
    }

    [Fact]
    public void A_row_past_the_last_level_is_hidden()
    {
        using var h = Unlocked();
        int last = Db.AchieGetPlant.Condition.Count - 1;
        // The last level counts as handed out already, so a row that finishes has nothing to move
        // on to.
        A.AchieGetPlantHighestID = last;
        A.AchieGetPlantID3 = last;
        // With two of its three stars claimed, the claim below takes the last tier of the last
        // level. The row must then hide, not start over.
        A.AchieGetPlantStar3 = 2;
        A.ProgressAchieGetPlant3.Quantity = 20;
        Panel.OnOpen();
        var row = RowOf(AchievementRequest.GetPlant, 2);
        row.OnClaim();
        Assert.False(row.Shown);
        Assert.False(row.Done);
    }

    [Theory]
    [InlineData(9, 9, false, "0/1", false)]   // before the win
    [InlineData(9, 9, true, "1/1", true)]     // the winning of stage index 9
    [InlineData(20, 20, false, "1/1", true)]  // reached with stage 9 already behind
    public void The_first_victory_tier_is_stage_index_nine(int unlockStage, int stage, bool win, string label, bool claimable)
    {
        using var h = Unlocked();
        // The unlock stage is set to the case's own stage, so achievements are open exactly from
        // the stage being played.
        GamePlayResource.Instance.UnlockBoostConfig.MissionUnlockStage = unlockStage;
        Dm.GD.CurrentStage = stage;
        // The win goes through the panel a won stage opens, so the test also covers the link from
        // winning to counting.
        if (win) Hud.OpenClaimWinPanel(10);
        Panel.OnOpen();
        var row = RowOf(AchievementRequest.VictoryStage);
        Assert.Equal(label, row.TxtProgress!.Text);
        Assert.Equal(claimable, row.Done);
        // In the stage 20 case the row reads 1/1 while the saved count is still 0: the row takes a
        // stage already passed as done without a counted win.
        Assert.Equal(win ? 1 : 0, A.ProgressVictoryStage.Quantity);
    }

    [Fact]
    public void Winning_a_stage_other_than_the_tiers_counts_nothing()
    {
        using var h = Unlocked();
        // Index 15 is not the stage of the tier being worked on, which is 9, so the call leaves
        // the counter alone.
        Dm.CheckAndIncreaseAchieVictoryStage(15);
        Assert.Equal(0, A.ProgressVictoryStage.Quantity);
    }

    [Fact]
    public void Opening_slot_index_eight_finishes_the_first_slot_tier_and_announces_it()
    {
        using var h = Unlocked();
        Dm.GD.SlotUnlockedCount = 8;
        // The call takes the slot's index. Reaching it sets a count of 1, not 8, and the text
        // shows the slot as 9, counted from 1.
        Dm.CheckAndIncreaseAchieUnlockSlot(8);
        Assert.Equal(1, A.ProgressUnlockSlot.Quantity);
        Assert.True(Unlock.IsOpen);
        Assert.Equal(string.Format(Language.GetKey("TXT_ACHIE_TITLE_2"), 1), Unlock.TxtAchieTitle!.Text);
        Assert.Equal(string.Format(Language.GetKey("TEXT_ACHIEVEMENT_3"), 9), Unlock.TxtAchieDes!.Text);
    }

    [Fact]
    public void Claiming_the_last_mini_boss_tier_hides_the_row()
    {
        using var h = Unlocked();
        int last = Db.AchieKillMiniBoss.Quantity.Count - 1;
        // Pins the table at 27 tiers, because the target of 1200 used below belongs to the tier at
        // index 26.
        Assert.Equal(26, last);
        A.AchieKillMiniBossID = last;
        A.ProgressKillMiniBoss.Quantity = 1200;
        Panel.OnOpen();
        var row = RowOf(AchievementRequest.KillMiniBoss);
        Assert.Equal("1200/1200", row.TxtProgress!.Text);
        int gems = Dm.Gem;
        row.OnClaim();
        Assert.Equal(gems + 1, Dm.Gem);
        Assert.False(row.Shown);
        // Opening again refreshes the rows from the saved data, so the finished row must be
        // recognised there too and not just hidden by the claim.
        Panel.OnOpen();
        Assert.False(row.Shown);
    }

    [Fact]
    public void Before_the_unlock_stage_no_achievement_counts()
    {
        using var h = Unlocked(-1);
        var boss = EnemyAt(3, EnemyType.MiniBoss);
        // Damage equal to the full HP kills the boss in one hit.
        boss.DealDamage(boss.HP, false);
        // Five plants would finish the first tier if they counted, so this line also tests that
        // nothing is announced below.
        Grow(Db.AchieGetPlant.Condition[0], 5);
        Dm.CheckAndIncreaseAchieWatchVideoAds();
        Dm.CheckAndIncreaseAchieCompleteDailyMission();
        Dm.CheckAndIncreaseAchieUnlockSlot(8);
        Dm.CheckAndIncreaseAchieVictoryStage(9);
        var all = new[] { A.ProgressKillMiniBoss, A.ProgressAchieGetPlant1, A.ProgressWatchVideoAds, A.ProgressCompleteDailyMission, A.ProgressUnlockSlot, A.ProgressVictoryStage };
        Assert.All(all, p => Assert.Equal(0, p.Quantity));
        Assert.False(Unlock.IsOpen);
    }

    [Fact]
    public void A_mini_boss_killed_counts_one_and_a_plain_enemy_none()
    {
        using var h = Unlocked();
        var boss = EnemyAt(3, EnemyType.MiniBoss);
        boss.DealDamage(boss.HP, false);
        // Without a type the fixture places a plain enemy. Its death must leave the count at the 1
        // the boss gave.
        var enemy = EnemyAt(4);
        enemy.DealDamage(enemy.HP, false);
        Assert.Equal(1, A.ProgressKillMiniBoss.Quantity);
    }

    /// <summary>Each kind at its first target: one claim pays the tier's gems, a second pays nothing, and the next tier follows.</summary>
    [Theory]
    [InlineData(AchievementRequest.KillMiniBoss)]
    [InlineData(AchievementRequest.CompleteDailyMission)]
    [InlineData(AchievementRequest.WatchVideoAds)]
    [InlineData(AchievementRequest.UnlockSlot)]
    [InlineData(AchievementRequest.VictoryStage)]
    public void A_finished_tier_pays_its_gems_once_and_shows_the_next(AchievementRequest kind)
    {
        using var h = Unlocked();
        // A stage already passed shows as done by itself, so the row is put on a stage still
        // ahead; only then does the count set below decide.
        A.AchieVictoryStageID = 2; // stage index 14, not yet won
        // The tuple holds a reference to the saved progress object, so setting its Quantity below
        // changes what the row reads.
        var (data, progress) = kind switch
        {
            AchievementRequest.KillMiniBoss => (Db.AchieKillMiniBoss, A.ProgressKillMiniBoss),
            AchievementRequest.CompleteDailyMission => (Db.AchieCompleteDailyMission, A.ProgressCompleteDailyMission),
            AchievementRequest.WatchVideoAds => (Db.AchieWatchVideoAds, A.ProgressWatchVideoAds),
            AchievementRequest.UnlockSlot => (Db.AchieUnlockSlot, A.ProgressUnlockSlot),
            _ => (Db.AchieVictoryStage, A.ProgressVictoryStage),
        };
        int tier = kind == AchievementRequest.VictoryStage ? 2 : 0;
        // For slots and stages the table's Quantity is an index to reach, not an amount, so their
        // progress is just 0 or 1. The other kinds add up toward the table's number.
        bool oneShot = kind is AchievementRequest.UnlockSlot or AchievementRequest.VictoryStage;
        progress.Quantity = oneShot ? 1 : data.Quantity[tier];
        Panel.OnOpen();
        var row = RowOf(kind);
        Assert.True(row.Done);
        // A claimable row must also light the mark on the achievement tab, so the player sees it
        // from the other tab.
        Assert.True(Panel.BtnTabAchie!.Noti!.ActiveSelf);
        int gems = Dm.Gem;

        row.OnClaim();
        // This press meets the next tier, which is unfinished, so only the first tier's reward is
        // paid.
        row.OnClaim();

        Assert.Equal(gems + data.Reward[tier], Dm.Gem);
        Assert.False(row.Done);
        // Counted kinds carry their total over to the next target, as in 5/20 for plants, while a
        // one-time goal starts again at 0/1.
        string next = oneShot ? "0/1" : $"{data.Quantity[tier]}/{data.Quantity[tier + 1]}";
        Assert.Equal(next, row.TxtProgress!.Text);
        Assert.Equal("+" + data.Reward[tier + 1], row.TxtRewardQty!.Text);
    }

    [Fact]
    public void Claiming_daily_missions_counts_toward_the_mission_achievement_and_announces_its_tier()
    {
        using var h = Unlocked();
        Missions(new[] { 0, 1, 10, 2, 3 }, new[] { 1, 10, 50, 3, 3 });
        // Cleared so that the five claims alone bring the counter to 5, the target of its first
        // tier.
        A.ProgressCompleteDailyMission.Quantity = 0;
        Panel.OnOpen();
        // The copy keeps the loop valid should a claim change the list it came from.
        foreach (var row in Panel.DailyMissions.ToArray()) row.OnClaim();
        Assert.Equal(5, A.ProgressCompleteDailyMission.Quantity);
        Assert.True(Unlock.IsOpen);
        Assert.Equal(string.Format(Language.GetKey("TXT_ACHIE_TITLE_4"), 1), Unlock.TxtAchieTitle!.Text);
    }

    [Fact]
    public void Claimable_rows_come_first_then_fuller_bars()
    {
        using var h = Unlocked();
        // Moves the stage row to a goal still ahead, so it does not count as claimable and take
        // the first place.
        A.AchieVictoryStageID = 2;
        A.ProgressKillMiniBoss.Quantity = 5;           // claimable
        A.ProgressWatchVideoAds.Quantity = 9;          // 9/10
        A.ProgressCompleteDailyMission.Quantity = 2;   // 2/5
        Panel.OnOpen();
        // The order is read from the positions on screen, where a higher Y is further up, so it
        // tests what the player sees and not the order of the list. The bars behind the first row
        // are 0.9 and 0.4 full.
        var shown = Panel.Achievements.Where(r => r.Shown)
            .OrderByDescending(r => r.GetComponent<RectTransform>()!.AnchoredPosition.Y).Select(r => r.Request).ToList();
        Assert.Equal(AchievementRequest.KillMiniBoss, shown[0]);
        Assert.Equal(AchievementRequest.WatchVideoAds, shown[1]);
        Assert.Equal(AchievementRequest.CompleteDailyMission, shown[2]);
    }

    [Theory]
    [InlineData(AchievementRequest.GetPlant, "ShopUIController")]
    [InlineData(AchievementRequest.KillMiniBoss, null)]
    [InlineData(AchievementRequest.UnlockSlot, null)]
    public void The_go_button_closes_the_popup_and_opens_where_the_goal_is_worked_on(AchievementRequest kind, string? opens)
    {
        using var h = Unlocked();
        Panel.OnOpen();
        Panel.OnTabAchievement();
        // Lets the tab change settle before a row on it is used.
        h.Step(20);
        RowOf(kind).OnAction();
        h.StepSeconds(0.5f);
        Assert.False(Panel.IsOpen);
        // The whole list of open panels is compared, so a panel left open by mistake fails the
        // test too. A null target means the player is simply back at the board.
        var open = Hud.Panels.Where(p => p.IsOpen).Select(p => p.GameObject.Name).ToArray();
        Assert.Equal(opens == null ? Array.Empty<string>() : new[] { opens }, open);
    }

    [Fact]
    public void The_tabs_swap_and_a_panel_shown_again_keeps_the_achievement_tab()
    {
        using var h = Unlocked();
        Panel.OnOpen();
        Assert.True(Panel.GOTabDailyMission!.ActiveSelf);
        Assert.False(Panel.GOTabAchievement!.ActiveSelf);

        Panel.OnTabAchievement();
        Assert.True(Panel.OnAchievementTab);
        Assert.True(Panel.GOTabAchievement.ActiveSelf);
        Assert.False(Panel.GOTabDailyMission.ActiveSelf);
        Assert.Equal(MissionPanel.TabAchievementState, Panel.TabAnim!.CurrentState);

        // Hiding and showing the object runs its enable code again, which must not put the popup
        // back on the daily tab.
        Panel.GameObject.SetActive(false);
        Panel.GameObject.SetActive(true);
        Assert.True(Panel.GOTabAchievement.ActiveSelf);
        Assert.False(Panel.GOTabDailyMission.ActiveSelf);

        Panel.OnTabDailyMission();
        Assert.False(Panel.OnAchievementTab);
        Assert.True(Panel.GOTabDailyMission.ActiveSelf);
        // The list of the hidden tab must stop scrolling, or it could still react to drags meant
        // for the visible one.
        Assert.False(Panel.SrAchievement!.Enabled);
    }
}
