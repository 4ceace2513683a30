/*
 * Covers how board slots are priced, refused, waited for and opened, by tapping through OnBuy or
 * the harness. SlotUnlockedCount says how many slots are open, so it is also the index of the next
 * one for sale. Tests write the record directly and then call SetupData, because a slot takes its
 * state from the record there.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Board;

public class SlotTests
{
    [Fact]
    public void Built_in_slots_five_and_eight_cost_gold_with_a_wait_and_gems_at_once()
    {
        using var h = Started();
        var five = Gpc.GridPlants[5];
        var eight = Gpc.GridPlants[8];
        Assert.Equal(100, five.Price);
        Assert.Equal(UnlockType.Gold, five.UnlockType);
        Assert.Equal(30, GamePlayResource.Instance.UnlockSlotCost.Time[5]);
        Assert.Equal(20, eight.Price);
        Assert.Equal(UnlockType.Gem, eight.UnlockType);
        Assert.Equal(0, GamePlayResource.Instance.UnlockSlotCost.Time[8]);
        // Range takes a start and a count, so slot 0 covers 1 to 12 and slot 11 covers 15 to 23.
        Assert.Equal(Enumerable.Range(1, 12), Gpc.GridPlants[0].PlantRange);
        Assert.Equal(Enumerable.Range(15, 9), Gpc.GridPlants[11].PlantRange);
    }

    [Fact]
    public void Tapping_a_slot_beyond_the_next_one_names_the_next_slot()
    {
        using var h = Started();
        Gpc.GridPlants[7].OnBuy();
        // Indexes start at 0 and the notice counts from 1: with five open, the next slot is index
        // 5, named 6.
        Assert.Equal("Unlock slot 6 first!", NoticeUI.Instance.LastNotice);
        Gpc.GridPlants[2].OnBuy(); // already open: nothing
        Assert.Equal("Unlock slot 6 first!", NoticeUI.Instance.LastNotice);
    }

    [Fact]
    public void A_wait_that_ended_opens_the_slot_on_one_tap_without_paying_again()
    {
        using var h = Started();
        var slot = Gpc.GridPlants[5];
        // -2 stands for a wait that has run out but whose slot is not yet opened, a positive value
        // for seconds left, and -1 for no wait at all.
        Dm.TimeUnlockSlot = -2;
        slot.SetupData(5);
        Assert.True(slot.GOTextOpenNow!.ActiveSelf);
        double gold = Dm.Gold;
        slot.OnBuy();
        Assert.Equal(6, Dm.GD.SlotUnlockedCount);
        Assert.Equal(-1, Dm.TimeUnlockSlot);
        // The price belongs to the start of the wait, so opening afterwards must leave the gold
        // alone.
        Assert.Equal(gold, Dm.Gold);
        Assert.False(slot.Locked);
        Assert.True(Gpc.GridPlants[6].CanBuy);
    }

    [Fact]
    public void Tapping_the_waiting_slot_does_nothing_with_fewer_than_six_open()
    {
        using var h = Started();
        var slot = Gpc.GridPlants[5];
        Dm.TimeUnlockSlot = 20;
        slot.SetupData(5);
        Assert.True(slot.GOTextTimeWait!.ActiveSelf);
        Assert.False(slot.GOLock!.ActiveSelf);
        slot.OnBuy();
        Assert.Equal(5, Dm.GD.SlotUnlockedCount);
        // The tap neither opens the slot nor shortens or restarts the wait.
        Assert.Equal(20, Dm.TimeUnlockSlot);
    }

    [Fact]
    public void A_gem_slot_is_refused_without_enough_gems_and_opens_with_them()
    {
        using var h = Started();
        Dm.GD.SlotUnlockedCount = 8;
        foreach (var s in Gpc.GridPlants) s.SetupData(s.ID);
        var slot = Gpc.GridPlants[8];
        // One gem short of the price of 20. With 25 the purchase goes through and leaves 5.
        Dm.Gem = 19;
        slot.OnBuy();
        Assert.Equal(8, Dm.GD.SlotUnlockedCount);
        Assert.Equal(19, Dm.Gem);
        Dm.Gem = 25;
        slot.OnBuy();
        Assert.Equal(9, Dm.GD.SlotUnlockedCount);
        Assert.Equal(5, Dm.Gem);
    }

    [Fact]
    public void After_the_twelfth_slot_opens_none_is_next()
    {
        using var h = Started();
        Dm.GD.SlotUnlockedCount = 12;
        foreach (var s in Gpc.GridPlants) s.SetupData(s.ID);
        // With all twelve open the count is 12, which matches no slot index, so none may still
        // offer itself.
        Assert.DoesNotContain(Gpc.GridPlants, s => s.CanBuy || s.Locked);
    }
    /// <summary>The record as it is on disk now: what a game closed at this moment starts from.</summary>
    private static GameData StoredRecord(GameHarness h)
    {
        // A new store reads the file itself, so values held only in the running game's memory do
        // not count.
        var store = new PreferenceStore(Path.Combine(h.DataDir, "prefs.json"));
        Assert.True(GameDataJson.TryDeserialize(store.GetString(Constants.PP_PLAYER_DATA), out var gd, out var error), error);
        return gd;
    }

    [Fact]
    public void A_gem_slot_bought_is_on_disk_with_its_spend_at_once()
    {
        using var h = QuietGame();
        Dm.GD.SlotUnlockedCount = 8;
        for (int i = 0; i < 12; i++) Gpc.GridPlants[i].SetupData(i);
        Dm.Gem = 50;
        h.StepSeconds(0.5f);

        h.Tap(SlotAt(8));
        Assert.Equal(9, Dm.GD.SlotUnlockedCount);
        // The test never saves, so the purchase itself must have written the record: 50 - 20 = 30
        // gems and the ninth slot together. Losing one half would give a free slot or a lost
        // payment.
        var stored = StoredRecord(h);
        Assert.Equal(30, stored.Gem);
        Assert.Equal(9, stored.SlotUnlockedCount);
        Assert.Equal(-1, stored.TimeUnlockSlot);
    }
}
