using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Announces a finished achievement tier; the game stands still until it is closed.</summary>
public sealed class AchievementUnlockPanel : PanelUIController
{
    public Label? TxtAchieTitle, TxtAchieDes;
    public Image? ImgIcon;
    /// <summary>One icon per achievement kind, in the kinds' order.</summary>
    public List<string> SprIcon = new();
    public SkeletonAnimation? SkePanel;

    protected override void Awake()
    {
        base.Awake();
        // Closing by any button gives the game its time back.
        CloseCallback = () => Time.TimeScale = 1;
    }

    public void SetupData(AchievementRequest request, string name, int level)
    {
        OnOpen();
        Time.TimeScale = 0;
        if (SkePanel != null)
        {
            Constants.SetAnim(SkePanel, "start", false);
            SkePanel.Complete -= OnStartDone;
            SkePanel.Complete += OnStartDone;
        }
        int kind = (int)request;
        if (TxtAchieTitle != null) TxtAchieTitle.Text = string.Format(Language.GetKey(string.Format("TXT_ACHIE_TITLE_{0}", kind)), level + 1);
        if (TxtAchieDes != null) TxtAchieDes.Text = name;
        if (ImgIcon != null && kind >= 0 && kind < SprIcon.Count) ImgIcon.Sprite = SprIcon[kind];
    }

    private void OnStartDone(TrackEntry entry)
    {
        if (entry.Animation.Name == "start" && SkePanel != null) Constants.SetAnim(SkePanel, "loop", true);
    }
}
