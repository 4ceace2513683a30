using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

// The quick-buy button, the five boost buttons with charges, countdowns and locks, and the missions,
// settings and free-gem buttons.
public sealed partial class UIController
{
    public const float QuickBuyRefreshDelay = 0.05f;
    public static string TxtFullBoard => Language.GetKey("TXT_FULL_BOARD");
    public static string TxtMissionLocked => Language.GetKey("TXT_MISSION_LOCKED");
    public static string TxtFastGenLocked => string.Format(Language.GetKey("TXT_UNLOCK_ON_MAP"), 2);
    public static string TxtAutoMergeLocked => string.Format(Language.GetKey("TXT_UNLOCK_ON_MAP"), 3);

    // ---- quick buy ----
    public ScaleButton? BtnAddPlant;
    public Label? TxtQuickBuyPlantCost, TxtQuickBuyPlantLevel;
    public Image? ImgQuickBuyPlantIcon;
    public int plantIndexBtnQuickBuy;
    public double plantPriceQuickBuy;

    // ---- boost buttons ----
    public ScaleButton? BtnAngry, BtnFastGen, BtnDoubleRich, BtnAutoMerge, BtnSlowDown;
    public Label? TxtAngryBoostQty, TxtFastGenBoostQty, TxtDoubleRichBoostQty, TxtAutoMergeBoostQty, TxtSlowDownBoostQty;
    public GameObject? GOTextAngryQty, GOTextFastGenQty, GOTextDoubleRichQty, GOTextAutoMergeQty, GOTextSlowDownQty;
    public Label? TxtAngryTime, TxtDoubleRichTime, TxtAutoMergeTime, TxtSlowDownTime, TxtFastGenTimeLeft;

    // ---- fast-generation visuals ----
    public Image? PrgFastGen, PrgFastGenActive;
    public GameObject? FastGenIcon;
    public SkeletonAnimation? FastGenSke;

    // ---- locked looks: grey-able icons, the unlock-stage text and the normal caption ----
    public Image? ImgBtnFastGen1, imgBtnFastGen2, ImgBtnAutoMerge, ImgBtnDoubleRich, ImgBtnSlowDown;
    public Label? TxtBtnFastGenUnlock, TxtBtnAutoMergeUnlock, TxtBtnDoubleRichUnlock, TxtBtnSlowDownUnlock, TxtBtnMissionUnlock;
    public GameObject? GOTextBtnFastGen, GOTextBtnAutoMerge, GOTextBtnDoubleRich, GOTextBtnSlowDown, GOTextBtnMission;

    // ---- other buttons ----
    public ScaleButton? BtnMission, BtnSetting, BtnShop, BtnMap;
    public GameObject? GOBtnFreeGems;
    public ScaleButton? FreeGemAdsBtn;
    public GameObject? MissionItemUI;
    public Label? TxtMissionItem;
    public DailyMissionPlayerData? MissionUIItem;

    /// <summary>The fill ring of the next automatic plant (the board writes it through <see cref="SetProcessFastGen"/>).</summary>
    public Image? ImgGenProgress { get => PrgFastGen; set => PrgFastGen = value; }

    public bool QuickBuyUsable => BtnAddPlant?.Btn is { Interactable: true };

    private bool _quickBuyPending;
    private double _writtenPrice = double.NaN;
    private bool _buttonsBound;
    private bool _fastGenUnlocked;

    private bool TutorialOnScreen => tc.Showing;

    private void BindButtons()
    {
        if (_buttonsBound) return;
        _buttonsBound = true;
        Bind(BtnAddPlant, OnAddPlant, OnBuyPlantDisable);
        // A stored charge is used at once; without one the panel opens to buy.
        Bind(BtnAngry, () => AngryPanel?.OnOpenNormal());
        Bind(BtnFastGen, () => FastGenPanel?.OnOpenNotFree());
        Bind(BtnDoubleRich, () => DoubleRichPanel?.OnOpenNormal());
        Bind(BtnAutoMerge, () => AutoMergePanel?.OnOpenNormal());
        Bind(BtnSlowDown, () => SlowDownPanel?.OnOpenNormal());
        Bind(BtnMission, () => MissionPanel?.OnOpen(), OnBtnMissionDisable);
        Bind(BtnSetting, () => SettingPanel?.OnOpen());
        Bind(BtnShop, () => ShopUIController?.OnOpen());
        Bind(BtnMap, () => MapSelectPanel?.OnOpen());
        Bind(FreeGemAdsBtn, OnFreeGems);
    }

