namespace Bloomguard.Game;

// The stage result popups, the map screen and the chapter celebration, and the ways into them.
public sealed partial class UIController
{
    public ClaimWinPanel? ClaimWinPanel;
    public ClaimLosePanel? ClaimLosePanel;
    public MapSelectPanel? MapSelectPanel;
    public UnlockChapterPanel? UnlockChapterPanel;

    /// <summary>The boss died: the stage's win gold, then its key.</summary>
    public void OpenClaimWinPanel(double reward) => ClaimWinPanel?.SetupData(reward);

    /// <summary>The boss wave was lost: the consolation gold, then the stage starts over.</summary>
    public void OpenClaimLosePanel(double reward)
    {
        if (ClaimLosePanel != null) ClaimLosePanel.SetupData(reward);
        else gpc.RestartStage();
    }
}
