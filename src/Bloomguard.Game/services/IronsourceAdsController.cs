using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Adapter over the ad-mediation layer: starts it, listens to its events, shows the adverts with the
/// game's sound off, reports each shown advert for attribution, and hands rewards to <see cref="AdsManager"/>.
/// </summary>
public sealed class IronsourceAdsController : SingletonCore<IronsourceAdsController>
{
    /// <summary>Real seconds after a show before the attribution report goes out.</summary>
    public const float AttributionDelay = 1f;
    /// <summary>Anchored y of the bottom bar without a banner, and with one on a plain and a tall or wide screen.</summary>
    public const float BarYNoBanner = -150, BarYBannerTall = -20, BarYBannerPlain = -50;

    public List<Action> onUserEarnedReward = new();
    public List<Action> onAdClosed = new();
    public string appKey = "";
    public string advID = "";
    /// <summary>The interstitial now showing stands in for a rewarded video and pays when closed.</summary>
    public bool InterstitialReward;

    private IAdvertSdk? _sdk;
    private Vector2? _barRest;

    private IAdvertSdk Sdk => _sdk ??= PlatformServices.Current.Adverts;
    private static AdsManager Ads => AdsManager.Instance;
    private int TimeShowPer => (int)gpr.AdsConfig.TimeShowPer;

    protected override void Start()
    {
        appKey = PlatformServices.Current.Settings.AdvertKey;
        if (appKey.Length != 8 || !appKey.All(Uri.IsHexDigit))
            Log.Info("No advert key of 8 hex digits in the settings; the adverts start without one.");
        Sdk.Init(appKey);
        Sdk.ValidateIntegration();
        Sdk.ShouldTrackNetworkState(true);

        Sdk.RewardedVideoClosed += RewardedVideoOnAdClosedEvent;
        Sdk.RewardedVideoAvailabilityChanged += RewardedVideoOnAdAvailable;
        Sdk.RewardedVideoEnded += RewardedVideoOnAdEndedEvent;
        Sdk.RewardedVideoRewarded += RewardedVideoOnAdRewardedEvent;
        Sdk.RewardedVideoShowFailed += RewardedVideoOnAdShowFailedEvent;

        Sdk.InterstitialClosed += InterstitialOnAdClosedEvent;
        Sdk.InterstitialShowFailed += InterstitialOnAdShowFailedEvent;
        Sdk.LoadInterstitial();

        Sdk.BannerLoaded += BannerOnAdLoadedEvent;
        Sdk.BannerLoadFailed += BannerOnAdLoadFailedEvent;

        advID = Sdk.AdvertiserId;
    }

    protected override void OnDestroy()
    {
        // The provider outlives the scene; a later scene's adapter must be the only listener.
        if (_sdk == null) return;
        _sdk.RewardedVideoClosed -= RewardedVideoOnAdClosedEvent;
        _sdk.RewardedVideoAvailabilityChanged -= RewardedVideoOnAdAvailable;
        _sdk.RewardedVideoEnded -= RewardedVideoOnAdEndedEvent;
        _sdk.RewardedVideoRewarded -= RewardedVideoOnAdRewardedEvent;
        _sdk.RewardedVideoShowFailed -= RewardedVideoOnAdShowFailedEvent;
        _sdk.InterstitialClosed -= InterstitialOnAdClosedEvent;
        _sdk.InterstitialShowFailed -= InterstitialOnAdShowFailedEvent;
        _sdk.BannerLoaded -= BannerOnAdLoadedEvent;
        _sdk.BannerLoadFailed -= BannerOnAdLoadFailedEvent;
    }

    protected override void OnApplicationPause(bool paused) => Sdk.OnApplicationPause(paused);

    // ---------------- rewarded video ----------------

    public bool IsRewardedVideoAdReady() => Sdk.IsRewardedVideoAvailable();

    public void OnShowRewardedVideoAd(List<Action>? userEarnedReward, List<Action>? adClosed)
    {
        onUserEarnedReward.Clear();
        onAdClosed.Clear();
        if (!Sdk.IsRewardedVideoAvailable())
        {
            Log.Info("Rewarded ad is not ready yet");
            return;
        }
        if (userEarnedReward != null) onUserEarnedReward.AddRange(userEarnedReward);
        if (adClosed != null) onAdClosed.AddRange(adClosed);
        // Muted before the show: a show that fails at once restores the sound in its handler.
        MuteAudio();
        Sdk.ShowRewardedVideo();
        ReportAttribution("af_reward_video");
    }

    private void RewardedVideoOnAdRewardedEvent()
    {
        foreach (var listener in onUserEarnedReward) listener();
        Ads.RewardAfterVideo();
    }