    private static void Bind(ScaleButton? button, Action onClick, Action? onDisabled = null)
    {
        if (button == null) return;
        var engine = button.Btn ?? button.GetComponent<Button>();
        if (engine != null) engine.OnClick += onClick;
        if (onDisabled != null) button.DisableAction += onDisabled;
    }

    // ---------------- quick buy ----------------

    /// <summary>Refreshes the quick-buy button 0.05 s later, once for all the changes of a frame.</summary>
    public void OnUpdateBtnAddPlant()
    {
        if (_quickBuyPending) return;
        _quickBuyPending = true;
        Tweens.Schedule(QuickBuyRefreshDelay, static (s, _) => ((UIController)s).RefreshQuickBuy(), this);
    }

    private void RefreshQuickBuy()
    {
        _quickBuyPending = false;
        if (IsDestroyed) return;
        int level = dm.HighestCanBuyLevelPlant;
        double price;
        if (level == 0)
        {
            level = ClampLevel(dm.QuickBuyLevelPlant);
            price = QuickBuyPlantCost;
        }
        else
        {
            price = HighestPlantCost;
        }
        plantIndexBtnQuickBuy = level;
        plantPriceQuickBuy = price;
        if (BtnAddPlant != null)
        {
            BtnAddPlant.interactable = price <= dm.Gold;
            // The first tutorial buys with its own steps; the button waits without looking greyed.
            if (!dm.GD.DoneHardTut && BtnAddPlant.Btn != null) BtnAddPlant.Btn.Interactable = false;
        }
        if (TxtQuickBuyPlantCost != null && price != _writtenPrice)
        {
            _writtenPrice = price;
            TxtQuickBuyPlantCost.Text = ToolHelper.FormatDouble(price);
        }
        if (TxtQuickBuyPlantLevel != null) TxtQuickBuyPlantLevel.Text = "";
        if (ImgQuickBuyPlantIcon != null)
        {
            var icons = gpr.SrIconPlant;
            ImgQuickBuyPlantIcon.Sprite = level < icons.Count ? icons[level] : "icon_plant";
            ImgQuickBuyPlantIcon.Variant = level;
        }
    }

    /// <summary>At the top level the quick-buy query names one past the last level; the button offers the last.</summary>
    private int ClampLevel(int level) => Math.Clamp(level, 0, Math.Max(0, gpr.PlantDatas.Count - 1));

    public double QuickBuyPlantCost => PlantPrice(ClampLevel(dm.QuickBuyLevelPlant));
    public double HighestPlantCost => PlantPrice(ClampLevel(dm.HighestCanBuyLevelPlant));

    /// <summary>Gold price of the next purchase of a level: the base price grown by every earlier purchase.</summary>
    public double PlantPrice(int level) =>
        ProgressQueries.Price(gpr.PlantDatas[level], gpr.PlantDatabase.CostNext[level], dm.GD.PlantBuyCount[level]);

    public void OnAddPlant()
    {
        if (dm.Gold < plantPriceQuickBuy) return;
        if (!gpc.AddPlant(PlantShowUpType.Straight, plantIndexBtnQuickBuy, true))
        {
            nu.ShowNotice(TxtFullBoard);
            return;
        }
        dm.Gold -= plantPriceQuickBuy;
    }

    /// <summary>The greyed quick-buy button offers free plants instead: the drone or the money tree.</summary>
    public void OnBuyPlantDisable()
    {
        if (TutorialOnScreen) return;
        if (dm.Gold >= QuickBuyPlantCost || gpc.GetFreeGridPlant() == null) return;
        if (Rng.Range(0, 2) == 0) DronePanel?.OnOpen();
        else MoneyTreePanel?.OnOpen();
    }

