namespace Bloomguard.Game;

/// <summary>The record keeps the three get-plant rows in numbered fields; these pick one by row 0, 1 or 2.</summary>
public static class AchievementRows
{
    public const int GetPlantRows = 3;
    /// <summary>Star slots on a row, so the most tiers a plant level may have.</summary>
    public const int MaxStars = 4;

    public static ref int GetPlantID(this AchievementPlayerData a, int row)
    {
        switch (row)
        {
            case 0: return ref a.AchieGetPlantID1;
            case 1: return ref a.AchieGetPlantID2;
            default: return ref a.AchieGetPlantID3;
        }
    }

    public static ref int GetPlantStar(this AchievementPlayerData a, int row)
    {
        switch (row)
        {
            case 0: return ref a.AchieGetPlantStar1;
            case 1: return ref a.AchieGetPlantStar2;
            default: return ref a.AchieGetPlantStar3;
        }
    }

    public static ref AchievementProgressPlayerData GetPlantProgress(this AchievementPlayerData a, int row)
    {
        switch (row)
        {
            case 0: return ref a.ProgressAchieGetPlant1;
            case 1: return ref a.ProgressAchieGetPlant2;
            default: return ref a.ProgressAchieGetPlant3;
        }
    }
}
