using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The golden pot's offer: swap it for a plant of the automatic-spawn level for free, or of the video
/// level for a video or gems. Every way out either replaces the golden plant or throws it away.
/// </summary>
public sealed class GoldenPlantPanel : PanelUIController
{
    public const int MinGemPrice = 2;
    public const string EventName = "BuyGoldenPlant";

    public SkeletonAnimation? SkePlant1, SkePlant2;
    public Label? TxtLevel1, TxtDmg1, TxtFirerate1, TxtLevel2, TxtDmg2, TxtFirerate2, TxtGemPrice;
    public RectTransform? TfBtnGem;
    public GameObject? GOBtnWatch;
    public float StartPosBtnGem;
    public PlantController? Plant;
    public int AutoLevel, VideoLevel, GemPrice;

    protected override void OnDisable() => Plant?.TAutoSetupPlant?.Kill();

    /// <summary>The video level's gem price with a fifth off, never below two gems.</summary>
    public static int PriceFor(int videoLevelGemPrice) => Math.Max(MinGemPrice, (int)MathF.Floor(videoLevelGemPrice * 0.8f));

    public void SetupData(PlantController plant)
    {
        base.OnOpen();
        AutoLevel = dm.AutoLevelPlant;
        VideoLevel = dm.VideoLevelPlant;
        ShowOffer(AutoLevel, SkePlant1, TxtLevel1, TxtDmg1, TxtFirerate1);
        ShowOffer(VideoLevel, SkePlant2, TxtLevel2, TxtDmg2, TxtFirerate2);
        GemPrice = PriceFor(gpr.PlantDatas[VideoLevel].GemPrice);
        if (TxtGemPrice != null) TxtGemPrice.Text = GemPrice.ToString(CultureInfo.InvariantCulture);

        bool video = AdsManager.Instance.IsReady && !dm.GD.PlantVideoBuy[VideoLevel];
        GOBtnWatch?.SetActive(video);
        if (TfBtnGem != null) TfBtnGem.AnchoredPosition = new Vector2(video ? StartPosBtnGem : 0, TfBtnGem.AnchoredPosition.Y);

        // The pot would throw itself away when its clock runs out; it waits for the player's choice here.
        Plant = plant;
        plant.TAutoSetupPlant?.Kill();
    }

    private void ShowOffer(int level, SkeletonAnimation? ske, Label? txtLevel, Label? txtDmg, Label? txtFirerate)
    {
        var data = gpr.PlantDatas[level];
        var skeletons = gpr.SkeDataAssetsPlant;
        if (ske != null && level < skeletons.Count)
        {
            ske.Skeleton = skeletons[level];
            Constants.SetAnim(ske, "idleL", true);
        }
        if (txtLevel != null) txtLevel.Text = string.Format(Language.GetKey("TXT_LEVEL"), level + 1);
        if (txtDmg != null) txtDmg.Text = ToolHelper.FormatDouble(data.Damage);
        if (txtFirerate != null) txtFirerate.Text = data.Firerate.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public void OnClaim()
    {
        Replace(AutoLevel);
        trc.TrackEvent(EventName, "type", "claimNow");
    }

    /// <summary>The video button; only a video watched to the end swaps the plant.</summary>
    public void OnWatch() => AdsManager.Instance.ShowRewardVideo(OnWatchDone);

    public void OnWatchDone()
    {
        Replace(VideoLevel);
        dm.GD.PlantVideoBuy[VideoLevel] = true;
        trc.TrackEvent(EventName, "type", "watchVideo");
    }

    public void OnBuyGem()
    {
        if (dm.Gem < GemPrice)
        {
            nu.ShowNotice(BoostPanel.TxtNotEnoughGem);
            return;
        }
        dm.Gem -= GemPrice;
        trc.LogSpendGem("buy)golden_plant", GemPrice);
        Replace(VideoLevel);
        trc.TrackEvent(EventName, "type", "useGem");
    }

    /// <summary>The close button passes true: the offer is refused and the golden plant goes.</summary>
    public new void OnClose(bool delete)
    {
        base.OnClose();
        if (!delete) return;
        trc.TrackEvent(EventName, "type", "closePopup");
        Plant?.ThrowToTrash(true);
        Plant = null;
        dm.UpdateGridPlant();
    }

    private void Replace(int level)
    {
        var golden = Plant;
        Plant = null;
        var slot = golden?.GridPlantParent;
        if (golden == null || slot == null)
        {
            OnClose(false);
            return;
        }
        golden.ThrowToTrash(true);
        var plant = gpc.AddPlant(PlantShowUpType.Straight, level, slot.ID, true);
        dm.UpdateGridPlant();
        if (plant != null)
            Tweens.DelayedCall(0.2f, () =>
            {
                if (plant.IsDestroyed || !plant.GameObject.ActiveInHierarchy) return;
                plant.GOEffectGrow?.SetActive(true);
                if (plant.SkePlant != null) Constants.SetAnim(plant.SkePlant, "income", false);
            }, ignoreTimeScale: true);
        OnClose(false);
    }
}
