namespace Bloomguard.Game;

/// <summary>Runs once a rewarded video has been watched to the end.</summary>
public delegate void OnVideoComplete();

/// <summary>Adverts facade; the test adverts and pacing come with the adverts code.</summary>
public sealed class AdsManager : SingletonCore<AdsManager>
{
    /// <summary>Whether a rewarded video could be shown now.</summary>
    public bool IsReady => false;

    /// <summary>Shows a rewarded video and runs <paramref name="action"/> once it is earned; false when nothing could be shown.</summary>
    public bool ShowRewardVideo(OnVideoComplete action) => false;
}

/// <summary>Adapter over the mediation layer; filled by the adverts code.</summary>
public sealed class IronsourceAdsController : SingletonCore<IronsourceAdsController> { }
