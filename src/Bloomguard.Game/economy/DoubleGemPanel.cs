/*
 * Pays out gems by one of two routes that both end in Pay: claiming pays GemEarn as it stands,
 * while a watched video first counts it up to twice its value. SetupData sets the amount and must
 * run before either button is used. The payment, its analytics and the mission progress share
 * GemEarn.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The gems a free-gem video won, with a second video that doubles them.</summary>
public sealed class DoubleGemPanel : PanelUIController
{
    public const float CountStepSeconds = 0.1f, PayDelaySeconds = 1f;

    public Label? TxtGem;
    public ScaleButton? BtnClaim, BtnWatch;
    public int GemEarn;

    /// <summary>
    /// Real-time waits, so the count-up runs on even while Time.TimeScale is 0.
    /// </summary>
    private static readonly WaitForSecondsRealtime CountStep = new(CountStepSeconds);
    private static readonly WaitForSecondsRealtime PayDelay = new(PayDelaySeconds);

    protected override void Awake()
    {
        // The callback reads GemEarn when it runs, so after a doubling the mission gets the
        // doubled amount.
        base.Awake();
        // However it goes, the gems it paid count toward the free-gem mission.
        CloseCallback = () => dm.CheckAndIncreaseDailyMission(DailyMissionRequest.GetFreeGem, GemEarn);
    }

    protected override void OnEnable() => SetButtons(true);

    private static string StageName(int stage) => string.Format(CultureInfo.InvariantCulture, "st{0}", stage);

    private void SetButtons(bool on)
    {
        if (BtnClaim != null) BtnClaim.interactable = on;
        if (BtnWatch != null) BtnWatch.interactable = on;
    }

    public void SetupData(int gem)
    {
        SetButtons(true);
        base.OnOpen();
        GemEarn = gem;
        if (TxtGem != null) TxtGem.Text = gem.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClaim()
    {
        SetButtons(false);
        Pay("watch1Time");
    }

    public void OnWatch()
    {
        SetButtons(false);
        // A false result gives the buttons back, so the plain claim stays possible.
        if (!AdsManager.Instance.ShowRewardVideo(OnWatchDone)) SetButtons(true);
    }

    public void OnWatchDone() => StartCoroutine(CountUpAndPay());

    private IEnumerator CountUpAndPay()
    {
        // Fixed before the loop because GemEarn itself grows: 5 gems give 10, five 0.1 s steps,
        // then the 1 s pause.
        int target = GemEarn * 2;
        while (GemEarn < target)
        {
            yield return CountStep;
            GemEarn++;
            if (TxtGem != null) TxtGem.Text = Constants.FormatNum(GemEarn);
        }
        yield return PayDelay;
        Pay("watch2Time");
    }

    private void Pay(string type)
    {
        uic.AddGem(GemEarn, Vector2.Zero, true);
        trc.LogEarnGem("free_gem", GemEarn);
        trc.TrackEvent("FreeGem", "type", type, "stage", StageName(dm.GD.CurrentStage));
        OnClose();
    }
}
