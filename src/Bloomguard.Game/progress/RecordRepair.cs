/*
 * Holds a loaded player record to the shapes and bounds the rest of the game relies on, changing
 * it in place. RecordRepair.Apply makes two passes in a fixed order: FillShape replaces missing
 * objects and lengthens short arrays, then Ranges bounds the values, and Ranges dereferences and
 * indexes without null checks because the first pass has run. Ranges hands fields by reference to
 * a Fixer, which writes only to those outside their bounds and notes each change as a line of text
 * for Apply to log. The bounds that depend on configuration are gathered beforehand by
 * RecordLimits.From.
 */
using System.Globalization;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The bounds a loaded record is held to; most come from the configuration in force.</summary>
public sealed record RecordLimits(
    BoosterConfig Boosts,
    int MaxFreeGemAds,
    int LongestSlotWait,
    int MostWaves,
    int MissionCount,
    AchievementDatabase Achievements)
{
    /// <summary>
    /// Max throws on an empty sequence of ints, so DefaultIfEmpty(0) turns an empty cost table or
    /// stage list into a bound of 0. The achievement tables are passed on whole, and their tier
    /// counts are read during the repair.
    /// </summary>
    public static RecordLimits From(GamePlayResource g) => new(
        g.BoosterConfig,
        g.AdsConfig.MaxFreeGemAds,
        g.UnlockSlotCost.Time.DefaultIfEmpty(0).Max(),
        g.StageDatas.Select(s => s.WaveData.Length).DefaultIfEmpty(0).Max(),
        g.DailyMissionData.Count,
        g.AchievementDatabase);
}

/// <summary>
/// Brings a record read from the store into the shape and the ranges the game indexes and counts by,
/// so a damaged or hand-edited record still starts the game. Every change is logged with the field.
/// </summary>
public static class RecordRepair
{
    /// <summary>
    /// An index, not a count: 80 levels give 79, the highest value a board slot or
    /// HighestPlantLevel may hold.
    /// </summary>
    public const int LastLevel = GameData.Levels - 1;
    public const int LastStage = DerivedTables.Stages - 1;
    /// <summary>Streak days 0–6; the claim of day 7 wraps to 0.</summary>
    public const int LastStreakDay = 6;
    public const int CalendarDays = 30;
    /// <summary>The offline multiplier step cycles back to 0 past this.</summary>
    public const int LastOfflineRewardStep = 6;
    /// <summary>A get-plant row has four star slots.</summary>
    public const int LastStar = 3;

    /// <summary>Repairs <paramref name="gd"/> in place; true when anything had to change.</summary>
    public static bool Apply(GameData gd, RecordLimits limits, DateTime now)
    {
        // A new Fixer for each call, so lines from one record are not reported for the next.
        var fix = new Fixer();
        // Must come before Ranges, which loops over the arrays and reads the nested achievement
        // objects directly.
        bool filled = FillShape(gd);
        Ranges(gd, limits, now, fix);
        foreach (var line in fix.Lines) Log.Error(line);
        // FillShape logs its own message and the Fixer only collects lines, so both results are
        // needed to tell whether something was reported.
        return filled || fix.Lines.Count > 0;
    }

