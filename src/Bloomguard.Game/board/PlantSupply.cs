using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

// Placing new plants and the automatic supply.
public sealed partial class GameplayController
{
    private float _spawnElapsed;

    public GridPlantController? GetFreeGridPlant()
    {
        for (int i = 0; i < GridPlants.Count; i++)
        {
            var slot = GridPlants[i];
            if (!slot.Locked && slot.CurrentPlant == null) return slot;
        }
        return null;
    }

    /// <summary>A new plant on the first free slot; false when the board is full.</summary>
    public bool AddPlant(PlantShowUpType type, int level, bool countPurchase)
    {
        var slot = GetFreeGridPlant();
        if (slot == null || gpr.PfPlant == null) return false;
        var plant = SmartPool.Instance.Spawn(gpr.PfPlant, slot.Transform.Position).GetComponent<PlantController>()!;
        plant.SetupData(level, slot, type);
        if (countPurchase)
        {
            // No closure over the level: a lambda capturing a parameter costs an object on every call, bought or not.
            Tweens.Schedule(0.1f, static (s, bought) =>
            {
                var gpc = (GameplayController)s;
                gpc.dm.GD.PlantBuyCount[bought]++;
                gpc.uic.OnUpdateBtnAddPlant();
            }, this, level);
            PlantBuyCount++;
        }
        dm.UpdateGridPlant();
        dm.CheckAndIncreaseAchieGetPlant(level);
        return true;
    }

    /// <summary>A new plant on a given slot (board restore, merges); no check that the slot is free.</summary>
    public PlantController? AddPlant(PlantShowUpType type, int level, int slotIndex, bool countAchievement)
    {
        if (gpr.PfPlant == null) return null;
        var slot = GridPlants[slotIndex];
        var plant = SmartPool.Instance.Spawn(gpr.PfPlant, slot.Transform.Position).GetComponent<PlantController>()!;
        plant.SetupData(level, slot, type);
        if (countAchievement) dm.CheckAndIncreaseAchieGetPlant(level);
        return plant;
    }

    public int PlantBuyCount
    {
        get => _PlantBuyCount;
        set
        {
            var ads = gpr.AdsConfig;
            if (RandomPlantBuyCount == 0) RandomPlantBuyCount = Rng.Range(ads.MinNumberBuyPlant, ads.MaxNumberBuyPlant + 1);
            _PlantBuyCount = value;
            if (_PlantBuyCount >= RandomPlantBuyCount)
            {
                RandomPlantBuyCount = Rng.Range(ads.MinNumberBuyPlant, ads.MaxNumberBuyPlant + 1);
                _PlantBuyCount = 0;
                if (dm.GD.CurrentStage > ads.StageStartShowFullBuyPlant - 2) dm.ShowInterstitialAds();
            }
        }
    }

    public void RestartSpawnPlantAuto()
    {
        if (CSpawnPlantAuto != null) StopCoroutine(CSpawnPlantAuto);
        CSpawnPlantAuto = StartCoroutine(SpawnPlantAutoLoop());
    }

    /// <summary>Seconds into the running automatic-spawn cycle, and its length.</summary>
    public float SpawnCycleElapsed => _spawnElapsed;

    private IEnumerator SpawnPlantAutoLoop()
    {
        while (true)
        {
            float period = FastGen ? 1.5f : 15f;
            _spawnElapsed = 0;
            while (_spawnElapsed < period)
            {
                _spawnElapsed += Time.DeltaTime;
                uic.SetProcessFastGen(Math.Min(1f, _spawnElapsed / period));
                yield return null;
            }
            try
            {
                SpawnOnePlantAuto(period);
            }
            catch (Exception e)
            {
                Log.Error("Spawn plant auto error " + e.Message);
            }
        }
    }

