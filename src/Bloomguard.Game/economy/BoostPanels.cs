using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Rage: every plant fires twice as fast while time is left. It has no lock.</summary>
public sealed class AngryPanel : BoostPanel
{
    public override int Price => 3;
    public override string SpendReason => "buy_angry_boost";
    public override string EventName => "BuyAngryBoost";
    public override int TimeLeft { get => dm.TimeAngry; set => dm.TimeAngry = value; }
    public override int Charges { get => dm.BoostAngry; set => dm.BoostAngry = value; }
    protected override (int Sec, int TotalSec) ConfiguredValues => (gpr.BoosterConfig.AngryTime, gpr.BoosterConfig.AngryMaxTime);
    public override bool Unlocked => true;
    protected override string LockText => "";
    protected override Label? HudTime => uic.TxtAngryTime;
    protected override string AddTimeText() => string.Format(Language.GetKey("FAST_GIFT_DES_2"), gpr.BoosterConfig.AngryTime);
    public override int FormatTime(int seconds, Span<char> into) => GameplayController.FormatClock(seconds, into);
    protected override void RefreshHudCharges() => uic.UpdateAngryBtn();

    protected override void Apply(bool close)
    {
        var gd = dm.GD;
        gd.DoneAngryTut = true;
        if (gd.FirstTimeUseAngry == -1)
        {
            gd.FirstTimeUseAngry = gd.CurrentStage;
            uic.CheckButtons();
        }
        gpc.StartAngry();
        TimeLeft += sec;
        CloseIf(close);
        AfterUse(DailyMissionRequest.UseAngryBoost);
    }
}

/// <summary>
/// Fast growth: a plant drops in every 1.5 s. The board keeps its time and writes the panel's time and
/// bar; every use adds the configured seconds with no cap.
/// </summary>
public sealed class FastGenPanel : BoostPanel
{
    public const float AutoMergeTutDelay = 10f;
    /// <summary>The chapter whose players are shown the auto-merge tutorial after a fast-growth use.</summary>
    public const int AutoMergeTutChapter = 2;

    public override int Price => 4;
    public override string SpendReason => "buy_fast_gen";
    public override string EventName => "BuyGenPlantBoost";
    public override int TimeLeft { get => dm.TimeFastGen; set => dm.TimeFastGen = value; }
    public override int Charges { get => dm.BoostFastGen; set => dm.BoostFastGen = value; }
    public override bool HasCap => false;
    protected override (int Sec, int TotalSec) ConfiguredValues => (gpr.BoosterConfig.FastGenTime, gpr.BoosterConfig.FastGenMaxTime);
    public override bool Unlocked => dm.GD.CurrentStage >= gpr.UnlockBoostConfig.FastGenUnlockStage || dm.GD.DoneFastGenTut;
    protected override string LockText => UIController.TxtFastGenLocked;
    // The board writes the HUD countdown with its own routine.
    protected override Label? HudTime => null;
    protected override string AddTimeText() => string.Format(Language.GetKey("FAST_GIFT_DES_2"), gpr.BoosterConfig.FastGenTime);
    public override int FormatTime(int seconds, Span<char> into) => GameplayController.FormatClock(seconds, into);
    protected override void RefreshHudCharges() => uic.UpdateFastGenBtn();

    /// <summary>The HUD button, the missions' shortcut and the stage-lose panel: a stored charge, or the panel to buy.</summary>
    public void OnOpenNotFree() => OnOpenNormal();

    /// <summary>The tutorial's opening, with the free button.</summary>
    public void OnOpenFree() => OnOpen(true);

    public override void OnTextChange()
    {
        GOIdle?.SetActive(TimeLeft <= 0 && Unlocked);
        gpc.UpdateTimeFastGenPanel();
    }

    /// <summary>The board's time text and bar for this panel.</summary>
    public void SetTime(ReadOnlySpan<char> text, System.Numerics.Vector2 barSize)
    {
        TxtTimeLeft?.SetText(text);
        if (RtBar != null) RtBar.Size = barSize;
    }

    /// <summary>
    /// The video button, with no cap. The stage-lose panel passes false: it reports the offer itself.
    /// This panel reports the video when it is asked for.
    /// </summary>
    public void OnWatch(bool eventsend)
    {
        if (!AdsManager.Instance.ShowRewardVideo(OnFastGenVideoDone) || !eventsend) return;
        trc.TrackEvent(EventName, "type", "watchVideo");
        trc.TrackEvent("ads_viewed", "source", EventName);
    }

    private void OnFastGenVideoDone()
    {
        dm.GD.AdsShowCount++;
        OnBuyDone(true);
    }

    protected override void Apply(bool close)
    {
        CloseIf(close);
        var gd = dm.GD;
        if (!gd.DoneFastGenTut)
        {
            gd.DoneFastGenTut = true;
            uic.CheckButtons();
        }
        Tweens.DelayedCall(AutoMergeTutDelay, () =>
        {
            if (IsDestroyed) return;
            if (!dm.GD.DoneAutoMergeTut && dm.Chapter == AutoMergeTutChapter) tc.ShowAutoMergeTut();
        });
        gpc.StartFastGen(false);
        AfterUse(DailyMissionRequest.UseFastGenBoost);
    }
}

