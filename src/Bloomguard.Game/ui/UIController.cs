using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// HUD and panels service: the loading overlay, the counters, the stage strip, the quick-buy button,
/// the generator, currency crediting with flying coins, and the stage result banners. Panels that do
/// not exist yet are reached through the Open… methods here, which give the least behaviour that keeps
/// play going.
/// </summary>
public sealed partial class UIController : SingletonCore<UIController>
{
    // Scene references.
    public RectTransform? ScreenRoot;
    /// <summary>Layer of bullets, floating numbers and flying coins, below the panels.</summary>
    public Transform Canvas = null!;
    public LoadingController? Loading;
    public TreeWarning? TreeWarning;
    public Label? TxtGold, TxtGem, TxtCurrentStage, TxtPrevStage, TxtNextStage, TxtWave;
    public Transform? TfIconGold, TfIconGem;
    public Button? BtnQuickBuy;
    public Label? TxtQuickBuyPrice;
    public Image? ImgQuickBuyIcon;
    public Image? ImgGenProgress;
    public SkeletonAnimation? FastGenSke;
    public GameObject? GOWaveSuccess, GODefeat, GOWarningBoss, GOVictory, GOSnow;
    public Label? TxtBanner;

    public bool UIStarted { get; private set; }
    public bool HavePanelOpen => false;
    public bool IsShowingBtnHighlight { get; private set; }
    public bool QuickBuyUsable => BtnQuickBuy != null && BtnQuickBuy.Interactable;

    public int plantIndexBtnQuickBuy;
    public double plantPriceQuickBuy;

    public bool ShowGoldUI;
    public Vector2 ShowGoldPos;
    public double LastGold;
    public int LastGem;
    private double _shownGold = double.NaN;
    private float _goldTextClock;
    private int _shownGem = int.MinValue;
    private Image? _quickBuyImage;

    protected override void Start()
    {
        if (Loading == null && gpr.PfLoading != null)
        {
            Loading = SmartPool.Instance.Spawn(gpr.PfLoading, Vector3.Zero).GetComponent<LoadingController>();
            Loading?.Init();
        }
        Loading?.GameObject.SetActive(true);
        if (BtnQuickBuy != null) BtnQuickBuy.OnClick += OnAddPlant;
    }

    public void StartUI() => StartCoroutine(StartUIRoutine());

