using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The single toast: a new notice replaces the text and shows for 1.5 s from the latest call.</summary>
public sealed class NoticeUI : SingletonCore<NoticeUI>
{
    public const float ShowSeconds = 1.5f;

    public GameObject? GONotice;
    public Label? Txt;
    private Tween? _hide;

    public string LastNotice { get; private set; } = "";

    public void ShowNotice(string text)
    {
        LastNotice = text;
        if (Txt != null) Txt.Text = text;
        if (GONotice != null)
        {
            // Off and on again so the appearing animation restarts.
            GONotice.SetActive(false);
            GONotice.SetActive(true);
        }
        _hide?.Kill();
        _hide = Tweens.DelayedCall(ShowSeconds, () => GONotice?.SetActive(false));
    }
}
