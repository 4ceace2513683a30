using Bloomguard.Engine;

namespace Bloomguard.Game;

// The reward popups the screen holds, and the ways into them.
public sealed partial class UIController
{
    public ClaimUnlockPlantPanel? ClaimUnlockPlantPanel;
    public RewardPanel? RewardPanel;
    public OfflineRewardPanel? OfflineRewardPanel;

    /// <summary>A merge reached a level never seen before.</summary>
    public void OpenClaimUnlockPlantPanel(int level) => ClaimUnlockPlantPanel?.SetupData(level);

    /// <summary>A gift from a push message waits: show it in the reward popup, once.</summary>
    public void OpenPendingPushReward()
    {
        var res = gpr;
        if (!res.RemoteNoti) return;
        RewardPanel?.SetupData(res.RemoteNotiABQty, res.RemoteNotiFGQty, res.RemoteNotiAMQty, res.RemoteNotiDRQty, res.RemoteNotiGemQty, 0,
            Language.GetKey("NOTI_REMOTE_PUSH_TITLE"));
        res.RemoteNoti = false;
    }
}
