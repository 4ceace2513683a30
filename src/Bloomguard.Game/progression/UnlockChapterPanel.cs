using System.Collections;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The celebration of a finished chapter: the chapter's card rises in a burst of light, the next map is
/// announced, and behind a cloud cover the board changes to the new chapter. Not a popup: it sits over
/// the popups and freezes nothing.
/// </summary>
public sealed class UnlockChapterPanel : BehaviourCore
{
    public const float EffectAt = 2.1f, ChangeAt = 5f, HideAfter = 1f, TutorialAfter = 3f;

    public ParticleSystem? PSEffect;
    public Image? ImgMapUnlock;
    public SkeletonAnimation? SkeMap;
    public List<SkeletonData> SkeDataMap = new();
    public Label? TxtFinished, TxtNext;
    /// <summary>The card that rises into view.</summary>
    public Transform? TfCard;

    public bool Showing { get; private set; }

    private static readonly WaitForSecondsRealtime EffectWait = new(EffectAt);
    private static readonly WaitForSecondsRealtime ChangeWait = new(ChangeAt - EffectAt);
    private static readonly WaitForSecondsRealtime HideWait = new(HideAfter);

    /// <summary>The record already stands at the new chapter's first stage.</summary>
    public void SetupData()
    {
        int finished = Math.Max(0, dm.Chapter - 1);
        if (SkeMap != null && finished < SkeDataMap.Count)
        {
            SkeMap.Skeleton = SkeDataMap[finished];
            Constants.SetAnim(SkeMap, "star", true, true, true);
        }
        if (ImgMapUnlock != null) { ImgMapUnlock.Sprite = MapSelectPanel.MapSprite; ImgMapUnlock.Variant = finished; }
        if (TxtFinished != null) TxtFinished.Text = MapSelectPanel.ChapterName(finished);
        if (TxtNext != null) TxtNext.Text = string.Format(Language.GetKey("TXT_NEXT_MAP"), MapSelectPanel.ChapterName(dm.Chapter));
        Transform.Parent?.GameObject.SetActive(true);
        GameObject.SetActive(true);
        Showing = true;
        if (TfCard != null)
        {
            TfCard.LocalScale = new Vector3(0.3f, 0.3f, 1);
            TfCard.ScaleTo(1f, 0.6f).SetEase(Ease.OutBack);
        }
        sc.PlaySound("win_stage");
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        yield return EffectWait;
        PSEffect?.Play();
        yield return ChangeWait;
        gpc.UnlockChapter();
        yield return HideWait;
        Showing = false;
        GameObject.SetActive(false);
        var tutorials = tc;
        Tweens.DelayedCall(TutorialAfter, () => { if (!tutorials.IsDestroyed) tutorials.ShowFastGenTut(); });
    }
}
