/*
 * Buys the fairy's delivery with gems or a video and counts where its four plants end up. Each
 * test starts a game, prepares the board, opens the panel and then calls its buttons. The board's
 * slots and Dm.DronePlantBought are read together, because a delivered plant is on one and a
 * waiting plant in the other.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Services;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>The fairy's delivery: four plants for three gems or a video, the ones that do not fit kept for later.</summary>
public class DronePanelTests
{
    /// <summary>
    /// Taken from the current game on each use, so a game must have been started first.
    /// </summary>
    private static DronePanel Drone => UIController.Instance.DronePanel!;

    private static int PlantsOnBoard() => Gpc.GridPlants.Count(s => s.CurrentPlant != null);

    /// <summary>
    /// Five slots are open, so 3 planted leave room for 2 and the other 2 are owed. After a
    /// purchase, delivered and owed add up to four.
    /// </summary>
    [Theory]
    // gems, plants already on the open slots, plants delivered, plants still owed, gems after
    [InlineData(3, 3, 2, 2, 0)]  // two free slots: two now, two later
    [InlineData(10, 0, 4, 0, 7)]
    [InlineData(3, 5, 0, 4, 0)]  // a full board: all four wait
    [InlineData(2, 0, 0, 0, 2)]  // too few gems: nothing changes
    public void Gems_buy_four_plants_and_those_without_a_free_slot_wait(int gems, int planted, int delivered, int owed, int gemsAfter)
    {
        using var h = Started();
        Quiet();
        for (int i = 0; i < planted; i++) Plant(i, 0);
        Dm.Gem = gems;
        Drone.OnOpen();
        Assert.True(Drone.IsOpen);

        Drone.OnBuyGem();

        Assert.Equal(planted + delivered, PlantsOnBoard());
        Assert.Equal(owed, Dm.DronePlantBought);
        Assert.Equal(gemsAfter, Dm.Gem);
        bool bought = gems >= DronePanel.GemPrice;
        Assert.Equal(!bought, Drone.IsOpen);
        if (!bought) Assert.Equal(Language.GetKey("TXT_NOT_ENOUGH_GEM"), NoticeUI.Instance.LastNotice);
    }

    /// <summary>
    /// Levels 1 to 5 are all different, so nothing can merge. Throwing out the plant on slot 4
    /// makes room for exactly one owed plant, and the debt falls from 4 to 3.
    /// </summary>
    [Fact]
    public void Owed_plants_arrive_when_a_merge_frees_a_slot()
    {
        using var h = Started();
        Quiet();
        for (int i = 0; i < 5; i++) Plant(i, i + 1); // a full board with no pair
        Dm.Gem = 3;
        Drone.OnOpen();
        Drone.OnBuyGem();
        Assert.Equal(4, Dm.DronePlantBought);

        Gpc.GridPlants[4].CurrentPlant!.ThrowToTrash(true);
        h.StepSeconds(0.5f);
        Assert.Equal(5, PlantsOnBoard());
        Assert.Equal(Dm.DroneLevelPlant, Gpc.GridPlants[4].CurrentPlant!.Level);
        Assert.Equal(3, Dm.DronePlantBought);
    }

    [Fact]
    public void A_video_delivers_only_once_watched_to_the_end()
    {
        using var g = AdvertGame.WithFake();
        // Clears the board so that all four plants fit and none is owed.
        foreach (var slot in Gpc.GridPlants) slot.CurrentPlant?.ThrowToTrash(false);
        int shown = Dm.GD.AdsShowCount;
        Drone.OnOpen();

        Drone.OnBuyVideo();
        g.Fake!.RaiseVideoClosed();
        g.H.StepSeconds(0.5f);
        Assert.Equal(0, PlantsOnBoard());
        Assert.Equal(shown, Dm.GD.AdsShowCount);
        Assert.True(Drone.IsOpen);

        Drone.OnBuyVideo();
        g.Fake.RaiseRewarded();
        g.H.StepSeconds(0.5f);
        Assert.Equal(4, PlantsOnBoard());
        Assert.Equal(shown + 1, Dm.GD.AdsShowCount);
        Assert.False(Drone.IsOpen);
    }

    [Fact]
    public void Closing_the_panel_starts_the_fairy_s_idle_wait_again()
    {
        using var h = Started();
        Quiet();
        // Starts well above zero, so that the small value at the end can only come from a restart.
        Gpc.TimeShowDrone = 30;
        Gpc.ShowDrone = true;
        Drone.OnOpen();
        h.StepSeconds(0.35f);
        var close = Drone.Transform.Find("Content")!.Find(PanelUIController.CloseButtonName)!;
        h.Tap(close.GameObject.GetComponent<RectTransform>()!.WorldRect.Center);
        h.StepSeconds(0.35f);

        Assert.False(Drone.IsOpen);
        Assert.False(Gpc.ShowDrone);
        Assert.InRange(Gpc.TimeShowDrone, 0, 0.5f);
    }
}
