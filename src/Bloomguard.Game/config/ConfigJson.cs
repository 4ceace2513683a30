/*
 * Turns configuration text into typed objects and checks that the result has the shape the game
 * needs. The two steps are separate: parsing does not run the checks, so a caller has to pass the
 * parsed object to the Check overload for its type. Malformed text is reported by throwing
 * JsonException, while a well-formed document with bad contents is reported as a returned message,
 * with null meaning accepted. Parsing never returns null, which is why the checks use their
 * argument without testing it. Nothing here changes the documents or keeps state between calls.
 */
using System.Text.Json;

namespace Bloomguard.Game;

/// <summary>
/// Reads configuration documents into their records by field name. Unknown keys are ignored and
/// absent keys keep the record's initial values.
/// </summary>
public static class ConfigJson
{
    /// <summary>
    /// The serializer reads only properties by default, so without IncludeFields public fields
    /// would silently keep their initial values. Name matching stays case-sensitive.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <exception cref="JsonException">The text is not a document of this shape.</exception>
    public static T Parse<T>(string text) where T : class
    {
        try
        {
            // The JSON text "null" is valid and deserializes to a null reference; throwing here
            // keeps the result non-null for callers.
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("the document is null");
        }
        catch (NotSupportedException e)
        {
            // Rewrapped so that a type the serializer cannot handle reaches callers as the same
            // exception type as bad text; the cause stays as the inner exception.
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>"LogEvent": a JSON boolean; the numbers 0 and 1 are accepted as false and true.</summary>
    public static bool ParseBool(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        // Any non-zero number reads as true, so 2 and -1 do too. A quoted "true" is a string and
        // ends in the exception.
        return root.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when root.TryGetDouble(out var n) => n != 0,
            _ => throw new JsonException($"expected a boolean, found {root.ValueKind}"),
        };
    }

    /// <summary>"TestDevice": the empty text means no list.</summary>
    public static List<string>? ParseTestDevice(string text) =>
        string.IsNullOrWhiteSpace(text) ? null : Parse<List<string>>(text);
}

/// <summary>
/// The length preconditions the game indexes by: 80 entries per plant level or stage, 12 per board
/// slot, 12 plant ranges, exactly 4 milestones per chapter, and at least one wave of at least one enemy per
/// stage. Each check returns the first problem, or
/// null when the document is usable.
/// </summary>
public static class ConfigValidation
{
    private const int Levels = DerivedTables.Levels;
    private const int Stages = DerivedTables.Stages;
    /// <summary>
    /// Unlike the two limits above, this one is set here and does not follow DerivedTables.
    /// </summary>
    private const int Slots = 12;

    /// <summary>
    /// Only a minimum: longer arrays pass and the values are not looked at. With 11 prices and a
    /// count of 12 the result is "Price has 11 entries, 12 needed".
    /// </summary>
    private static string? AtLeast(string name, Array? array, int count) =>
        array == null ? $"{name} is missing"
        : array.Length < count ? $"{name} has {array.Length} entries, {count} needed"
        : null;

    /// <summary>
    /// Argument order decides which problem is reported. All arguments are evaluated before the
    /// call, so a failed check does not stop the later ones from running.
    /// </summary>
    private static string? First(params string?[] problems) => problems.FirstOrDefault(p => p != null);

    public static string? Check(PlantDatabase d) => First(
        AtLeast(nameof(d.Firerates), d.Firerates, Levels),
        AtLeast(nameof(d.Damages), d.Damages, Levels),
        AtLeast(nameof(d.CostBase), d.CostBase, Levels),
        AtLeast(nameof(d.CostNext), d.CostNext, Levels),
        AtLeast(nameof(d.CostGem), d.CostGem, Levels),
        AtLeast(nameof(d.RewardGem), d.RewardGem, Levels),
        AtLeast(nameof(d.UnlockRewardPlantLevel), d.UnlockRewardPlantLevel, Levels),
        // Threshold arrays may be shorter: later levels take the last element.
        AtLeast(nameof(d.ShopLevelUnlock), d.ShopLevelUnlock, 1),
        AtLeast(nameof(d.QuickBuyLevelUnlock), d.QuickBuyLevelUnlock, 1),
        AtLeast(nameof(d.VideoLevelUnlock), d.VideoLevelUnlock, 1),
        AtLeast(nameof(d.AutoLevelUnlock), d.AutoLevelUnlock, 1),
        AtLeast(nameof(d.DroneLevelUnlock), d.DroneLevelUnlock, 1));

    public static string? Check(EnemyDatabase d) => First(
        AtLeast(nameof(d.EnemyHP), d.EnemyHP, Stages),
        AtLeast(nameof(d.MiniBossHP), d.MiniBossHP, Stages),
        AtLeast(nameof(d.BossHP), d.BossHP, Stages),
        AtLeast(nameof(d.EnemyReward), d.EnemyReward, Stages),
        AtLeast(nameof(d.MiniBossReward), d.MiniBossReward, Stages),
        AtLeast(nameof(d.Speed), d.Speed, Stages),
        AtLeast(nameof(d.TimeSpawn), d.TimeSpawn, Stages));

