using System.Collections;
using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// Buying the next gold slot: gold starts its wait, gems open it at once. While the wait runs the
/// same panel offers a video that shortens it and a gem price, shrinking with the time left, that ends it.
/// </summary>
public sealed class UnlockSlotPanel : PanelUIController
{
    public const float BarWidth = 690, BarHeight = 52;
    public const float GemButtonWithVideoX = 190;
    public const float OpenDelaySeconds = 0.3f;

    public RectTransform? ImgProcess;
    public Label? TxtTimeLeft, TxtGem, TxtMinute, TxtGold, TxtGemUnlockNow, TxtTotalTime;
    public GameObject? GOUnlock, GOReduce, GOFirstSlot;
    public ScaleButton? BtnGold;
    public RectTransform? TfBtnGemReduce, TfBtnWatchReduce;
    public double GoldWant;
    public int GemWant;
    public bool showLoginReward;

    private Coroutine? _status;
    private bool _goldSubscribed;
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    /// <summary>The slot being bought: the first one not yet open.</summary>
    private int Slot => dm.GD.SlotUnlockedCount;

    protected override void Awake()
    {
        base.Awake();
        ReopenWith = OnOpen;
        CloseCallback = OnClosed;
    }

    protected override void OnEnable()
    {
        if (dm.TimeUnlockSlot >= 0) StartReduce();
    }

    protected override void OnDisable() => StopStatus();

    public new void OnOpen()
    {
        base.OnOpen();
        StopStatus();
        GOUnlock?.SetActive(false);
        GOReduce?.SetActive(false);
        var cost = gpr.UnlockSlotCost;
        int n = Slot;
        if (dm.TimeUnlockSlot == -1)
        {
            GoldWant = cost.Price[n];
            if (!_goldSubscribed) dm.OnGoldChange += CheckBtnGold;
            _goldSubscribed = true;
            CheckBtnGold();
            if (TxtTotalTime != null) TxtTotalTime.Text = GridPlantController.FormatWait(cost.Time[n]);
            if (TxtGold != null) TxtGold.Text = ToolHelper.FormatDouble(GoldWant);
            if (TxtGemUnlockNow != null) TxtGemUnlockNow.Text = Constants.FormatNum(cost.CostGem[n]);
            GOUnlock?.SetActive(true);
        }
        else StartReduce();
        trc.TrackEvent("ads_show", "source", "UnlockSlot");
    }

    public void CheckBtnGold()
    {
        if (BtnGold != null) BtnGold.interactable = GoldWant <= dm.Gold;
    }

    private void StartReduce()
    {
        GOReduce?.SetActive(true);
        // A slot whose video takes nothing off the wait offers none.
        bool video = AdsManager.Instance.IsReady && gpr.UnlockSlotCost.TimeReduce[Slot] > 0;
        if (TfBtnGemReduce != null) TfBtnGemReduce.AnchoredPosition = new Vector2(video ? GemButtonWithVideoX : 0, TfBtnGemReduce.AnchoredPosition.Y);
        TfBtnWatchReduce?.GameObject.SetActive(video);
        GOFirstSlot?.SetActive(Slot > 5);
        double minutes = gpr.UnlockSlotCost.TimeReduce[Slot] / 60.0;
        if (TxtMinute != null) TxtMinute.Text = string.Format(Language.GetKey("TXT_UNLOCK_SLOT_REDUCE"), minutes.ToString("0.##", CultureInfo.CurrentCulture));
        StopStatus();
        UpdateStatus();
        if (IsOpen && GameObject.ActiveInHierarchy) _status = StartCoroutine(StatusEverySecond());
    }

    private IEnumerator StatusEverySecond()
    {
        while (true)
        {
            yield return OneSecond;
            UpdateStatus();
        }
    }

    private void StopStatus()
    {
        if (_status != null) StopCoroutine(_status);
        _status = null;
    }

