namespace Bloomguard.Game;

// Paced interstitials: the trigger points ask here, and the cooldown and advert-free mode decide.
public sealed partial class DataManager
{
    public void ShowInterstitialAds()
    {
        var ads = AdsManager.Instance;
        if (ads.TimeShowAd > 0 || ads.TempRemoveAds) return;
        ads.ShowInterstitial();
        // Counted whether or not an interstitial was loaded.
        GD.AdsShowCountRemoveAds++;
        if (GD.AdsShowCountRemoveAds >= gpr.AdsConfig.AdsShowRemoveAds)
        {
            GD.AdsShowCountRemoveAds = 0;
            if (ads.HaveInternet) ads.ShowRemoveAds = true;
        }
    }
}
