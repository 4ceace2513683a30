using System.Text.Json;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Owner of the player record: loads it (or creates the first-run record), keeps it in the preference
/// store, and wraps the most used fields in properties that notify and save.
/// </summary>
public sealed partial class DataManager : SingletonCore<DataManager>
{
    /// <summary>The live record; other services read and write its fields directly.</summary>
    public GameData GD = new();

    public event Action? OnGoldChange;
    public event Action? OnGemChange;
    public event Action? OnHighestPlantLevelChange;
    public event Action? OnTimeAngryChange;
    public event Action? OnTimeFastGenChange;
    public event Action? OnTimeDoubleRichChange;
    public event Action? OnTimeAutoMergeChange;
    public event Action? OnTimeSlowDownChange;

    /// <summary>A stored record was loaded: the HUD start pays the time away.</summary>
    public bool CheckCalcOfflineTime;
    /// <summary>Seconds between the stored record's last save and its load.</summary>
    public double OfflineSeconds;
    /// <summary>True once the board and the HUD have both been started from the record; saving waits for it.</summary>
    public bool DataLoaded;
    /// <summary>The first resume notification after launch has been seen.</summary>
    public bool FirstLoad;

    /// <summary>Slots of the board; <see cref="GameData.GridPlant"/> has one entry each.</summary>
    public const int SlotCount = GameData.Slots;
    public const int LockOutSeconds = 300;

    private static DateTime Now => Runtime.Current.Clock.Now;
    private static int Today => Now.DayOfYear;

    // Hooks for the services that come with later features; a missing implementation does nothing.
    partial void GenerateDailyMission();
    partial void InitSocialLogin();

    protected override void Start()
    {
        NotificationController.Instance.CancelAllNotification();
        Load();
        Log.Info("load data datamanager");
    }

    // ---------------- properties ----------------

    public double Gold
    {
        get => GD.Gold;
        set { GD.Gold = value; OnGoldChange?.Invoke(); }
    }

    public int Gem
    {
        get => GD.Gem;
        set { GD.Gem = value; OnGemChange?.Invoke(); Save(false); }
    }

    public int HighestPlantLevel
    {
        get => GD.HighestPlantLevel;
        set { GD.HighestPlantLevel = value; OnHighestPlantLevelChange?.Invoke(); Save(false); }
    }

    /// <summary>Never above the last stage.</summary>
    public int CurrentStage
    {
        get => GD.CurrentStage;
        set { GD.CurrentStage = value >= 80 ? 79 : value; Save(false); }
    }

    public int DronePlantBought { get => GD.DronePlantBought; set => GD.DronePlantBought = value; }
    public DateTime TimeOffline { get => GD.TimeOffline; set => GD.TimeOffline = value; }

    public int TimeAngry { get => GD.TimeAngry; set { GD.TimeAngry = value; OnTimeAngryChange?.Invoke(); } }
    public int TimeFastGen { get => GD.TimeFastGen; set { GD.TimeFastGen = value; OnTimeFastGenChange?.Invoke(); } }
    public int TimeDoubleRich { get => GD.TimeDoubleRich; set { GD.TimeDoubleRich = value; OnTimeDoubleRichChange?.Invoke(); } }
    public int TimeAutoMerge { get => GD.TimeAutoMerge; set { GD.TimeAutoMerge = value; OnTimeAutoMergeChange?.Invoke(); } }
    public int TimeSlowDown { get => GD.TimeSlowDown; set { GD.TimeSlowDown = value; OnTimeSlowDownChange?.Invoke(); } }

    /// <summary>Setting it runs the new-day reset first when today is another day of the year.</summary>
    public int LastOnlineDay
    {
        get => GD.LastOnlineDay;
        set
        {
            if (Today != GD.LastOnlineDay) NewDay();
            GD.LastOnlineDay = value;
        }
    }

    public int BoostAngry { get => GD.BoostAngry; set { GD.BoostAngry = value; Save(false); } }
    public int BoostFastGen { get => GD.BoostFastGen; set { GD.BoostFastGen = value; Save(false); } }
    public int BoostDoubleRich { get => GD.BoostDoubleRich; set { GD.BoostDoubleRich = value; Save(false); } }
    public int BoostAutoMerge { get => GD.BoostAutoMerge; set { GD.BoostAutoMerge = value; Save(false); } }
    public int BoostSlowDown { get => GD.BoostSlowDown; set { GD.BoostSlowDown = value; Save(false); } }

    /// <summary>Reaching the cycle's maximum starts the free-gem lock-out.</summary>
    public int CountWatchFreeGem
    {
        get => GD.CountWatchFreeGem;
        set
        {
            GD.CountWatchFreeGem = value;
            if (value == gpr.AdsConfig.MaxFreeGemAds) GD.TimeWatchFreeGem = LockOutSeconds;
        }
    }

    public int CountWatchFreeGemMoneyTree
    {
        get => GD.CountWatchFreeGemMoneyTree;
        set
        {
            GD.CountWatchFreeGemMoneyTree = value;
            if (value == gpr.AdsConfig.MaxFreeGemAds) GD.TimeWatchFreeGemMoneyTree = LockOutSeconds;
        }
    }