    /// <summary>
    /// An older record gains the levels added since; missing or short parts get fresh values (true
    /// when any had to).
    /// </summary>
    private static bool FillShape(GameData gd)
    {
        // Exactly 60 purchase counts marks the older layout. Both per-level arrays grow by 20 zero
        // or false entries, and this step is not added to the filled list, so on its own it is not
        // logged as damage.
        if (gd.PlantBuyCount is { Length: 60 })
        {
            gd.PlantBuyCount = [.. gd.PlantBuyCount, .. new int[20]];
            // The video flags may have a different length from the counts. With 45 flags this
            // gives 65, and the check further down adds the last 15; a result above 80 is cut
            // later in Ranges.
            gd.PlantVideoBuy = [.. gd.PlantVideoBuy ?? [], .. new bool[20]];
        }

        var filled = new List<string>();
        // The pattern also matches null, so a missing board and one of the wrong length take the
        // same path.
        if (gd.GridPlant is not { Length: GameData.Slots })
        {
            var old = gd.GridPlant ?? [];
            // Slots keep their position. From 10 stored entries, slots 10 and 11 become −1; from
            // 14, the last two are dropped. The filler has to be −1 because 0 is a real plant
            // level.
            gd.GridPlant = Enumerable.Range(0, GameData.Slots).Select(i => i < old.Length ? old[i] : -1).ToArray();
            filled.Add(nameof(GameData.GridPlant));
        }
        // Only short or missing arrays are handled here; one that is too long passes through and
        // is cut by Fixer.Length. A null array counts as length 0 and receives all 80 zeros.
        if (gd.PlantBuyCount == null || gd.PlantBuyCount.Length < GameData.Levels)
        {
            gd.PlantBuyCount = [.. gd.PlantBuyCount ?? [], .. new int[GameData.Levels - (gd.PlantBuyCount?.Length ?? 0)]];
            filled.Add(nameof(GameData.PlantBuyCount));
        }
        if (gd.PlantVideoBuy == null || gd.PlantVideoBuy.Length < GameData.Levels)
        {
            gd.PlantVideoBuy = [.. gd.PlantVideoBuy ?? [], .. new bool[GameData.Levels - (gd.PlantVideoBuy?.Length ?? 0)]];
            filled.Add(nameof(GameData.PlantVideoBuy));
        }
        // Null entries must go because Missions reads the ID of each remaining one. The valid
        // missions keep their order, and a null list becomes an empty one.
        if (gd.DailyMission == null || gd.DailyMission.Contains(null!))
        {
            gd.DailyMission = gd.DailyMission?.Where(m => m != null).ToList() ?? [];
            filled.Add(nameof(GameData.DailyMission));
        }
        // JSON can hold an explicit null for a field that has an initializer, so the object and
        // its eight progress parts are checked one by one; Achievement reads them all without null
        // checks.
        gd.Achievement ??= new AchievementPlayerData();
        var a = gd.Achievement;
        a.ProgressAchieGetPlant1 ??= new();
        a.ProgressAchieGetPlant2 ??= new();
        a.ProgressAchieGetPlant3 ??= new();
        a.ProgressVictoryStage ??= new();
        a.ProgressUnlockSlot ??= new();
        a.ProgressKillMiniBoss ??= new();
        a.ProgressCompleteDailyMission ??= new();
        a.ProgressWatchVideoAds ??= new();
        if (filled.Count == 0) return false;
        Log.Error("The stored player record had incomplete fields, filled with fresh values: " + string.Join(", ", filled));
        return true;
    }

