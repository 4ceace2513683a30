/*
 * Drives daily-mission claiming through the popup's rows and the main screen's row, and compares
 * the gems, gold and claimed flags before and after. Each test starts its own game with Unlocked
 * and replaces today's missions with Missions. It sets the counters before Panel.OnOpen or
 * Hud.OnDailyMissionItemUIInit, then calls the same handlers a button press would. Mission and Row
 * find the player's data and the popup row by mission ID, so no test depends on a row's position
 * unless it checks the order itself.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Retention.MissionFixture;

namespace Bloomguard.Tests.Retention;

public class MissionClaimTests
{
    private static GamePlayResource Gpr => GamePlayResource.Instance;

    /// <summary>
    /// Both cases are finished: 3 of 3, and 12 against a target of 10. The second claim must change
    /// nothing, so gems rise by one reward and the achievement counter reads 1, not 2.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]   // the rage-boost mission pays 2 gems
    [InlineData(1, 12)]  // the free-gem mission, past its target
    public void A_gem_mission_pays_its_gems_once_and_counts_one_finished_mission(int id, int counter)
    {
        using var h = Unlocked();
        Missions(new[] { 0, 1, 10, 2, 3 });
        Mission(id).Quantity = counter;
        Panel.OnOpen();
        int gems = Dm.Gem;
        int pay = Gpr.DailyMissionData[id].RewardQuantity;
        // With a reward of 0 the gem comparison below would hold even if the claim paid nothing.
        Assert.True(pay > 0);

        var row = Row(id);
        row.OnClaim();
        row.OnClaim();

        Assert.Equal(gems + pay, Dm.Gem);
        Assert.True(Mission(id).Claim);
        Assert.Equal(1, Dm.GD.Achievement.ProgressCompleteDailyMission.Quantity);
        Assert.False(row.BtnClaim!.GameObject.ActiveSelf);
        Assert.True(row.GOClear!.ActiveSelf);
    }

    /// <summary>Gold missions pay half of what the next shop-level plant costs, whatever their configured amount.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_gold_mission_pays_half_the_price_of_the_next_shop_plant_once(int bought)
    {
        using var h = Unlocked();
        int level = Dm.ShopLevelPlant;
        Dm.GD.PlantBuyCount[level] = bought;
        Missions(new[] { 0, 1, 10, 2, 3 });
        Mission(10).Quantity = 50;
        Panel.OnOpen();
        // The price grows by a constant factor per purchase: with bought = 0 the power is 1 and
        // the price is CostBase; with 3 it is CostBase times CostNext cubed.
        double price = Gpr.PlantDatas[level].CostBase * Math.Pow(Gpr.PlantDatabase.CostNext[level], bought);
        double gold = Dm.Gold;

        Row(10).OnClaim();
        Row(10).OnClaim();

        // The tolerance follows the price, since a fixed one would be too tight for large prices.
        // It comes to 0.02% of the payout.
        Assert.Equal(gold + price * 0.5, Dm.Gold, price * 1e-4);
        Assert.Equal("+" + ToolHelper.FormatDouble(Row(10).reward), Row(10).TxtRewardQty!.Text);
    }

    /// <summary>
    /// Missions 1, 10 and 2 stand one short of their targets (9 of 10, 49 of 50, 2 of 3) and
    /// mission 3 at 0. Login is finished at 1, so the loop leaves it out.
    /// </summary>
    [Fact]
    public void An_unfinished_mission_pays_nothing()
    {
        using var h = Unlocked();
        Missions(new[] { 0, 1, 10, 2, 3 }, new[] { 1, 9, 49, 2, 0 });
        Panel.OnOpen();
        int gems = Dm.Gem;
        double gold = Dm.Gold;
        // OnClaim is called directly although these rows don't offer the claim button, so the
        // refusal has to come from OnClaim itself.
        foreach (var id in new[] { 1, 10, 2, 3 }) Row(id).OnClaim();
        Assert.Equal(gems, Dm.Gem);
        Assert.Equal(gold, Dm.Gold);
        Assert.DoesNotContain(Dm.GD.DailyMission, m => m.Claim);
    }

    /// <summary>Counters, then done and claimed flags (C = claimed), and the rows' order as mission IDs.</summary>
    [Theory]
    [InlineData(new[] { 1, 9, 5, 0, 0 }, "", new[] { 0, 1, 9, 2, 3 })]
    [InlineData(new[] { 1, 5, 20, 1, 0 }, "0", new[] { 9, 1, 2, 3, 0 })]
    [InlineData(new[] { 1, 10, 20, 1, 0 }, "", new[] { 9, 1, 0, 2, 3 })]
    [InlineData(new[] { 1, 10, 20, 3, 2 }, "9", new[] { 1, 2, 0, 3, 9 })]
    public void Rows_show_unclaimed_first_then_claimable_then_higher_counters(int[] counters, string claimed, int[] order)
    {
        using var h = Unlocked();
        // Counters line up with these IDs. In the last case mission 0 at 1 of 1 is claimable and
        // comes before mission 3 at 2 of 3, while mission 9 goes last despite its counter of 20
        // because it is claimed.
        var ids = new[] { 0, 1, 9, 2, 3 };
        Missions(ids, counters);
        foreach (var part in claimed.Split(',', StringSplitOptions.RemoveEmptyEntries)) Mission(int.Parse(part)).Claim = true;
        Panel.OnOpen();
        Assert.Equal(order, Panel.DailyMissions.Select(r => r.Data!.ID));
    }

    /// <summary>
    /// The cases differ only in mission 3, at 2 or 3 of 3. Just the login mission is claimed, so
    /// the banner depends on missions being done, not on their rewards being taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 10, 50, 3, 2 }, false)]
    [InlineData(new[] { 1, 10, 50, 3, 3 }, true)]
    public void The_all_done_banner_shows_once_every_mission_is_done(int[] counters, bool banner)
    {
        using var h = Unlocked();
        Missions(new[] { 0, 1, 10, 2, 3 }, counters);
        Mission(0).Claim = true;
        Panel.OnOpen();
        Assert.Equal(banner, Panel.GOAllQuestFinished!.ActiveSelf);
    }

    [Fact]
    public void The_badge_and_the_tab_dot_follow_what_can_be_claimed()
    {
        using var h = Unlocked();
        Missions(new[] { 0, 1, 10, 2, 3 }, new[] { 1, 0, 0, 0, 0 });
        Dm.GD.Achievement.AchieVictoryStageID = 2; // the stage tiers passed already are claimed
        Hud.CheckButtons();
        Assert.True(Hud.BtnMission!.Noti!.ActiveSelf); // the login mission is done from the start

        Panel.OnOpen();
        Assert.True(Panel.BtnTabMission!.Noti!.ActiveSelf);
        Row(0).OnClaim();
        Assert.False(Panel.BtnTabMission.Noti.ActiveSelf);
        Panel.OnClose();
        // The tab dot is read right after the claim, but the main screen's badge only after the
        // popup has closed and half a second has run.
        h.StepSeconds(0.5f);
        Assert.False(Hud.BtnMission.Noti.ActiveSelf);

        // Fifty reports take mission 10 from 0 to its target of 50. The badge must light from the
        // reports alone, as nothing here refreshes the buttons.
        for (int i = 0; i < 50; i++) Dm.CheckAndIncreaseDailyMission(DailyMissionRequest.KillZombie, 1);
        Assert.True(Hud.BtnMission.Noti.ActiveSelf);
    }

    [Fact]
    public void The_main_screen_shows_an_open_mission_with_its_progress_and_its_claim_opens_the_popup()
    {
        using var h = Unlocked();
        Missions(new[] { 0, 1, 10, 2, 3 }, new[] { 1, 10, 0, 3, 3 });
        Hud.OnDailyMissionItemUIInit();
        var item = Hud.MissionItemUIController!;
        Assert.True(Hud.MissionItemUI!.ActiveSelf);
        Assert.Equal(10, Hud.MissionUIItem!.ID); // the only one not done
        Assert.Equal("0/50", item.TxtProcess!.Text);

        // A real kill, so the path from the enemy's death to the row's label is covered; the
        // remaining 49 are reported directly.
        var e = EnemyAt(3);
        e.DealDamage(e.HP, false);
        Assert.Equal("1/50", item.TxtProcess.Text);
        Assert.False(item.BtnClaim!.GameObject.ActiveSelf);

        for (int i = 0; i < 49; i++) Dm.CheckAndIncreaseDailyMission(DailyMissionRequest.KillZombie, 1);
        Assert.True(item.BtnClaim.GameObject.ActiveSelf);
        // Read after the kill and the reports, so the comparison covers only what the row's
        // OnClaim does.
        int gems = Dm.Gem;
        double gold = Dm.Gold;
        item.OnClaim();
        Assert.True(Panel.IsOpen);
        Assert.Equal(gems, Dm.Gem);
        Assert.Equal(gold, Dm.Gold);
        Assert.False(Mission(10).Claim);
    }

    [Fact]
    public void With_every_mission_done_the_main_screen_shows_none()
    {
        using var h = Unlocked();
        Missions(new[] { 0, 1, 10, 2, 3 }, new[] { 1, 10, 50, 3, 3 });
        Hud.OnDailyMissionItemUIInit();
        Assert.False(Hud.MissionItemUI!.ActiveSelf);
        Assert.Null(Hud.MissionUIItem);
    }

    [Theory]
    [InlineData(DailyMissionRequest.UseAngryBoost, "AngryPanel")]
    [InlineData(DailyMissionRequest.UseFastGenBoost, "FastGenPanel")]
    [InlineData(DailyMissionRequest.UseDoubleRichBoost, "DoubleRichPanel")]
    [InlineData(DailyMissionRequest.UseAutoMergeBoost, "AutoMergePanel")]
    [InlineData(DailyMissionRequest.KillZombie, null)]
    public void The_go_button_closes_the_popup_and_opens_where_the_mission_is_done(DailyMissionRequest request, string? opens)
    {
        using var h = Unlocked();
        // The position in the configuration list serves as the mission's ID, so the list must stay
        // in ID order.
        int id = Gpr.DailyMissionData.FindIndex(d => d.Request == request);
        Missions(new[] { 0, 1, id });
        Panel.OnOpen();
        h.Step(20);
        Row(id).OnAction();
        h.StepSeconds(0.5f);
        Assert.False(Panel.IsOpen);
        // Collects every open panel, not just the expected one, so a second panel left open also
        // fails the case.
        var open = Hud.Panels.Where(p => p.IsOpen).Select(p => p.GameObject.Name).ToArray();
        Assert.Equal(opens == null ? Array.Empty<string>() : new[] { opens }, open);
    }
}