/// <summary>Auto merge: equal plants merge by themselves while time is left.</summary>
public sealed class AutoMergePanel : BoostPanel
{
    public override int Price => 3;
    public override string SpendReason => "buy_auto_merge";
    public override string EventName => "BuyAutoMergeBoost";
    public override int TimeLeft { get => dm.TimeAutoMerge; set => dm.TimeAutoMerge = value; }
    public override int Charges { get => dm.BoostAutoMerge; set => dm.BoostAutoMerge = value; }
    protected override (int Sec, int TotalSec) ConfiguredValues => (gpr.BoosterConfig.AutoMergeTime, gpr.BoosterConfig.AutoMergeMaxTime);
    public override bool Unlocked => dm.GD.CurrentStage >= gpr.UnlockBoostConfig.AutoMergeUnlockStage || dm.GD.DoneAutoMergeTut;
    protected override string LockText => UIController.TxtAutoMergeLocked;
    protected override Label? HudTime => uic.TxtAutoMergeTime;
    protected override string AddTimeText() => string.Format(Language.GetKey("ADD_10_MINUTES"), Amount(gpr.BoosterConfig.AutoMergeTime / 60.0));
    public override int FormatTime(int seconds, Span<char> into) => MinutesOfHour(seconds, into);
    protected override void RefreshHudCharges() => uic.UpdateAutoMergeBtn();

    protected override void Apply(bool close)
    {
        var gd = dm.GD;
        gd.DoneAutoMergeTut = true;
        TimeLeft += sec;
        gd.AutoMergeing = true;
        gpc.MergeAuto();
        CloseIf(close);
        uic.CancelShowHand();
        AfterUse(DailyMissionRequest.UseAutoMergeBoost);
    }
}

/// <summary>Double gold: every kill pays twice while time is left.</summary>
public sealed class DoubleRichPanel : BoostPanel
{
    public override int Price => 3;
    public override string SpendReason => "buy_double_rich";
    public override string EventName => "BuyDoubleRichBoost";
    public override int TimeLeft { get => dm.TimeDoubleRich; set => dm.TimeDoubleRich = value; }
    public override int Charges { get => dm.BoostDoubleRich; set => dm.BoostDoubleRich = value; }
    protected override (int Sec, int TotalSec) ConfiguredValues => (gpr.BoosterConfig.DoubleRichTime, gpr.BoosterConfig.DoubleRichMaxTime);
    public override bool Unlocked => dm.GD.CurrentStage >= gpr.UnlockBoostConfig.DoubleUnlockStage || dm.GD.DoneDoubleRichTut;
    protected override string LockText => string.Format(Language.GetKey("TEXT_UNLOCK_AT"), gpr.UnlockBoostConfig.DoubleUnlockStage + 1);
    protected override Label? HudTime => uic.TxtDoubleRichTime;
    protected override string AddTimeText() => string.Format(Language.GetKey("ADD_2_HOURS"), Amount(gpr.BoosterConfig.DoubleRichTime / 3600.0));
    public override int FormatTime(int seconds, Span<char> into) => HoursOfDay(seconds, into);
    protected override void RefreshHudCharges() => uic.UpdateDoubleRichBtn();

    protected override void Apply(bool close)
    {
        var gd = dm.GD;
        gd.DoneDoubleRichTut = true;
        TimeLeft += sec;
        gd.DoubleRiching = true;
        CloseIf(close);
        AfterUse(DailyMissionRequest.UseDoubleRichBoost);
    }
}

/// <summary>
/// Slow down: enemies walk slowly in the frost while time is left. A HUD tap uses 60 s per use under a
/// 300 s cap; until the first tap, and in the opening that first shows the panel, the configured values hold.
/// </summary>
public sealed class SlowDownPanel : BoostPanel
{
    public const int TapSeconds = 60, TapCap = 300;

    private int _describedSec = -1;

    public override int Price => 3;
    public override string SpendReason => "buy_slow_down";
    public override string EventName => "BuySlowDownBoost";
    public override int TimeLeft { get => dm.TimeSlowDown; set => dm.TimeSlowDown = value; }
    public override int Charges { get => dm.BoostSlowDown; set => dm.BoostSlowDown = value; }
    protected override (int Sec, int TotalSec) ConfiguredValues => (gpr.BoosterConfig.SlowDownTime, gpr.BoosterConfig.SlowDownMaxTime);
    protected override (int Sec, int TotalSec) NormalValues => (TapSeconds, TapCap);
    public override bool Unlocked => dm.GD.CurrentStage >= gpr.UnlockBoostConfig.SlowUnlockStage || dm.GD.DoneSlowDownTut;
    protected override string LockText => string.Format(Language.GetKey("TEXT_UNLOCK_AT"), gpr.UnlockBoostConfig.SlowUnlockStage + 1);
    protected override Label? HudTime => uic.TxtSlowDownTime;
    public override int FormatTime(int seconds, Span<char> into) => MinutesOfHour(seconds, into);
    protected override void RefreshHudCharges() => uic.UpdateSlowDownBtn();

    // The text describes the seconds per use held when the panel was first shown.
    protected override string AddTimeText()
    {
        if (_describedSec < 0) _describedSec = sec;
        return string.Format(Language.GetKey("ADD_10_MINUTES"), Amount(_describedSec / 60.0));
    }

    // The boost is over the moment its time is: the clock's next tick then finds nothing left to lift,
    // as lifting twice would speed the enemies up.
    protected override void OnCountdownOff()
    {
        if (!dm.GD.SlowDowning) return;
        dm.GD.SlowDowning = false;
        gpc.UnslowDownEnemies();
    }

    protected override void Apply(bool close)
    {
        TimeLeft += sec;
        var gd = dm.GD;
        if (!gd.SlowDowning)
        {
            gd.SlowDowning = true;
            gpc.SlowDownEnemies();
        }
        CloseIf(close);
        uic.CancelShowHand();
        AfterUse(null);
    }
}