    /// <summary>
    /// The order matters in places: SlotUnlockedCount is bounded before it decides which values
    /// TimeUnlockSlot may have, and each array is cut to length before its entries are checked.
    /// </summary>
    private static void Ranges(GameData gd, RecordLimits limits, DateTime now, Fixer fix)
    {
        fix.Gold(ref gd.Gold);
        fix.Int(ref gd.Gem, 0, int.MaxValue, nameof(gd.Gem));
        fix.Int(ref gd.HighestPlantLevel, 0, LastLevel, nameof(gd.HighestPlantLevel));
        for (int i = 0; i < gd.GridPlant.Length; i++)
            fix.Int(ref gd.GridPlant[i], -1, LastLevel, $"{nameof(gd.GridPlant)}[{i}]");
        gd.PlantBuyCount = fix.Length(gd.PlantBuyCount, GameData.Levels, nameof(gd.PlantBuyCount));
        for (int i = 0; i < gd.PlantBuyCount.Length; i++)
            fix.Int(ref gd.PlantBuyCount[i], 0, int.MaxValue, $"{nameof(gd.PlantBuyCount)}[{i}]");
        gd.PlantVideoBuy = fix.Length(gd.PlantVideoBuy, GameData.Levels, nameof(gd.PlantVideoBuy));
        fix.Int(ref gd.CurrentStage, 0, LastStage, nameof(gd.CurrentStage));
        fix.Int(ref gd.SlotUnlockedCount, 0, GameData.Slots, nameof(gd.SlotUnlockedCount));
        fix.Int(ref gd.DronePlantBought, 0, int.MaxValue, nameof(gd.DronePlantBought));
        // Time away is measured from this value, so one later than now would give a negative span.
        fix.NotAfter(ref gd.TimeOffline, now, nameof(gd.TimeOffline));
        fix.Int(ref gd.OfflineRewardCount, 0, LastOfflineRewardStep, nameof(gd.OfflineRewardCount));

        var b = limits.Boosts;
        // A stored time above the configured cap is lowered to it, not cleared: with a cap of 600,
        // 900 becomes 600 and −5 becomes 0.
        fix.Int(ref gd.TimeAngry, 0, Cap(b.AngryMaxTime), nameof(gd.TimeAngry));
        fix.Int(ref gd.TimeFastGen, 0, Cap(b.FastGenMaxTime), nameof(gd.TimeFastGen));
        fix.Int(ref gd.TimeDoubleRich, 0, Cap(b.DoubleRichMaxTime), nameof(gd.TimeDoubleRich));
        fix.Int(ref gd.TimeAutoMerge, 0, Cap(b.AutoMergeMaxTime), nameof(gd.TimeAutoMerge));
        fix.Int(ref gd.TimeSlowDown, 0, Cap(b.SlowDownMaxTime), nameof(gd.TimeSlowDown));

        // The boss wave follows the regular ones, so a stage's last wave index is its wave count.
        fix.Int(ref gd.AngryTutWave, -1, limits.MostWaves, nameof(gd.AngryTutWave));
        // −1 is the fresh value of this field, so the lower bound lets it stand.
        fix.Int(ref gd.AngryTutStage, -1, LastStage, nameof(gd.AngryTutStage));
        fix.Int(ref gd.DoneAngryTutStage, 0, LastStage, nameof(gd.DoneAngryTutStage));
        fix.Int(ref gd.DoneDoubleRichTutStage, 0, LastStage, nameof(gd.DoneDoubleRichTutStage));
        fix.Int(ref gd.FirstTimeUseAngry, -1, LastStage, nameof(gd.FirstTimeUseAngry));
        fix.Int(ref gd.CountLoseShowBtn, 0, int.MaxValue, nameof(gd.CountLoseShowBtn));
        // 0 is the fresh value; any other day runs the new-day reset at load.
        fix.Int(ref gd.LastOnlineDay, 0, 366, nameof(gd.LastOnlineDay));
        fix.Int(ref gd.AdsShowCount, 0, int.MaxValue, nameof(gd.AdsShowCount));
        fix.Seconds(ref gd.AdsShowTime, nameof(gd.AdsShowTime));
        fix.Int(ref gd.AdsUseCount, 0, int.MaxValue, nameof(gd.AdsUseCount));
        fix.Int(ref gd.BoostAngry, 0, int.MaxValue, nameof(gd.BoostAngry));
        fix.Int(ref gd.BoostFastGen, 0, int.MaxValue, nameof(gd.BoostFastGen));
        fix.Int(ref gd.BoostDoubleRich, 0, int.MaxValue, nameof(gd.BoostDoubleRich));
        fix.Int(ref gd.BoostAutoMerge, 0, int.MaxValue, nameof(gd.BoostAutoMerge));
        fix.Int(ref gd.BoostSlowDown, 0, int.MaxValue, nameof(gd.BoostSlowDown));
        fix.Int(ref gd.ShowRateCount, 0, int.MaxValue, nameof(gd.ShowRateCount));
        fix.Int(ref gd.WinForShowRateCount, 0, int.MaxValue, nameof(gd.WinForShowRateCount));
        // Count and time are repaired together because the repaired time decides whether the count
        // restarts.
        fix.FreeGemLockOut(ref gd.CountWatchFreeGem, ref gd.TimeWatchFreeGem, limits.MaxFreeGemAds, nameof(gd.CountWatchFreeGem), nameof(gd.TimeWatchFreeGem));
        fix.FreeGemLockOut(ref gd.CountWatchFreeGemMoneyTree, ref gd.TimeWatchFreeGemMoneyTree, limits.MaxFreeGemAds,
            nameof(gd.CountWatchFreeGemMoneyTree), nameof(gd.TimeWatchFreeGemMoneyTree));
        fix.Int(ref gd.AdsShowCountRemoveAds, 0, int.MaxValue, nameof(gd.AdsShowCountRemoveAds));

        // −3 opened with gems, −2 wait over, −1 none, 0 just run out, above 0 seconds left; nothing waits once every slot is open.
        if (gd.SlotUnlockedCount >= GameData.Slots) fix.Int(ref gd.TimeUnlockSlot, -1, -1, nameof(gd.TimeUnlockSlot));
        else if (gd.TimeUnlockSlot < -3) fix.Int(ref gd.TimeUnlockSlot, -1, -1, nameof(gd.TimeUnlockSlot));
        else fix.Int(ref gd.TimeUnlockSlot, -3, Math.Max(0, limits.LongestSlotWait), nameof(gd.TimeUnlockSlot));

        fix.Int(ref gd.AutoPlantBornCount, 0, int.MaxValue, nameof(gd.AutoPlantBornCount));
        fix.Seconds(ref gd.GoldenPlantTime, nameof(gd.GoldenPlantTime));
        fix.Int(ref gd.TrackingLoseCount, 0, int.MaxValue, nameof(gd.TrackingLoseCount));
        fix.NotAfter(ref gd.TimeClaimLoginReward, now, nameof(gd.TimeClaimLoginReward));
        // Out-of-range streak days go to 0, where a plain clamp would turn 7 into 6. Passing 0 as
        // both bounds forces the value and still logs the change.
        if (gd.LoginRewardDay7 is < 0 or > LastStreakDay) fix.Int(ref gd.LoginRewardDay7, 0, 0, nameof(gd.LoginRewardDay7));
        fix.Int(ref gd.LoginRewardDay30, 0, CalendarDays, nameof(gd.LoginRewardDay30));
        fix.Int(ref gd.X2WinRewardCount, 0, int.MaxValue, nameof(gd.X2WinRewardCount));
        fix.Int(ref gd.X2UnlockPlantRewardCount, 0, int.MaxValue, nameof(gd.X2UnlockPlantRewardCount));

        Missions(gd, limits.MissionCount, fix);
        Achievement(gd.Achievement, limits.Achievements, fix);
    }

