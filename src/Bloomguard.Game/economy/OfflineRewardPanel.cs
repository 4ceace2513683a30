using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The gold earned while away, with a video multiplier and a 5-gem multiplier whose factors grow with
/// <see cref="GameData.OfflineRewardCount"/>: declining them moves the count on, so the offers get better.
/// </summary>
public sealed class OfflineRewardPanel : ClaimRewardPanel
{
    public const int GemPrice = 5;

    /// <summary>Hides the video button without a video and greys it once today's videos are used up.</summary>
    public AdsButtonController? AdsButtonController;
    public bool SentEvent;
    public Label? TxtX2, TxtX3;
    public ScaleButton? BtnX2, BtnX3;

    /// <summary>The video button's factor for an offline-reward count.</summary>
    public static int VideoFactor(int count) => count switch { 0 => 2, 1 => 3, _ => 5 };

    /// <summary>The gem button's factor for an offline-reward count.</summary>
    public static int GemFactor(int count) => count switch { 0 => 3, 1 => 5, _ => 10 };

    /// <summary>The next count after a claim: declining moves it on, and from 2 every claim does, wrapping after 6.</summary>
    public static int NextCount(int count, bool multiplied)
    {
        if (!multiplied) count++;
        if (count >= 2)
        {
            count++;
            if (count > 6) count = 0;
        }
        return count;
    }

    public void SetupData(double gold)
    {
        SentEvent = false;
        SetupData(gold, false);
        if (BtnX2 != null) BtnX2.interactable = true;
        if (BtnX3 != null) BtnX3.interactable = true;
        AdsButtonController ??= GetComponentInChildren<AdsButtonController>(true);
        AdsButtonController?.Check();
        if (BtnX2 != null && BtnX2.GameObject.ActiveSelf) trc.TrackEvent("ads_show", "source", "OfflineReward");
        int count = dm.GD.OfflineRewardCount;
        if (TxtX2 != null) TxtX2.Text = string.Format(Language.GetKey("GET_X"), VideoFactor(count));
        if (TxtX3 != null) TxtX3.Text = string.Format(Language.GetKey("GET_X"), GemFactor(count));
        ClaimCallback = AfterClaim;
    }

    /// <summary>The video button.</summary>
    public void OnX2()
    {
        if (!AdsManager.Instance.ShowRewardVideo(OnWatchDone)) return;
        // The video plays in real time; the timer must not claim behind it.
        StopAutoClaim();
        SetMultipliersPressable(false);
    }

    /// <summary>The video was watched to the end: multiply by the video factor and claim.</summary>
    public void OnWatchDone()
    {
        // The video's end thawed the game; the popup is still open.
        Time.TimeScale = 0;
        dm.GD.AdsShowCount++;
        Gold *= VideoFactor(dm.GD.OfflineRewardCount);
        trc.TrackEvent("OfflineReward", "type", "watchVideo");
        trc.TrackEvent("ads_viewed", "source", "OfflineReward");
        SentEvent = true;
        SetMultipliersPressable(false);
        DoubleReward(GoldBefore, Gold, true);
    }

    /// <summary>The gem button: 5 gems for the bigger factor.</summary>
    public void OnX3()
    {
        if (dm.Gem < GemPrice)
        {
            nu.ShowNotice(Language.GetKey("TXT_NOT_ENOUGH_GEM"));
            return;
        }
        StopAutoClaim();
        Gold *= GemFactor(dm.GD.OfflineRewardCount);
        dm.Gem -= GemPrice;
        trc.LogSpendGem("offline_reward_x2", GemPrice);
        trc.TrackEvent("OfflineReward", "type", "useGem");
        SentEvent = true;
        SetMultipliersPressable(false);
        DoubleReward(GoldBefore, Gold, true);
        CloseWithAction = true;
    }

    // Either multiplier uses up the offer: a second one would multiply the multiplied gold.
    private void SetMultipliersPressable(bool pressable)
    {
        if (BtnX2 != null) BtnX2.interactable = pressable;
        if (BtnX3 != null) BtnX3.interactable = pressable;
    }

    private void AfterClaim()
    {
        var gd = dm.GD;
        if (gd.CanShowLoginReward) uic.LoginRewardPanel?.OnOpen();
        else uic.OpenPendingPushReward();
        if (!SentEvent) trc.TrackEvent("OfflineReward", "type", "claimNow");
        gd.OfflineRewardCount = NextCount(gd.OfflineRewardCount, SentEvent);
    }
}
