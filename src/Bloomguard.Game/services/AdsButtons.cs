using System.Collections;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Countdown text of the watch buttons.</summary>
public static class AdsTime
{
    public static string Format(TimeSpan t)
    {
        if (t.Days > 0) return string.Format("{0}d {1}h", t.Days, t.Hours);
        if (t.Hours > 0) return string.Format("{0}h {1}m {2}s", t.Hours, t.Minutes, t.Seconds);
        if (t.Minutes == 0) return string.Format("{0}s", t.Seconds);
        return string.Format("{0}m {1}s", t.Minutes, t.Seconds);
    }
}

/// <summary>
/// A panel's watch-video button under the daily video cap: hidden without a video, greyed with a
/// countdown to midnight once today's cap is used up. The optional gem button beside it centres when
/// the watch button is hidden.
/// </summary>
public sealed class AdsButtonController : BehaviourCore
{
    public ScaleButton? BtnWatch;
    public RectTransform? BtnGem;
    public float PosBtnGemX;
    public Label? TxtTime;

    private Coroutine? _countdown;
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    protected override void OnEnable() => Check();

    public void Check()
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
        dm.LastOnlineDay = Runtime.Current.Clock.Now.DayOfYear;

        bool capped = dm.GD.AdsShowCount >= gpr.AdsConfig.MaxAdsShow;
        if (AdsManager.Instance.IsReady)
        {
            MoveGem(PosBtnGemX);
            if (BtnWatch != null)
            {
                BtnWatch.GameObject.SetActive(true);
                BtnWatch.interactable = !capped;
            }
            if (TxtTime != null) TxtTime.Text = "";
            if (GameObject.ActiveInHierarchy && capped) _countdown = StartCoroutine(DailyCountdown());
        }
        else
        {
            MoveGem(0);
            BtnWatch?.GameObject.SetActive(false);
        }
    }

    private void MoveGem(float x)
    {
        if (BtnGem != null) BtnGem.AnchoredPosition = new Vector2(x, BtnGem.AnchoredPosition.Y);
    }

    private IEnumerator DailyCountdown()
    {
        while (true)
        {
            var now = Runtime.Current.Clock.Now;
            var left = now.Date.AddDays(1) - now;
            if (TxtTime != null) TxtTime.Text = string.Format(Language.GetKey("TXT_ADS_AVAILABLE_IN"), AdsTime.Format(left));
            yield return OneSecond;
        }
    }
}

/// <summary>
/// A free-gem watch button: pressable while the cycle has videos left, then locked with a countdown
/// until the lock-out ends. The money-tree popup's button counts its own cycle.
/// </summary>
public sealed class AdsFreeGemButtonController : BehaviourCore
{
    public ScaleButton? BtnWatch;
    public Label? TxtTime;
    public Label? TxtGemGet;
    public GameObject? GOTextName;
    public GameObject? GOTextName2;
    public bool UIMain;
    public bool InMoneyTree;

    private Coroutine? _countdown;
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    protected override void OnEnable() => Check();

    private int Count => InMoneyTree ? dm.GD.CountWatchFreeGemMoneyTree : dm.GD.CountWatchFreeGem;

    private int LockOut
    {
        get => InMoneyTree ? dm.GD.TimeWatchFreeGemMoneyTree : dm.GD.TimeWatchFreeGem;
        set
        {
            if (InMoneyTree) dm.GD.TimeWatchFreeGemMoneyTree = value;
            else dm.GD.TimeWatchFreeGem = value;
        }
    }

    /// <summary>Every free-gem button of the scene checks again (the end of a lock-out, a return from the background).</summary>
    public static void CheckAll()
    {
        foreach (var button in Runtime.Current.FindObjectsOfType<AdsFreeGemButtonController>()) button.Check();
    }

    public void Check()
    {
        var ads = gpr.AdsConfig;
        int count = Count;
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;

        if (TxtGemGet != null) TxtGemGet.Text = string.Format(Language.GetKey("TXT_ADS_GEM_RANGE"), ads.MinAdsGem, ads.MaxAdsGem);

        bool open = count < ads.MaxFreeGemAds;
        if (BtnWatch != null) BtnWatch.interactable = open;
        if (open) trc.TrackEvent("ads_show", "source", "FreeGem");
        if (TxtTime != null) TxtTime.Text = "";
        GOTextName?.SetActive(open && !UIMain);
        GOTextName2?.SetActive(open);
        if (open) return;

        if (LockOut < 0)
        {
            // The next clock tick ends the cycle.
            LockOut = 0;
            return;
        }
        if (GameObject.ActiveInHierarchy) _countdown = StartCoroutine(LockOutCountdown());
    }

    private IEnumerator LockOutCountdown()
    {
        while (true)
        {
            if (TxtTime != null) TxtTime.Text = " " + AdsTime.Format(TimeSpan.FromSeconds(Math.Max(0, LockOut)));
            yield return OneSecond;
        }
    }
}

/// <summary>The shop's free-gem video (also started by the free-gem mission and the video achievement).</summary>
public sealed class GemShopHandler : BehaviourCore
{
    public void OnWatch()
    {
        if (dm.GD.TimeWatchFreeGem > 0)
        {
            nu.ShowNotice(Language.GetKey("TXT_ADS_NOT_AVAILABLE"));
            return;
        }
        AdsManager.Instance.ShowRewardVideo(OnWatchDone);
    }

    public void OnWatchDone()
    {
        var ads = gpr.AdsConfig;
        int gem = Rng.Range(ads.MinAdsGem, ads.MaxAdsGem + 1);
        OpenDoubleGem(gem);
        trc.TrackEvent("ads_viewed", "source", "FreeGem");
        dm.CountWatchFreeGem++;
        Runtime.Current.FindObjectOfType<AdsFreeGemButtonController>()?.Check();
    }

    /// <summary>Bound to the disabled free-gem button.</summary>
    public void ShowDisable() => nu.ShowNotice(Language.GetKey("TXT_ADS_CONNECT_INTERNET"));

    // The double-gem popup pays these gems, doubled if the player watches a second video.
    private void OpenDoubleGem(int gem)
    {
        if (uic.DoubleGemPanel is { } panel)
        {
            panel.SetupData(gem);
            return;
        }
        Log.Error("No double-gem popup in the scene; the free gems are paid as they are");
        uic.AddGem(gem, Vector2.Zero, true);
        trc.LogEarnGem("free_gem", gem);
        dm.CheckAndIncreaseDailyMission(DailyMissionRequest.GetFreeGem, gem);
    }
}

/// <summary>The advert-free offer: one video switches interstitials and the banner off until the next start.</summary>
public sealed class RemoveAdsShopHandler : BehaviourCore
{
    public ScaleButton? BtnWatch;

    protected override void OnEnable() => Check();

    public void Check()
    {
        BtnWatch?.GameObject.SetActive(!AdsManager.Instance.TempRemoveAds && AdsManager.Instance.IsReady);
    }

    public void OnWatch() => AdsManager.Instance.ShowRewardVideo(OnWatchDone);

    public void OnWatchDone()
    {
        var ads = AdsManager.Instance;
        ads.TempRemoveAds = true;
        if (ads.RemoveAdsPanel is { IsOpen: true } popup) popup.OnClose();
        if (uic.ShopUIController is { IsOpen: true } shop) shop.OnClose();
        ads.HideBanner();
        ads.DestroyBanner();
    }
}
