/*
 * Checks the hints that draw the player's eye on the main screen: the two boost buttons that
 * breathe after repeated defeats, and the drone that crosses the screen when the player is idle.
 * It also covers the tutorial lock on the buttons. Each test starts a QuietGame, sets the state it
 * needs on the shared controllers and moves game time forward with the harness. The hints run on
 * timers, so the checks sit just before or just after the moment a change is due.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Ui;

public class HudHintTests
{
    private static UIController Uic => UIController.Instance;

    private static void LoseWave(Bloomguard.Tests.Harness.GameHarness h)
    {
        Gpc.GameOver();
        h.StepSeconds(1.6f); // the defeat banner, then the stage starts over
    }

    /// <summary>
    /// No enemy is fought: starting a wave with CurrentWave at 1 is enough to count as having won
    /// the one before.
    /// </summary>
    private static void WinWave()
    {
        Gpc.CurrentWave = 1;
        Gpc.StartWave();
    }

    /// <summary>Defeats in a row, counted only while the hint is off, start it on the third.</summary>
    [Theory]
    [InlineData(0, 1, false, 1)]
    [InlineData(0, 2, false, 2)]
    [InlineData(0, 3, true, 0)]
    [InlineData(0, 4, true, 0)]
    [InlineData(2, 1, true, 0)] // an earlier session's count carries over
    public void Repeated_defeats_start_the_breathing_buttons(int counted, int defeats, bool breathing, int countAfter)
    {
        using var h = QuietGame();
        Dm.GD.CountLoseShowBtn = counted;
        // With four defeats the third starts the hint and sets the count to 0. The fourth comes
        // while the hint is on, so the count stays 0.
        for (int i = 0; i < defeats; i++) LoseWave(h);
        Assert.Equal(breathing, Uic.ShowingBtn);
        Assert.Equal(countAfter, Dm.GD.CountLoseShowBtn);
        Assert.Equal(breathing, Uic.GOEffectAngryBtn!.ActiveSelf || Uic.GOEffectFastGenBtn!.ActiveSelf);
    }

    /// <summary>The chosen button breathes 10 s, rests 20 s and breathes again; the other stays still.</summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(10.3f, false)]
    [InlineData(29f, false)]
    [InlineData(30.3f, true)]
    [InlineData(39f, true)]
    [InlineData(40.3f, false)]
    public void A_breathing_button_keeps_its_beat(float seconds, bool breathing)
    {
        using var h = QuietGame();
        Uic.ShowBtn();
        // ShowBtn picks one of the two buttons, so the test reads which effect is on and follows
        // that one.
        bool angry = Uic.GOEffectAngryBtn!.ActiveSelf;
        var (anim, effect) = angry ? (Uic.AnimAngryBtn!, Uic.GOEffectAngryBtn) : (Uic.AnimFastGenBtn!, Uic.GOEffectFastGenBtn!);
        var other = angry ? Uic.AnimFastGenBtn! : Uic.AnimAngryBtn!;
        // The beat repeats every 30 s: on from 0 to 10, off to 30, on again to 40. The 0.3 s added
        // in some rows steps clear of the exact moment of change.
        h.StepSeconds(seconds);
        Assert.Equal(breathing ? UIController.BreathState : UIController.BreathNoneState, anim.CurrentState);
        Assert.Equal(breathing, effect.ActiveSelf);
        Assert.Equal(UIController.BreathNoneState, other.CurrentState);
    }

    public enum Stop { WonWave, AngryBought, FastGenUsed }

    [Theory]
    [InlineData(Stop.WonWave)]
    [InlineData(Stop.AngryBought)]
    [InlineData(Stop.FastGenUsed)]
    public void Winning_a_wave_or_any_boost_stops_the_breathing_on_both_buttons(Stop how)
    {
        using var h = QuietGame();
        // Three defeats from a fresh count are the fewest that start the hint.
        for (int i = 0; i < 3; i++) LoseWave(h);
        Assert.True(Uic.ShowingBtn);
        switch (how)
        {
            case Stop.WonWave: WinWave(); break;
            case Stop.AngryBought: Dm.BoostAngry = 1; Uic.AngryPanel!.OnOpenNormal(); break;
            case Stop.FastGenUsed: Dm.BoostFastGen = 1; Uic.FastGenPanel!.OnOpenNotFree(); break;
        }
        Assert.False(Uic.ShowingBtn);
        Assert.False(Uic.GOEffectAngryBtn!.ActiveSelf);
        Assert.False(Uic.GOEffectFastGenBtn!.ActiveSelf);
        h.StepSeconds(41f);
        Assert.Equal(UIController.BreathNoneState, Uic.AnimAngryBtn!.CurrentState);
        Assert.Equal(UIController.BreathNoneState, Uic.AnimFastGenBtn!.CurrentState);
    }

    private static float DroneX => Uic.TfDrone!.AnchoredPosition.X;

    [Fact]
    public void The_drone_comes_after_25_idle_seconds_and_flies_back_and_forth_before_leaving_left()
    {
        using var h = QuietGame();
        // Restarts the idle time, so the 25 s count from here: nothing yet at 24.8 s, the drone at
        // 25.1 s.
        Gpc.ResetShowDrone();
        h.StepSeconds(24.8f);
        Assert.False(Uic.DroneShowing);
        h.StepSeconds(0.3f);
        Assert.True(Uic.DroneShowing);

        // Until it leaves: x turns at two points either side, the leftward leg faces left.
        var turns = new List<float>();
        float last = DroneX, dir = 1;
        int frames = 0;
        // The frame limit ends the loop if the drone never leaves; the check after the loop then
        // fails instead of the test hanging.
        while (Uic.DroneShowing && frames++ < 60 * 60)
        {
            h.Step();
            // Leaves before reading the position of a drone that has gone, so last keeps the final
            // x of the flight.
            if (!Uic.DroneShowing) break;
            // The sign is 1 for a move right, -1 for left and 0 for none. Frames without movement
            // are skipped, so a pause at a turning point is not taken for a turn.
            float x = DroneX, d = MathF.Sign(x - last);
            if (d != 0 && d != dir) { turns.Add(last); dir = d; }
            if (d != 0) Assert.Equal(d, Uic.TfDrone!.Transform.LocalScale.X);
            Assert.Equal(UIController.DroneHome.Y, Uic.TfDrone!.AnchoredPosition.Y);
            last = x;
        }
        Assert.False(Uic.DroneShowing);
        Assert.True(Uic.TimeShowBird >= UIController.DroneFlySeconds);
        Assert.True(turns.Count >= 3, $"turns: {string.Join(", ", turns)}");
        // The first leg goes right, so even entries are turns on the right and odd ones turns on
        // the left. Two rights or two lefts in a row would fail the range.
        for (int i = 0; i < turns.Count; i++)
        {
            if (i % 2 == 0) Assert.InRange(turns[i], 200, 421);
            else Assert.InRange(turns[i], -420, -200);
        }
        // The last leg went right to left past the start, and the board waits 25 s again.
        Assert.True(last <= -600);
        Assert.False(Gpc.ShowDrone);
        Assert.True(Gpc.TimeShowDrone < 0.1f);
    }

    [Fact]
    public void Tapping_the_drone_opens_its_panel_and_a_purchase_delivers_four_plants()
    {
        using var h = QuietGame();
        Dm.Gem = 10;
        // Sets the board's flag by hand to skip the 25 s wait; the purchase must clear it again at
        // the end.
        Gpc.ShowDrone = true;
        Uic.ShowDrone();
        // Gives the drone time to fly in, and its rectangle is read only afterwards because it
        // moves.
        h.StepSeconds(2f);
        var rect = Uic.TfDrone!.GetComponent<RectTransform>()!.WorldRect;
        h.Tap(rect.Center);
        Assert.True(Uic.DronePanel!.GameObject.ActiveSelf);
        Assert.False(Uic.DroneShowing);
        h.StepSeconds(15f);
        Assert.False(Uic.DroneShowing); // its flight stopped with it

        Uic.DronePanel.OnBuyGem();
        h.StepSeconds(2f);
        Assert.Equal(10 - DronePanel.GemPrice, Dm.Gem);
        // Counts the plants on the whole board, so the result holds only because the board starts
        // empty.
        Assert.Equal(DronePanel.PlantsPerBonus, Gpc.GridPlants.Count(s => s.CurrentPlant != null));
        Assert.False(Gpc.ShowDrone);
    }

    [Fact]
    public void The_tutorial_lock_holds_every_button_but_missions_and_unlocking_restores_locks()
    {
        using var h = QuietGame();
        var mission = Uic.BtnMission!;
        bool missionBefore = mission.Btn!.Interactable;
        // ToList fixes the set before the lock. Left as a lazy query it would run again after
        // DisableAllButtons and find no interactable button to check.
        var open = Uic.BtnsUI.Where(b => b.Btn is { Interactable: true } && b != mission).ToList();
        Assert.NotEmpty(open);
        Uic.DisableAllButtons();
        Assert.All(open, b => Assert.False(b.Btn!.Interactable));
        Assert.All(open, b => Assert.NotEqual(GamePlayResource.Instance.MtGrey, b.Img?.Material)); // no grey look
        Assert.Equal(missionBefore, mission.Btn.Interactable);

        Uic.EnableAllButtons();
        Assert.All(open, b => Assert.True(b.Btn!.Interactable, b.GameObject.Name));
        // The mission button is compared with its own earlier state, since neither call may change
        // it, whichever state it was in.
        Assert.Equal(missionBefore, mission.Btn.Interactable);
    }

    /// <summary>The drone's whole flight band, turning points included, stays clear of the HUD and the board.</summary>
    [Fact]
    public void The_drone_flies_clear_of_the_top_buttons_the_stage_strip_and_the_board()
    {
        using var h = QuietGame();
        Uic.ShowDrone();
        h.Step();
        var drone = Uic.TfDrone!;
        var pieces = new List<(string, Rect)>();
        foreach (var b in new[] { Uic.BtnMission!, Uic.BtnShop!, Uic.BtnMap!, Uic.FreeGemAdsBtn! })
            pieces.Add((b.GameObject.Name, b.GameObject.GetComponent<RectTransform>()!.WorldRect));
        foreach (var name in new[] { "StageStrip", "WavePill" })
            pieces.Add((name, h.Find(name)!.GetComponent<RectTransform>()!.WorldRect));
        // A slot's position is its centre, so half the slot size is taken off for the corner of
        // its rectangle.
        foreach (var slot in Gpc.GridPlants)
        {
            var p = slot.Transform.Position;
            float half = BoardLayout.SlotSize / 2;
            pieces.Add(("slot " + slot.ID, new Rect(p.X - half, p.Y - half, 2 * half, 2 * half)));
        }
        // The outermost points and the middle of the flight band. The drone is placed at each one
        // directly, without running frames, so its own flight does not move it.
        foreach (float x in new[] { -420f, -200f, 0f, 200f, 420f })
        {
            drone.AnchoredPosition = new System.Numerics.Vector2(x, UIController.DroneHome.Y);
            var r = drone.WorldRect;
            foreach (var (name, rect) in pieces)
            {
                var cut = r.Intersect(rect);
                // Two rectangles overlap only if the cut has both width and height; sharing an
                // edge is allowed.
                Assert.True(cut.Width <= 0 || cut.Height <= 0, $"the drone at x {x} covers {name}");
            }
        }
    }
}
