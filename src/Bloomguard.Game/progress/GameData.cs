using System.Text.Json.Serialization;

namespace Bloomguard.Game;

/// <summary>
/// The player record: everything the player has, stored as one JSON object with these fields as keys,
/// in this order. Initial values are those of a fresh record.
/// </summary>
public sealed class GameData
{
    public const int Slots = 12;
    public const int Levels = 80;

    public double Gold;
    public int Gem;
    public int HighestPlantLevel;
    /// <summary>Level of the plant on each board slot, −1 = empty.</summary>
    public int[] GridPlant = Enumerable.Repeat(-1, Slots).ToArray();
    /// <summary>Gold purchases made of each level (price growth).</summary>
    public int[] PlantBuyCount = new int[Levels];
    /// <summary>Per level: the one free video purchase has been used.</summary>
    public bool[] PlantVideoBuy = new bool[Levels];
    public int CurrentStage;
    public int SlotUnlockedCount;
    public int DronePlantBought;
    /// <summary>Local time of the last save; time away is measured from it.</summary>
    public DateTime TimeOffline = DateTime.MinValue;
    public int OfflineRewardCount;
    public bool Angrying;
    public int TimeAngry;
    public bool FastGening;
    public int TimeFastGen;
    public bool DoubleRiching;
    public int TimeDoubleRich;
    public bool AutoMergeing;
    public int TimeAutoMerge;
    public bool SlowDowning;
    public int TimeSlowDown;
    public bool SFXOn = true;
    public bool BGMOn = true;
    public bool VIBOn = true;
    public bool DoneHardTut;
    public bool DoneTrashTut;
    public bool DoneAngryTut;
    public int AngryTutWave = -1;
    public int AngryTutStage = -1;
    public int DoneAngryTutStage;
    public bool DoneFastGenTut;
    public bool DoneDoubleRichTut;
    public bool DoneSlowDownTut;
    public int DoneDoubleRichTutStage;
    public bool DoneAutoMergeTut;
    public int FirstTimeUseAngry = -1;
    public int CountLoseShowBtn;
    public bool ShowAutoMergeTut;
    /// <summary>Day of the year (1–366) of the last game start.</summary>
    public int LastOnlineDay;
    public int AdsShowCount;
    public float AdsShowTime;
    public bool SkipGemAds;
    public int AdsUseCount;
    public int BoostAngry;
    public int BoostFastGen;
    public int BoostDoubleRich;
    public int BoostAutoMerge;
    public int BoostSlowDown;
    public bool CanShowRate;
    public bool Rated;
    public int ShowRateCount;
    public int WinForShowRateCount;
    public int CountWatchFreeGem;
    public int TimeWatchFreeGem = -1;
    public int CountWatchFreeGemMoneyTree;
    public int TimeWatchFreeGemMoneyTree = -1;
    public int AdsShowCountRemoveAds;
    /// <summary>−1 none, &gt; 0 seconds left, −2 wait over, −3 opened with gems.</summary>
    public int TimeUnlockSlot = -1;
    public int AutoPlantBornCount;
    public bool GoldenPlantBorn;
    public float GoldenPlantTime;
    public int TrackingLoseCount;
    public bool CanShowLoginReward;
    public DateTime TimeClaimLoginReward = DateTime.MinValue;
    public int LoginRewardDay7;
    public int LoginRewardDay30;
    public bool FirstShowLoginReward;
    public int X2WinRewardCount;
    public int X2UnlockPlantRewardCount;
    public List<DailyMissionPlayerData> DailyMission = [];
    public AchievementPlayerData Achievement = new();
}

/// <summary>One of today's missions.</summary>
public sealed class DailyMissionPlayerData
{
    /// <summary>Index of the mission in the configuration list.</summary>
    public int ID;
    public bool Done;
    public bool Claim;
    public int _Quantity;

    public DailyMissionPlayerData() { }

    public DailyMissionPlayerData(int index) => ID = index;

    /// <summary>The configuration entry; null while the configuration lacks it.</summary>
    [JsonPropertyOrder(1)]
    public DailyMissionData? Mission
    {
        get
        {
            if (!GamePlayResource.HasInstance) return null;
            var list = GamePlayResource.Instance.DailyMissionData;
            return ID >= 0 && ID < list.Count ? list[ID] : null;
        }
    }

    /// <summary>Progress; reaching the mission's target marks it done.</summary>
    [JsonPropertyOrder(2)]
    public int Quantity
    {
        get => _Quantity;
        set
        {
            _Quantity = value;
            if (Mission is { } m && value >= m.Quantity) Done = true;
        }
    }
}

public sealed class AchievementPlayerData
{
    public int AchieGetPlantHighestID = 2;
    public int AchieGetPlantID1 = 0;
    public int AchieGetPlantID2 = 1;
    public int AchieGetPlantID3 = 2;
    public int AchieGetPlantStar1;
    public int AchieGetPlantStar2;
    public int AchieGetPlantStar3;
    public int AchieVictoryStageID;
    public int AchieUnlockSlotID;
    public int AchieKillMiniBossID;
    public int AchieCompleteDailyMissionID;
    public int AchieWatchVideoAdsID;
    public AchievementProgressPlayerData ProgressAchieGetPlant1 = new();
    public AchievementProgressPlayerData ProgressAchieGetPlant2 = new();
    public AchievementProgressPlayerData ProgressAchieGetPlant3 = new();
    public AchievementProgressPlayerData ProgressVictoryStage = new();
    public AchievementProgressPlayerData ProgressUnlockSlot = new();
    public AchievementProgressPlayerData ProgressKillMiniBoss = new();
    public AchievementProgressPlayerData ProgressCompleteDailyMission = new();
    public AchievementProgressPlayerData ProgressWatchVideoAds = new();
}

public sealed class AchievementProgressPlayerData
{
    public int Quantity;
    public bool Done;
    public bool Claim;
    public bool Show;
}
