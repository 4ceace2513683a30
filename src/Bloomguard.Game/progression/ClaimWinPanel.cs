using System.Collections;
using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The stage-win popup: the win gold with a video multiplier, then the chapter key the win earned flies
/// into the key bar, and a milestone's reward, the next chapter's celebration, or the after-win checks
/// (interstitial, rating prompt, stage tutorials, achievement announcement) follow.
/// </summary>
public sealed class ClaimWinPanel : ClaimRewardPanel
{
    /// <summary>Reference pixels of the key bar that the milestone markers spread over.</summary>
    public const float BarWidth = 884;
    public const float ClaimWithVideoX = -195;
    public static readonly Color Claimed = new(0.4f, 0.4f, 0.4f);

    public ScaleButton? BtnWatch;
    public Label? TxtWatch;
    public Label? TxtKey;
    public Label?[] TxtKeyLevel = new Label?[4];
    public SkeletonAnimation?[] SkeBoxKey = new SkeletonAnimation?[3];
    public GameObject?[] GOSkeBoxKey = new GameObject?[3];
    public GameObject? GOKey;
    public Image? PrgKey;
    public GameObject?[] GOTickKey = new GameObject?[4];
    public string SrKey = "icon_next_map";
    /// <summary>The picture that flies; hidden between flights.</summary>
    public Image? ImgFlyingKey;
    public RectTransform?[] TfChapterProgress = new RectTransform?[4];
    public Image? ImgMapUnlock;
    public float speedKey = 1.5f;

    private int _shownChapter;

