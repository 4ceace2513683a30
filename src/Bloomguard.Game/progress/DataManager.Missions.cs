using Bloomguard.Engine;

namespace Bloomguard.Game;

// Today's missions and the achievement counters: generation, the progress reports every game event
// sends, and the mission button's notice.
public sealed partial class DataManager
{
    /// <summary>Missions 0 … 11 are addressed by index, so the configuration must hold them all.</summary>
    public const int MissionCount = 12;

    private static readonly int[] BattleMissions = { 7, 8, 9, 10, 11 };

    /// <summary>Missions and achievements count only from the unlock stage on.</summary>
    public bool MissionsUnlocked => GD.CurrentStage >= gpr.UnlockBoostConfig.MissionUnlockStage;

    /// <summary>The mission button's red dot: something can be claimed and the feature is open.</summary>
    public bool DailyMissionNotice
    {
        get
        {
            if (!MissionsUnlocked) return false;
            foreach (var m in GD.DailyMission)
                if (m.Done && !m.Claim) return true;
            return uic.MissionPanel?.AchieNotice == true;
        }
    }

    // Login, free gems, one battle mission, two different boost missions.
    partial void GenerateDailyMission()
    {
        var list = GD.DailyMission;
        list.Clear();
        var login = new DailyMissionPlayerData(0);
        list.Add(login);
        list.Add(new DailyMissionPlayerData(1));
        list.Add(new DailyMissionPlayerData(BattleMissions[Rng.Range(0, BattleMissions.Length)]));
        login.Quantity = 1;

        var boosts = new List<int> { 2, 3, 6 };
        if (GD.DoneDoubleRichTut || GD.BoostDoubleRich > 0) boosts.Add(4);
        if (GD.DoneAutoMergeTut || GD.BoostAutoMerge > 0) boosts.Add(5);
        for (int i = 0; i < 2; i++)
        {
            int pick = Rng.Range(0, boosts.Count);
            list.Add(new DailyMissionPlayerData(boosts[pick]));
            boosts.RemoveAt(pick);
        }

        int known = gpr.DailyMissionData.Count;
        if (known < MissionCount)
        {
            Log.Error($"The mission configuration holds {known} missions, fewer than {MissionCount}; today's missions it lacks are left out.");
            list.RemoveAll(m => m.ID >= known);
        }
    }

    public void CheckAndIncreaseDailyMission(DailyMissionRequest request, int amount)
    {
        if (!MissionsUnlocked) return;
        foreach (var m in GD.DailyMission)
        {
            if (m.Mission?.Request != request) continue;
            m.Quantity += amount;
            if (m.Done && !m.Claim) uic.BtnMission?.ShowNoti(true);
            break;
        }
        uic.RefreshMissionItemUI();
    }

    // ---------------- achievements ----------------

    /// <summary>Every get-plant row following <paramref name="level"/> counts one.</summary>
    public void CheckAndIncreaseAchieGetPlant(int level)
    {
        if (!MissionsUnlocked) return;
        var a = GD.Achievement;
        var condition = gpr.AchievementDatabase.AchieGetPlant.Condition;
        bool counted = false;
        for (int row = 0; row < AchievementRows.GetPlantRows; row++)
        {
            int line = a.GetPlantID(row);
            if (line < 0 || line >= condition.Count || condition[line] != level) continue;
            a.GetPlantProgress(row).Quantity++;
            counted = true;
        }
        if (counted) uic.CheckNotiButtons(AchievementRequest.GetPlant);
    }

    /// <summary>The stage just won (0-based) counts when it is the current tier's stage.</summary>
    public void CheckAndIncreaseAchieVictoryStage(int stage)
    {
        if (!MissionsUnlocked) return;
        var a = GD.Achievement;
        CountIfTarget(gpr.AchievementDatabase.AchieVictoryStage, a.AchieVictoryStageID, stage, a.ProgressVictoryStage);
        uic.CheckNotiButtons(AchievementRequest.VictoryStage);
    }

    /// <summary>The slot just opened (0-based) counts when it is the current tier's slot.</summary>
    public void CheckAndIncreaseAchieUnlockSlot(int slotIndex)
    {
        if (!MissionsUnlocked) return;
        var a = GD.Achievement;
        CountIfTarget(gpr.AchievementDatabase.AchieUnlockSlot, a.AchieUnlockSlotID, slotIndex, a.ProgressUnlockSlot);
        uic.CheckNotiButtons(AchievementRequest.UnlockSlot);
    }

    public void CheckAndIncreaseAchieKillMiniBoss() => CountAchie(GD.Achievement.ProgressKillMiniBoss, AchievementRequest.KillMiniBoss);

    public void CheckAndIncreaseAchieCompleteDailyMission() =>
        CountAchie(GD.Achievement.ProgressCompleteDailyMission, AchievementRequest.CompleteDailyMission);

    public void CheckAndIncreaseAchieWatchVideoAds() => CountAchie(GD.Achievement.ProgressWatchVideoAds, AchievementRequest.WatchVideoAds);

    private void CountAchie(AchievementProgressPlayerData progress, AchievementRequest kind)
    {
        if (!MissionsUnlocked) return;
        progress.Quantity++;
        uic.CheckNotiButtons(kind);
    }

    private static void CountIfTarget(AchievementData data, int tier, int value, AchievementProgressPlayerData progress)
    {
        if (tier >= 0 && tier < data.Quantity.Count && data.Quantity[tier] == value) progress.Quantity++;
    }
}
