/*
 * Drives the battle as a chain of stages and waves. StartStage loads the wave sizes and calls
 * StartWave, which resets the counters and starts the spawn loop, after a banner for later waves.
 * Each enemy's death raises CurrentEnemyKilled, whose setter moves to the next wave once the total
 * is met; passing the last wave starts the next stage. An enemy at the tree calls GameOver, which
 * clears the board and leads to a restart or the lose panel. Delayed callbacks recheck the shared
 * wave and flag fields, since a restart may come in between.
 */
using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// The board-and-battle service: the 12 slots, the enemy path, the running stage and wave, enemy
/// spawning, the kill count, losing and restarting, and the automatic plant supply.
/// </summary>
public sealed partial class GameplayController : SingletonCore<GameplayController>
{
    // Scene data.
    public List<GridPlantController> GridPlants = new();
    public List<Transform> Path = new();
    public Transform? EnemyPool;

    public GridPlantController? CurrentGridPlant;
    public int RandomPlantBuyCount;
    private int _PlantBuyCount;
    public int CurrentStage;
    public int CurrentWave;
    public int CurrentEnemySpawn;
    /// <summary>
    /// Written directly by StartWave, because going through the property could set off another wave
    /// change.
    /// </summary>
    private int _CurrentEnemyKilled;
    /// <summary>
    /// Enemies per wave, with a final 1 added for the boss.
    /// </summary>
    public List<int> CurrentWaveData = new();
    /// <summary>
    /// Living enemies in spawn order; the first entry is the leader.
    /// </summary>
    public List<EnemyController> CurrentEnemySpawned = new();
    public Coroutine? CSpawnPlantAuto, CSpawnEnemy;
    /// <summary>
    /// Set when the boss warning begins, 1.5 s before the boss is there, and cleared by StartStage.
    /// </summary>
    public bool bossSpawned;
    /// <summary>
    /// Lets only the first enemy at the tree cause a defeat; a new stage or wave clears it.
    /// </summary>
    public bool didShowGameOver;
    public float TimeShowHand, TimeShowDrone;
    public bool ShowDrone;
    public bool mergingAuto, MergingAuto, FastGen;
    public Coroutine? CMergeAuto, CFastGen;
    public bool DraggingPlant;

    public bool Started { get; private set; }

    /// <summary>Counts of stage starts, wave starts and spawn loops begun, so a measurement can tell the frames that had one.</summary>
    public int StageStarts { get; private set; }
    public int WaveStarts { get; private set; }
    public int SpawnStarts { get; private set; }

    /// <summary>
    /// One shared wait object, whose Seconds is rewritten before each yield.
    /// </summary>
    private static readonly WaitForSeconds SpawnWait = new(2f);

    // ---------------- start of play ----------------

    /// <summary>The pool lives in this scene, so the shared effects are preloaded here.</summary>
    protected override void Start() => gpr.InstantiteSpawPrefabs();

    /// <summary>
    /// Slots are numbered first, since both the tutorial and the stored plants need them ready.
    /// Before the hard tutorial is done, neither a stage nor the saved board is started here.
    /// </summary>
    public void StartGameplay()
    {
        for (int i = 0; i < GridPlants.Count; i++) GridPlants[i].SetupData(i);
        Started = true;
        if (!dm.GD.DoneHardTut)
        {
            tc.StartHardTut();
            return;
        }
        FirstStart();
        var stored = dm.GD.GridPlant;
        for (int i = 0; i < GridPlants.Count && i < stored.Length; i++)
            if (stored[i] >= 0) AddPlant(PlantShowUpType.Straight, stored[i], i, false);
    }

    public void FirstStart()
    {
        StartStage();
        RestartSpawnPlantAuto();
    }

    // ---------------- stages and waves ----------------

    public void StartStage()
    {
        StageStarts++;
        didShowGameOver = false;
        bossSpawned = false;
        CurrentStage = dm.GD.CurrentStage;
        // Stage index 0 shows 1, 0 and 2; at index 79 the last number is held at 80.
        uic.SetStageTexts(CurrentStage + 1, CurrentStage, CurrentStage == 79 ? 80 : CurrentStage + 2);

        // Copies the list so the added boss wave doesn't end up in the stage data: sizes 5 and 8
        // become 5, 8, 1, and wave index 2 is the boss. It has to be filled before StartWave reads
        // it.
        CurrentWaveData = new List<int>(gpr.StageDatas[CurrentStage].WaveData) { 1 };
        CurrentWave = 0;
        StartWave();
        trc.TrackHttpEvent(TrackingController.StageEventName(CurrentStage), "start");
    }