    private IEnumerator StartUIRoutine()
    {
        // First frame: the host letterboxes the reference screen, so the canvas already fits.
        yield return null;
        LastGold = dm.Gold;
        LastGem = dm.Gem;
        OnUpdateBtnAddPlant();
        sc.PlayBGM("BGM1", true);
        UIStarted = true;
        Loading?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!UIStarted) return;
        // Counters ease toward the record so incoming coins read as a count-up.
        double gold = dm.Gold;
        LastGold = Math.Abs(gold - LastGold) < 1 ? gold : LastGold + (gold - LastGold) * Math.Min(1, Time.UnscaledDeltaTime * 10);
        // Texts are rebuilt only when what they show changes: formatting allocates.
        // While counting up, ten refreshes a second read as smooth and keep formatting cheap.
        _goldTextClock += Time.UnscaledDeltaTime;
        bool settled = LastGold == gold;
        if (TxtGold != null && LastGold != _shownGold && (settled || _goldTextClock >= 0.1f))
        {
            _goldTextClock = 0;
            _shownGold = LastGold;
            TxtGold.Text = ToolHelper.FormatDouble(LastGold);
        }
        int gem = dm.Gem;
        if (TxtGem != null && gem != _shownGem) { _shownGem = gem; TxtGem.Text = Constants.FormatNum(gem); }
        if (BtnQuickBuy != null)
        {
            bool affordable = plantPriceQuickBuy <= gold;
            BtnQuickBuy.Interactable = affordable;
            _quickBuyImage ??= BtnQuickBuy.GetComponent<Image>();
            if (_quickBuyImage != null) _quickBuyImage.Material = affordable ? "" : gpr.MtGrey;
        }
    }

    // ---------------- stage strip ----------------

    public void SetStageTexts(int current, int previous, int next)
    {
        if (TxtCurrentStage != null) TxtCurrentStage.Text = current.ToString();
        if (TxtPrevStage != null) TxtPrevStage.Text = previous.ToString();
        if (TxtNextStage != null) TxtNextStage.Text = next.ToString();
    }

    public void SetWaveText(string text)
    {
        if (TxtWave != null) TxtWave.Text = text;
    }

    public void UpdateButtons() => OnUpdateBtnAddPlant();

    public void ShowWaveSuccess(bool show) => ShowBanner(GOWaveSuccess, show, "WAVE CLEAR");
    public void ShowDefeat(bool show) => ShowBanner(GODefeat, show, "DEFEAT");

    public void AnimWarningBoss()
    {
        ShowBanner(GOWarningBoss, true, "BOSS!");
        Tweens.DelayedCall(1.5f, () => ShowBanner(GOWarningBoss, false, ""));
    }

    private void ShowBanner(GameObject? banner, bool show, string text)
    {
        banner?.SetActive(show);
        if (TxtBanner != null && show) TxtBanner.Text = text;
    }

    public void StopShowBtn() => IsShowingBtnHighlight = false;
    public void ShowBtn() => IsShowingBtnHighlight = true;

    // ---------------- stage result (least behaviour until the result panels exist) ----------------

    public void OpenClaimWinPanel(double reward)
    {
        double gold = reward * (dm.GD.DoubleRiching ? 2 : 1);
        AddGold(gold, Vector2.Zero, true, true, Vector2.Zero);
        ShowBanner(GOVictory, true, "VICTORY");
        Tweens.DelayedCall(1.5f, () => ShowBanner(GOVictory, false, ""));
    }

    public void OpenClaimLosePanel(double reward)
    {
        AddGold(reward, Vector2.Zero, true, true, Vector2.Zero);
        ShowDefeat(true);
        Tweens.DelayedCall(1f, () =>
        {
            ShowDefeat(false);
            gpc.RestartStage();
        });
    }

    public void OpenUnlockSlotPanel(GridPlantController slot)
    {
        // Until the unlock panel exists, a tap on a gold slot pays and starts its wait directly.
        if (dm.TimeUnlockSlot == -1 && dm.Gold < slot.Price) { nu.ShowNotice("金币不足!"); return; }
        if (dm.TimeUnlockSlot == -1)
        {
            dm.Gold -= slot.Price;
            int wait = gpr.UnlockSlotCost.Time[slot.ID];
            if (wait > 0) dm.TimeUnlockSlot = wait;
            else
            {
                dm.GD.SlotUnlockedCount++;
                dm.TimeUnlockSlot = -1;
            }
            slot.SetupData(slot.ID);
            if (dm.GD.SlotUnlockedCount <= 11) gpc.GridPlants[dm.GD.SlotUnlockedCount].SetupData(dm.GD.SlotUnlockedCount);
        }
    }

    public void OpenGoldenPlantPanel(PlantController plant)
    {
        // Until the offer panel exists, tapping the golden pot takes the plant it carries.
        var slot = plant.GridPlantParent;
        int level = Math.Max(0, dm.AutoLevelPlant);
        plant.ThrowToTrash(false);
        if (slot != null) gpc.AddPlant(PlantShowUpType.Straight, level, slot.ID, true);
        dm.UpdateGridPlant();
    }

    // ---------------- currency ----------------

    public void AddGold(double gold, Vector2 pos, bool show, bool spawn, Vector2 posText)
    {
        ShowGoldUI = show;
        ShowGoldPos = pos;
        dm.Gold += gold;
        if (show) FlyItems("coin", pos, TfIconGold, 5);
        if (spawn)
        {
            sc.PlaySound("coin");
            if (gpr.PfTextGold != null)
            {
                double value = dm.GD.DoubleRiching ? gold * 0.5 : gold;
                var text = gpr.SpawnSomething(gpr.PfTextGold, new Vector3(posText.X, posText.Y, 0), 0, 2f);
                text.GetComponent<TextGold>()?.SetText(value, true, false);
                text.Transform.SetParent(Canvas, true);
                text.Transform.LocalScale = Vector3.One;
            }
        }
    }

    public void AddGem(int gem, Vector2 pos, bool show)
    {
        dm.Gem += gem;
        if (show) FlyItems("gem", pos, TfIconGem, 3);
        sc.PlaySound("gem");
    }

    private void FlyItems(string sprite, Vector2 from, Transform? to, int count)
    {
        if (gpr.PfSpawnableItem == null || to == null) return;
        var dest = to.Position;
        for (int i = 0; i < count; i++)
        {
            var item = SmartPool.Instance.Spawn(gpr.PfSpawnableItem, new Vector3(from.X, from.Y, 0)).GetComponent<SpawnableItem>();
            if (item == null) continue;
            item.Transform.SetParent(Canvas, true);
            item.Transform.LocalScale = Vector3.One;
            item.StartCoroutine(item.IMove(sprite, dest.X, dest.Y, 1.5f, null));
        }
    }

    // ---------------- quick buy and generator ----------------

    public void OnUpdateBtnAddPlant()
    {
        int level = dm.HighestCanBuyLevelPlant;
        if (level == 0) level = dm.QuickBuyLevelPlant;
        plantIndexBtnQuickBuy = level;
        plantPriceQuickBuy = PlantPrice(level);
        if (TxtQuickBuyPrice != null) TxtQuickBuyPrice.Text = ToolHelper.FormatDouble(plantPriceQuickBuy);
        if (ImgQuickBuyIcon != null) { ImgQuickBuyIcon.Sprite = "icon_plant"; ImgQuickBuyIcon.Variant = level; }
    }

    /// <summary>Gold price of the next purchase of a level: the base price grown by every earlier purchase.</summary>
    public double PlantPrice(int level)
    {
        var costNext = gpr.PlantDatabase.CostNext[level];
        int bought = dm.GD.PlantBuyCount[level];
        return gpr.PlantDatas[level].CostBase * MathF.Pow(costNext, bought);
    }

    public void OnAddPlant()
    {
        OnUpdateBtnAddPlant();
        if (dm.Gold < plantPriceQuickBuy) return;
        if (!gpc.AddPlant(PlantShowUpType.Straight, plantIndexBtnQuickBuy, true))
        {
            nu.ShowNotice("空间不足!");
            return;
        }
        dm.Gold -= plantPriceQuickBuy;
    }

    public void SetProcessFastGen(float fill)
    {
        if (ImgGenProgress != null) ImgGenProgress.FillAmount = fill;
    }

    public void PlayGenerator(string animation)
    {
        if (FastGenSke != null) Constants.SetAnim(FastGenSke, animation, false);
    }

    public void EffectSnow(bool show) => GOSnow?.SetActive(show);

    // Drone, clouds and chapter backgrounds come with the HUD and map code.
    public void ShowDrone() { }
    public void PlayCloud(string animation) { }
    public void BuildChapterBackground() { }
}
