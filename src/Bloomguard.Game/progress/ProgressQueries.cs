namespace Bloomguard.Game;

/// <summary>
/// What the record and the configuration say the player may get, computed on demand. A threshold T
/// of a level is met once the highest plant level (0-based) is at least T − 1.
/// </summary>
public static class ProgressQueries
{
    public const int TopLevel = 79;

    /// <summary>
    /// The highest level of a channel: the level before the first whose threshold is not met. At the
    /// top level the channel offers as many levels as its configuration array lists.
    /// </summary>
    public static int ChannelLevel(int highest, IReadOnlyList<PlantData> plants, Func<PlantData, int> threshold, int configLength)
    {
        if (highest == TopLevel) return configLength;
        for (int k = 0; k < plants.Count; k++)
            if (highest < threshold(plants[k]) - 1) return k - 1;
        return 0;
    }

    /// <summary>
    /// The level the quick-buy button offers: from the highest level down to the quick-buy level, the
    /// first that is not left to the gem shop or the video offer, is in the shop, and costs strictly
    /// less than the gold held. 0 when none does.
    /// </summary>
    public static int HighestCanBuyLevelPlant(GameData gd, IReadOnlyList<PlantData> plants, float[] costNext,
        int gemMinUnlock, int quickBuyLevel, int videoLevel)
    {
        int h = gd.HighestPlantLevel;
        for (int i = h; i >= quickBuyLevel; i--)
        {
            if ((i == h - 2 || i == h - 3) && i >= gemMinUnlock) continue;
            if (i >= 4 && i == videoLevel && !gd.PlantVideoBuy[i]) continue;
            if (h < plants[i].ShopLevelUnlock - 1) continue;
            if (gd.Gold > Price(plants[i], costNext[i], gd.PlantBuyCount[i])) return i;
        }
        return 0;
    }

    /// <summary>Gold price of the next purchase of a level; the growth power is taken in single precision.</summary>
    public static double Price(PlantData plant, float costNext, int bought) =>
        plant.CostBase * (double)(float)Math.Pow(costNext, bought);

    /// <summary>The first chapter that ends after the stage; 0 when none does.</summary>
    public static int ChapterByStage(IReadOnlyList<MapData> maps, int stage)
    {
        for (int c = 0; c < maps.Count; c++)
            if (stage < maps[c].Key) return c;
        return 0;
    }

    /// <summary>Stages won in a chapter, counted from the current stage; never negative.</summary>
    public static int GetKeyByChap(IReadOnlyList<MapData> maps, int currentStage, int chap)
    {
        int start = chap > 0 && maps.Count > 0 ? maps[Math.Min(chap, maps.Count) - 1].Key : 0;
        return Math.Max(0, currentStage - start);
    }
}
