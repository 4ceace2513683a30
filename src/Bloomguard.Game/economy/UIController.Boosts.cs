using System.Numerics;

namespace Bloomguard.Game;

// The boost popups and the fairy's delivery the screen holds.
public sealed partial class UIController
{
    public AngryPanel? AngryPanel;
    public FastGenPanel? FastGenPanel;
    public DoubleRichPanel? DoubleRichPanel;
    public AutoMergePanel? AutoMergePanel;
    public SlowDownPanel? SlowDownPanel;
    public DronePanel? DronePanel;

    /// <summary>The board's fast-growth time and bar for the fast-growth panel.</summary>
    public void SetFastGenPanelTime(ReadOnlySpan<char> text, Vector2 barSize) => FastGenPanel?.SetTime(text, barSize);
}
