using System.Collections;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Runs once a rewarded video has been watched to the end.</summary>
public delegate void OnVideoComplete();

/// <summary>
/// The adverts facade the game calls: rewarded videos with a completion callback, interstitials, the
/// banner, and the interstitial cooldown.
/// </summary>
public sealed class AdsManager : SingletonCore<AdsManager>
{
    /// <summary>Real seconds between the rewarded event and the routine that pays.</summary>
    public const float RewardDelay = 0.1f;

    public IronsourceAdsController? IronSource;
    /// <summary>What the pending rewarded video pays; cleared once it ran.</summary>
    public OnVideoComplete? VideoComplete;
    /// <summary>Seconds until a paced interstitial is allowed again; the one-second clock counts it down.</summary>
    public int TimeShowAd;
    /// <summary>A video was just shown; the offline-earnings check consumes it.</summary>
    public bool ShowReward;
    /// <summary>Advert-free mode: no interstitials and no banner until the next start.</summary>
    public bool TempRemoveAds;
    /// <summary>Open the advert-free popup when the current interstitial closes.</summary>
    public bool ShowRemoveAds;
    /// <summary>The advert-free popup.</summary>
    public PanelUIController? RemoveAdsPanel;

    private IronsourceAdsController Adapter => IronSource ??= IronsourceAdsController.Instance;

    public bool IsReady => Adapter.IsRewardedVideoAdReady();

    public bool HaveInternet => Runtime.Current.Device.Reachability != NetworkReachability.NotReachable;

    /// <summary>Shows a rewarded video and runs <paramref name="action"/> once it is earned; false when nothing could be shown.</summary>
    public bool ShowRewardVideo(OnVideoComplete action)
    {
        VideoComplete = action;
        VideoComplete += dm.CheckAndIncreaseAchieWatchVideoAds;

        if (IsReady)
        {
            Time.TimeScale = 0;
            Adapter.OnShowRewardedVideoAd(null, null);
            ShowReward = true;
            return true;
        }
        if (!HaveInternet)
        {
            nu.ShowNotice(Language.GetKey("TXT_ADS_NO_INTERNET"));
            return false;
        }
        if (!Adapter.InterstitialReady)
        {
            nu.ShowNotice(Language.GetKey("TXT_ADS_VIDEO_LOADING"));
            return false;
        }
        // Frozen before the show, so a show that fails at once can thaw the game again.
        Time.TimeScale = 0;
        Adapter.OnShowInterstialAd(true);
        ShowReward = true;
        return true;
    }

    /// <summary>A plain interstitial if one is loaded; pacing is the caller's (<see cref="DataManager.ShowInterstitialAds"/>).</summary>
    public void ShowInterstitial() => Adapter.OnShowInterstialAd(false);

    public void LoadBanner()
    {
        if (TempRemoveAds) return;
        Adapter.LoadBanner();
    }

    public void ShowBanner() => Adapter.ShowBanner();
    public void HideBanner() => Adapter.HideBanner();
    public void DestroyBanner() => Adapter.DestroyBanner();

    /// <summary>
    /// Pays the pending video in the main loop with the game running again: a short real-time delay
    /// lets the advert's event return first, then one frame.
    /// </summary>
    public void RewardAfterVideo()
    {
        Tweens.DelayedCall(RewardDelay, () =>
        {
            if (!IsDestroyed) StartCoroutine(RewardNextFrame());
        }, ignoreTimeScale: true);
    }

    private IEnumerator RewardNextFrame()
    {
        yield return null;
        TimeShowAd = (int)gpr.AdsConfig.TimeShowPer;
        Time.TimeScale = 1;
        var reward = VideoComplete;
        VideoComplete = null;
        reward?.Invoke();
    }
}
