using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// A timed boost's popup. Each payment — a stored charge from the HUD button, gems, a video or the
/// tutorial's free use — adds <see cref="sec"/> seconds to the boost's time in the record, up to
/// <see cref="totalsec"/>; the one-second clock counts it down. The panel only adds time and shows it.
/// </summary>
public abstract class BoostPanel : PanelUIController
{
    public const float BarWidth = 690, BarHeight = 52;
    public const float EffectUseSeconds = 1f;

    /// <summary>Seconds one use adds, and the most the boost may hold.</summary>
    public int sec, totalsec;

    public Label? TxtAddTime, TxtTimeLeft, TxtUnlock;
    /// <summary>The tutorial's free button and the paid buttons.</summary>
    public GameObject? Free, NotFree;
    /// <summary>The burst over the HUD button when a stored charge is used.</summary>
    public GameObject? GOEffectUse;
    /// <summary>Shown while the boost has no time left.</summary>
    public GameObject? GOIdle;
    public RectTransform? RtBar;
    public AdsButtonController? AdsButtonController;

    public static string TxtTimeLimit => Language.GetKey("TXT_TIME_LIMIT");
    public static string TxtNotEnoughGem => Language.GetKey("TXT_NOT_ENOUGH_GEM");

    private bool _valuesTaken;
    private bool _openedFree;
    private Tween? _effectHide;

    public abstract int Price { get; }
    public abstract string SpendReason { get; }
    /// <summary>The analytics event of this boost; its "type" says how it was paid.</summary>
    public abstract string EventName { get; }
    /// <summary>Seconds left, through the record's property so the countdowns hear of it.</summary>
    public abstract int TimeLeft { get; set; }
    public abstract int Charges { get; set; }
    public virtual bool HasCap => true;
    /// <summary>Per use and cap from the booster configuration, taken when the panel is first shown.</summary>
    protected abstract (int Sec, int TotalSec) ConfiguredValues { get; }
    /// <summary>What a HUD tap sets before it uses a charge or opens the panel.</summary>
    protected virtual (int Sec, int TotalSec) NormalValues => ConfiguredValues;
    /// <summary>Open to buy: the unlock stage is reached or the tutorial has been played.</summary>
    public abstract bool Unlocked { get; }
    protected abstract string LockText { get; }
    protected abstract Label? HudTime { get; }
    protected abstract string AddTimeText();
    /// <summary>The countdown text of <paramref name="seconds"/> written into <paramref name="into"/> (<see cref="TimeTextMax"/> long); its length.</summary>
    public abstract int FormatTime(int seconds, Span<char> into);

    public const int TimeTextMax = GameplayController.ClockMax;

    public string FormatTime(int seconds)
    {
        Span<char> text = stackalloc char[TimeTextMax];
        return new string(text[..FormatTime(seconds, text)]);
    }
    protected abstract void RefreshHudCharges();
    /// <summary>One use: the boost's own steps, in its own order.</summary>
    protected abstract void Apply(bool close);
    /// <summary>The HUD countdown went out: the boost is over on the board.</summary>
    protected virtual void OnCountdownOff() { }

    protected override void Awake()
    {
        base.Awake();
        // Hidden by another popup and shown again: the same opening, so texts and buttons are fresh.
        ReopenWith = () => OnOpen(_openedFree);
    }

    protected override void OnEnable()
    {
        if (_valuesTaken) return;
        _valuesTaken = true;
        (sec, totalsec) = ConfiguredValues;
    }

    /// <summary>Would one more use go over the cap?</summary>
    public bool OverCap => HasCap && TimeLeft + sec > totalsec;

    /// <summary>The HUD button: a stored charge is used at once if it fits under the cap, else the panel opens to buy.</summary>
    public void OnOpenNormal()
    {
        (sec, totalsec) = NormalValues;
        if (Charges > 0 && !OverCap)
        {
            ShowEffectUse();
            Charges--;
            RefreshHudCharges();
            OnBuyDone(false);
            trc.TrackEvent(EventName, "type", "useNow");
            return;
        }
        OnOpen(false);
    }

    /// <summary>Opens the panel; <paramref name="free"/> shows the tutorial's free button instead of the paid ones.</summary>
    public void OnOpen(bool free)
    {
        _openedFree = free;
        AdsButtonController ??= GetComponentInChildren<AdsButtonController>(true);
        OnOpen();
        if (TxtAddTime != null) TxtAddTime.Text = AddTimeText();
        OnTextChange();
        Free?.SetActive(free);
        NotFree?.SetActive(!free);
        if (TxtUnlock != null) TxtUnlock.Text = "";
        if (!free && !Unlocked)
        {
            NotFree?.SetActive(false);
            if (TxtUnlock != null) TxtUnlock.Text = LockText;
        }
        if (AdsButtonController == null) return;
        AdsButtonController.Check();
        if (AdsButtonController.BtnWatch is { interactable: true } watch && watch.GameObject.ActiveInHierarchy)
            trc.TrackEvent("ads_show", "source", EventName);
    }

