/*
 * Gives advert tests a started game whose advert layer they control. FakeAdverts records the calls
 * the game makes and raises events only when a test asks, while RecordingAttribution keeps the
 * events sent for attribution. AdvertGame wires these into a GameHarness, or leaves the fake out
 * so that the desktop adverts run, and offers shortcuts to the objects under test. A typical test
 * creates it through WithFake or WithDesktop, triggers an advert, raises the outcome and disposes
 * it at the end.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Services;

/// <summary>A mediation layer the tests drive: availability is set by hand and events are raised on demand.</summary>
internal sealed class FakeAdverts : IAdvertSdk
{
    /// <summary>
    /// Adverts are available until a test sets these to false. Showing one does not change them.
    /// </summary>
    public bool VideoAvailable = true;
    public bool InterstitialLoaded = true;
    public readonly List<string> Calls = new();

    /// <summary>
    /// Matches the whole recorded string, so a pause is counted with "Pause True" or "Pause False".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void Init(string appKey) => Calls.Add("Init");
    public void ValidateIntegration() => Calls.Add("ValidateIntegration");
    public void ShouldTrackNetworkState(bool track) => Calls.Add("TrackNetwork");
    public string AdvertiserId { get; set; } = "adv-1";
    public bool IsRewardedVideoAvailable() => VideoAvailable;
    /// <summary>
    /// Only notes the call. No reward or close follows by itself; the test raises them in the order
    /// it wants to try.
    /// </summary>
    public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");
    public void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public bool IsInterstitialReady() => InterstitialLoaded;
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public void LoadBanner() => Calls.Add("LoadBanner");
    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void DestroyBanner() => Calls.Add("DestroyBanner");
    public void OnApplicationPause(bool paused) => Calls.Add("Pause " + paused);

    /// <summary>
    /// Raising an event that nobody has subscribed to does nothing. The failure events carry the
    /// fixed text "test".
    /// </summary>
    public void RaiseRewarded() => RewardedVideoRewarded?.Invoke();
    public void RaiseVideoClosed() => RewardedVideoClosed?.Invoke();
    public void RaiseVideoEnded() => RewardedVideoEnded?.Invoke();
    public void RaiseVideoShowFailed() => RewardedVideoShowFailed?.Invoke("test");
    public void RaiseAvailable(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);
    public void RaiseInterstitialClosed() => InterstitialClosed?.Invoke();
    public void RaiseInterstitialShowFailed() => InterstitialShowFailed?.Invoke("test");
    public void RaiseBannerLoaded() => BannerLoaded?.Invoke();
    public void RaiseBannerLoadFailed() => BannerLoadFailed?.Invoke("test");

    /// <summary>
    /// Events with empty accessors satisfy the interface but drop their subscribers, so they can
    /// never fire. To drive one from a test, turn it into a plain event and add a Raise method.
    /// </summary>
    public event Action? RewardedVideoClicked { add { } remove { } }
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted { add { } remove { } }
    public event Action? RewardedVideoEnded;
    public event Action? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action? InterstitialReady { add { } remove { } }
    public event Action<string>? InterstitialLoadFailed { add { } remove { } }
    public event Action? InterstitialShowSucceeded { add { } remove { } }
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClicked { add { } remove { } }
    public event Action? InterstitialOpened { add { } remove { } }
    public event Action? InterstitialClosed;
    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
    public event Action? BannerClicked { add { } remove { } }
    public event Action? BannerScreenPresented { add { } remove { } }
    public event Action? BannerScreenDismissed { add { } remove { } }
    public event Action? BannerLeftApplication { add { } remove { } }
}

internal sealed class RecordingAttribution : IAttribution
{
    public readonly List<(string name, Dictionary<string, string> values)> Events = new();
    /// <summary>
    /// Stores a copy, so a caller that reuses or changes its dictionary later does not alter what
    /// was recorded.
    /// </summary>
    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) => Events.Add((name, new Dictionary<string, string>(values)));
}

/// <summary>
/// A started game whose adverts come either from a <see cref="FakeAdverts"/> or from the desktop test
/// adverts under the given settings; the device is online unless told otherwise.
/// </summary>
internal sealed class AdvertGame : IDisposable
{
    public readonly GameHarness H;
    /// <summary>
    /// Null when the game runs on the desktop adverts.
    /// </summary>
    public readonly FakeAdverts? Fake;
    public readonly RecordingAttribution Attribution = new();

    private AdvertGame(bool fake, Action<GameSettings>? settings, bool online, string? dataDir = null)
    {
        // Set before the harness is built, because the platform callback below reads it to choose
        // the services.
        Fake = fake ? new FakeAdverts() : null;
        H = new GameHarness(dataDir: dataDir, platform: s =>
        {
            // Applies the test's settings before they are handed to the platform services.
            settings?.Invoke(s);
            return Fake == null
                ? new PlatformServices { Settings = s, Attribution = Attribution }
                : new PlatformServices { Settings = s, Attribution = Attribution, Adverts = Fake };
        });
        // Reachability is set before StartGame, so the game already sees the chosen network state
        // while it starts.
        H.Device.Reachability = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        H.StartGame();
        // Leave the board idle so nothing but the adverts moves the record.
        GameplayController.Instance.StopAllCoroutines();
    }

    public static AdvertGame WithFake(bool online = true, string? dataDir = null) => new(true, null, online, dataDir);
    public static AdvertGame WithDesktop(Action<GameSettings>? settings = null, bool online = true) => new(false, settings, online);

    /// <summary>
    /// These look up the current object on each read and hold no reference, so they need a game
    /// that has started.
    /// </summary>
    public AdsManager Ads => AdsManager.Instance;
    public DataManager Dm => DataManager.Instance;
    public AdvertCanvas View => Runtime.Current.FindObjectOfType<AdvertCanvas>()!;
    public string Notice => NoticeUI.Instance.LastNotice;
    public float TimeScale => Runtime.Current.Time.TimeScale;
    public int TimeShowPer => (int)GamePlayResource.Instance.AdsConfig.TimeShowPer;

    /// <summary>
    /// Both this and GemShop are components of the same BtnFreeGems object.
    /// </summary>
    public AdsFreeGemButtonController MainFreeGemButton => H.Find("BtnFreeGems")!.GetComponent<AdsFreeGemButtonController>()!;
    public GemShopHandler GemShop => H.Find("BtnFreeGems")!.GetComponent<GemShopHandler>()!;

    /// <summary>Taps the advert card's close button where a player would.</summary>
    public void TapClose() => H.Tap(View.BtnClose!.GetComponent<RectTransform>()!.WorldRect.Center);

    /// <summary>
    /// Ends the game through the harness, which owns it; the fakes hold nothing to release.
    /// </summary>
    public void Dispose() => H.Dispose();
}
