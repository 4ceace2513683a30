namespace Bloomguard.Game;

// The configuration documents, field by field. Plain data: parsed by field name, never edited after
// a sync. Arrays indexed by plant level or stage hold 80 entries, slot arrays 12.

public enum DailyLoginRewardType { Gem = 0, AngryBoost = 1, FastGenBoost = 2, X2Boost = 3, AutoMergeBoost = 4, SlowDownBoost = 5 }

public enum DailyMissionRewardType { Gold = 0, Gem = 1 }

public enum DailyMissionRequest
{
    Login = 0, GetFreeGem = 1, UseAngryBoost = 2, UseFastGenBoost = 3, UseDoubleRichBoost = 4, UseAutoMergeBoost = 5,
    UseFairyBonus = 6, VictoryWave = 7, VictoryStage = 8, MergePlant = 9, KillZombie = 10, Defeat = 11,
}

public enum AchievementRequest
{
    GetPlant = 0, VictoryStage = 1, UnlockSlot = 2, KillMiniBoss = 3, CompleteDailyMission = 4, WatchVideoAds = 5, All = 6, None = 7,
}

/// <summary>Per plant level. Damages and CostBase are a start value followed by growth factors.</summary>
public sealed class PlantDatabase
{
    public float[] Firerates = [];
    public float[] Damages = [];
    public float[] CostBase = [];
    public float[] CostNext = [];
    public int[] CostGem = [];
    public int[] RewardGem = [];
    /// <summary>Element 0 is the threshold of level 1, later elements increments.</summary>
    public int[] ShopLevelUnlock = [];
    /// <summary>Element k−1 is the absolute threshold of level k.</summary>
    public int[] QuickBuyLevelUnlock = [];
    public int[] VideoLevelUnlock = [];
    /// <summary>Increments, like <see cref="ShopLevelUnlock"/>.</summary>
    public int[] AutoLevelUnlock = [];
    public int[] DroneLevelUnlock = [];
    /// <summary>1-based level whose current gold price is paid when the level is first reached.</summary>
    public int[] UnlockRewardPlantLevel = [];
}

/// <summary>Per stage. HP and reward arrays are a start value followed by growth factors.</summary>
public sealed class EnemyDatabase
{
    public double[] EnemyHP = [];
    public double[] MiniBossHP = [];
    public double[] BossHP = [];
    public double[] EnemyReward = [];
    public double[] MiniBossReward = [];
    public float[] Speed = [];
    public float[] TimeSpawn = [];
}

/// <summary>Per stage; start value followed by growth factors.</summary>
public sealed class LevelRewardDatabase
{
    public double[] WinReward = [];
    public double[] LoseReward = [];
}

public sealed class StageData
{
    /// <summary>Enemies per regular wave; each ends with a mini-boss, a one-enemy boss wave follows.</summary>
    public int[] WaveData = [];
}

/// <summary>Per board slot.</summary>
public sealed class SlotDatabase
{
    /// <summary>0 = open from the start; strictly between 0 and 100 a gem price, otherwise gold.</summary>
    public double[] Price = [];
    public int[] Time = [];
    public int[] GemTimePrice = [];
    public int[] CostGem = [];
    public int[] TimeReduce = [];
}

public sealed class PlantRange
{
    /// <summary>Waypoints of the enemy path a plant on this slot can reach.</summary>
    public List<int> Avail = [];
}

public sealed class AdsConfig
{
    public int MaxAdsShow;
    public float TimeShowPer;
    public int MaxFreeGemAds;
    public int MinNumberBuyPlant;
    public int MaxNumberBuyPlant;
    public int StageStartShowFullBuyPlant;
    public int AdsShowRemoveAds;
    public int MinAdsGem;
    public int MaxAdsGem;
}

