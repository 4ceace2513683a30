/*
 * Binds one daily mission record to its widgets and answers its buttons, both for a row of the
 * missions panel and for the main screen's copy. SetupData stores the record and prices the
 * reward, then UpdateProcess redraws the bar, text and buttons from that record. OnClaim pays,
 * marks the record and redraws, but on the main screen's copy it just opens the panel. OnAction
 * closes the panel and starts what the mission asks for. Progress lives in the record, so a widget
 * shows a change once SetupData or UpdateProcess runs again.
 */
using System.Globalization;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>One daily mission: a row of the missions panel, or the main screen's copy (<see cref="IsUI"/>).</summary>
public sealed class DailyMissionItem : BehaviourCore
{
    public const string BreathState = "Breath";

    public DailyMissionPlayerData? Data;
    public bool IsUI;
    /// <summary>Gold paid by a gold mission, priced when the row is set up.</summary>
    public double reward;
    /// <summary>
    /// Snapshot of the record's flag taken in SetupData; UpdateProcess and OnClaim read Data.Done
    /// instead.
    /// </summary>
    public bool Done;

    public Image? ImgRewardIcon, ImgProcess;
    public Label? TxtRewardQty, TxtName, TxtProcess;
    public ScaleButton? BtnGo, BtnClaim;
    public GameObject? GOClear, GOTextClaim;
    public string SrIconGold = "coin", SrIconGem = "gem";
    public FrameAnimator? Anim;

    public void SetupData(DailyMissionPlayerData data)
    {
        Data = data;
        var mission = data.Mission;
        if (mission == null) return;
        if (TxtName != null) TxtName.Text = mission.Name;
        bool gem = mission.RewardType == DailyMissionRewardType.Gem;
        // OnClaim pays gold from this field, so the amount paid is the one shown even if the plant
        // price has moved since; gems are paid from the mission itself.
        reward = gem ? mission.RewardQuantity : GoldReward();
        if (TxtRewardQty != null)
            TxtRewardQty.Text = "+" + (gem ? mission.RewardQuantity.ToString(CultureInfo.InvariantCulture) : ToolHelper.FormatDouble(reward));
        if (ImgRewardIcon != null) ImgRewardIcon.Sprite = gem ? SrIconGem : SrIconGold;
        UpdateProcess();
        Done = data.Done;
    }

    /// <summary>Half the current price of the shop-level plant.</summary>
    private double GoldReward()
    {
        // With 10 plants a shop level of 12 is priced as index 9. The empty list must return
        // first, because Math.Clamp throws when its maximum is below its minimum.
        int last = gpr.PlantDatas.Count - 1;
        if (last < 0) return 0;
        return uic.PlantPrice(Math.Clamp(dm.ShopLevelPlant, 0, last)) * 0.5;
    }

    public void UpdateProcess()
    {
        if (Data?.Mission is not { } mission) return;
        int target = mission.Quantity;
        bool done = Data.Done, claimed = Data.Claim;
        GOTextClaim?.SetActive(!IsUI);
        // A target of 0 counts as full and avoids dividing by zero. The float cast keeps the
        // fraction: 3 of 4 gives 0.75, where integer division would give 0.
        if (ImgProcess != null) ImgProcess.FillAmount = target > 0 ? Math.Clamp((float)Data.Quantity / target, 0, 1) : 1;
        if (TxtProcess != null) TxtProcess.Text = string.Format("{0}/{1}", Math.Min(Data.Quantity, target), target);
        BtnGo?.GameObject.SetActive(!IsUI && !done);
        BtnClaim?.GameObject.SetActive(done && !claimed);
        GOClear?.SetActive(!IsUI && claimed);
        if (IsUI && Anim != null && done && !claimed) Anim.Play(BreathState);
    }

    public void OnClaim()
    {
        var ui = uic;
        if (IsUI)
        {
            ui.MissionPanel?.OnOpen();
            return;
        }
        if (Data?.Mission is not { } mission || !Data.Done || Data.Claim) return;
        ui.OnDailyMissionItemUIInit();
        var from = AchievementItem.PositionOf(BtnClaim);
        if (mission.RewardType == DailyMissionRewardType.Gem)
        {
            ui.AddGem(mission.RewardQuantity, from, true);
            trc.LogEarnGem("daily_mission", mission.RewardQuantity);
        }
        else
        {
            ui.AddGold(reward, from, true, false, from);
        }
        // Marked before the redraw and the panel checks below, which read this flag to drop the
        // claim button and the tab's badge.
        Data.Claim = true;
        dm.CheckAndIncreaseAchieCompleteDailyMission();
        dm.Save(false);
        UpdateProcess();
        if (ui.MissionPanel is { } panel)
        {
            panel.CheckAllQuestFinished();
            panel.CheckNotiTab();
        }
    }

    public void OnAction()
    {
        var ui = uic;
        ui.MissionPanel?.OnClose();
        switch (Data?.Mission?.Request)
        {
            case DailyMissionRequest.GetFreeGem:
                ui.FreeGemAdsBtn?.GetComponent<GemShopHandler>()?.OnWatch();
                break;
            case DailyMissionRequest.UseAngryBoost:
                ui.AngryPanel?.OnOpen();
                break;
            case DailyMissionRequest.UseFastGenBoost:
                ui.FastGenPanel?.OnOpen();
                break;
            case DailyMissionRequest.UseDoubleRichBoost:
                ui.DoubleRichPanel?.OnOpen();
                break;
            case DailyMissionRequest.UseAutoMergeBoost:
                ui.AutoMergePanel?.OnOpen();
                break;
        }
    }
}
