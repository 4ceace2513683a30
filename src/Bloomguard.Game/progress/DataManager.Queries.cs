/*
 * Feeds the live record and the configuration to the static ProgressQueries calculations, so
 * unlock levels, chapter and key follow GD without being stored or saved.
 */
namespace Bloomguard.Game;

// Progress queries: computed from the record and the configuration on every read.
public sealed partial class DataManager
{
    /// <summary>
    /// The threshold picks which unlock column of the plant rows is compared; the config array
    /// contributes only its length.
    /// </summary>
    private int Channel(Func<PlantData, int> threshold, int[] config) =>
        ProgressQueries.ChannelLevel(GD.HighestPlantLevel, gpr.PlantDatas, threshold, config.Length);

    public int QuickBuyLevelPlant => Channel(static d => d.QuickBuyLevelUnlock, gpr.PlantDatabase.QuickBuyLevelUnlock);
    public int ShopLevelPlant => Channel(static d => d.ShopLevelUnlock, gpr.PlantDatabase.ShopLevelUnlock);
    public int VideoLevelPlant => Channel(static d => d.VideoLevelUnlock, gpr.PlantDatabase.VideoLevelUnlock);
    /// <summary>
    /// CalcOfflineTime adds its automatic plants at this level.
    /// </summary>
    public int AutoLevelPlant => Channel(static d => d.AutoLevelUnlock, gpr.PlantDatabase.AutoLevelUnlock);
    public int DroneLevelPlant => Channel(static d => d.DroneLevelUnlock, gpr.PlantDatabase.DroneLevelUnlock);

    /// <summary>
    /// Each read also recomputes the quick-buy and video levels.
    /// </summary>
    public int HighestCanBuyLevelPlant => ProgressQueries.HighestCanBuyLevelPlant(
        GD, gpr.PlantDatas, gpr.PlantDatabase.CostNext, gpr.GemMinUnlock, QuickBuyLevelPlant, VideoLevelPlant);

    public int Chapter => ChapterByStage(GD.CurrentStage);

    public int ChapterByStage(int stage) => ProgressQueries.ChapterByStage(gpr.MapData, stage);

    public int KeyByChap => GetKeyByChap(Chapter);

    /// <summary>
    /// Whatever chapter is passed, the stage used is the current one.
    /// </summary>
    public int GetKeyByChap(int chap) => ProgressQueries.GetKeyByChap(gpr.MapData, GD.CurrentStage, chap);
}
