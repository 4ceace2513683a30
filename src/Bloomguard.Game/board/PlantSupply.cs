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
            Tweens.DelayedCall(0.1f, () =>
            {
                dm.GD.PlantBuyCount[level]++;
                uic.OnUpdateBtnAddPlant();
            });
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

    // The auto-merge loop, hints, boosts and drone delivery arrive with plant handling.
    public void MergeAuto() { }
    public void ShowHand() { }
    public void CheckQuickBuyTut() { }
    public void CheckTrashTut() { }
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
