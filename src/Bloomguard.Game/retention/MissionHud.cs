namespace Bloomguard.Game;

// The missions popup, the achievement announcement and the main screen's mission row.
public sealed partial class UIController
{
    public MissionPanel? MissionPanel;
    public AchievementUnlockPanel? AchievementUnlockPanel;
    public DailyMissionItem? MissionItemUIController;

    /// <summary>Shows the main screen's mission again with its latest progress.</summary>
    public void RefreshMissionItemUI()
    {
        if (MissionUIItem == null || MissionItemUIController == null) return;
        MissionItemUIController.SetupData(MissionUIItem);
    }
}
