/*
 * Runs the missions popup. OnOpen moves the record to the current day, deals the sorted missions
 * to the row widgets, fills and sorts the achievement rows, and starts on the daily tab. The two
 * tab methods swap which content object is active, and OnAchievementTab remembers the choice for
 * OnEnable. CheckAllQuestFinished and CheckNotiTab work out the banner and badges from current
 * data, so they must be called again after a claim, as DailyMissionItem.OnClaim does.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The missions popup: today's five missions in one tab, the achievements in the other.</summary>
public sealed class MissionPanel : PanelUIController
{
    public const string TabDailyIdleState = "TabDailyMissionIdle", TabDailyState = "TabDailyMission", TabAchievementState = "TabAchievement";
    /// <summary>Real seconds before the achievement list scrolls again, while its tab slides in.</summary>
    public const float AchievementScrollDelay = 0.2f;

    public FrameAnimator? TabAnim;
    public GameObject? GOTabDailyMission, GOTabAchievement, GOAllQuestFinished;
    public ScrollRect? SrMission, SrAchievement;
    public ScaleButton? BtnTabMission, BtnTabAchie;
    public List<DailyMissionItem> DailyMissions = new();
    public List<AchievementItem> Achievements = new();
    public bool OnAchievementTab;
    /// <summary>Reference pixels from one achievement row to the next in the list.</summary>
    public float AchievementRowStep = 200;

    protected override void Awake()
    {
        base.Awake();
        // OnOpen hides the base method instead of overriding it, so binding this class's version
        // here makes a reopening rebuild the rows too.
        ReopenWith = OnOpen;
        CloseCallback = () => uic.BtnMission?.ShowNoti(dm.DailyMissionNotice);
    }

    protected override void OnEnable()
    {
        // A tab method returns at once when its content is already active, so the daily tab is
        // entered first to let the achievement tab replay its animation state and scroll delay.
        if (!OnAchievementTab) return;
        OnTabDailyMission();
        OnTabAchievement();
    }

    public new void OnOpen()
    {
        // A new day brings its own missions before they are shown.
        dm.LastOnlineDay = Runtime.Current.Clock.Now.DayOfYear;
        base.OnOpen();
        CheckAllQuestFinished();
        TabAnim?.Play(TabDailyIdleState);
        GOTabDailyMission?.SetActive(true);
        GOTabAchievement?.SetActive(false);
        OnAchievementTab = false;

        // False sorts before true, and Quantity is the raw count, not the fraction. A claimed
        // mission, one at 3 of 10 and one finished but unclaimed come out as unclaimed, 3 of 10,
        // claimed.
        var ordered = dm.GD.DailyMission
            .OrderBy(m => m.Claim)
            .ThenBy(m => !(m.Done && !m.Claim))
            .ThenByDescending(m => m.Quantity)
            .ToList();
        for (int i = 0; i < DailyMissions.Count; i++)
        {
            bool shown = i < ordered.Count;
            DailyMissions[i].GameObject.SetActive(shown);
            if (shown) DailyMissions[i].SetupData(ordered[i]);
        }

        SetupAchieData(AchievementRequest.None);
        SortAchie();
        CheckNotiTab();
    }

    public new float OnClose() => base.OnClose();

    public void OnTabDailyMission()
    {
        if (GOTabDailyMission is { ActiveSelf: true }) return;
        if (SrAchievement != null) SrAchievement.Enabled = false;
        TabAnim?.Play(TabDailyState);
        GOTabDailyMission?.SetActive(true);
        GOTabAchievement?.SetActive(false);
        OnAchievementTab = false;
    }

    public void OnTabAchievement()
    {
        if (GOTabAchievement is { ActiveSelf: true }) return;
        Tweens.DelayedCall(AchievementScrollDelay, () =>
        {
            if (!IsDestroyed && SrAchievement != null) SrAchievement.Enabled = true;
        });
        TabAnim?.Play(TabAchievementState);
        GOTabAchievement?.SetActive(true);
        GOTabDailyMission?.SetActive(false);
        OnAchievementTab = true;
    }

    public void CheckAllQuestFinished()
    {
        var list = dm.GD.DailyMission;
        // All is true for an empty list, so the count check keeps the banner hidden when there are
        // no missions. Finished missions count even before they are claimed.
        GOAllQuestFinished?.SetActive(list.Count > 0 && list.All(m => m.Done));
    }

    public void CheckNotiTab()
    {
        BtnTabMission?.ShowNoti(dm.GD.DailyMission.Any(m => m.Done && !m.Claim));
        BtnTabAchie?.ShowNoti(AchieNotice);
    }

    public void SetupAchieData(AchievementRequest request)
    {
        foreach (var row in Achievements) row.SetupData(request, false);
    }

    /// <summary>Claimable rows first, then fuller bars; ties keep the scene order.</summary>
    public void SortAchie()
    {
        var ordered = Achievements.OrderBy(r => !r.Done).ThenByDescending(r => r.Fill).ToList();
        int shown = 0;
        foreach (var row in ordered)
        {
            // Moving each row to the end in turn leaves the siblings in sorted order.
            row.Transform.SetAsLastSibling();
            if (!row.Shown) continue;
            // Hidden rows take no place: with a step of 200 the first two shown rows sit at -100
            // and -300, and the content becomes 400 high.
            if (row.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -AchievementRowStep * (shown + 0.5f));
            shown++;
        }
        if (SrAchievement?.Content is { } content)
        {
            content.Size = new Vector2(content.Size.X, AchievementRowStep * shown);
            SrAchievement.Clamp();
        }
    }

    public bool AchieNotice => Achievements.Any(r => r.Shown && r.Done);
}