    /// <summary>
    /// An unknown mission is removed, not clamped, since a clamped ID would hand its progress to a
    /// different mission. With 10 configured missions, IDs −1 and 10 are dropped and 9 stays; with
    /// none configured the list ends up empty.
    /// </summary>
    private static void Missions(GameData gd, int missionCount, Fixer fix)
    {
        // The IDs are copied before the removal so that the log line can still name them.
        var unknown = gd.DailyMission.Where(m => m.ID < 0 || m.ID >= missionCount).Select(m => m.ID).ToList();
        if (unknown.Count > 0)
        {
            gd.DailyMission.RemoveAll(m => m.ID < 0 || m.ID >= missionCount);
            fix.Lines.Add($"The stored player record had {nameof(gd.DailyMission)} = missions {string.Join(", ", unknown)} that the configuration does not have; dropped them.");
        }
        // Works on the backing field: a property cannot be passed by reference, and the Quantity
        // setter could also mark the mission done.
        for (int i = 0; i < gd.DailyMission.Count; i++)
            fix.Int(ref gd.DailyMission[i]._Quantity, 0, int.MaxValue, $"{nameof(gd.DailyMission)}[{i}].{nameof(DailyMissionPlayerData.Quantity)}");
    }

    private static void Achievement(AchievementPlayerData a, AchievementDatabase db, Fixer fix)
    {
        const string A = nameof(GameData.Achievement) + ".";
        // A tier index equal to the tier count means every tier is claimed.
        int lines = db.AchieGetPlant?.Condition?.Count ?? 0;
        // The lower bound is normally 2, the fresh value, as the three rows start on tiers 0, 1
        // and 2. With fewer tiers it drops to the tier count, because Math.Clamp throws when the
        // minimum exceeds the maximum: one tier gives the range 1 to 1.
        fix.Int(ref a.AchieGetPlantHighestID, Math.Min(2, lines), lines, A + nameof(a.AchieGetPlantHighestID));
        fix.Int(ref a.AchieGetPlantID1, 0, lines, A + nameof(a.AchieGetPlantID1));
        fix.Int(ref a.AchieGetPlantID2, 0, lines, A + nameof(a.AchieGetPlantID2));
        fix.Int(ref a.AchieGetPlantID3, 0, lines, A + nameof(a.AchieGetPlantID3));
        fix.Int(ref a.AchieGetPlantStar1, 0, LastStar, A + nameof(a.AchieGetPlantStar1));
        fix.Int(ref a.AchieGetPlantStar2, 0, LastStar, A + nameof(a.AchieGetPlantStar2));
        fix.Int(ref a.AchieGetPlantStar3, 0, LastStar, A + nameof(a.AchieGetPlantStar3));
        fix.Int(ref a.AchieVictoryStageID, 0, Tiers(db.AchieVictoryStage), A + nameof(a.AchieVictoryStageID));
        fix.Int(ref a.AchieUnlockSlotID, 0, Tiers(db.AchieUnlockSlot), A + nameof(a.AchieUnlockSlotID));
        fix.Int(ref a.AchieKillMiniBossID, 0, Tiers(db.AchieKillMiniBoss), A + nameof(a.AchieKillMiniBossID));
        fix.Int(ref a.AchieCompleteDailyMissionID, 0, Tiers(db.AchieCompleteDailyMission), A + nameof(a.AchieCompleteDailyMissionID));
        fix.Int(ref a.AchieWatchVideoAdsID, 0, Tiers(db.AchieWatchVideoAds), A + nameof(a.AchieWatchVideoAdsID));
        (string Name, AchievementProgressPlayerData P)[] progress =
        [
            (nameof(a.ProgressAchieGetPlant1), a.ProgressAchieGetPlant1), (nameof(a.ProgressAchieGetPlant2), a.ProgressAchieGetPlant2),
            (nameof(a.ProgressAchieGetPlant3), a.ProgressAchieGetPlant3), (nameof(a.ProgressVictoryStage), a.ProgressVictoryStage),
            (nameof(a.ProgressUnlockSlot), a.ProgressUnlockSlot), (nameof(a.ProgressKillMiniBoss), a.ProgressKillMiniBoss),
            (nameof(a.ProgressCompleteDailyMission), a.ProgressCompleteDailyMission), (nameof(a.ProgressWatchVideoAds), a.ProgressWatchVideoAds),
        ];
        // The tuples hold references to the progress objects, so the change lands in the record
        // itself.
        foreach (var (name, p) in progress)
            fix.Int(ref p.Quantity, 0, int.MaxValue, $"{A}{name}.{nameof(p.Quantity)}");
    }