    public static string? Check(LevelRewardDatabase d) => First(
        AtLeast(nameof(d.WinReward), d.WinReward, Stages),
        AtLeast(nameof(d.LoseReward), d.LoseReward, Stages));

    public static string? Check(List<StageData> d)
    {
        if (d.Count < Stages) return $"the list has {d.Count} stages, {Stages} needed";
        // Stages beyond the required number are checked too, and the index in the messages counts
        // from 0.
        for (int s = 0; s < d.Count; s++)
        {
            if (d[s]?.WaveData == null) return $"stage {s} has no WaveData";
            // A stage ends when the last enemy of its last wave dies: it needs a wave, and each wave an enemy.
            if (d[s].WaveData.Length == 0) return $"stage {s} has no waves";
            if (d[s].WaveData.Any(n => n < 1)) return $"stage {s} has a wave without enemies";
        }
        return null;
    }

    public static string? Check(SlotDatabase d) => First(
        AtLeast(nameof(d.Price), d.Price, Slots),
        AtLeast(nameof(d.Time), d.Time, Slots),
        AtLeast(nameof(d.GemTimePrice), d.GemTimePrice, Slots),
        AtLeast(nameof(d.CostGem), d.CostGem, Slots),
        AtLeast(nameof(d.TimeReduce), d.TimeReduce, Slots));

    /// <summary>
    /// A bare array has no field name to report, hence the generic label.
    /// </summary>
    public static string? Check(float[] skillChance) => AtLeast("the list", skillChance, Levels);

    public static string? Check(List<PlantRange> d)
    {
        // The slot count doubles as the number of ranges needed.
        if (d.Count < Slots) return $"the list has {d.Count} ranges, {Slots} needed";
        for (int i = 0; i < d.Count; i++)
            if (d[i]?.Avail == null) return $"range {i} has no Avail";
        return null;
    }

    public static string? Check(DailyLoginData d)
    {
        DailyLoginReward?[] singles = [d.Day1, d.Day2, d.Day3, d.Day4, d.Day5, d.Day6];
        if (singles.Any(r => r == null)) return "a day from Day1 to Day6 is missing";
        List<DailyLoginReward>?[] lists = [d.Day7, d.Day8, d.Day15, d.Day22, d.Day30];
        // The null test comes first so that Any is not called on a missing list. A list with no
        // entries passes.
        if (lists.Any(l => l == null || l.Any(r => r == null))) return "a reward list is missing or has an empty entry";
        return null;
    }

    /// <summary>
    /// An empty list passes, and so does an empty name; only null is refused.
    /// </summary>
    public static string? Check(List<DailyMissionData> d) =>
        d.Any(m => m == null || m.NameString == null) ? "a mission entry is empty" : null;

    public static string? Check(AchievementDatabase d)
    {
        var gp = d.AchieGetPlant;
        if (gp?.Condition == null || gp.Quantity == null || gp.Reward == null) return "AchieGetPlant is incomplete";
        // Surplus target or reward lines are allowed. This test also keeps the index in the loop
        // below, which runs over the conditions, within both lists.
        if (gp.Quantity.Count < gp.Condition.Count || gp.Reward.Count < gp.Condition.Count) return "AchieGetPlant has fewer target lines than conditions";
        for (int i = 0; i < gp.Condition.Count; i++)
            if (gp.Quantity[i] == null || gp.Reward[i] == null || gp.Reward[i].Count != gp.Quantity[i].Count)
                return $"AchieGetPlant line {i} has rewards that do not match its targets";
        (string Name, AchievementData? Data)[] lines =
        [
            (nameof(d.AchieVictoryStage), d.AchieVictoryStage), (nameof(d.AchieUnlockSlot), d.AchieUnlockSlot),
            (nameof(d.AchieKillMiniBoss), d.AchieKillMiniBoss), (nameof(d.AchieCompleteDailyMission), d.AchieCompleteDailyMission),
            (nameof(d.AchieWatchVideoAds), d.AchieWatchVideoAds),
        ];
        // These achievements have a single line each, so targets and rewards are compared directly
        // and must be equal in number; two empty lists pass.
        foreach (var (name, a) in lines)
            if (a?.Quantity == null || a.Reward == null || a.Quantity.Count != a.Reward.Count)
                return $"{name} has rewards that do not match its targets";
        return null;
    }

    public static string? Check(List<MapData> d)
    {
        if (d.Count == 0) return "the list has no chapters";
        for (int c = 0; c < d.Count; c++)
        {
            var keys = d[c]?.KeyData;
            // A missing list is reported as 0 milestones, and a fifth milestone is refused just
            // like a missing fourth.
            if (keys == null || keys.Count != 4) return $"chapter {c} has {keys?.Count ?? 0} milestones, 4 needed";
            if (keys.Any(k => k?.Reward == null || k.Reward.Any(r => r == null))) return $"chapter {c} has a milestone without rewards";
        }
        return null;
    }

    /// <summary>
    /// This overload and the three after it accept any content, so code reading these settings
    /// cannot rely on a value having been range-checked here.
    /// </summary>
    public static string? Check(UnlockButtonConfig d) => null;
    public static string? Check(UnlockBoostConfig d) => null;
    public static string? Check(AdsConfig d) => null;
    public static string? Check(BoosterConfig d) => null;
}
