/*
 * Simulates an ad-mediation SDK on the desktop: DesktopAdverts rolls against rates in GameSettings
 * to decide which loads fill and which shows fail, and draws its cards through IAdvertView.
 * Rewarded videos load themselves, at the first availability question and again after each close,
 * while interstitials and banners need an explicit load first. Videos and interstitials share the
 * _showing flag, so only one full-window card is up at a time. Results come back as events, raised
 * either inside the call itself or from the view's callbacks.
 */
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The ad-mediation layer as the advert adapter sees it: rewarded videos, interstitials and a bottom
/// banner, with the events it reports. Events are raised on the main thread.
/// </summary>
public interface IAdvertSdk
{
    void Init(string appKey);
    void ValidateIntegration();
    void ShouldTrackNetworkState(bool track);
    string AdvertiserId { get; }

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    void LoadBanner();
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    void OnApplicationPause(bool paused);

    event Action? RewardedVideoClicked;
    event Action? RewardedVideoClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    event Action? RewardedVideoRewarded;
    event Action<string>? RewardedVideoShowFailed;

    event Action? InterstitialReady;
    event Action<string>? InterstitialLoadFailed;
    event Action? InterstitialShowSucceeded;
    event Action<string>? InterstitialShowFailed;
    event Action? InterstitialClicked;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;

    event Action? BannerLoaded;
    event Action<string>? BannerLoadFailed;
    event Action? BannerClicked;
    event Action? BannerScreenPresented;
    event Action? BannerScreenDismissed;
    event Action? BannerLeftApplication;
}

/// <summary>Install attribution: in-app events with string values.</summary>
public interface IAttribution
{
    void SendEvent(string name, IReadOnlyDictionary<string, string> values);
}

/// <summary>What the desktop test adverts draw on: a full-window card and a bottom strip (the advert canvas).</summary>
public interface IAdvertView
{
    /// <summary>A rewarded video card counting down <paramref name="seconds"/> of real time.</summary>
    void ShowVideo(float seconds, Action finished, Action closedEarly);
    /// <summary>An interstitial card whose close button appears after <paramref name="closeDelay"/> real seconds.</summary>
    void ShowInterstitial(float closeDelay, Action closed);
    void ShowBanner(bool visible);
}

/// <summary>
/// The desktop's advert provider: test adverts the game draws itself. Whether adverts exist, how often a
/// load fills and how often a show fails come from the settings, so every failure can be reached.
/// </summary>
public sealed class DesktopAdverts : IAdvertSdk
{
    public const float InterstitialCloseDelay = 2f;

    private readonly GameSettings _settings;
    private bool _videoLoaded;
    /// <summary>
    /// Set by the first load and never cleared, so that asking about availability rolls for a fill
    /// once and not at every question.
    /// </summary>
    private bool _videoTried;
    private bool _interstitialLoaded;
    private bool _bannerLoaded;
    /// <summary>
    /// True from the moment a video or interstitial is handed to the view until its close callback
    /// runs. Banners neither check nor set it.
    /// </summary>
    private bool _showing;

    public DesktopAdverts(GameSettings settings) { _settings = settings; }

    /// <summary>The canvas the cards go on; by default the one in the loaded scene.</summary>
    public Func<IAdvertView?> FindView { get; set; } = () => Runtime.Current.FindObjectOfType<IAdvertView>(includeInactive: true);

    public bool Paused { get; private set; }
    public string AdvertiserId => "desktop-" + Runtime.Current.Device.UniqueId;

    /// <summary>
    /// Zero, negative and NaN settings all fail the comparison and give 5 seconds.
    /// </summary>
    private float VideoSeconds => _settings.AdvertVideoSeconds > 0 ? _settings.AdvertVideoSeconds : 5f;

    public void Init(string appKey)
    {
        // The checks are written as negations so that NaN, which fails every comparison, is
        // reported too. They only log: the settings keep their values, and VideoSeconds and Chance
        // apply the limits at each use.
        if (!(_settings.AdvertVideoSeconds > 0))
            Log.Error($"advertVideoSeconds {_settings.AdvertVideoSeconds} in the settings is not a positive number; test videos run 5 s.");
        if (!(_settings.AdvertFillRate >= 0 && _settings.AdvertFillRate <= 1))
            Log.Error($"advertFillRate {_settings.AdvertFillRate} in the settings is outside 0–1; read as the nearest end.");
        if (!(_settings.AdvertShowFailRate >= 0 && _settings.AdvertShowFailRate <= 1))
            Log.Error($"advertShowFailRate {_settings.AdvertShowFailRate} in the settings is outside 0–1; read as the nearest end.");
        if (!_settings.AdvertsOn) Log.Info("Test adverts are switched off in the settings; no advert will load.");
        else Log.Info($"Test adverts on: videos of {VideoSeconds} s, fill rate {_settings.AdvertFillRate}, show failure rate {_settings.AdvertShowFailRate}.");
    }

    public void ValidateIntegration() => Log.Info("Test adverts: integration is the desktop provider.");
    public void ShouldTrackNetworkState(bool track) { }