/// <summary>Seconds one use adds, and the caps.</summary>
public sealed class BoosterConfig
{
    public int AngryTime;
    public int AngryMaxTime;
    public int FastGenTime;
    public int FastGenMaxTime;
    public int AutoMergeTime;
    public int AutoMergeMaxTime;
    public int DoubleRichTime;
    public int DoubleRichMaxTime;
    public int SlowDownTime;
    public int SlowDownMaxTime;
    public int FastGenAutoMerge;
}

/// <summary>0-based stages. The initial values apply whenever the document lacks a key.</summary>
public sealed class UnlockBoostConfig
{
    public int AngryTutStage = 2;
    public int SlowUnlockStage = 7;
    public int DoubleUnlockStage = 9;
    public int MissionUnlockStage = 14;
    public int FastGenUnlockStage = 20;
    public int AutoMergeUnlockStage = 50;
}

/// <summary>Held but not read: the stages in force are those of <see cref="UnlockBoostConfig"/>.</summary>
public sealed class UnlockButtonConfig
{
    public int AngryUnlockStage;
    public int FastGiftUnlockStage;
    public int MissionUnlockStage;
}

public sealed class DailyLoginReward
{
    public DailyLoginRewardType RewardType;
    /// <summary>Gems, or charges of the boost.</summary>
    public int Qty;
}

public sealed class DailyLoginData
{
    public DailyLoginReward Day1 = new();
    public DailyLoginReward Day2 = new();
    public DailyLoginReward Day3 = new();
    public DailyLoginReward Day4 = new();
    public DailyLoginReward Day5 = new();
    public DailyLoginReward Day6 = new();
    public List<DailyLoginReward> Day7 = [];
    public List<DailyLoginReward> Day8 = [];
    public List<DailyLoginReward> Day15 = [];
    public List<DailyLoginReward> Day22 = [];
    public List<DailyLoginReward> Day30 = [];
}

/// <summary>One mission; its position in the list is its ID.</summary>
public sealed class DailyMissionData
{
    /// <summary>Language key of the text; the text holds "{0}" for the target.</summary>
    public string NameString = "";
    public DailyMissionRequest Request;
    public DailyMissionRewardType RewardType;
    public int Quantity;
    public int RewardQuantity;

    /// <summary>
    /// Resolves language keys. The language service installs its lookup when it starts; until then the
    /// key itself is the text.
    /// </summary>
    public static Func<string, string> TextLookup = key => key;

    /// <summary>The mission text with the target filled in.</summary>
    [System.Text.Json.Serialization.JsonPropertyOrder(1)]
    public string Name => (TextLookup(NameString) ?? NameString).Replace("{0}", Quantity.ToString(System.Globalization.CultureInfo.CurrentCulture));
}

public sealed class AchievementData
{
    public AchievementRequest Request;
    /// <summary>Successive targets.</summary>
    public List<int> Quantity = [];
    /// <summary>Reward per target, same length.</summary>
    public List<int> Reward = [];
}

public sealed class AchievementGetPlantData
{
    public AchievementRequest Request;
    /// <summary>One plant level per achievement line.</summary>
    public List<int> Condition = [];
    public List<List<int>> Quantity = [];
    public List<List<int>> Reward = [];
}

public sealed class AchievementDatabase
{
    public AchievementGetPlantData AchieGetPlant = new();
    public AchievementData AchieVictoryStage = new();
    public AchievementData AchieUnlockSlot = new();
    public AchievementData AchieKillMiniBoss = new();
    public AchievementData AchieCompleteDailyMission = new();
    public AchievementData AchieWatchVideoAds = new();
}

public sealed class KeyRewardData
{
    public int KeyNeed;
    public List<DailyLoginReward> Reward = [];
}

/// <summary>One chapter: the stages from the previous entry's Key (0 for the first) to Key − 1.</summary>
public sealed class MapData
{
    public string Name = "";
    public int Key;
    /// <summary>Exactly 4 milestones; the fourth is the chapter's full key count.</summary>
    public List<KeyRewardData> KeyData = [];
}
