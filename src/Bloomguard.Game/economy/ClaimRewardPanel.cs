using System.Collections;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Base of every gold reward popup: shows the amount, freezes the game while open, counts the amount
/// up when it is multiplied, claims itself after 5 s of real time, and on claim credits the gold with
/// flying coins and then runs <see cref="ClaimCallback"/>.
/// </summary>
public class ClaimRewardPanel : PanelUIController
{
    public const float AutoClaimSeconds = 5f;
    public const float CountUpDelay = 0.5f;

    public Label? TxtGold;
    public ScaleButton? BtnClaim;
    public double Gold;
    public double GoldBefore;
    public bool AutoClose = true;
    /// <summary>The player pressed a button to claim (not the 5 s timer).</summary>
    public bool ClaimByAction;
    public bool CloseOnClaim = true;
    public Action? ClaimCallback;
    public Coroutine? COnClaim;

    // One payment per showing: the timer, a count-up's end and a late tap may all ask to claim.
    private bool _claimed;
    private static readonly WaitForSecondsRealtime AutoClaimWait = new(AutoClaimSeconds);
    private static readonly WaitForSecondsRealtime CountUpWait = new(CountUpDelay);

    /// <summary>Opens with an amount; <paramref name="x2"/> doubles it with a count-up.</summary>
    public void SetupData(double gold, bool x2)
    {
        BtnClaim?.GameObject.SetActive(true);
        OnOpen();
        _claimed = false;
        Gold = GoldBefore = gold;
        ClaimByAction = false;
        if (TxtGold != null) TxtGold.Text = ToolHelper.FormatDouble(gold);
        if (x2)
        {
            Gold = 2 * gold;
            StartCoroutine(CountUp(TxtGold, gold, Gold, ToolHelper.FormatDouble, null));
        }
        Time.TimeScale = 0;
        COnClaim = AutoClose ? StartCoroutine(AutoClaim()) : null;
    }

    private IEnumerator AutoClaim()
    {
        yield return AutoClaimWait;
        COnClaim = null;
        OnClaim();
    }

    public void StopAutoClaim()
    {
        if (COnClaim == null) return;
        StopCoroutine(COnClaim);
        COnClaim = null;
    }

    /// <summary>Counts the gold label from <paramref name="before"/> to <paramref name="after"/>, then claims if asked.</summary>
    public void DoubleReward(double before, double after, bool claim) =>
        StartCoroutine(CountUp(TxtGold, before, after, ToolHelper.FormatDouble, claim ? OnClaimBtn : null));

    /// <summary>
    /// Half a second's pause, then one step a frame for as many frames as the physics step makes a second
    /// (50 at 0.02 s), then the exact final value.
    /// </summary>
    protected IEnumerator CountUp(Label? label, double before, double after, Func<double, string> format, Action? then)
    {
        double step = (after - before) / (1 / Time.FixedDeltaTime);
        yield return CountUpWait;
        double shown = before;
        while (shown < after)
        {
            shown += step;
            if (label != null) label.Text = format(shown);
            yield return null;
        }
        if (label != null) label.Text = format(after);
        then?.Invoke();
    }

    public void OnClaimBtn()
    {
        if (_claimed) return;
        StopAllCoroutines();
        COnClaim = null;
        ClaimByAction = true;
        OnClaim();
        if (Gold == GoldBefore) trc.TrackEvent("ClaimReward", "type", "ClaimNow");
    }

    public void OnClaim()
    {
        if (_claimed) return;
        _claimed = true;
        float delay = CloseOnClaim ? OnClose(false) : 0;
        var from = GoldPosition;
        uic.AddGold(Gold, from, true, true, from);
        Tweens.DelayedCall(delay, () =>
        {
            Time.TimeScale = 1;
            ClaimCallback?.Invoke();
        });
    }

    /// <summary>Credits the gold and hides the claim button; the panel stays open.</summary>
    public void OnClaimNotClose()
    {
        if (_claimed) return;
        _claimed = true;
        StopAutoClaim();
        BtnClaim?.GameObject.SetActive(false);
        var from = GoldPosition;
        uic.AddGold(Gold, from, true, true, from);
    }

    protected Vector2 GoldPosition => TxtGold == null ? Vector2.Zero : new Vector2(TxtGold.Transform.Position.X, TxtGold.Transform.Position.Y);
}
