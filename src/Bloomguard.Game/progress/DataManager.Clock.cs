using System.Collections;
using Bloomguard.Engine;

namespace Bloomguard.Game;

// The one-second clock: boost countdowns, advert cooldowns, free-gem lock-outs and the slot wait, and
// the same timers moved on by the time spent away, with the offline earnings that time pays.
public sealed partial class DataManager
{
    public const int OfflineMinSeconds = 60;
    public const int OfflineMaxSeconds = 21600;
    /// <summary>One automatic plant and one quick-buy base price are earned per this many seconds away.</summary>
    public const float OfflineSecondsPerPlant = 300f;

    private static readonly WaitForSeconds OneGameSecond = new(1f);
    private Coroutine? _clock;

    /// <summary>Starts the clock (once, from the HUD start). Game time: it stops while a popup freezes the game.</summary>
    public void StartUpdateTimer()
    {
        if (_clock != null) StopCoroutine(_clock);
        _clock = StartCoroutine(ClockRoutine());
    }

    private IEnumerator ClockRoutine()
    {
        while (true)
        {
            UpdateTimer();
            yield return OneGameSecond;
        }
    }

    /// <summary>One tick of the clock.</summary>
    public void UpdateTimer()
    {
        if (TimeAngry > 0) TimeAngry--;
        else if (GD.Angrying)
        {
            GD.Angrying = false;
            gpc.StopAngry();
        }

        if (TimeDoubleRich > 0) TimeDoubleRich--;
        else GD.DoubleRiching = false;

        if (TimeAutoMerge > 0) TimeAutoMerge--;
        else GD.AutoMergeing = false;

        if (TimeSlowDown > 0) TimeSlowDown--;
        else if (GD.SlowDowning)
        {
            GD.SlowDowning = false;
            // Without this the snow and the slow pace would stay on after the boost ran out.
            gpc.UnslowDownEnemies();
        }

        var ads = AdsManager.Instance;
        if (ads.TimeShowAd > 0) ads.TimeShowAd--;

        if (GD.TimeWatchFreeGem > 0) GD.TimeWatchFreeGem--;
        if (GD.TimeWatchFreeGem == 0)
        {
            GD.TimeWatchFreeGem = -1;
            CountWatchFreeGem = 0;
            AdsFreeGemButtonController.CheckAll();
        }
        if (GD.TimeWatchFreeGemMoneyTree > 0) GD.TimeWatchFreeGemMoneyTree--;
        if (GD.TimeWatchFreeGemMoneyTree == 0)
        {
            GD.TimeWatchFreeGemMoneyTree = -1;
            CountWatchFreeGemMoneyTree = 0;
            AdsFreeGemButtonController.CheckAll();
        }

        if (TimeUnlockSlot > 0) TimeUnlockSlot--;
        if (TimeUnlockSlot <= 0 && TimeUnlockSlot != -1 && TimeUnlockSlot != -2) EndSlotWait();
    }

    /// <summary>The wait is over (or was paid with gems): the slot being bought shows that a tap opens it.</summary>
    private void EndSlotWait()
    {
        TimeUnlockSlot = -2;
        int slot = GD.SlotUnlockedCount;
        var slots = gpc.GridPlants;
        if (slot >= 0 && slot < slots.Count) slots[slot].SetupData(slot);
    }

    /// <summary>
    /// Back from the background: the time since the save at pause moves the timers on. This engine sends
    /// no resume at launch (only after a pause), so every resume is a real return.
    /// </summary>
    private void OnResume()
    {
        FirstLoad = true;
        CalcOfflineTime((Now - GD.TimeOffline).TotalSeconds);
    }

    /// <summary>
    /// Offers the gold of a time away. A player who left with the last offer still unclaimed gets this one
    /// after claiming that, so neither is lost.
    /// </summary>
    private void OpenOfflineReward(double gold)
    {
        var panel = uic.OfflineRewardPanel;
        if (panel == null) return;
        if (panel.GameObject.ActiveSelf) StartCoroutine(OpenOfflineRewardAfter(panel, gold));
        else panel.SetupData(gold);
    }

    private static IEnumerator OpenOfflineRewardAfter(OfflineRewardPanel panel, double gold)
    {
        yield return new WaitWhile(() => panel.GameObject.ActiveSelf);
        panel.SetupData(gold);
    }

    /// <summary>Applies time spent away: offline gold, automatic plants, and the timers that run while away.</summary>
    public void CalcOfflineTime(double seconds)
    {
        if (seconds < 0)
        {
            // The system clock was set back: no time passed as far as the game can tell.
            Log.Info($"The clock reads {-seconds:0} s before the last save; counting no time away.");
            seconds = 0;
        }
        int c = (int)Math.Clamp((float)seconds, OfflineMinSeconds, OfflineMaxSeconds);
        float n = c / OfflineSecondsPerPlant;
        int whole = (int)Math.Truncate(seconds);
        bool longAway = seconds >= OfflineMinSeconds;

        var plants = gpr.PlantDatas;
        double basePrice = plants.Count == 0 ? 0 : plants[Math.Clamp(QuickBuyLevelPlant, 0, plants.Count - 1)].CostBase;
        // A pause caused by a rewarded video is no time away worth a popup (the flag is cleared when
        // an advert closes, since ours play in the window; taken on every return all the same).
        var ads = AdsManager.Instance;
        bool fromVideo = ads.ShowReward;
        ads.ShowReward = false;
        if (longAway && tc.TutContent?.ActiveSelf != true)
        {
            if (!fromVideo) OpenOfflineReward(basePrice * n);
        }
        else
        {
            uic.OpenPendingPushReward();
        }

        int level = AutoLevelPlant;
        for (int i = 0; i < (int)n; i++) gpc.AddPlant(PlantShowUpType.Auto, level, false);

        if (TimeUnlockSlot > 0)
        {
            TimeUnlockSlot -= whole;
            // Exactly 0 is left for the next tick.
            if (TimeUnlockSlot < 0) EndSlotWait();
        }

        if (longAway && TimeDoubleRich > 0)
        {
            TimeDoubleRich -= whole;
            if (TimeDoubleRich < 0) TimeDoubleRich = 0;
        }
        if (longAway && TimeAutoMerge > 0)
        {
            TimeAutoMerge -= whole;
            if (TimeAutoMerge < 0) TimeAutoMerge = 0;
        }

        int maxFreeGem = gpr.AdsConfig.MaxFreeGemAds;
        if (GD.TimeWatchFreeGem > 0)
        {
            GD.TimeWatchFreeGem -= whole;
            if (GD.TimeWatchFreeGem <= 0 && CountWatchFreeGem >= maxFreeGem)
            {
                GD.TimeWatchFreeGem = -1;
                CountWatchFreeGem = 0;
            }
        }
        if (GD.TimeWatchFreeGemMoneyTree > 0)
        {
            GD.TimeWatchFreeGemMoneyTree -= whole;
            if (GD.TimeWatchFreeGemMoneyTree <= 0 && CountWatchFreeGemMoneyTree >= maxFreeGem)
            {
                GD.TimeWatchFreeGemMoneyTree = -1;
                CountWatchFreeGemMoneyTree = 0;
            }
        }
        AdsFreeGemButtonController.CheckAll();
    }
}