    /// <summary>The gem button. The panel stays open showing the new time.</summary>
    public void OnBuy()
    {
        if (OverCap)
        {
            nu.ShowNotice(TxtTimeLimit);
            return;
        }
        if (dm.Gem < Price)
        {
            nu.ShowNotice(TxtNotEnoughGem);
            return;
        }
        dm.Gem -= Price;
        trc.LogSpendGem(SpendReason, Price);
        OnBuyDone(false);
        CloseWithAction = true;
        trc.TrackEvent(EventName, "type", "useGem");
    }

    /// <summary>The video button; the use is granted only once the video is watched to the end.</summary>
    public void OnWatch()
    {
        if (OverCap)
        {
            nu.ShowNotice(TxtTimeLimit);
            return;
        }
        AdsManager.Instance.ShowRewardVideo(OnBuyVideoDone);
    }

    public void OnBuyVideoDone()
    {
        dm.GD.AdsShowCount++;
        OnBuyDone(true);
        trc.TrackEvent(EventName, "type", "watchVideo");
        trc.TrackEvent("ads_viewed", "source", EventName);
    }

    /// <summary>The tutorial's free use: no cap, no cost.</summary>
    public void OnBuyFree() => OnBuyDone(true);

    public void OnBuyDone(bool close) => Apply(close);

    /// <summary>Writes the time left into the panel and the HUD countdown, shows or hides them, and sizes the bar.</summary>
    public virtual void OnTextChange()
    {
        int t = TimeLeft;
        // Once a second while a boost runs: characters into the labels, no string made.
        Span<char> chars = stackalloc char[TimeTextMax];
        var text = chars[..FormatTime(t, chars)];
        TxtTimeLeft?.SetText(text);
        if (HudTime is { } hud)
        {
            hud.SetText(text);
            bool shown = hud.GameObject.ActiveSelf;
            if (t > 0 && !shown) hud.GameObject.SetActive(true);
            else if (t <= 0 && shown)
            {
                hud.GameObject.SetActive(false);
                OnCountdownOff();
            }
        }
        GOIdle?.SetActive(t <= 0 && Unlocked);
        if (RtBar != null) RtBar.Size = new Vector2(BarFill(t, totalsec), BarHeight);
    }

    /// <summary>Width of the time bar: the share of the cap held, out of 690.</summary>
    public static float BarFill(int timeLeft, int cap) =>
        cap <= 0 ? 0 : Math.Clamp((float)timeLeft / cap, 0, 1) * BarWidth;

    /// <summary>"mm:ss" with the minutes of the hour only.</summary>
    public static string MinutesOfHour(int seconds)
    {
        Span<char> text = stackalloc char[TimeTextMax];
        return new string(text[..MinutesOfHour(seconds, text)]);
    }

    public static int MinutesOfHour(int seconds, Span<char> into)
    {
        int s = Math.Max(0, seconds);
        Two(s / 60 % 60, into);
        into[2] = ':';
        Two(s % 60, into[3..]);
        return 5;
    }

    /// <summary>"hh:mm:ss" with the hours of the day only.</summary>
    public static string HoursOfDay(int seconds)
    {
        Span<char> text = stackalloc char[TimeTextMax];
        return new string(text[..HoursOfDay(seconds, text)]);
    }

    public static int HoursOfDay(int seconds, Span<char> into)
    {
        int s = Math.Max(0, seconds);
        Two(s / 3600 % 24, into);
        into[2] = ':';
        MinutesOfHour(s, into[3..]);
        return 8;
    }

    /// <summary>A number below 100 in two digits.</summary>
    private static void Two(int n, Span<char> into)
    {
        into[0] = (char)('0' + n / 10);
        into[1] = (char)('0' + n % 10);
    }

    /// <summary>A fractional number of minutes or hours, as the "+{0}" texts show it.</summary>
    protected static string Amount(double value) => value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private void ShowEffectUse()
    {
        if (GOEffectUse == null) return;
        _effectHide?.Kill();
        GOEffectUse.SetActive(true);
        var effect = GOEffectUse;
        _effectHide = Tweens.DelayedCall(EffectUseSeconds, () => effect.SetActive(false), ignoreTimeScale: true);
    }

    // Steps every boost's use shares, called by each in its own order.
    protected void CloseIf(bool close)
    {
        if (close) OnClose(false);
    }

    protected void AfterUse(DailyMissionRequest? mission)
    {
        uic.StopShowBtn();
        if (mission is { } m) dm.CheckAndIncreaseDailyMission(m, 1);
    }
}