    private void SpawnOnePlantAuto(float period)
    {
        var gd = dm.GD;
        int level = dm.AutoLevelPlant;
        if (gd.HighestPlantLevel <= 5)
        {
            if (!AddPlant(PlantShowUpType.Auto, level, false)) CheckTrashTut();
        }
        else
        {
            gd.AutoPlantBornCount++;
            if (gd.AutoPlantBornCount >= 5 && gd.GoldenPlantTime == 0 && gd.GoldenPlantBorn)
            {
                if (AddPlant(PlantShowUpType.Gold, level, false)) gd.GoldenPlantBorn = false;
                else CheckTrashTut();
            }
            else if (!AddPlant(PlantShowUpType.Auto, level, false))
            {
                CheckTrashTut();
            }
            if (gd.AutoPlantBornCount > 4) gd.GoldenPlantTime += period;
            if (gd.GoldenPlantTime >= 120)
            {
                gd.GoldenPlantBorn = true;
                gd.GoldenPlantTime = 0;
            }
        }
        uic.PlayGenerator(FastGen ? "active_born" : "born");
    }

}

// Boosts on the supply side, drone delivery and the hints that point at a merge, the quick buy or the trash.
public sealed partial class GameplayController
{
    /// <summary>The pointer is over the trash can.</summary>
    public bool TrashColling;
    /// <summary>Slot-shaped target over the trash can; the trash hint's hand points at it.</summary>
    public GridPlantController? TrashGridPlant;
    public Tween? TShowHandTrashTut;

    public const float TrashHintDelay = 10f;

    private static readonly WaitForSeconds FastGenSecond = new(1f);
    private static readonly WaitForSeconds MergeAutoGap = new(0.5f);
    private readonly int[] _levelCount = new int[80];
    private readonly List<GridPlantController> _byLevel = new(12);

    public void HideAllGlow()
    {
        for (int i = 0; i < GridPlants.Count; i++) GridPlants[i].ShowGlow(false);
    }

    // ---------------- fast generation ----------------

    public int TimeFastGen { get => dm.TimeFastGen; set => dm.TimeFastGen = value; }

    public void StartFastGen(bool fromstart)
    {
        if (TimeFastGen > 0 && CFastGen != null)
        {
            AddFastGenTime();
            UpdateTimeFastGenPanel();
            return;
        }
        uic.GOTextBtnFastGen?.SetActive(false);
        FastGen = true;
        uic.PrgFastGenActive?.GameObject.SetActive(true);
        // The short period applies to the cycle that starts now.
        RestartSpawnPlantAuto();
        uic.TxtFastGenTimeLeft?.GameObject.SetActive(true);
        uic.FastGenIcon?.SetActive(false);
        if (uic.FastGenSke != null) Constants.SetAnim(uic.FastGenSke, "active_idle", true);
        if (!fromstart) TimeFastGen = gpr.BoosterConfig.FastGenTime;
        if (CFastGen != null) StopCoroutine(CFastGen);
        CFastGen = StartCoroutine(FastGenRoutine());
    }

    public void AddFastGenTime() => TimeFastGen += gpr.BoosterConfig.FastGenTime;

    private IEnumerator FastGenRoutine()
    {
        while (true)
        {
            if (TimeFastGen <= 0)
            {
                DoneFastGen();
                yield break;
            }
            var ring = uic.PrgFastGenActive;
            if (ring != null) ring.FillAmount = (float)TimeFastGen / Math.Max(1, gpr.BoosterConfig.FastGenTime);
            var label = uic.TxtFastGenTimeLeft;
            Span<char> text = stackalloc char[ClockMax];
            if (label != null) label.SetText(text[..FormatClock(TimeFastGen, text)]);
            UpdateTimeFastGenPanel();
            yield return FastGenSecond;
            TimeFastGen -= 1;
        }
    }

    /// <summary>Room for any countdown text.</summary>
    public const int ClockMax = 16;

    /// <summary>"mm:ss", each part with a leading 0 below 10, minutes going past two digits.</summary>
    public static string FormatClock(int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (ClockTexts.TryGetValue(seconds, out var text)) return text;
        if (ClockTexts.Count >= ClockTextsKept) ClockTexts.Clear();
        Span<char> chars = stackalloc char[ClockMax];
        text = new string(chars[..FormatClock(seconds, chars)]);
        ClockTexts[seconds] = text;
        return text;
    }