    private void RewardedVideoOnAdClosedEvent()
    {
        foreach (var listener in onAdClosed) listener();
        EndJustShown();
        sc.ApplySettings();
        Time.TimeScale = 1;
        Ads.TimeShowAd = TimeShowPer;
    }

    private void RewardedVideoOnAdEndedEvent() => Ads.TimeShowAd = TimeShowPer;

    private void RewardedVideoOnAdShowFailedEvent(string reason)
    {
        Log.Info("Rewarded video could not be shown: " + reason);
        sc.ApplySettings();
        Time.TimeScale = 1;
        nu.ShowNotice(Language.GetKey("TXT_ADS_CANT_SHOW"));
    }

    private void RewardedVideoOnAdAvailable(bool available)
    {
        if (available) Runtime.Current.FindObjectOfType<AdsFreeGemButtonController>()?.Check();
    }

    // ---------------- interstitial ----------------

    public bool IsInterstialAdReady() => Sdk.IsInterstitialReady();

    public bool InterstitialReady => Sdk.IsInterstitialReady();

    public void OnShowInterstialAd(bool reward)
    {
        if (!Sdk.IsInterstitialReady()) return;
        InterstitialReward = reward;
        MuteAudio();
        Sdk.ShowInterstitial();
        ReportAttribution("af_inter_ads");
    }

    private void InterstitialOnAdClosedEvent()
    {
        EndJustShown();
        Ads.TimeShowAd = TimeShowPer;
        Sdk.LoadInterstitial();
        if (Ads.ShowRemoveAds)
        {
            Ads.RemoveAdsPanel?.OnOpen();
            Ads.ShowRemoveAds = false;
        }
        sc.ApplySettings();
        if (InterstitialReward)
        {
            InterstitialReward = false;
            Ads.RewardAfterVideo();
        }
    }

    // A substitute that cannot show would otherwise leave the game frozen and silent.
    private void InterstitialOnAdShowFailedEvent(string reason)
    {
        Log.Info("Interstitial could not be shown: " + reason);
        sc.ApplySettings();
        Sdk.LoadInterstitial();
        if (!InterstitialReward) return;
        InterstitialReward = false;
        Time.TimeScale = 1;
        nu.ShowNotice(Language.GetKey("TXT_ADS_CANT_SHOW"));
    }

    // ---------------- banner ----------------

    public void LoadBanner()
    {
        if (!AdsManager.HasInstance || Ads.TempRemoveAds) return;
        Sdk.LoadBanner();
    }

    public void ShowBanner()
    {
        if (Ads.TempRemoveAds) return;
        Sdk.DisplayBanner();
        MoveBottomBar(BannerBarY(SplashLoader.ScreenSize));
    }

    public void HideBanner()
    {
        Sdk.HideBanner();
        MoveBottomBar(BarYNoBanner);
    }

    public void DestroyBanner()
    {
        Sdk.DestroyBanner();
        MoveBottomBar(BarYNoBanner);
    }

    private void BannerOnAdLoadedEvent() => ShowBanner();

    private void BannerOnAdLoadFailedEvent(string reason)
    {
        Log.Info("Banner could not be loaded: " + reason);
        MoveBottomBar(BarYNoBanner);
    }

    /// <summary>Anchored y of the bottom bar above a banner: tall and wide screens need less room.</summary>
    public static float BannerBarY(Vector2 screen)
    {
        if (screen.X / screen.Y >= 0.6f) return BarYBannerTall;
        if (screen.Y / screen.X >= 1.8f) return BarYBannerTall;
        return BarYBannerPlain;
    }

    /// <summary>Places the bar at <paramref name="y"/>, measured from where the HUD lays it out without a banner.</summary>
    private void MoveBottomBar(float y)
    {
        var bar = uic.RtBottomUI;
        if (bar == null) return;
        _barRest ??= bar.AnchoredPosition;
        bar.AnchoredPosition = _barRest.Value + new Vector2(0, y - BarYNoBanner);
    }

    // ---------------- shared ----------------

    /// <summary>
    /// Our adverts play inside the window and never send the game to the background, so once one has
    /// closed there is no pause left for the "video just shown" flag to explain; left set, it would
    /// swallow the offline popup of the player's next real time away.
    /// </summary>
    private void EndJustShown() => Ads.ShowReward = false;

    private void MuteAudio()
    {
        sc.MuteSound(true);
        sc.MuteBGM(true);
    }

    private void ReportAttribution(string name)
    {
        Tweens.DelayedCall(AttributionDelay, () => PlatformServices.Current.Attribution.SendEvent(name,
            new Dictionary<string, string> { ["af_adv_id"] = Sdk.AdvertiserId, ["af_quantity"] = "1" }), ignoreTimeScale: true);
    }
}
