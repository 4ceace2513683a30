using System.Globalization;
using System.Text.Json;
using Bloomguard.Engine;

namespace Bloomguard.Game;

// Configuration half of the service: records, remote defaults, fetch, sync and derived tables.
public sealed partial class GamePlayResource
{
    public const string PP_DEFAULT_FIREBASE = "DefaultFirebase";

    // ---- configuration records; replaced wholesale by each sync, never edited ----
    public PlantDatabase PlantDatabase = new();
    public EnemyDatabase EnemyDatabase = new();
    public LevelRewardDatabase LevelRewardDatabase = new();
    public List<StageData> StageDatas = [];
    public SlotDatabase UnlockSlotCost = new();
    public float[] SkillChance = [];
    public AdsConfig AdsConfig = new();
    /// <summary>Null when no list is configured: no device is a test device.</summary>
    public List<string>? TestDevice;
    public List<PlantRange> PlantRanges = [];
    public BoosterConfig BoosterConfig = new();
    public DailyLoginData DailyLoginData = new();
    public bool LogEvent;
    public List<DailyMissionData> DailyMissionData = [];
    public AchievementDatabase AchievementDatabase = new();
    public UnlockButtonConfig UnlockButtonConfig = new();
    public List<MapData> MapData = [];
    public UnlockBoostConfig UnlockBoostConfig = new();

    // ---- derived tables; rebuilt by each sync ----
    public readonly List<PlantData> PlantDatas = [];
    public readonly List<LevelRewardData> LevelRewardDatas = [];
    public readonly List<EnemyData> EnemyDatas = [];
    public readonly List<EnemyData> EnemyMBDatas = [];
    public readonly List<EnemyData> EnemyBDatas = [];

    public volatile bool DataLoaded;

    /// <summary>Number of slot prices in the configuration (logged by the splash).</summary>
    public int UnlockSlotCostLength => UnlockSlotCost.Price.Length;

    /// <summary>True once the per-level plant table is built.</summary>
    public bool HasPlantTable => PlantDatas.Count > 0;

    /// <summary>The lowest level sold for gems; 0 when none is.</summary>
    public int GemMinUnlock => DerivedTables.GemMinUnlock(PlantDatabase);

    private static IRemoteConfigService RemoteConfig => PlatformServices.Current.RemoteConfig;

    /// <summary>The defaults handed to the remote-configuration service. "MapData" and "TestDevice" have none.</summary>
    public static IReadOnlyDictionary<string, string> RemoteDefaults() => new Dictionary<string, string>
    {
        ["BoosterConfig"] = Constants.STR_BOOSTER_CONFIG,
        ["AdsConfig"] = Constants.STR_ADS_CONFIG,
        ["SkillChance"] = Constants.STR_SKILL_CHANCE,
        ["UnlockSlot"] = Constants.STR_UNLOCK_SLOT,
        ["StageData"] = Constants.STR_STAGE_DATA,
        ["LevelRewardDatabase"] = Constants.STR_LEVEL_REWARD_DATABASE,
        ["EnemyDatabase"] = Constants.STR_ENEMY_DATABASE,
        ["PlantDatabase"] = Constants.STR_PLANT_DATABASE,
        ["PlantRange"] = Constants.STR_PLANT_RANGE,
        ["DailyLoginData"] = Constants.STR_DAILY_LOGIN_DATA,
        ["LogEvent"] = "0",
        ["DailyMissionData"] = Constants.STR_DAILY_MISSION_DATA,
        ["AchievementData"] = Constants.STR_ACHIE_DATA,
        ["UnlockButtonConfig"] = Constants.STR_UNLOCK_BUTTON_CONFIG,
        ["UnlockBoostConfig"] = Constants.STR_UNLOCK_BOOST_CONFIG,
    };

    /// <summary>
    /// Marks the installation as having its defaults, and registers them. The desktop service keeps
    /// defaults in memory only, so they are registered on every launch (always the same values).
    /// </summary>
    public void LoadFirebaseDefault()
    {
        var prefs = Runtime.Current.Prefs;
        if (!prefs.HasKey(PP_DEFAULT_FIREBASE)) prefs.SetInt(PP_DEFAULT_FIREBASE, 1);
        RemoteConfig.SetDefaults(RemoteDefaults());
    }

    /// <summary>Starts the remote fetch; its completion runs on the main thread.</summary>
    public void FetchDataAsync()
    {
        var queue = Runtime.Current.MainThread;
        if (!RemoteConfig.HasSource)
        {
            // Nothing to fetch is the normal case, not a failed fetch.
            Log.Info("No remote configuration source is set; using the built-in documents.");
            queue.Enqueue(() => SyncRemoteData(true));
            return;
        }
        Log.Info("Fetching data...");
        Task fetch;
        try
        {
            fetch = RemoteConfig.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }
        fetch.ContinueWith(t => queue.Enqueue(() => FetchComplete(t)), TaskScheduler.Default);
    }