    /// <summary>A boost cap missing from the configuration bounds nothing, rather than taking the player's time.</summary>
    private static int Cap(int configured) => configured > 0 ? configured : int.MaxValue;

    /// <summary>
    /// A missing table counts as zero tiers, which forces the matching index to 0.
    /// </summary>
    private static int Tiers(AchievementData? d) => d?.Quantity?.Count ?? 0;

    /// <summary>Collects one line per changed field.</summary>
    private sealed class Fixer
    {
        /// <summary>
        /// Missions and Length add their own wording here directly; the other repairs go through
        /// Changed.
        /// </summary>
        public readonly List<string> Lines = [];

        private void Changed(string field, object was, object now) =>
            Lines.Add(string.Format(CultureInfo.InvariantCulture, "The stored player record had {0} = {1}, out of range; set to {2}.", field, was, now));

        /// <summary>
        /// Both bounds are inclusive, and min must not exceed max or Math.Clamp throws. Equal
        /// bounds force one value, as −1, −1 does for the slot wait.
        /// </summary>
        public void Int(ref int value, int min, int max, string field)
        {
            if (value >= min && value <= max) return;
            int was = value;
            value = Math.Clamp(value, min, max);
            Changed(field, was, value);
        }

        /// <summary>Gold held: a finite amount, never below zero.</summary>
        public void Gold(ref double value)
        {
            // NaN, negative amounts and negative infinity become 0, while positive infinity
            // becomes the largest finite double, so an overflowed fortune is not lost.
            if (double.IsFinite(value) && value >= 0) return;
            double was = value;
            value = double.IsPositiveInfinity(value) ? double.MaxValue : 0;
            Changed(nameof(GameData.Gold), was, value);
        }