    private static readonly WaitForSecondsRealtime StepWait = new(0.05f);
    private static readonly WaitForSecondsRealtime HalfSecond = new(0.5f);
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);
    private static readonly WaitForSecondsRealtime BoxOpenWait = new(2f);

    /// <summary>×2 for the first two offers, ×3 after two declines, ×2 again from the fifth.</summary>
    public int Multiplier => dm.GD.X2WinRewardCount switch { < 2 => 2, < 5 => 3, _ => 2 };

    protected override void Start()
    {
        if (Ske != null) Ske.Complete += e => { if (e.Animation.Name == "start") Constants.SetAnim(Ske, "idle", true); };
    }

    /// <summary>The boss just died; the record still holds the stage that was won.</summary>
    public void SetupData(double reward)
    {
        SetupData(reward, dm.GD.DoubleRiching);
        ClaimCallback = () => StartCoroutine(IShowKeyProgress());
        SetButtons(true);

        bool video = Runtime.Current.Device.Reachability != NetworkReachability.NotReachable && dm.TimeDoubleRich <= 0;
        BtnWatch?.GameObject.SetActive(video);
        PlaceClaim(video ? ClaimWithVideoX : 0);
        if (video) trc.TrackEvent("ads_show", "source", "ClaimReward");

        if (tc.ShowingTrashTut) tc.TutContent?.SetActive(false);
        if (Ske != null) Constants.SetAnim(Ske, "start", false);
        if (TxtWatch != null) TxtWatch.Text = string.Format(Language.GetKey("GET_X"), Multiplier);

        sc.PlaySound("win_stage");
        int stage = dm.GD.CurrentStage;
        trc.TrackHttpEvent(TrackingController.StageEventName(stage), "win");
        dm.CheckAndIncreaseDailyMission(DailyMissionRequest.VictoryStage, 1);
        dm.CheckAndIncreaseAchieVictoryStage(stage);
        SetUpKeyData();
    }

    /// <summary>The bar as it stood before this win; the key flies in after the claim.</summary>
    public void SetUpKeyData()
    {
        int chapter = dm.ChapterByStage(Math.Max(0, dm.GD.CurrentStage - 1));
        ShowKeys(chapter, dm.GetKeyByChap(chapter));
    }

    private void ShowKeys(int chapter, int keys)
    {
        _shownChapter = chapter;
        var milestones = gpr.MapData[chapter].KeyData;
        int total = milestones[3].KeyNeed;

        if (ImgMapUnlock != null) { ImgMapUnlock.Sprite = MapSelectPanel.MapSprite; ImgMapUnlock.Variant = chapter; }
        GOKey?.SetActive(true);
        WriteKeys(keys, total);
        for (int i = 0; i < 4; i++)
        {
            int need = milestones[i].KeyNeed;
            if (TxtKeyLevel[i] is { } level) level.Text = need.ToString(CultureInfo.InvariantCulture);
            GOTickKey[i]?.SetActive(keys >= need);
            if (i <= 2 && SkeBoxKey[i] is { } box)
            {
                box.Tint = keys >= need ? Claimed : Color.White;
                Constants.SetAnim(box, "off", true);
            }
            if (TfChapterProgress[i] is { } marker)
                marker.AnchoredPosition = new Vector2((float)need / total * BarWidth, marker.AnchoredPosition.Y);
        }
        if (PrgKey != null) PrgKey.FillAmount = Math.Min(1f, (float)keys / total);
    }

    private void WriteKeys(int keys, int total)
    {
        if (TxtKey != null) TxtKey.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", keys, total);
    }

    public void OnClaimX2()
    {
        // Once the video is under way its reward is the claim; the timer must not take the plain gold meanwhile.
        if (AdsManager.Instance.ShowRewardVideo(ClaimX2)) StopAutoClaim();
    }

    public void ClaimX2()
    {
        SetButtons(false);
        int m = Multiplier;
        Gold *= m;
        DoubleReward(GoldBefore, Gold, true);
        trc.TrackEvent("ClaimReward", "type", m == 2 ? "X2" : "X3");
        trc.TrackEvent("ads_viewed", "source", "ClaimReward");
        dm.GD.X2WinRewardCount = 0;
    }

    /// <summary>The player took the gold without the video.</summary>
    public void OnAddMultiplier() => dm.GD.X2WinRewardCount++;

    private IEnumerator IShowKeyProgress()
    {
        SetButtons(false);
        var maps = gpr.MapData;
        int chapter = dm.ChapterByStage(dm.GD.CurrentStage);
        var milestones = maps[chapter].KeyData;
        int total = milestones[3].KeyNeed;

        yield return FlyKey();

        int keys = dm.KeyByChap;
        if (keys != 0)
        {
            // The first win of a chapter opened on the finished one's full bar; the new chapter's bar starts empty.
            if (chapter != _shownChapter) ShowKeys(chapter, keys - 1);
            WriteKeys(keys, total);
            for (int i = 0; i < 10; i++)
            {
                if (PrgKey != null) PrgKey.FillAmount = Math.Min(1f, PrgKey.FillAmount + 1f / (10 * total));
                yield return StepWait;
            }
            int reached = milestones.FindIndex(k => k.KeyNeed == keys);
            if (reached >= 0)
            {
                if (reached <= 2 && SkeBoxKey[reached] is { } box) Constants.SetAnim(box, "open", false);
                yield return BoxOpenWait;
                LoadReward(milestones[reached].Reward);
                yield break;
            }
            yield return HalfSecond;
            OnClose();
            CheckAchie();
        }
        else
        {
            int finished = Math.Max(0, chapter - 1);
            int full = maps[finished].KeyData[3].KeyNeed;
            WriteKeys(full, full);
            yield return HalfSecond;
            uic.UnlockChapterPanel?.SetupData();
            yield return OneSecond;
            OnClose();
        }
    }

    /// <summary>The key picture flies inside the popup (the HUD's flight layer lies under the popups), taking 1 / <see cref="speedKey"/> s.</summary>
    private IEnumerator FlyKey()
    {
        if (ImgFlyingKey == null || GOKey == null || PrgKey == null) yield break;
        var key = ImgFlyingKey.Transform;
        var from = GOKey.Transform.Position;
        var to = PrgKey.Transform.Position;
        ImgFlyingKey.Sprite = SrKey;
        ImgFlyingKey.GameObject.SetActive(true);
        float t = 0;
        while (t < 1)
        {
            t = Math.Min(1, t + Time.UnscaledDeltaTime * speedKey);
            key.Position = Vector3.Lerp(from, to, t);
            yield return null;
        }
        ImgFlyingKey.GameObject.SetActive(false);
    }

    /// <summary>A milestone's rewards in the bundle popup; a later entry of a kind replaces an earlier one.</summary>
    public void LoadReward(List<DailyLoginReward> rewards)
    {
        int angry = 0, fast = 0, auto = 0, doubleRich = 0, gems = 0, slow = 0;
        foreach (var r in rewards)
            switch (r.RewardType)
            {
                case DailyLoginRewardType.Gem: gems = r.Qty; break;
                case DailyLoginRewardType.AngryBoost: angry = r.Qty; break;
                case DailyLoginRewardType.FastGenBoost: fast = r.Qty; break;
                case DailyLoginRewardType.X2Boost: doubleRich = r.Qty; break;
                case DailyLoginRewardType.AutoMergeBoost: auto = r.Qty; break;
                case DailyLoginRewardType.SlowDownBoost: slow = r.Qty; break;
            }
        uic.RewardPanel?.SetupData(angry, fast, auto, doubleRich, gems, slow, Language.GetKey("TXT_KEY_REWARD"));
        if (gems > 0) trc.LogEarnGem("chapter_process", gems);
    }

    /// <summary>After a plain win: a paced interstitial, the rating prompt, and 1 s later tutorials, missions and achievements.</summary>
    public void CheckAchie()
    {
        var gd = dm.GD;
        int stage = gd.CurrentStage;
        if (stage > gpr.AdsConfig.StageStartShowFullBuyPlant - 2 && ClaimByAction) dm.ShowInterstitialAds();

        if (stage > 5 && !gd.Rated)
        {
            if (!gd.CanShowRate)
            {
                gd.CanShowRate = true;
                OpenRateLater();
            }
            else if (gd.ShowRateCount <= 2 && ++gd.WinForShowRateCount >= 5)
            {
                gd.WinForShowRateCount = 0;
                OpenRateLater();
            }
        }

        var ui = uic;
        var tutorials = tc;
        var data = dm;
        var config = gpr;
        Tweens.DelayedCall(1f, () =>
        {
            if (ui.IsDestroyed) return;
            var unlock = config.UnlockBoostConfig;
            int now = data.GD.CurrentStage;
            if (now == unlock.SlowUnlockStage && !data.GD.DoneSlowDownTut) tutorials.ShowSlowDownTut();
            if (now == unlock.DoubleUnlockStage && !data.GD.DoneDoubleRichTut) tutorials.ShowDoubleRichTut();
            if (now == unlock.AngryTutStage && !data.GD.DoneAngryTut) tutorials.ShowAngryTut();
            if (now >= unlock.MissionUnlockStage && ui.BtnMission is { interactable: false })
            {
                ui.CheckBtnMission();
                ui.OnDailyMissionItemUIInit();
            }
            var tiers = config.AchievementDatabase.AchieVictoryStage.Quantity;
            for (int t = Math.Max(0, data.GD.Achievement.AchieVictoryStageID); t < tiers.Count; t++)
                if (now == tiers[t] + 1)
                    ui.AchievementUnlockPanel?.SetupData(AchievementRequest.VictoryStage,
                        string.Format(Language.GetKey("TEXT_ACHIEVEMENT_2"), tiers[t] + 1), t);
        });
    }

    private void OpenRateLater()
    {
        if (tc.TutContent is { ActiveInHierarchy: true }) return;
        var ui = uic;
        Tweens.DelayedCall(0.5f, () => { if (!ui.IsDestroyed) ui.RatePanel?.OnOpen(); });
    }

    private void SetButtons(bool on)
    {
        if (BtnClaim != null) BtnClaim.interactable = on;
        if (BtnWatch != null) BtnWatch.interactable = on;
    }

    private void PlaceClaim(float x)
    {
        if (BtnClaim?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
    }
}
