using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// What the board asks of the tutorials, the panels and HUD pieces that are not built yet, under the
/// names they will have. An instance member of the same name always wins over these, so each one
/// falls silent as soon as its owner lands; then it should be deleted from here.
/// </summary>
public static class PendingServices
{
    extension(TutorialController tc)
    {
        /// <summary>The trash tutorial is on screen (only its plant may be dragged).</summary>
        public bool ShowingTrashTut => false;

        public PlantController? CurrentTrashTutPlant { get => null; set { } }

        /// <summary>The tutorial overlay; visible while any tutorial runs.</summary>
        public GameObject? TutContent => null;

        /// <summary>The step now shown has this ID ("HardTut3", "HardTut5", "TrashTut").</summary>
        public bool IsRunningStep(string id) => false;

        public void ShowTrashTut(Vector3 position) { }
        public void HardTut3Done() { }
        public void HardTut5Done() { }
        public void TrashTutDone() { }
    }

    extension(DataManager dm)
    {
        // Missions and achievements count these once they exist.
        public void CheckAndIncreaseDailyMission(DailyMissionRequest request, int amount) { }
        public void CheckAndIncreaseAchieGetPlant(int level) { }
        public void CheckAndIncreaseAchieUnlockSlot(int slotUnlockedCount) { }
        public void CheckAndIncreaseAchieKillMiniBoss() { }
        public void CheckAndIncreaseAchieWatchVideoAds() { }
    }

    extension(UIController uic)
    {
        /// <summary>The popup layer; active while a popup is on screen.</summary>
        public GameObject? GOPopUps => null;

        /// <summary>The fast-generation panel's time text and bar (the panel comes with the boost panels).</summary>
        public void SetFastGenPanelTime(string text, Vector2 barSize) { }

        /// <summary>
        /// The new-plant reward. Until its panel exists the reward is paid at once: gold worth one
        /// purchase of the level's reward plant (doubled by double income) and the level's gem prize.
        /// </summary>
        public void OpenClaimUnlockPlantPanel(int level)
        {
            var gpr = GamePlayResource.Instance;
            var dm = DataManager.Instance;
            int rewardLevel = Math.Clamp(gpr.PlantDatabase.UnlockRewardPlantLevel[level] - 1, 0, gpr.PlantDatas.Count - 1);
            double gold = uic.PlantPrice(rewardLevel) * (dm.GD.DoubleRiching ? 2 : 1);
            uic.AddGold(gold, Vector2.Zero, true, true, Vector2.Zero);
            int gem = gpr.PlantDatas[level].GemPrizeUnlock;
            if (gem > 0)
            {
                uic.AddGem(gem, Vector2.Zero, true);
                TrackingController.Instance.LogEarnGem("unlock_plant", gem);
            }
            SoundController.Instance.PlaySound("unlock_plant");
        }
    }
}
