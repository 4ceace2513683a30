using System.Collections;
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
    /// length preconditions is logged and replaced by the built-in document of that key, or, with
    /// <paramref name="keepLastGood"/> (a reload while playing), by the document in use. Returns the
    /// keys rejected.
    /// </summary>
    public List<string> SyncRemoteData(bool offline, bool keepLastGood = false)
    {
        var rc = offline ? null : RemoteConfig;
        var rejected = new List<string>();
        T? Keep<T>(T current) where T : class => keepLastGood ? current : null;
        PlantDatabase = Take(rc, "PlantDatabase", Constants.STR_PLANT_DATABASE, ConfigValidation.Check, Keep(PlantDatabase), rejected);
        EnemyDatabase = Take(rc, "EnemyDatabase", Constants.STR_ENEMY_DATABASE, ConfigValidation.Check, Keep(EnemyDatabase), rejected);
        LevelRewardDatabase = Take(rc, "LevelRewardDatabase", Constants.STR_LEVEL_REWARD_DATABASE, ConfigValidation.Check, Keep(LevelRewardDatabase), rejected);
        StageDatas = Take(rc, "StageData", Constants.STR_STAGE_DATA, ConfigValidation.Check, Keep(StageDatas), rejected);
        UnlockSlotCost = Take(rc, "UnlockSlot", Constants.STR_UNLOCK_SLOT, ConfigValidation.Check, Keep(UnlockSlotCost), rejected);
        SkillChance = Take(rc, "SkillChance", Constants.STR_SKILL_CHANCE, ConfigValidation.Check, Keep(SkillChance), rejected);
        AdsConfig = Take(rc, "AdsConfig", Constants.STR_ADS_CONFIG, ConfigValidation.Check, Keep(AdsConfig), rejected);
        TestDevice = TakeTestDevice(rc, keepLastGood ? TestDevice : null, rejected);
        PlantRanges = Take(rc, "PlantRange", Constants.STR_PLANT_RANGE, ConfigValidation.Check, Keep(PlantRanges), rejected);
        BoosterConfig = Take(rc, "BoosterConfig", Constants.STR_BOOSTER_CONFIG, ConfigValidation.Check, Keep(BoosterConfig), rejected);
        DailyLoginData = Take(rc, "DailyLoginData", Constants.STR_DAILY_LOGIN_DATA, ConfigValidation.Check, Keep(DailyLoginData), rejected);
        LogEvent = TakeLogEvent(rc, keepLastGood ? LogEvent : null, rejected);
        DailyMissionData = Take(rc, "DailyMissionData", Constants.STR_DAILY_MISSION_DATA, ConfigValidation.Check, Keep(DailyMissionData), rejected);
        AchievementDatabase = Take(rc, "AchievementData", Constants.STR_ACHIE_DATA, ConfigValidation.Check, Keep(AchievementDatabase), rejected);
        UnlockButtonConfig = Take(rc, "UnlockButtonConfig", Constants.STR_UNLOCK_BUTTON_CONFIG, ConfigValidation.Check, Keep(UnlockButtonConfig), rejected);
        MapData = Take(rc, "MapData", Constants.STR_MAP_DATA, ConfigValidation.Check, Keep(MapData), rejected);
        UnlockBoostConfig = Take(rc, "UnlockBoostConfig", Constants.STR_UNLOCK_BOOST_CONFIG, ConfigValidation.Check, Keep(UnlockBoostConfig), rejected);

        InitDataPlants();
        InitDataLevelReward();
        InitDataEnemies();
        Log.Info("SyncRemoteData");
        DataLoaded = true;
        StartConfigWatch();
        return rejected;
    }

    private static T Take<T>(IRemoteConfigService? rc, string key, string builtIn, Func<T, string?> check, T? lastGood, List<string> rejected) where T : class
    {
        if (rc == null) return ConfigJson.Parse<T>(builtIn);
        var text = rc.GetString(key);
        string reason;
        if (string.IsNullOrWhiteSpace(text) && lastGood != null)
        {
            // A key without a value and without a default ("MapData") is not an edit; it stays.
            Log.Info($"Remote configuration \"{key}\" has no value; keeping the document in use.");
            return lastGood;
        }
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
        rejected.Add(key);
        if (lastGood != null)
        {
            Log.Error($"Remote configuration \"{key}\" rejected ({reason}); keeping the document in use.");
            return lastGood;
        }
        Log.Error($"Remote configuration \"{key}\" rejected ({reason}); using the built-in document.");
        return ConfigJson.Parse<T>(builtIn);
    }

    private static List<string>? TakeTestDevice(IRemoteConfigService? rc, List<string>? lastGood, List<string> rejected)
    {
        if (rc == null) return null;
        try
        {
            return ConfigJson.ParseTestDevice(rc.GetString("TestDevice"));
        }
        catch (JsonException e)
        {
            rejected.Add("TestDevice");
            Log.Error($"Remote configuration \"TestDevice\" rejected (it does not parse: {e.Message}); {(lastGood != null ? "keeping the list in use" : "no test devices")}.");
            return lastGood;
        }
    }

    private static bool TakeLogEvent(IRemoteConfigService? rc, bool? lastGood, List<string> rejected)
    {
        var text = rc?.GetString("LogEvent") ?? "0";
        try
        {
            return ConfigJson.ParseBool(text);
        }
        catch (JsonException e)
        {
            rejected.Add("LogEvent");
            Log.Error($"Remote configuration \"LogEvent\" rejected ({e.Message}); {(lastGood != null ? "keeping the value in use" : "using \"0\"")}.");
            return lastGood ?? false;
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

    // ---- hot reload: a configuration file that changes while the game runs ----

    private ConfigFileWatch? _configWatch;
    private bool _reloading, _reloadAgain;

    /// <summary>Starts watching the configuration file, once, when the values come from one.</summary>
    private void StartConfigWatch()
    {
        var runtime = Runtime.Current;
        if (_configWatch != null || runtime.HasQuit || RemoteConfig is not DesktopRemoteConfig { SourceFile: { } file }) return;
        _configWatch = new ConfigFileWatch(file, runtime.MainThread.Enqueue, runtime.Time.RealTime);
        Log.Info($"Watching the configuration file {file} for edits.");
        StartCoroutine(WatchConfigFile());
    }

    private IEnumerator WatchConfigFile()
    {
        while (_configWatch != null)
        {
            if (_configWatch.Tick(Time.RealTime)) ReloadRemoteConfig();
            yield return null;
        }
    }

    /// <summary>Fetches the edited file and syncs from it the way a launch does; one reload at a time.</summary>
    public void ReloadRemoteConfig()
    {
        if (_reloading)
        {
            _reloadAgain = true;
            return;
        }
        _reloading = true;
        Log.Info("The configuration file changed; reloading it.");
        var queue = Runtime.Current.MainThread;
        Task fetch;
        try
        {
            fetch = RemoteConfig.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }
        fetch.ContinueWith(t => queue.Enqueue(() => ReloadComplete(t)), TaskScheduler.Default);
    }

    /// <summary>The reload's continuation (main thread): apply the new values or keep the ones in use.</summary>
    public void ReloadComplete(Task task)
    {
        _reloading = false;
        string? failure = null;
        if (task.IsFaulted) failure = task.Exception?.InnerException?.Message ?? "the file could not be read";
        else if (task.IsCanceled || RemoteConfig.Info.LastFetchStatus != LastFetchStatus.Success) failure = "the file could not be read";

        if (failure == null)
        {
            RemoteConfig.Activate();
            var rejected = SyncRemoteData(false, keepLastGood: true);
            RefreshPricesOnScreen();
            if (rejected.Count > 0) failure = "rejected " + string.Join(", ", rejected);
            else
            {
                Log.Info("Configuration reloaded.");
                Toast(Language.GetKey("TXT_CONFIG_RELOADED"));
            }
        }
        if (failure != null)
        {
            Log.Error($"Configuration reload failed ({failure}); keeping the last good values.");
            Toast(string.Format(Language.GetKey("TXT_CONFIG_RELOAD_FAILED"), failure));
        }
        if (_reloadAgain)
        {
            _reloadAgain = false;
            ReloadRemoteConfig();
        }
    }

    private static void Toast(string text)
    {
        if (NoticeUI.HasInstance) NoticeUI.Instance.ShowNotice(text);
    }

    // Prices shown now were worked out from the old tables; the slots also copy their reach.
    private static void RefreshPricesOnScreen()
    {
        if (GameplayController.HasInstance)
        {
            var board = GameplayController.Instance.GridPlants;
            for (int i = 0; i < board.Count; i++) board[i].SetupData(i);
        }
        if (!UIController.HasInstance) return;
        var ui = UIController.Instance;
        ui.OnUpdateBtnAddPlant();
        if (ui.ShopUIController is { IsOpen: true } shop)
            foreach (var item in shop.ShopPlantItems) item.SetupData(item.Level);
    }

    // The watcher and the push stream hold system handles; a quit ends the game without destroying its objects.
    protected override void OnApplicationQuit()
    {
        StopConfigWatch();
        StopPush();
    }

    protected override void OnDestroy() => StopConfigWatch();

    private void StopConfigWatch()
    {
        _configWatch?.Dispose();
        _configWatch = null;
    }
}
