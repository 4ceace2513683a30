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
        // Missions, achievements and paced adverts count these once they exist; until the advert
        // pacing exists a request is only written down.
        public void ShowInterstitialAds() => Log.Info("ShowInterstitialAds requested");
        public void CheckAndIncreaseDailyMission(DailyMissionRequest request, int amount) { }
        public void CheckAndIncreaseAchieGetPlant(int level) { }
        public void CheckAndIncreaseAchieUnlockSlot(int slotUnlockedCount) { }
        public void CheckAndIncreaseAchieKillMiniBoss() { }
    }

    extension(UIController uic)
    {
        /// <summary>The popup layer; active while a popup is on screen.</summary>
        public GameObject? GOPopUps => null;

        /// <summary>The fast-generation panel's time text and bar (the panel comes with the boost panels).</summary>
        public void SetFastGenPanelTime(string text, Vector2 barSize) { }
    }

    extension(AdsManager ads)
    {
        /// <summary>Seconds until a paced interstitial may show; the one-second clock lowers it.</summary>
        public int TimeShowAd { get => 0; set { } }

        /// <summary>A rewarded video was just shown; the offline check skips its popup once.</summary>
        public bool ShowReward { get => false; set { } }

        /// <summary>Advert-free mode until the next launch.</summary>
        public bool TempRemoveAds => false;

        public void LoadBanner() { }
        public void HideBanner() { }
        public void DestroyBanner() { }
    }

    extension(GamePlayResource gpr)
    {
        /// <summary>A push message's gift waits to be shown, with its quantities.</summary>
        public bool RemoteNoti { get => false; set { } }
        public int RemoteNotiABQty => 0;
        public int RemoteNotiFGQty => 0;
        public int RemoteNotiAMQty => 0;
        public int RemoteNotiDRQty => 0;
        public int RemoteNotiGemQty => 0;
    }
}
