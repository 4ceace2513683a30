/*
 * Follows one flight of three pooled items frame by frame and records when items land and when the
 * flight reports its end. At frame 3 the first item may be despawned, and may then be taken from
 * the pool by a second flight. The first flight must neither wait for the lost item nor count its
 * later landing as its own.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Ventrel.Tools;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Board;

/// <summary>Flights of pooled items, and what a flight waits for when one of its items is taken back early.</summary>
public class ItemFlightTests
{
    public enum TakeBack { None, Despawned, DespawnedAndFlownAgain }

    [Theory]
    [InlineData(TakeBack.None, 3)]
    [InlineData(TakeBack.Despawned, 2)]
    [InlineData(TakeBack.DespawnedAndFlownAgain, 2)]
    public void A_flight_ends_once_right_after_its_own_items_land(TakeBack takeBack, int expectedLandings)
    {
        using var h = Started(seed: 5);
        Quiet();
        var ui = UIController.Instance;
        int landings = 0, done = 0, lastLanding = -1, doneFrame = -1, laterDone = -1, frame = 0;
        ui.SpawnSomething("icon_gold", 3, 2f, Vector2.Zero, new Vector2(3, 6), () => { done++; doneFrame = frame; },
            () => { landings++; lastLanding = frame; }, true, false);
        // Single also requires that only one of the three items is out right after the call.
        var first = ActiveItems().Single();

        for (frame = 1; frame <= 400; frame++)
        {
            if (frame == 3 && takeBack != TakeBack.None)
            {
                SmartPool.Instance.Despawn(first.GameObject);
                // A slow flight of its own that takes the same pooled item.
                if (takeBack == TakeBack.DespawnedAndFlownAgain)
                {
                    // Speed 0.2 against 2 keeps this flight going after the first has ended, so a
                    // first flight that waited for the reused item would finish too late.
                    ui.SpawnSomething("icon_gold", 1, 0.2f, Vector2.Zero, new Vector2(3, 6), () => laterDone = frame, null, true, false);
                    Assert.Contains(first, ActiveItems());
                }
            }
            h.Step();
        }

        Assert.Equal(expectedLandings, landings);
        Assert.Equal(1, done);
        // The end may come in the frame of the last landing or the one after, no later.
        Assert.InRange(doneFrame - lastLanding, 0, 1);
        if (takeBack == TakeBack.DespawnedAndFlownAgain) Assert.True(laterDone > doneFrame, $"the later flight ended on {laterDone}, the first on {doneFrame}");
    }

    private static List<SpawnableItem> ActiveItems() =>
        Runtime.Current.FindObjectsOfType<SpawnableItem>().Where(i => i.GameObject.ActiveInHierarchy).ToList();
}