    /// <summary>The fetch's continuation (main thread): sync from the remote values or the built-in ones.</summary>
    public void FetchComplete(Task task)
    {
        Log.Info("Fetching data...FetchComplete");
        if (task.IsCanceled) Log.Info("Fetch canceled.");
        else if (task.IsFaulted)
        {
            Log.Info("Fetch encountered an error.");
            if (task.Exception?.InnerException is { } e) Log.Error($"Remote configuration fetch failed: {e.GetType().Name}: {e.Message}");
        }
        else if (task.IsCompleted) Log.Info("Fetch completed successfully!");

        var info = RemoteConfig.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                SyncRemoteData(true);
                break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                    Log.Info("Fetch failed for unknown reason");
                SyncRemoteData(true);
                break;
            case LastFetchStatus.Success:
                RemoteConfig.Activate();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                SyncRemoteData(false);
                break;
        }
    }

    /// <summary>
    /// Parses every document and rebuilds the derived tables. Offline takes the built-in documents;
    /// online takes the service's values, and a value that is empty, does not parse or breaks the
    /// length preconditions is logged and replaced by the built-in document of that key.
    /// </summary>
    public void SyncRemoteData(bool offline)
    {
        var rc = offline ? null : RemoteConfig;
        PlantDatabase = Take<PlantDatabase>(rc, "PlantDatabase", Constants.STR_PLANT_DATABASE, ConfigValidation.Check);
        EnemyDatabase = Take<EnemyDatabase>(rc, "EnemyDatabase", Constants.STR_ENEMY_DATABASE, ConfigValidation.Check);
        LevelRewardDatabase = Take<LevelRewardDatabase>(rc, "LevelRewardDatabase", Constants.STR_LEVEL_REWARD_DATABASE, ConfigValidation.Check);
        StageDatas = Take<List<StageData>>(rc, "StageData", Constants.STR_STAGE_DATA, ConfigValidation.Check);
        UnlockSlotCost = Take<SlotDatabase>(rc, "UnlockSlot", Constants.STR_UNLOCK_SLOT, ConfigValidation.Check);
        SkillChance = Take<float[]>(rc, "SkillChance", Constants.STR_SKILL_CHANCE, ConfigValidation.Check);
        AdsConfig = Take<AdsConfig>(rc, "AdsConfig", Constants.STR_ADS_CONFIG, ConfigValidation.Check);
        TestDevice = TakeTestDevice(rc);
        PlantRanges = Take<List<PlantRange>>(rc, "PlantRange", Constants.STR_PLANT_RANGE, ConfigValidation.Check);
        BoosterConfig = Take<BoosterConfig>(rc, "BoosterConfig", Constants.STR_BOOSTER_CONFIG, ConfigValidation.Check);
        DailyLoginData = Take<DailyLoginData>(rc, "DailyLoginData", Constants.STR_DAILY_LOGIN_DATA, ConfigValidation.Check);
        LogEvent = TakeLogEvent(rc);
        DailyMissionData = Take<List<DailyMissionData>>(rc, "DailyMissionData", Constants.STR_DAILY_MISSION_DATA, ConfigValidation.Check);
        AchievementDatabase = Take<AchievementDatabase>(rc, "AchievementData", Constants.STR_ACHIE_DATA, ConfigValidation.Check);
        UnlockButtonConfig = Take<UnlockButtonConfig>(rc, "UnlockButtonConfig", Constants.STR_UNLOCK_BUTTON_CONFIG, ConfigValidation.Check);
        MapData = Take<List<MapData>>(rc, "MapData", Constants.STR_MAP_DATA, ConfigValidation.Check);
        UnlockBoostConfig = Take<UnlockBoostConfig>(rc, "UnlockBoostConfig", Constants.STR_UNLOCK_BOOST_CONFIG, ConfigValidation.Check);

        InitDataPlants();
        InitDataLevelReward();
        InitDataEnemies();
        Log.Info("SyncRemoteData");
        DataLoaded = true;
    }

    private static T Take<T>(IRemoteConfigService? rc, string key, string builtIn, Func<T, string?> check) where T : class
    {
        if (rc == null) return ConfigJson.Parse<T>(builtIn);
        var text = rc.GetString(key);
        string reason;
        if (string.IsNullOrWhiteSpace(text)) reason = "it has no value";
        else
        {
            try
            {
                var value = ConfigJson.Parse<T>(text);
                var problem = check(value);
                if (problem == null) return value;
                reason = problem;
            }
            catch (JsonException e)
            {
                reason = "it does not parse: " + e.Message;
            }
        }
        Log.Error($"Remote configuration \"{key}\" rejected ({reason}); using the built-in document.");
        return ConfigJson.Parse<T>(builtIn);
    }

    private static List<string>? TakeTestDevice(IRemoteConfigService? rc)
    {
        if (rc == null) return null;
        try
        {
            return ConfigJson.ParseTestDevice(rc.GetString("TestDevice"));
        }
        catch (JsonException e)
        {
            Log.Error($"Remote configuration \"TestDevice\" rejected (it does not parse: {e.Message}); no test devices.");
            return null;
        }
    }

    private static bool TakeLogEvent(IRemoteConfigService? rc)
    {
        var text = rc?.GetString("LogEvent") ?? "0";
        try
        {
            return ConfigJson.ParseBool(text);
        }
        catch (JsonException e)
        {
            Log.Error($"Remote configuration \"LogEvent\" rejected ({e.Message}); using \"0\".");
            return false;
        }
    }

    /// <summary>Rebuilds <see cref="PlantDatas"/>, one entry per level.</summary>
    public void InitDataPlants()
    {
        PlantDatas.Clear();
        PlantDatas.AddRange(DerivedTables.BuildPlants(PlantDatabase));
    }

    /// <summary>Rebuilds <see cref="LevelRewardDatas"/>, one entry per stage.</summary>
    public void InitDataLevelReward()
    {
        LevelRewardDatas.Clear();
        LevelRewardDatas.AddRange(DerivedTables.BuildLevelRewards(LevelRewardDatabase));
    }

    /// <summary>Rebuilds the three enemy tables; needs the reward table of the same sync.</summary>
    public void InitDataEnemies()
    {
        var (regular, mini, boss) = DerivedTables.BuildEnemies(EnemyDatabase, LevelRewardDatas);
        EnemyDatas.Clear();
        EnemyDatas.AddRange(regular);
        EnemyMBDatas.Clear();
        EnemyMBDatas.AddRange(mini);
        EnemyBDatas.Clear();
        EnemyBDatas.AddRange(boss);
    }
}
