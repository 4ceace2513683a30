namespace Bloomguard.Game;

/// <summary>Adverts facade; the test adverts and pacing come with the adverts code.</summary>
public sealed class AdsManager : SingletonCore<AdsManager>
{
    /// <summary>Whether a rewarded video could be shown now.</summary>
    public bool IsReady => false;
}

/// <summary>Adapter over the mediation layer; filled by the adverts code.</summary>
public sealed class IronsourceAdsController : SingletonCore<IronsourceAdsController> { }
