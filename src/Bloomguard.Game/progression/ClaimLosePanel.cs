using System.Collections;
using System.Globalization;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The stage-lose popup: consolation gold, then an offer of fast generation (charge, video or gems) or,
/// before fast generation unlocks, of drone plants. The stage starts over, with the normal music and no
/// alarm, one second of game time after the popup lets the game run again.
/// </summary>
public sealed class ClaimLosePanel : ClaimRewardPanel
{
    public const int FastGenGemPrice = 4, FairyGemPrice = 3, FairyPlants = 4;
    public const float RestartDelay = 1f;

    public Label? TxtQty;
    public ScaleButton? BtnHave, BtnWatch, BtnGem;
    public GameObject? GOBoost, GOBtnSkip, GOCoin, GOHave, GOWatch, GOGem, GOFairy, GOFastGen;
    public bool claimNotClose;

    private static readonly WaitForSecondsRealtime OfferWait = new(1f);
    private static readonly WaitForSecondsRealtime SkipWait = new(3f);

    public void SetupData(double gold)
    {
        SetupData(gold, false);
        claimNotClose = false;
        if (Ske != null) Constants.SetAnim(Ske, "start", false);
        ClaimCallback = null;
        GOBoost?.SetActive(false);

        int charges = dm.GD.BoostFastGen;
        if (TxtQty != null) TxtQty.Text = "x" + charges.ToString(CultureInfo.InvariantCulture);
        GOHave?.SetActive(charges > 0);
        GOWatch?.SetActive(charges <= 0);
        GOGem?.SetActive(charges <= 0);
        GOBtnSkip?.SetActive(false);
        GOCoin?.SetActive(true);

        bool drone = dm.GD.CurrentStage < gpr.UnlockBoostConfig.FastGenUnlockStage;
        GOFairy?.SetActive(drone);
        GOFastGen?.SetActive(!drone);

        // Game time: it waits while this popup (and any offer it opens) holds the game still.
        var board = gpc;
        var sound = sc;
        Tweens.DelayedCall(RestartDelay, () =>
        {
            if (board.IsDestroyed) return;
            board.RestartStage();
            sound.PlayBGM("BGM1", true);
            sound.StopWarningSound();
        }, ignoreTimeScale: false);
    }

    /// <summary>Takes the gold and turns the popup into the boost offer.</summary>
    public new void OnClaimNotClose()
    {
        if (claimNotClose) return;
        base.OnClaimNotClose();
        claimNotClose = true;
        StartCoroutine(ShowOffer());
    }

    private IEnumerator ShowOffer()
    {
        yield return OfferWait;
        GOBoost?.SetActive(true);
        if (TxtGold != null) TxtGold.Text = "";
        GOCoin?.SetActive(false);
        yield return SkipWait;
        GOBtnSkip?.SetActive(true);
    }

    public void OnUseNormal()
    {
        OnClose();
        uic.FastGenPanel?.OnOpenNotFree();
    }

    public void OnWatch()
    {
        uic.FastGenPanel?.OnWatch(false);
        trc.TrackEvent("BuyGenPlantBoost", "type", "useLose");
        OnClose();
    }

    public void OnWatchDone()
    {
        OnClose();
        gpc.StartFastGen(false);
    }

    public void OnGem()
    {
        if (dm.Gem < FastGenGemPrice) { nu.ShowNotice(Language.GetKey("TXT_NOT_ENOUGH_GEM")); return; }
        dm.Gem -= FastGenGemPrice;
        trc.LogSpendGem("lose_reward_x2", FastGenGemPrice);
        OnClose();
        gpc.StartFastGen(false);
    }

    public void OnFairyWatch() => AdsManager.Instance.ShowRewardVideo(OnFairyDone);

    public void OnFairyGem()
    {
        if (dm.Gem < FairyGemPrice) { nu.ShowNotice(Language.GetKey("TXT_NOT_ENOUGH_GEM")); return; }
        dm.Gem -= FairyGemPrice;
        trc.LogSpendGem("buy_fairy_bonus", FairyGemPrice);
        OnFairyDone();
    }

    public void OnFairyDone()
    {
        dm.DronePlantBought += FairyPlants;
        OnClose();
        gpc.CheckGetDrone();
        dm.CheckAndIncreaseDailyMission(DailyMissionRequest.UseFairyBonus, 1);
    }
}