    /// <summary><see cref="FormatClock(int)"/>'s text written into <paramref name="into"/> (<see cref="ClockMax"/> long); its length.</summary>
    public static int FormatClock(int seconds, Span<char> into)
    {
        seconds = Math.Max(0, seconds);
        int m = seconds / 60, s = seconds % 60;
        int n = 0;
        if (m < 10) into[n++] = '0';
        m.TryFormat(into[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        into[n++] = ':';
        into[n++] = (char)('0' + s / 10);
        into[n++] = (char)('0' + s % 10);
        return n;
    }

    // Panels opened and tests ask for the same few hundred texts; keep them, within a bound, sized up
    // front so that filling it makes no garbage either. The countdown labels take characters instead.
    private const int ClockTextsKept = 1024;
    private static readonly Dictionary<int, string> ClockTexts = new(ClockTextsKept);

    /// <summary>Width of the fast-generation panel's bar: the share of the cap left, out of 690.</summary>
    public static float FastGenBarWidth(int timeLeft, int maxTime) =>
        Math.Min(1f, maxTime <= 0 ? 1f : (float)timeLeft / maxTime) * 690f;

    public void UpdateTimeFastGenPanel()
    {
        int t = TimeFastGen;
        Span<char> text = stackalloc char[ClockMax];
        uic.SetFastGenPanelTime(text[..FormatClock(t, text)], new Vector2(FastGenBarWidth(t, gpr.BoosterConfig.FastGenMaxTime), 52));
    }

    public void DoneFastGen()
    {
        FastGen = false;
        CFastGen = null;
        uic.TxtFastGenTimeLeft?.GameObject.SetActive(false);
        uic.UpdateFastGenBtn();
        uic.FastGenIcon?.SetActive(true);
        uic.PrgFastGenActive?.GameObject.SetActive(false);
        if (uic.FastGenSke != null) Constants.SetAnim(uic.FastGenSke, "idle", true);
    }

    // ---------------- auto merge ----------------

    public void MergeAuto()
    {
        if (MergingAuto) return;
        MergingAuto = true;
        CMergeAuto = StartCoroutine(MergeAutoLoop());
    }

    /// <summary>Merges the available pairs one by one, the first slots first, until none is left.</summary>
    private IEnumerator MergeAutoLoop()
    {
        while (true)
        {
            // A double-press merge of the player's is still moving: look again once it has landed.
            if (!mergingAuto)
            {
                bool started = false;
                for (int i = 0; i < GridPlants.Count && !started; i++)
                {
                    var plant = GridPlants[i].CurrentPlant;
                    if (plant != null && plant.MergeAuto(false)) started = true;
                }
                if (!started)
                {
                    MergingAuto = false;
                    CMergeAuto = null;
                    yield break;
                }
            }
            yield return MergeAutoGap;
        }
    }

    // ---------------- drone ----------------

    /// <summary>Places the plants bought for the drone while slots are free; the rest keep waiting.</summary>
    public void CheckGetDrone()
    {
        while (dm.DronePlantBought > 0)
        {
            if (!AddPlant(PlantShowUpType.Drone, dm.DroneLevelPlant, false)) break;
            dm.DronePlantBought--;
        }
    }

    // ---------------- hints ----------------

    /// <summary>The merge hint: the hand slides between two plants of the highest level that has a pair.</summary>
    public void ShowHand()
    {
        if (dm.GD.AutoMergeing || MergingAuto) return;
        _byLevel.Clear();
        for (int i = 0; i < GridPlants.Count; i++)
        {
            var p = GridPlants[i].CurrentPlant;
            if (p == null || p.IsPot || p.Level >= 79) continue;
            // Insertion after every slot of the same or a higher level keeps board order among equals.
            int at = _byLevel.Count;
            while (at > 0 && _byLevel[at - 1].CurrentPlant!.Level < p.Level) at--;
            _byLevel.Insert(at, GridPlants[i]);
        }
        for (int i = 0; i + 1 < _byLevel.Count; i++)
        {
            if (_byLevel[i].CurrentPlant!.Level != _byLevel[i + 1].CurrentPlant!.Level) continue;
            uic.ShowHand(_byLevel[i + 1], _byLevel[i]);
            return;
        }
    }

    /// <summary>No merge possible and a free slot: the hand taps the quick-buy button.</summary>
    public void CheckQuickBuyTut()
    {
        if (AnyPair()) return;
        if (GetFreeGridPlant() != null) uic.ShowHandTapQuickBuy();
    }

    /// <summary>The board is full (an automatic drop was lost): point at the trash when nothing can merge.</summary>
    public void CheckTrashTut()
    {
        var gd = dm.GD;
        if (AnyPair())
        {
            if (gd.DoneTrashTut)
            {
                TrashCan.Instance.TurnOffTrash();
                CancelShowHandTrashTut();
            }
            return;
        }

        GridPlantController? target = null;
        for (int i = 0; i < GridPlants.Count; i++)
        {
            var p = GridPlants[i].CurrentPlant;
            if (p != null && (target == null || p.Level < target.CurrentPlant!.Level)) target = GridPlants[i];
        }
        if (target == null || TrashGridPlant == null) return;

        if (gd.DoneTrashTut)
        {
            TrashCan.Instance.TurnOnTrash();
            if (TShowHandTrashTut != null) return;
            _trashHintFrom = target;
            TShowHandTrashTut = Tweens.DelayedCall(TrashHintDelay, _showTrashHint ??= ShowTrashHint);
            return;
        }

        if (tc.IsRunningStep("TrashTut") || uic.GOPopUps is { ActiveSelf: true }) return;
        var prices = gpr.UnlockSlotCost.Price;
        int last = Math.Clamp(gd.SlotUnlockedCount - 1, 0, prices.Length - 1);
        if (dm.Gold < prices[last]) return;

        var plant = target.CurrentPlant!;
        uic.ShowHand(target, TrashGridPlant);
        tc.CurrentTrashTutPlant = plant;
        tc.ShowTrashTut(target.Transform.Position);
        // The lowest plant stays free and the trash can comes out under it, so this is never a dead
        // end; throwing any plant away frees the others again.
        for (int i = 0; i < GridPlants.Count; i++)
        {
            var p = GridPlants[i].CurrentPlant;
            if (p != null && p != plant) p.CanTouch = false;
        }
    }

    // Kept in fields, not a closure: a lambda over a local of this method would cost an object on every
    // call, and the automatic supply calls it every 15 s while the board is full.
    private GridPlantController? _trashHintFrom;
    private Action? _showTrashHint;

    private void ShowTrashHint()
    {
        TShowHandTrashTut = null;
        if (!IsDestroyed && TrashGridPlant != null && _trashHintFrom != null) uic.ShowHand(_trashHintFrom, TrashGridPlant);
    }

    public void CancelShowHandTrashTut()
    {
        TShowHandTrashTut?.Kill();
        TShowHandTrashTut = null;
        uic.CancelShowHand();
    }

    /// <summary>Two plants of one level (0 and up, pots included) stand on the board.</summary>
    private bool AnyPair()
    {
        Array.Clear(_levelCount);
        for (int i = 0; i < GridPlants.Count; i++)
        {
            var p = GridPlants[i].CurrentPlant;
            if (p == null || p.Level < 0 || p.Level >= _levelCount.Length) continue;
            if (++_levelCount[p.Level] >= 2) return true;
        }
        return false;
    }
}

// The board side of the angry and slow-down boosts.
public sealed partial class GameplayController
{
    public void StartAngry()
    {
        if (dm.GD.Angrying) return;
        dm.GD.Angrying = true;
        foreach (var slot in GridPlants) slot.CurrentPlant?.Angry();
    }

    public void StopAngry()
    {
        foreach (var slot in GridPlants) slot.CurrentPlant?.Normal();
    }

    public void SlowDownEnemies()
    {
        uic.EffectSnow(true);
        foreach (var e in CurrentEnemySpawned) e.SlowBoost();
    }

    public void UnslowDownEnemies()
    {
        uic.EffectSnow(false);
        foreach (var e in CurrentEnemySpawned) e.UnslowBoost();
    }
}