    public void StartWave()
    {
        WaveStarts++;
        didShowGameOver = false;
        CurrentEnemySpawn = 0;
        _CurrentEnemyKilled = 0;
        CurrentEnemySpawned.Clear();
        StopSpawnEnemy();

        var tree = uic.TreeWarning;
        tree?.SetWarnOpacity(0);
        tree?.MamCayAlive();

        // One past the last index means the boss is beaten. StartStage calls back into StartWave
        // with wave 0, so this outer call has to return at once.
        if (CurrentWave == CurrentWaveData.Count)
        {
            dm.CurrentStage = dm.GD.CurrentStage + 1;
            uic.UpdateButtons();
            trc.TrackEvent("PlayPerStage", [AnalyticsParameter.Of("stage", "st" + dm.GD.CurrentStage), AnalyticsParameter.Of("number", (long)dm.GD.TrackingLoseCount)]);
            StartStage();
            return;
        }

        // One text for both reports of the wave.
        string stageWave = string.Format("sg{0}_{1}", CurrentStage + 1, CurrentWave + 1);
        // Later waves wait for the 1.5 s banner before spawning; the first starts right away.
        if (CurrentWave > 0)
        {
            uic.ShowWaveSuccess(true);
            sc.PlaySound("win_wave");
            trc.SetUserProperty("stage_user", stageWave);
            uic.StopShowBtn();
            // A static callback with the wave as its number: a closure here would be made at every wave start.
            Tweens.Schedule(1.5f, static (s, wave) => ((GameplayController)s).AfterWaveBanner(wave), this, CurrentWave);
        }
        else
        {
            uic.SetWaveText(CurrentWave + 1, CurrentWaveData.Count);
            StartSpawnEnemy();
        }

        dm.CheckAndIncreaseDailyMission(DailyMissionRequest.VictoryWave, 1);
        dm.Save(false);
        trc.TrackEvent("StartPlay", "stage", stageWave);
    }

    /// <summary>The banner of a won wave is over: the next one shows its number and starts spawning.</summary>
    private void AfterWaveBanner(int wave)
    {
        uic.ShowWaveSuccess(false);
        // A stage restarted meanwhile owns the wave now.
        if (wave != CurrentWave || IsDestroyed) return;
        uic.SetWaveText(CurrentWave + 1, CurrentWaveData.Count);
        StartSpawnEnemy();
    }

    private void StartSpawnEnemy()
    {
        SpawnStarts++;
        CSpawnEnemy = StartCoroutine(SpawnEnemyLoop());
    }

    private IEnumerator SpawnEnemyLoop()
    {
        while (true)
        {
            if (CurrentWave >= CurrentWaveData.Count || CurrentEnemySpawn >= CurrentWaveData[CurrentWave]) yield break;
            // The last wave is the boss alone. The first pass schedules it, and a later pass
            // leaves through one of the checks above or below.
            if (CurrentWave == CurrentWaveData.Count - 1)
            {
                if (bossSpawned) yield break;
                bossSpawned = true;
                uic.AnimWarningBoss();
                sc.PlayWarningSound();
                Tweens.DelayedCall(1.5f, () =>
                {
                    // The stage may have been lost or restarted during the warning. StartStage
                    // clears bossSpawned, so a stale call spawns nothing.
                    if (IsDestroyed || !bossSpawned || didShowGameOver) return;
                    SpawnEnemy(EnemyType.Boss);
                    sc.PlayBGM("bgBoss", true);
                });
            }
            else
            {
                // A wave of 5 is four plain enemies and then a mini boss; a wave of 1 is only the
                // mini boss.
                bool last = CurrentWaveData[CurrentWave] == CurrentEnemySpawn + 1;
                SpawnEnemy(last ? EnemyType.MiniBoss : EnemyType.Enemy);
            }
            var times = gpr.EnemyDatabase.TimeSpawn;
            SpawnWait.Seconds = times != null && CurrentStage < times.Length ? times[CurrentStage] : 2f;
            yield return SpawnWait;
        }
    }

    /// <summary>
    /// Returns null, leaving the counters alone, when there is no prefab or the spawned object has
    /// no EnemyController.
    /// </summary>
    public EnemyController? SpawnEnemy(EnemyType type)
    {
        if (gpr.PfEnemy == null) return null;
        var enemy = SmartPool.Instance.Spawn(gpr.PfEnemy, Vector3.Zero).GetComponent<EnemyController>();
        if (enemy == null) return null;
        enemy.SetupData(type, CurrentStage);
        CurrentEnemySpawned.Add(enemy);
        // The wave's first enemy leads; later leaders are named in EnemyController.Die.
        if (CurrentEnemySpawn == 0) CurrentEnemySpawned[0].IsEnemyFirst = true;
        CurrentEnemySpawn++;
        return enemy;
    }

    public int CurrentEnemyKilled
    {
        get => _CurrentEnemyKilled;
        set
        {
            _CurrentEnemyKilled = value;
            // The test is for equality, so kills must be counted one at a time. The bounds check
            // comes first to keep the index valid.
            if (CurrentWave < CurrentWaveData.Count && value == CurrentWaveData[CurrentWave])
            {
                CurrentWave++;
                StartWave();
            }
        }
    }