    // ---------------- boost buttons ----------------

    public void UpdateAngryBtn() => ShowCharges(dm.BoostAngry, GOTextAngryQty, TxtAngryBoostQty);
    public void UpdateFastGenBtn() => ShowCharges(dm.BoostFastGen, GOTextFastGenQty, TxtFastGenBoostQty);
    public void UpdateDoubleRichBtn() => ShowCharges(dm.BoostDoubleRich, GOTextDoubleRichQty, TxtDoubleRichBoostQty);
    public void UpdateAutoMergeBtn() => ShowCharges(dm.BoostAutoMerge, GOTextAutoMergeQty, TxtAutoMergeBoostQty);
    public void UpdateSlowDownBtn() => ShowCharges(dm.BoostSlowDown, GOTextSlowDownQty, TxtSlowDownBoostQty);

    private static void ShowCharges(int count, GameObject? badge, Label? label)
    {
        badge?.SetActive(count > 0);
        if (label != null) label.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Locks and prices after anything that can change them: start, stage end, boosts, rewards.</summary>
    public void CheckButtons()
    {
        OnUpdateBtnAddPlant();
        GOBtnFreeGems?.SetActive(true);
        GOBtnFreeGems?.GetComponent<AdsFreeGemButtonController>()?.Check();

        var gd = dm.GD;
        var unlock = gpr.UnlockBoostConfig;
        int stage = gd.CurrentStage;

        bool missions = stage >= unlock.MissionUnlockStage;
        if (TxtBtnMissionUnlock != null) TxtBtnMissionUnlock.Text = missions ? "" : UnlockAtText(unlock.MissionUnlockStage);
        GOTextBtnMission?.SetActive(missions);

        _fastGenUnlocked = stage >= unlock.FastGenUnlockStage || gd.BoostFastGen > 0 || gd.TimeFastGen > 0 || gd.DoneFastGenTut;
        ApplyLock(_fastGenUnlocked, TxtFastGenLocked, TxtBtnFastGenUnlock, GOTextBtnFastGen, ImgBtnFastGen1, imgBtnFastGen2);
        ShowBtnFastGift();
        ApplyLock(stage >= unlock.AutoMergeUnlockStage || gd.BoostAutoMerge > 0 || gd.TimeAutoMerge > 0 || gd.DoneAutoMergeTut,
            TxtAutoMergeLocked, TxtBtnAutoMergeUnlock, GOTextBtnAutoMerge, ImgBtnAutoMerge, null);
        ApplyLock(stage >= unlock.DoubleUnlockStage || gd.BoostDoubleRich > 0 || gd.TimeDoubleRich > 0 || gd.DoneDoubleRichTut,
            UnlockAtText(unlock.DoubleUnlockStage), TxtBtnDoubleRichUnlock, GOTextBtnDoubleRich, ImgBtnDoubleRich, null);
        ApplyLock(stage >= unlock.SlowUnlockStage || gd.BoostSlowDown > 0 || gd.TimeSlowDown > 0 || gd.DoneSlowDownTut,
            UnlockAtText(unlock.SlowUnlockStage), TxtBtnSlowDownUnlock, GOTextBtnSlowDown, ImgBtnSlowDown, null);

        CheckNotiButtons(AchievementRequest.None);
    }

    private static string UnlockAtText(int stage) => string.Format(Language.GetKey("TEXT_UNLOCK_AT"), stage + 1);

    private void ApplyLock(bool unlocked, string lockedText, Label? unlockText, GameObject? caption, Image? icon1, Image? icon2)
    {
        string material = unlocked ? "" : gpr.MtGrey2;
        if (icon1 != null) icon1.Material = material;
        if (icon2 != null) icon2.Material = material;
        if (unlockText != null) unlockText.Text = unlocked ? "" : lockedText;
        caption?.SetActive(unlocked);
    }

    /// <summary>The fast-generation caption shows while the boost has no time left; the countdown while it has.</summary>
    public void ShowBtnFastGift()
    {
        bool running = dm.TimeFastGen > 0;
        GOTextBtnFastGen?.SetActive(_fastGenUnlocked && !running);
        TxtFastGenTimeLeft?.GameObject.SetActive(running);
        PrgFastGenActive?.GameObject.SetActive(running);
    }

    // Each boost panel writes its time into the panel and the HUD whenever the record's time changes.
    private void BindCountdowns()
    {
        if (AngryPanel != null) dm.OnTimeAngryChange += AngryPanel.OnTextChange;
        if (DoubleRichPanel != null) dm.OnTimeDoubleRichChange += DoubleRichPanel.OnTextChange;
        if (AutoMergePanel != null) dm.OnTimeAutoMergeChange += AutoMergePanel.OnTextChange;
        if (SlowDownPanel != null) dm.OnTimeSlowDownChange += SlowDownPanel.OnTextChange;
        if (FastGenPanel != null) dm.OnTimeFastGenChange += FastGenPanel.OnTextChange;
        dm.OnTimeFastGenChange += ShowBtnFastGift;
        AngryPanel?.OnTextChange();
        DoubleRichPanel?.OnTextChange();
        AutoMergePanel?.OnTextChange();
        SlowDownPanel?.OnTextChange();
        FastGenPanel?.OnTextChange();
        ShowBtnFastGift();
    }

    private void UnbindCountdowns(DataManager d)
    {
        if (AngryPanel != null) d.OnTimeAngryChange -= AngryPanel.OnTextChange;
        if (DoubleRichPanel != null) d.OnTimeDoubleRichChange -= DoubleRichPanel.OnTextChange;
        if (AutoMergePanel != null) d.OnTimeAutoMergeChange -= AutoMergePanel.OnTextChange;
        if (SlowDownPanel != null) d.OnTimeSlowDownChange -= SlowDownPanel.OnTextChange;
        if (FastGenPanel != null) d.OnTimeFastGenChange -= FastGenPanel.OnTextChange;
        d.OnTimeFastGenChange -= ShowBtnFastGift;
    }

    // ---------------- missions, settings, free gems ----------------

    public void CheckBtnMission()
    {
        if (BtnMission != null) BtnMission.interactable = dm.GD.CurrentStage >= gpr.UnlockBoostConfig.MissionUnlockStage;
    }

    public void OnBtnMissionDisable() => nu.ShowNotice(string.Format(TxtMissionLocked, gpr.UnlockBoostConfig.MissionUnlockStage + 1));

    /// <summary>Refreshes the achievement rows of <paramref name="achieRequest"/> (announcing tiers it reached), then the missions badge.</summary>
    public void CheckNotiButtons(AchievementRequest achieRequest)
    {
        MissionPanel?.SetupAchieData(achieRequest);
        BtnMission?.ShowNoti(dm.DailyMissionNotice);
    }

    /// <summary>
    /// The settings badge invites a player who has not signed in to save their progress; while someone
    /// is signed in the local record goes to the cloud (held back while the choice popup waits).
    /// </summary>
    public void CheckSettingButton()
    {
        bool signedIn = AuthenController.Instance.IsSignedIn;
        BtnSetting?.ShowNoti(!signedIn);
        if (signedIn) FirebaseDataManager.Instance.PostFirebaseUserData();
    }

    /// <summary>Shows one of today's open missions (not the login one) on the main screen.</summary>
    public void OnDailyMissionItemUIInit()
    {
        MissionItemUI?.SetActive(false);
        MissionUIItem = null;
        if (dm.GD.CurrentStage < gpr.UnlockBoostConfig.MissionUnlockStage) return;
        var open = new List<DailyMissionPlayerData>();
        foreach (var m in dm.GD.DailyMission)
            if (m.ID != 0 && !m.Done) open.Add(m);
        if (open.Count == 0) return;
        MissionUIItem = open[Rng.Range(0, open.Count)];
        MissionItemUI?.SetActive(true);
        RefreshMissionItemUI();
    }

    private void OnFreeGems() => FreeGemAdsBtn?.GetComponent<GemShopHandler>()?.OnWatch();
}