    public void UpdateStatus()
    {
        int t = dm.TimeUnlockSlot;
        if (t <= 0)
        {
            if (IsOpen) OnClose();
            StopStatus();
        }
        var cost = gpr.UnlockSlotCost;
        int n = Slot;
        if (TxtTimeLeft != null) TxtTimeLeft.Text = " " + GridPlantController.FormatWait(t);
        if (ImgProcess != null) ImgProcess.Size = new Vector2(BarFill(t, cost.Time[n]), BarHeight);
        GemWant = FinishPrice(t, cost.Time[n], cost.GemTimePrice[n]);
        if (TxtGem != null) TxtGem.Text = Constants.FormatNum(GemWant);
    }

    /// <summary>The wait's share left, out of the bar's full width.</summary>
    public static float BarFill(int timeLeft, int total) =>
        total <= 0 ? 0 : Math.Clamp((float)timeLeft / total, 0, 1) * BarWidth;

    /// <summary>Gems to end the wait now: the full price scaled by the share of the wait left, rounded up.</summary>
    public static int FinishPrice(int timeLeft, int total, int fullPrice) =>
        total <= 0 ? 0 : (int)MathF.Ceiling((float)timeLeft / total * fullPrice);

    /// <summary>The gold button; greyed while the gold falls short.</summary>
    public void OnUnlock()
    {
        if (GoldWant > dm.Gold) return;
        int n = Slot;
        dm.Gold -= GoldWant;
        dm.TimeUnlockSlot = gpr.UnlockSlotCost.Time[n];
        gpc.GridPlants[n].SetupData(n);
        GOUnlock?.SetActive(false);
        StartReduce();
        MarkLoginReward(n);
    }

    public void OnUnlockNow()
    {
        int n = Slot;
        int price = gpr.UnlockSlotCost.CostGem[n];
        if (dm.Gem < price)
        {
            nu.ShowNotice(BoostPanel.TxtNotEnoughGem);
            return;
        }
        dm.Gem -= price;
        trc.LogSpendGem("unlock_slot_now", price);
        OpenSlotSoon(n);
        MarkLoginReward(n);
        OnClose();
    }

    /// <summary>The video button; only a video watched to the end shortens the wait.</summary>
    public void OnWatch() => AdsManager.Instance.ShowRewardVideo(OnWatchDone);

    public void OnWatchDone()
    {
        int left = dm.TimeUnlockSlot - gpr.UnlockSlotCost.TimeReduce[Slot];
        // Zero means done: the clock turns it into a finished wait within a second.
        dm.TimeUnlockSlot = Math.Max(0, left);
        trc.TrackEvent("UnlockSlot", "stage", StageName, "type", "watch ad");
        trc.TrackEvent("ads_viewed", "source", "UnlockSlot");
        OnClose();
    }

    public void OnGem()
    {
        if (dm.Gem < GemWant)
        {
            nu.ShowNotice(BoostPanel.TxtNotEnoughGem);
            return;
        }
        int n = Slot;
        dm.Gem -= GemWant;
        trc.LogSpendGem("unlock_slot_now", GemWant);
        OnClose();
        trc.TrackEvent("UnlockSlot", "stage", StageName, "type", "use gem");
        OpenSlotSoon(n);
    }

    private string StageName => string.Format(CultureInfo.InvariantCulture, "sg{0}", dm.GD.CurrentStage + 1);

    /// <summary>The wait counts as paid off; the slot's own buy action opens it a moment later.</summary>
    private void OpenSlotSoon(int n)
    {
        dm.TimeUnlockSlot = -3;
        var slot = gpc.GridPlants[n];
        slot.SetupData(n);
        Tweens.DelayedCall(OpenDelaySeconds, () =>
        {
            if (!slot.IsDestroyed) slot.OnBuy();
        }, ignoreTimeScale: true);
    }

    // The seventh slot is where the daily login rewards first come up, once this panel is gone.
    private void MarkLoginReward(int n)
    {
        if (n != 6) return;
        dm.GD.FirstShowLoginReward = true;
        showLoginReward = true;
    }

    private void OnClosed()
    {
        if (_goldSubscribed) dm.OnGoldChange -= CheckBtnGold;
        _goldSubscribed = false;
        StopStatus();
        if (!showLoginReward) return;
        showLoginReward = false;
        Tweens.DelayedCall(OpenDelaySeconds, () => uic.LoginRewardPanel?.OnOpen(), ignoreTimeScale: true);
    }
}