        /// <summary>Accumulated seconds: finite and not negative, or every later save of the record fails.</summary>
        public void Seconds(ref float value, string field)
        {
            if (float.IsFinite(value) && value >= 0) return;
            float was = value;
            value = 0;
            Changed(field, was, value);
        }

        public void NotAfter(ref DateTime value, DateTime now, string field)
        {
            // DateTime comparison looks at ticks and ignores the kind, so value and now must be on
            // the same clock. A time equal to now is kept.
            if (value <= now) return;
            var was = value;
            value = now;
            // Formatted here in the round-trip form, which keeps fractions of a second that the
            // default format would leave out of the log.
            Changed(field, was.ToString("o", CultureInfo.InvariantCulture), now.ToString("o", CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// Expects at least length entries, which FillShape has ensured, since the slice throws on
        /// a shorter array. Cutting creates a new array, so the caller must assign the result back.
        /// </summary>
        public T[] Length<T>(T[] array, int length, string field)
        {
            if (array.Length == length) return array;
            Lines.Add($"The stored player record had {field} = {array.Length} entries, out of range; kept the first {length}.");
            return array[..length];
        }

        /// <summary>
        /// The lock-out runs 1–300 s, otherwise −1; a count at the maximum with no lock-out running
        /// means the lock-out is over, which restarts the count.
        /// </summary>
        public void FreeGemLockOut(ref int count, ref int time, int max, string countField, string timeField)
        {
            // Anything below 1, including a timer stopped at 0, becomes −1; anything too long is
            // cut to the full lock-out.
            if (time is < 1 or > DataManager.LockOutSeconds)
            {
                int was = time;
                time = time > DataManager.LockOutSeconds ? DataManager.LockOutSeconds : -1;
                // A fresh record already holds −1 and enters this branch too; the comparison keeps
                // it from being logged as a change.
                if (was != time) Changed(timeField, was, time);
            }
            Int(ref count, 0, Math.Max(0, max), countField);
            // Needs the time already normalised to −1. With a maximum of 5, count 9 and time 0
            // give time −1, then count 5, then count 0, each with its own log line.
            if (count >= max && max > 0 && time == -1)
            {
                int was = count;
                count = 0;
                Changed(countField, was, count);
            }
        }
    }
}
