using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The single toast: a new notice replaces the text and shows for 1.5 s from the latest call.</summary>
public sealed class NoticeUI : SingletonCore<NoticeUI>
{
    public const float ShowSeconds = 1.5f;

    public Label? TxtContent;
    public GameObject? GOContent;
    public Tween? THide;

    public string LastNotice { get; private set; } = "";
    public bool IsShowing => GOContent != null && GOContent.ActiveSelf;

    public void ShowNotice(string text)
    {
        LastNotice = text;
        if (TxtContent != null) TxtContent.Text = text;
        if (GOContent != null)
        {
            // Off and on again so the appearing animation restarts.
            GOContent.SetActive(false);
            GOContent.SetActive(true);
        }
        THide?.Kill();
        THide = Tweens.DelayedCall(ShowSeconds, Hide);
    }

    private void Hide()
    {
        if (GOContent != null && !GOContent.IsDestroyed) GOContent.SetActive(false);
    }
}
