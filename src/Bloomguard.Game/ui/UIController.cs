using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// The main screen's service: starts the HUD once the record is loaded, keeps the gold and gem counters
/// with their flying coins, the quick-buy button, the boost buttons with charges, countdowns and locks,
/// the missions, settings and free-gem buttons, the stage strip and the chapter background, and holds
/// one reference to every popup. Crediting gold and gems with feedback goes through here.
/// </summary>
public sealed partial class UIController : SingletonCore<UIController>
{
    // ---- canvas ----
    public RectTransform? ScreenRoot;
    /// <summary>Layer of bullets, floating numbers and flying coins, below the panels.</summary>
    public Transform Canvas = null!;
    public CanvasScaler? CanvasScaler;
    public LoadingController? LoadingController;

    // ---- currency ----
    public Label? TxtGold, TxtGem;
    public double LastGold;
    public int LastGem;
    public string SrIconGold = "coin", SrIconGem = "gem";
    public Transform? TfIconGold, TfIconGem;
    public bool ShowGoldUI = true, ShowGemUI = true;
    public Vector2 ShowGoldPos, ShowGemPos;

    // ---- stage strip and banners ----
    public Label? TxtStageCurrent, TxtStageBefore, TxtStageAfter, TxtWave;
    public GameObject? GOStageBefore;
    public GameObject? GOWaveSuccess, GODefeat, GOWarningBoss, GOVictory;

    // ---- chapter visuals ----
    public Transform? BGHolder;
    public GameObject? BGGO;
    public Image? ImgNextMapIcon;
    public List<string> SrNextMapIcons = new();
    public GameObject? GOSnow;
    public TreeWarning? TreeWarning;

    // ---- panels ----
    public List<PanelUIController> Panels = new();
    public PanelUIController? LastPanelOpen;
    public GameObject? GOPopUps;
    // One per panel, named after its class; panels built by later work replace the plain ones.
    public UnlockSlotPanel? UnlockSlotPanel;
    public GoldenPlantPanel? GoldenPlantPanel;
    public DoubleGemPanel? DoubleGemPanel;
    public MoneyTreePanel? MoneyTreePanel;
    public PanelUIController? ChooseProgressPanel;
    public SettingPanel? SettingPanel;
    public FeedbackPanel? FeedbackPanel;
    public RatePanel? RatePanel;
    public LoginRewardPanel? LoginRewardPanel;

    // ---- layout and buttons ----
    public RectTransform? RtBottomUI;
    public ScaleButton[] BtnsUI = Array.Empty<ScaleButton>();

    // ---- debug ----
    public GameObject? GOTestZone;
    public Label? TxtTest1, TxtTest2;

    public bool UIStarted { get; private set; }

    /// <summary>Seconds of real time between forced full collections.</summary>
    public const float CollectEverySeconds = 300f;
    public const float CounterCatchUpSeconds = 2f;
    public const float CoinSpeed = 1.5f;

    private static readonly WaitForSecondsRealtime CollectWait = new(CollectEverySeconds);
    private bool _pointerWasDown;

    /// <summary>The pointer went down this frame; the hint code hides its quick-buy hand here.</summary>
    partial void OnPointerPressed();

    protected override void Awake()
    {
        base.Awake();
        // The splash selects the language; a game scene started on its own still needs one.
        Language.EnsureLoaded(Languages.en);
    }

    protected override void Start()
    {
        if (LoadingController == null && gpr.PfLoading != null)
        {
            LoadingController = SmartPool.Instance.Spawn(gpr.PfLoading, Vector3.Zero).GetComponent<LoadingController>();
            LoadingController?.Init();
        }
        LoadingController?.Show();
        BindButtons();
    }

    public void StartUI() => StartCoroutine(StartUIRoutine());

    /// <summary>Every HUD button; also found on demand, as the first tutorial locks them before the HUD starts.</summary>
    private ScaleButton[] FindHudButtons() => BtnsUI = Runtime.Current.FindObjectsOfType<ScaleButton>(includeInactive: true).ToArray();