    public bool IsRewardedVideoAvailable()
    {
        // The first question loads the first video, so the answer is ready at once.
        if (!_videoTried) LoadVideo();
        return _videoLoaded;
    }

    public void ShowRewardedVideo()
    {
        var view = FindView();
        // The failure roll comes last, so a random number is drawn for it only when the show could
        // otherwise go ahead. A refused show leaves _videoLoaded as it was, and the same video can
        // be tried again.
        if (!IsRewardedVideoAvailable() || _showing || view == null || Fails(_settings.AdvertShowFailRate))
        {
            RewardedVideoShowFailed?.Invoke(view == null ? "no advert canvas" : "test advert show failure");
            return;
        }
        // Both flags change before any event is raised, so a handler that asks at once already
        // sees the video as used up.
        _showing = true;
        _videoLoaded = false;
        RewardedVideoAvailabilityChanged?.Invoke(false);
        RewardedVideoStarted?.Invoke();
        // A video watched to the end raises Ended, Rewarded and then Closed; one closed early
        // raises Closed alone, so no reward is given.
        view.ShowVideo(VideoSeconds,
            finished: () =>
            {
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke();
                CloseVideo();
            },
            closedEarly: CloseVideo);
    }

    private void CloseVideo()
    {
        // Cleared before the event so that a Closed handler can show an interstitial straight
        // away. The next video loads only after the handlers return, so they still see none
        // available.
        _showing = false;
        RewardedVideoClosed?.Invoke();
        LoadVideo();
    }

    private void LoadVideo()
    {
        _videoTried = true;
        _videoLoaded = Fills();
        // An unfilled load raises nothing, since availability already stood at false before it.
        if (_videoLoaded) RewardedVideoAvailabilityChanged?.Invoke(true);
    }

    public void LoadInterstitial()
    {
        // Each call rolls afresh and overwrites the earlier result, so loading again can lose an
        // interstitial that was ready.
        _interstitialLoaded = Fills();
        if (_interstitialLoaded) InterstitialReady?.Invoke();
        else InterstitialLoadFailed?.Invoke(_settings.AdvertsOn ? "no fill" : "adverts off");
    }

    public bool IsInterstitialReady() => _interstitialLoaded;

    public void ShowInterstitial()
    {
        var view = FindView();
        // Same guard as for videos, with the failure roll last; a refused show keeps the
        // interstitial loaded.
        if (!_interstitialLoaded || _showing || view == null || Fails(_settings.AdvertShowFailRate))
        {
            InterstitialShowFailed?.Invoke(view == null ? "no advert canvas" : "test advert show failure");
            return;
        }
        _showing = true;
        // Showing uses up the interstitial and closing it does not load another, so the caller
        // must call LoadInterstitial before the next show.
        _interstitialLoaded = false;
        InterstitialOpened?.Invoke();
        InterstitialShowSucceeded?.Invoke();
        view.ShowInterstitial(InterstitialCloseDelay, () =>
        {
            // Cleared before the event, so a Closed handler can start a rewarded video.
            _showing = false;
            InterstitialClosed?.Invoke();
        });
    }

    public void LoadBanner()
    {
        _bannerLoaded = Fills();
        if (_bannerLoaded) BannerLoaded?.Invoke();
        else BannerLoadFailed?.Invoke(_settings.AdvertsOn ? "no fill" : "adverts off");
    }

    public void DisplayBanner()
    {
        // Without a filled load this does nothing and reports nothing.
        if (_bannerLoaded) FindView()?.ShowBanner(true);
    }

    /// <summary>
    /// Leaves _bannerLoaded alone, so DisplayBanner can bring the banner back without a new load.
    /// </summary>
    public void HideBanner() => FindView()?.ShowBanner(false);

    public void DestroyBanner()
    {
        // After this, DisplayBanner has no effect until LoadBanner fills again.
        _bannerLoaded = false;
        FindView()?.ShowBanner(false);
    }

    public void OnApplicationPause(bool paused) => Paused = paused;

    /// <summary>
    /// With adverts off, no load fills and no random number is drawn. With them on and a fill rate
    /// of 0.25, a draw of 0.1 fills and a draw of 0.25 does not, as the comparison is strict.
    /// </summary>
    private bool Fills() => _settings.AdvertsOn && Chance(_settings.AdvertFillRate);
    private static bool Fails(double rate) => Chance(rate);

    // Rates of 0 and 1 draw nothing, so the default settings leave the game's random sequence alone.
    private static bool Chance(double rate) => rate >= 1 || (rate > 0 && Rng.Value < rate);

    /// <summary>
    /// Events with empty accessors are there because the interface demands them: this provider
    /// never raises them, and a handler added to one is not kept.
    /// </summary>
    public event Action? RewardedVideoClicked { add { } remove { } }
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClicked { add { } remove { } }
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
    public event Action? BannerClicked { add { } remove { } }
    public event Action? BannerScreenPresented { add { } remove { } }
    public event Action? BannerScreenDismissed { add { } remove { } }
    public event Action? BannerLeftApplication { add { } remove { } }
}