    public void GameOver()
    {
        if (didShowGameOver) return;
        didShowGameOver = true;
        try
        {
            var gd = dm.GD;
            if (!gd.DoneAngryTut)
            {
                gd.AngryTutWave = CurrentWave;
                gd.AngryTutStage = CurrentStage;
            }
            DespawnAllEnemies();

            // A loss to the boss opens the claim panel and schedules no restart here. In any other
            // wave the defeat banner shows for 1.5 s and the stage begins again from its first
            // wave.
            if (CurrentWave == CurrentWaveData.Count - 1)
            {
                uic.OpenClaimLosePanel(gpr.LevelRewardDatas[CurrentStage].LoseReward);
            }
            else
            {
                uic.ShowDefeat(true);
                Tweens.DelayedCall(1.5f, () =>
                {
                    uic.ShowDefeat(false);
                    RestartStage();
                });
            }

            if (!uic.ShowingBtn)
            {
                gd.CountLoseShowBtn++;
                // Counts losses while the buttons are hidden: 1, 2, then 3 shows them and resets
                // the count.
                if (gd.CountLoseShowBtn > 2)
                {
                    gd.CountLoseShowBtn = 0;
                    uic.ShowBtn();
                }
            }

            dm.CheckAndIncreaseDailyMission(DailyMissionRequest.Defeat, 1);
            trc.TrackEvent("Lose", "stage", string.Format("sg{0}_{1}", CurrentStage + 1, CurrentWave + 1));
            trc.TrackHttpEvent(TrackingController.StageEventName(CurrentStage), "lose");
            gd.TrackingLoseCount++;
        }
        catch (Exception e)
        {
            // If showing the defeat fails, the stage restarts at once so play doesn't hang with
            // didShowGameOver set.
            RestartStage();
            sc.PlayBGM("BGM1", true);
            sc.StopWarningSound();
            trc.TrackLog("_logWaveCompleteError", e.Message);
        }
    }

    public void RestartStage()
    {
        // Has to come before StartStage, whose StartWave empties the list; the enemies would then
        // stay on the board with nothing to find them by.
        DespawnAllEnemies();
        StopSpawnEnemy();
        StartStage();
    }

    private void StopSpawnEnemy()
    {
        if (CSpawnEnemy != null) StopCoroutine(CSpawnEnemy);
        CSpawnEnemy = null;
    }

    private void DespawnAllEnemies()
    {
        // Copy: returning an enemy may touch the list.
        var enemies = CurrentEnemySpawned.ToArray();
        CurrentEnemySpawned.Clear();
        foreach (var e in enemies) SmartPool.Instance.Despawn(e.GameObject);
    }

    public void UnlockChapter() => StartCoroutine(UnlockChapterRoutine());

    /// <summary>
    /// The waits use real time, so the change of scenery runs even when game time is slowed or
    /// stopped. Plants are hidden once the cloud has had a second to close, the background is
    /// swapped, and they return 0.15 s apart before the stage starts.
    /// </summary>
    private IEnumerator UnlockChapterRoutine()
    {
        DespawnAllEnemies();
        StopSpawnEnemy();
        uic.PlayCloud("in");
        yield return new WaitForSecondsRealtime(1f);
        var plants = new List<PlantController>();
        foreach (var slot in GridPlants)
        {
            var p = slot.CurrentPlant;
            if (p != null) { p.GameObject.SetActive(false); plants.Add(p); }
        }
        uic.BuildChapterBackground();
        uic.PlayCloud("out");
        var gap = new WaitForSecondsRealtime(0.15f);
        foreach (var p in plants)
        {
            var slot = p.GridPlantParent;
            if (slot == null) continue;
            p.GameObject.SetActive(true);
            // A golden pot keeps no level of its own (−1), and its offer timed out while hidden: it drops in anew.
            if (p.IsGoldPlant) p.SetupData(Math.Max(0, dm.AutoLevelPlant), slot, PlantShowUpType.Gold);
            else p.SetupData(p.Level, slot, PlantShowUpType.Auto);
            yield return gap;
        }
        StartStage();
    }

    // ---------------- idle timers ----------------

    protected override void Update()
    {
        // Neither hint timer counts until the data is loaded and the hard tutorial is done;
        // DataLoaded is tested before the record is read.
        if (!dm.DataLoaded || !dm.GD.DoneHardTut) return;
        float dt = Time.DeltaTime;
        TimeShowHand += dt;
        if (TimeShowHand >= 15f)
        {
            ShowHand();
            if (uic.QuickBuyUsable) CheckQuickBuyTut();
            TimeShowHand = 0;
        }
        TimeShowDrone += dt;
        // ShowDrone acts as a latch: the drone is called once at 25 s, and not again until
        // ResetShowDrone clears both the flag and the timer.
        if (TimeShowDrone >= 25f && !ShowDrone)
        {
            ShowDrone = true;
            uic.ShowDrone();
        }
    }

    public void ResetShowDrone()
    {
        TimeShowDrone = 0;
        ShowDrone = false;
    }
}
