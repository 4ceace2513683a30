using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The fairy's delivery: four plants of the drone level for gems or a video. Plants that find no free
/// slot stay owed in the record and the board delivers them as slots free up.
/// </summary>
public sealed class DronePanel : PanelUIController
{
    public const int GemPrice = 3;
    public const int PlantsPerBonus = 4;
    public const string EventName = "BuyFairyBonus";

    public AdsButtonController? AdsButtonController;

    protected override void Awake()
    {
        base.Awake();
        ReopenWith = OnOpen;
        // However the panel goes, the fairy comes back after the next idle wait.
        CloseCallback = () => gpc.ResetShowDrone();
    }

    public new void OnOpen()
    {
        // A tutorial on screen keeps the player's hands on its own steps.
        if (tc.TutContent is { ActiveInHierarchy: true }) return;
        AdsButtonController ??= GetComponentInChildren<AdsButtonController>(true);
        base.OnOpen();
        uic.StopShowDrone();
        if (AdsButtonController == null) return;
        AdsButtonController.Check();
        if (AdsButtonController.BtnWatch is { interactable: true } watch && watch.GameObject.ActiveInHierarchy)
            trc.TrackEvent("ads_show", "source", EventName);
    }

    public void OnBuyGem()
    {
        if (dm.Gem < GemPrice)
        {
            nu.ShowNotice(BoostPanel.TxtNotEnoughGem);
            return;
        }
        dm.Gem -= GemPrice;
        trc.LogSpendGem("buy_fairy_bonus", GemPrice);
        OnBuyDone();
        CloseWithAction = true;
        trc.TrackEvent(EventName, "type", "useGem");
    }

    /// <summary>The video button; the plants come only once the video is watched to the end.</summary>
    public void OnBuyVideo() => AdsManager.Instance.ShowRewardVideo(OnBuyVideoDone);

    public void OnBuyVideoDone()
    {
        dm.GD.AdsShowCount++;
        OnBuyDone();
        trc.TrackEvent(EventName, "type", "watchVideo");
        trc.TrackEvent("ads_viewed", "source", EventName);
    }

    public void OnBuyDone()
    {
        dm.DronePlantBought += PlantsPerBonus;
        OnClose();
        gpc.CheckGetDrone();
        dm.CheckAndIncreaseDailyMission(DailyMissionRequest.UseFairyBonus, 1);
    }
}
