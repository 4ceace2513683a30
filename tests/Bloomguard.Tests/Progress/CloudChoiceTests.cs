/*
 * Runs the choice popup that opens when an account already holds a record, through a full game
 * started by CloudGame against its in-memory server. The tests put a record on the server, sign
 * in, tap one of the answers, let the flow settle, then compare the local data with what the
 * server stored. Two further tests sign in to an empty account, where no choice opens and the
 * local progress is uploaded directly. Local data is reached through static instances, so a
 * CloudGame has to be started before they are used.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Progress.CloudGame;

namespace Bloomguard.Tests.Progress;

/// <summary>The choice between this device's progress and the cloud's, and what each answer keeps.</summary>
public sealed class CloudChoiceTests
{
    /// <summary>
    /// The boosts and login rewards all have different values, so a restore that swapped two of
    /// them would fail. Key is 5 because uploads are expected to write 0, which shows the value is
    /// not carried through.
    /// </summary>
    private static FirebaseUserData Saved(int stage) => new()
    {
        Gold = 98_765,
        Gem = 4321,
        Stage = stage,
        Angry = 11,
        FastGen = 12,
        DoubleRich = 13,
        AutoMerge = 14,
        HighestPlantLevel = 30,
        GridPlant = [29, 28, -1, 27, -1, -1, -1, -1, -1, -1, -1, 26],
        SlotUnlock = 12,
        Key = 5,
        LoginRewardDay7 = 3,
        LoginRewardDay30 = 17,
        Achievement = new AchievementPlayerData { AchieVictoryStageID = 4, ProgressKillMiniBoss = new() { Quantity = 9 } },
    };

    /// <summary>A game with local progress the cloud record does not carry, signed in to an account holding <see cref="Saved"/>.</summary>
    private static CloudGame AtChoice(int savedStage)
    {
        var g = new CloudGame();
        // The game must be running before these values are set, and they must be set before the
        // sign-in opens the choice. Gem is 5 here against 4321 in the cloud, so a later check can
        // tell which side was kept. The caller disposes the returned game.
        var gd = DataManager.Instance.GD;
        gd.BoostSlowDown = 6;
        gd.PlantBuyCount[2] = 8;
        gd.DoneTrashTut = true;
        gd.DailyMission[1].Quantity = 1;
        gd.Gem = 5;
        g.Cloud.Holds(Saved(savedStage), 3);
        g.SignIn();
        Assert.True(Choice.IsOpen);
        return g;
    }

    /// <summary>
    /// Stage 79 comes back unchanged while 80 comes back as 79, which pins the upper limit from
    /// both sides.
    /// </summary>
    [Theory]
    [InlineData(25, 25)]
    [InlineData(79, 79)]
    [InlineData(80, 79)]
    public void Keeping_the_saved_progress_restores_the_listed_fields_only_and_restarts_from_them(int savedStage, int restoredStage)
    {
        using var g = AtChoice(savedStage);
        int missionProgress = DataManager.Instance.GD.DailyMission[1].Quantity;
        // The restart is recognised by the active scene being a different object, so the old one
        // has to be captured before the tap.
        var oldScene = g.H.Runtime.Scenes.ActiveScene;
        int advertCalls = g.Adverts.Calls.Count;

        g.TapIn(Choice, "BtnSavedProgress");
        var banner = g.Adverts.Calls.Skip(advertCalls).ToList();
        // Both calls are required: a missing HideBanner gives -1 and fails the first half, and a
        // missing DestroyBanner gives -1, which no valid index is below.
        Assert.True(banner.IndexOf("HideBanner") >= 0 && banner.IndexOf("HideBanner") < banner.IndexOf("DestroyBanner"), string.Join(", ", banner));
        Assert.True(g.H.RunUntil(() => g.H.Runtime.Scenes.ActiveScene != oldScene && DataManager.Instance.DataLoaded, 10), "the game starts again");
        // The upload checks below depend on this wait, since loaded data does not mean that the
        // restarted game has finished its cloud traffic.
        g.Settle();

        var gd = DataManager.Instance.GD;
        Assert.Equal(4321, gd.Gem);
        Assert.Equal(restoredStage, gd.CurrentStage);
        Assert.Equal((11, 12, 13, 14), (gd.BoostAngry, gd.BoostFastGen, gd.BoostDoubleRich, gd.BoostAutoMerge));
        Assert.Equal(30, gd.HighestPlantLevel);
        Assert.Equal(new[] { 29, 28, -1, 27, -1, -1, -1, -1, -1, -1, -1, 26 }, gd.GridPlant);
        Assert.Equal(12, gd.SlotUnlockedCount);
        Assert.Equal((3, 17), (gd.LoginRewardDay7, gd.LoginRewardDay30));
        Assert.Equal(4, gd.Achievement.AchieVictoryStageID);
        Assert.Equal(9, gd.Achievement.ProgressKillMiniBoss.Quantity);
        // What the cloud record does not carry stays as it was on this device.
        Assert.Equal(6, gd.BoostSlowDown);
        Assert.Equal(8, gd.PlantBuyCount[2]);
        Assert.True(gd.DoneTrashTut);
        Assert.Equal(missionProgress, gd.DailyMission[1].Quantity);

        // The board is rebuilt from the restored layout and the game runs.
        Assert.Equal(29, GameplayController.Instance.GridPlants[0].CurrentPlant?.Level);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Choice.IsOpen);
        Assert.True(Auth.IsSignedIn);
        // The restarted game uploads the restored record over the version it read: no second choice.
        Assert.NotEmpty(g.Cloud.Puts);
        // The fake accepts a write only if its version equals the stored one, so a first write at
        // 3 replaces exactly the record that was held at 3.
        Assert.Equal(3, g.Cloud.Puts[0].version);
        Assert.Equal(restoredStage, g.Cloud.Stored.GetProperty("Stage").GetInt32());
        Assert.Equal(0, g.Cloud.Stored.GetProperty("Key").GetInt32());
    }

    [Fact]
    public void A_saved_copy_out_of_range_restores_into_range_and_the_game_restarts_without_a_failure()
    {
        using var g = new CloudGame();
        // Each value lies outside its range: stage -3 should become 0, level 500 the last level,
        // 40 slots the slot count, and a three-cell grid should grow to full length.
        var hostile = Saved(-3);
        hostile.HighestPlantLevel = 500;
        hostile.SlotUnlock = 40;
        hostile.GridPlant = [1, 2, 3];
        g.Cloud.Holds(hostile, 3);
        g.SignIn();
        var oldScene = g.H.Runtime.Scenes.ActiveScene;

        g.TapIn(Choice, "BtnSavedProgress");
        Assert.True(g.H.RunUntil(() => g.H.Runtime.Scenes.ActiveScene != oldScene && DataManager.Instance.DataLoaded, 10));
        g.Settle();

        var gd = DataManager.Instance.GD;
        Assert.Equal(0, gd.CurrentStage);
        Assert.Equal(RecordRepair.LastLevel, gd.HighestPlantLevel);
        Assert.Equal(GameData.Slots, gd.SlotUnlockedCount);
        Assert.Equal(GameData.Slots, gd.GridPlant.Length);
        // The values must be brought into range without the log reporting a repair or a failed
        // step, so correct final numbers alone are not enough.
        Assert.DoesNotContain(g.H.Log.Errors, l => l.Contains("failed in") || l.Contains("repaired"));
    }

    [Fact]
    public void Keeping_the_current_progress_uploads_it_over_the_copy_just_seen_and_closes_the_popup()
    {
        using var g = AtChoice(25);

        g.TapIn(Choice, "BtnCurrentProgress");
        // Checked before settling, because Settle waits for the overlay to disappear and would
        // hide whether it was ever shown.
        Assert.True(LoadingShown);
        g.Settle();

        Assert.False(Choice.IsOpen);
        Assert.False(LoadingShown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Auth.IsSignedIn);
        Assert.Equal(3, g.Cloud.Puts[0].version);
        // 5 is the local amount set in AtChoice; 4321 would mean the cloud copy had survived.
        Assert.Equal(5, g.Cloud.Stored.GetProperty("Gem").GetInt32());
        Assert.Equal(DataManager.Instance.GD.CurrentStage, g.Cloud.Stored.GetProperty("Stage").GetInt32());
    }

    /// <summary>
    /// Without a record the sign-in itself uploads, so the failure comes during SignIn. With one,
    /// nothing is written until the current progress is chosen, so the third case fails after the
    /// popup's answer.
    /// </summary>
    [Theory]
    [InlineData(false, CloudStatus.Failed)]
    [InlineData(false, CloudStatus.Rejected)]
    [InlineData(true, CloudStatus.Failed)]
    public void An_upload_of_the_sign_in_that_fails_is_told_and_ends_the_flow(bool recordExists, CloudStatus failure)
    {
        using var g = new CloudGame();
        if (recordExists) g.Cloud.Holds(Saved(25), 3);
        g.Cloud.WriteFails = failure;
        g.SignIn();
        if (recordExists)
        {
            g.TapIn(Choice, "BtnCurrentProgress");
            g.Settle();
            Assert.False(Choice.IsOpen);
        }

        Assert.Equal(Language.GetKey("TXT_CLOUD_SAVE_FAILED"), LastNotice);
        Assert.False(LoadingShown);
        Assert.Equal(1f, Time.TimeScale);
        // The fake adds to Puts only after accepting a write, so an empty list means nothing was
        // stored, not that nothing was attempted.
        Assert.Empty(g.Cloud.Puts);
    }

    public enum Close { Button, Escape }

    [Theory]
    [InlineData(Close.Button)]
    [InlineData(Close.Escape)]
    public void Closing_without_a_choice_signs_out_and_writes_neither_copy(Close how)
    {
        using var g = AtChoice(25);
        // AtChoice has already stored a record, so this is not null, and comparing the whole text
        // later catches a change to any field.
        string before = g.Cloud.Record!;
        int gem = DataManager.Instance.GD.Gem;

        if (how == Close.Button) g.TapIn(Choice, PanelUIController.CloseButtonName);
        else
        {
            g.H.Runtime.Keyboard.KeyDown(Key.Escape);
            g.H.Runtime.Keyboard.KeyUp(Key.Escape);
            g.H.Step();
        }
        g.Settle();

        Assert.False(Choice.IsOpen);
        Assert.False(Auth.IsSignedIn);
        Assert.False(File.Exists(Path.Combine(g.H.DataDir, CloudSessionStore.FileName)));
        Assert.Equal(1, g.Cloud.Logouts);
        // Logging out removes the token that sign-in issued, so an empty set shows the session was
        // ended on the server as well as on the device.
        Assert.Empty(g.Cloud.Tokens);
        Assert.Empty(g.Cloud.Puts);
        Assert.Equal(before, g.Cloud.Record);
        Assert.Equal(gem, DataManager.Instance.GD.Gem);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Hud.BtnSetting!.Noti!.ActiveSelf);
    }

    [Fact]
    public void The_uploaded_record_has_exactly_the_cloud_keys_and_Key_is_always_0()
    {
        // No record is held, so signing in uploads the local progress and gives Stored something
        // to read.
        using var g = new CloudGame();
        g.SignIn();

        var keys = g.Cloud.Stored.EnumerateObject().Select(p => p.Name).ToArray();
        // The comparison covers order as well as names, so a key that is added, dropped or moved
        // fails here.
        Assert.Equal(new[] { "Gold", "Gem", "Stage", "Angry", "FastGen", "AutoMerge", "DoubleRich", "HighestPlantLevel", "GridPlant",
            "SlotUnlock", "Key", "LoginRewardDay7", "LoginRewardDay30", "Achievement" }, keys);
        Assert.Equal(0, g.Cloud.Stored.GetProperty("Key").GetInt32());
        Assert.Equal(12, g.Cloud.Stored.GetProperty("GridPlant").GetArrayLength());
        Assert.True(g.Cloud.Stored.GetProperty("Achievement").TryGetProperty("ProgressWatchVideoAds", out _));
    }

    [Fact]
    public void Writes_asked_for_together_go_one_after_another_so_none_is_refused_as_stale()
    {
        using var g = new CloudGame();
        g.SignIn();
        int before = g.Cloud.Puts.Count;
        // Taken after the sign-in's own upload, so the checks below count only the writes
        // requested next.
        long version = g.Cloud.Version;

        // No frame is stepped between these calls, so the requests overlap unless the game queues
        // them.
        Hud.CheckSettingButton();
        Hud.CheckSettingButton();
        Fdm.PostFirebaseUserData();
        g.Settle();

        Assert.False(Choice.IsOpen);
        Assert.True(g.Cloud.Puts.Count > before);
        // The fake raises its version by one per accepted write. Starting from version 1, two
        // writes must carry 1 and 2; a second write sent with 1 would be refused as stale and
        // never reach Puts.
        Assert.Equal(Enumerable.Range(0, g.Cloud.Puts.Count - before).Select(i => version + i), g.Cloud.Puts.Skip(before).Select(p => p.version));
        Assert.Equal(g.Cloud.Version, Fdm.Version);
    }
}
