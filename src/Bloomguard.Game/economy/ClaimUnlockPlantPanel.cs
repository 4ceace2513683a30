using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Celebrates a newly reached plant level: shows the plant, pays gold worth one purchase of the level's
/// reward plant and the level's gem prize, and offers to multiply both for a rewarded video.
/// </summary>
public sealed class ClaimUnlockPlantPanel : ClaimRewardPanel
{
    public const int FirstVideoLevel = 4;

    public SkeletonAnimation? SkePlant, SkePlant1, SkePlant2, SkeEffectMerge;
    public Label? TxtLevel, TxtGem, TxtDmg, TxtFirerate, TxtSkill, TxtSkillPercent;
    public ScaleButton? BtnWatch;
    public Label? TxtWatch;
    public int gemReward;

    // Layout positions: with a video offer the claim button moves aside, and the gold sits beside the gems.
    public float ClaimXWithVideo = -195;
    public float GoldXWithGem = -150;

    /// <summary>×2 for the first two counts, ×3 for counts 2 to 4, ×2 again from 5.</summary>
    public int Multiplier => dm.GD.X2UnlockPlantRewardCount switch { < 2 => 2, < 5 => 3, _ => 2 };

    public void SetupData(int level)
    {
        if (BtnClaim != null) BtnClaim.interactable = true;
        if (BtnWatch != null) BtnWatch.interactable = true;

        bool video = level >= FirstVideoLevel && Runtime.Current.Device.Reachability != NetworkReachability.NotReachable && dm.TimeDoubleRich < 1;
        BtnWatch?.GameObject.SetActive(video);
        if (BtnClaim?.GetComponent<RectTransform>() is { } claim)
            claim.AnchoredPosition = new Vector2(video ? ClaimXWithVideo : 0, claim.AnchoredPosition.Y);
        if (video) trc.TrackEvent("ads_show", "source", "ClaimReward");
        if (TxtWatch != null) TxtWatch.Text = string.Format(Language.GetKey("GET_X"), Multiplier);

        ClaimCallback = null;
        var plants = gpr.PlantDatas;
        var data = plants[level];
        if (TxtLevel != null) TxtLevel.Text = string.Format(Language.GetKey("TXT_LEVEL"), level + 1);
        if (TxtSkill != null) TxtSkill.Text = " ";
        if (TxtSkillPercent != null)
            TxtSkillPercent.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", level < gpr.SkillChance.Length ? gpr.SkillChance[level] : 0);
        if (TxtDmg != null) TxtDmg.Text = ToolHelper.FormatDouble(data.Damage);
        if (TxtFirerate != null) TxtFirerate.Text = data.Firerate.ToString("0.##", CultureInfo.InvariantCulture);

        int rewardLevel = Math.Clamp(gpr.PlantDatabase.UnlockRewardPlantLevel[level] - 1, 0, plants.Count - 1);
        double reward = uic.PlantPrice(rewardLevel);

        gemReward = data.GemPrizeUnlock;
        bool gems = gemReward >= 1;
        TxtGem?.Transform.Parent?.GameObject.SetActive(gems);
        if (TxtGem != null) TxtGem.Text = gemReward.ToString(CultureInfo.InvariantCulture);
        if (TxtGold?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } goldGroup)
        {
            var y = goldGroup.AnchoredPosition.Y;
            goldGroup.AnchoredPosition = new Vector2(gems ? GoldXWithGem : 0, y);
        }

        sc.PlaySound("unlock_plant");
        SetupData(reward, dm.GD.DoubleRiching);

        var skeletons = gpr.SkeDataAssetsPlant;
        if (SkePlant != null && level < skeletons.Count)
        {
            SkePlant.Skeleton = skeletons[level];
            Constants.SetAnim(SkePlant, "idleL", true);
        }
        foreach (var below in new[] { SkePlant1, SkePlant2 })
            if (below != null && level >= 1 && level - 1 < skeletons.Count) below.Skeleton = skeletons[level - 1];
        if (SkeEffectMerge != null) Constants.SetAnim(SkeEffectMerge, "animation", false, resetSlots: true);

        ClaimCallback = OnClaimed;
    }

    private void OnClaimed()
    {
        if (gemReward > 0)
        {
            var at = TxtGem == null ? Vector2.Zero : new Vector2(TxtGem.Transform.Position.X, TxtGem.Transform.Position.Y);
            uic.AddGem(gemReward, at, true);
            trc.LogEarnGem("unlock_plant", gemReward);
        }
        if (dm.GD.CurrentStage > gpr.AdsConfig.StageStartShowFullBuyPlant - 2 && ClaimByAction) dm.ShowInterstitialAds();
    }

    /// <summary>Each plain claim past level 4 brings the ×3 offer nearer.</summary>
    public void OnAddMultiplier()
    {
        if (dm.HighestPlantLevel > 3) dm.GD.X2UnlockPlantRewardCount++;
    }

    /// <summary>The video button.</summary>
    public void OnClaimX2()
    {
        // The video plays in real time; the timer must not claim behind it.
        if (AdsManager.Instance.ShowRewardVideo(OnWatchDone)) StopAutoClaim();
    }

    /// <summary>The video was watched to the end: multiply gold and gems by <see cref="Multiplier"/> and claim.</summary>
    public void OnWatchDone()
    {
        // The video's end thawed the game; the popup is still open.
        Time.TimeScale = 0;
        if (BtnClaim != null) BtnClaim.interactable = false;
        if (BtnWatch != null) BtnWatch.interactable = false;
        int m = Multiplier;
        int gemBefore = gemReward;
        Gold *= m;
        gemReward *= m;
        StartCoroutine(CountUp(TxtGem, gemBefore, gemReward, static g => ((long)g).ToString(CultureInfo.InvariantCulture), null));
        DoubleReward(GoldBefore, Gold, true);
        trc.TrackEvent("ClaimReward", "type", m == 2 ? "X2" : "X3");
        trc.TrackEvent("ads_viewed", "source", "ClaimReward");
        dm.GD.X2UnlockPlantRewardCount = 0;
    }
}