    public int TimeUnlockSlot { get => GD.TimeUnlockSlot; set => GD.TimeUnlockSlot = value; }
    public int AutoPlantBornCount { get => GD.AutoPlantBornCount; set => GD.AutoPlantBornCount = value; }

    // ---------------- load and save ----------------

    /// <summary>
    /// Reads the stored record (or creates the first-run record), starts the game and stores the record
    /// at once, so a crash in the first minutes keeps it.
    /// </summary>
    public void Load()
    {
        var prefs = Runtime.Current.Prefs;
        if (prefs.HasKey(Constants.PP_PLAYER_DATA))
        {
            Log.Info("Loading Data...");
            // A store edited by hand may hold JSON null instead of a text.
            var text = prefs.GetString(Constants.PP_PLAYER_DATA) ?? "null";
            if (GameDataJson.TryDeserialize(text, out var gd, out var error))
            {
                GD = gd;
                if (RecordRepair.Apply(GD, RecordLimits.From(gpr), Now))
                {
                    var backup = KeepAside(text);
                    Log.Error($"The stored player record was repaired; kept the original under \"{backup}\" and started with the repaired record.");
                }
                OfflineSeconds = (Now - GD.TimeOffline).TotalSeconds;
                CheckCalcOfflineTime = true;
            }
            else
            {
                var backup = KeepAside(text);
                Log.Error($"The stored player record could not be read ({error}); kept it under \"{backup}\" and started a new record.");
                LoadDataDefault();
            }
        }
        else
        {
            LoadDataDefault();
        }

        LastOnlineDay = Today;
        if (GD.DailyMission.Count == 0) GenerateDailyMission();
        InitSocialLogin();
        gpc.StartGameplay();
        uic.StartUI();
        DataLoaded = true;
        Save(false);
    }

    /// <summary>Keeps the stored text beside the record that replaces it, so nothing is lost.</summary>
    private static string KeepAside(string text)
    {
        var backup = $"{Constants.PP_PLAYER_DATA}_UNREADABLE_{Now:yyyyMMddHHmmss}";
        var prefs = Runtime.Current.Prefs;
        prefs.SetString(backup, text);
        prefs.Save();
        return backup;
    }

    /// <summary>The first-run record: 400 gold and the slots that cost nothing open.</summary>
    public void LoadDataDefault()
    {
        GD = new GameData { Gold = 400, Gem = 0 };
        trc.SetUserProperty("stage_user", "sg1_0");
        var prices = gpr.UnlockSlotCost.Price;
        int open = 0;
        while (open < SlotCount && open < prices.Length && prices[open] <= 0) open++;
        GD.SlotUnlockedCount = open;
        GD.LastOnlineDay = Today;
    }

    /// <summary>
    /// Writes the record to the store (nothing before the game has started). Leaving the app saves with
    /// <paramref name="tut"/> set, which counts the first tutorial as done.
    /// </summary>
    private readonly System.Buffers.ArrayBufferWriter<byte> _recordBuffer = new(8192);
    private Utf8JsonWriter? _recordWriter;

    public void Save(bool tut)
    {
        // A write that failed before the record was in play (the splash) is told at the first save call.
        TellIfSavesFail();
        if (!DataLoaded) return;
        GD.TimeOffline = Now;
        if (tut && !GD.DoneHardTut) GD.DoneHardTut = true;
        // Written as UTF-8 into kept buffers and handed to the store as such: a save comes at every wave,
        // and a string of the whole record each time would be garbage.
        _recordBuffer.ResetWrittenCount();
        try
        {
            if (_recordWriter == null) _recordWriter = new Utf8JsonWriter(_recordBuffer);
            else _recordWriter.Reset(_recordBuffer);
            GameDataJson.Serialize(GD, _recordWriter);
            _recordWriter.Flush();
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // The stored text stays as it was rather than being replaced by a broken one.
            Log.Error($"The player record could not be written: {e.Message}");
            _recordWriter = null;
            return;
        }
        var prefs = Runtime.Current.Prefs;
        prefs.SetStringUtf8(Constants.PP_PLAYER_DATA, _recordBuffer.WrittenSpan);
        prefs.Save();
        TellIfSavesFail();
    }

    // Once per run of failed writes: the store keeps retrying and the last good file stays.
    private void TellIfSavesFail()
    {
        if (Runtime.Current.Prefs.TakeFailureNotice()) nu.ShowNotice(Language.GetKey("TEXT_SAVE_FAILED"));
    }

    /// <summary>The new-day reset: the video count restarts, a login reward is due, new missions.</summary>
    public void NewDay()
    {
        GD.AdsShowCount = 0;
        GD.CanShowLoginReward = true;
        GenerateDailyMission();
    }

    /// <summary>
    /// Stores the level standing on each slot (−1 = empty), as reported by <paramref name="levelOnSlot"/>
    /// for slots 0–11 in order. Does not save.
    /// </summary>
    public void UpdateGridPlant(Func<int, int> levelOnSlot)
    {
        for (int i = 0; i < SlotCount; i++) GD.GridPlant[i] = levelOnSlot(i);
    }
}
