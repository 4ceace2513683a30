using Bloomguard.Engine;

namespace Bloomguard.Game;

// The board's side of the record and the reports the board makes.
public sealed partial class DataManager
{
    /// <summary>Stores the level on every slot (−1 for empty) from the board as it stands.</summary>
    public void UpdateGridPlant()
    {
        var slots = gpc.GridPlants;
        UpdateGridPlant(i => i < slots.Count ? slots[i].CurrentPlant?.Level ?? -1 : -1);
    }

    // Missions, achievements and paced adverts count these once they exist.
    // Until the advert pacing exists a request is only written down.
    public void ShowInterstitialAds() => Log.Info("ShowInterstitialAds requested");
    public void CheckAndIncreaseDailyMission(DailyMissionRequest request, int amount) { }
    public void CheckAndIncreaseAchieGetPlant(int level) { }
    public void CheckAndIncreaseAchieUnlockSlot(int slotUnlockedCount) { }
    public void CheckAndIncreaseAchieKillMiniBoss() { }
}