    private IEnumerator StartUIRoutine()
    {
        // A wide window (3:4 and wider) fits the height.
        var screen = SplashLoader.ScreenSize;
        if (screen.Y > 0 && screen.X / screen.Y >= 0.6f && CanvasScaler != null) CanvasScaler.MatchWidthOrHeight = 1;
        yield return null;

        // Multi-touch and screen sleep are phone settings; the desktop has neither.
        FindHudButtons();
        LastGold = dm.Gold;
        LastGem = dm.Gem;
        WriteGold(LastGold);
        WriteGem(LastGem);
        dm.OnGoldChange += OnGoldChange;
        dm.OnGemChange += OnGemChange;
        dm.OnHighestPlantLevelChange += OnUpdateBtnAddPlant;
        UpdateAngryBtn();
        UpdateFastGenBtn();
        UpdateDoubleRichBtn();
        UpdateAutoMergeBtn();
        UpdateSlowDownBtn();
        CheckBtnMission();
        CheckSettingButton();
        OnDailyMissionItemUIInit();
        BindCountdowns();
        GenerateBGChapter();
        CheckButtons();
        GOTestZone?.SetActive(gpr.TestDevice?.Contains(Runtime.Current.Device.UniqueId) == true);
        if (dm.CheckCalcOfflineTime) dm.CalcOfflineTime(dm.OfflineSeconds);
        sc.Init();
        dm.StartUpdateTimer();
        var ads = AdsManager.Instance;
        if (ads.TempRemoveAds) { ads.HideBanner(); ads.DestroyBanner(); }
        else if (dm.GD.DoneHardTut) ads.LoadBanner();
        StartCoroutine(CollectGarbage());
        if (dm.TimeFastGen > 0) gpc.StartFastGen(true);
        if (dm.TimeSlowDown > 0) EffectSnow(true);
        LoadingController?.Hide();
        UIStarted = true;
        yield return null;

        if (TxtTest1 != null) TxtTest1.Text = "Device " + Runtime.Current.Device.UniqueId;
        if (TxtTest2 != null) TxtTest2.Text = "Stage " + (dm.GD.CurrentStage + 1) + "  Highest " + (dm.GD.HighestPlantLevel + 1);
    }

    private static IEnumerator CollectGarbage()
    {
        while (true)
        {
            yield return CollectWait;
            GC.Collect();
        }
    }

    protected override void OnDestroy()
    {
        if (!DataManager.HasInstance) return;
        var d = DataManager.Instance;
        d.OnGoldChange -= OnGoldChange;
        d.OnGemChange -= OnGemChange;
        d.OnHighestPlantLevelChange -= OnUpdateBtnAddPlant;
        UnbindCountdowns(d);
    }

    protected override void Update()
    {
        bool down = Runtime.Current.Input.IsPressed;
        if (down && !_pointerWasDown) OnPointerPressed();
        _pointerWasDown = down;
    }

    protected override void LateUpdate()
    {
        StepItemFlights();
        StepDroneFlight();
    }

    // ---------------- development aids (the test panel, shown only on test devices) ----------------

    public void OnTestAddGems() => AddGem(1000, Vector2.Zero, true);

    public void OnTestAddGold() => AddGold(QuickBuyPlantCost * 2016, Vector2.Zero, true, true, Vector2.Zero);

    public void OnTestCompleteWave()
    {
        var board = gpc;
        if (board.CurrentWave >= board.CurrentWaveData.Count) return;
        foreach (var enemy in board.CurrentEnemySpawned.ToArray()) SmartPool.Instance.Despawn(enemy.GameObject);
        board.CurrentEnemySpawned.Clear();
        board.CurrentEnemyKilled = board.CurrentWaveData[board.CurrentWave];
    }

    public void OnTestAddGoldenPlant() => gpc.AddPlant(PlantShowUpType.Gold, Math.Max(0, dm.AutoLevelPlant), false);

    public void OnTestAddAutoPlant() => gpc.AddPlant(PlantShowUpType.Auto, Math.Max(0, dm.AutoLevelPlant), false);

    /// <summary>Any panel of <see cref="Panels"/> is open.</summary>
    public bool HavePanelOpen
    {
        get
        {
            for (int i = 0; i < Panels.Count; i++)
                if (Panels[i].IsOpen) return true;
            return false;
        }
    }
}
