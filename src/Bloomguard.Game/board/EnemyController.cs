/*
 * Runs one pooled enemy from spawn to death. SetupData resets what the last use left behind, loads
 * the stage's stats and starts a tween along the path; waypoint callbacks change the draw layer,
 * and the end of the path means game over. Bullets call Stun, SlowDown or DoubleDamage and then
 * DealDamage, with a scheduled Normal undoing the hit state a second later. Die pays the reward,
 * hands leadership and plant targets on, and raises the controller's kill count, which may start
 * the next wave.
 */
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// An enemy walking the path to the tree: its pace, hit states, damage, death and rewards. The leading
/// enemy of the wave drives the tree warning.
/// </summary>
public sealed class EnemyController : BehaviourCore
{
    public const float HpBarWidth = 180f, HpBarHeight = 40f;

    public EnemyType EnemyType;
    public int Level;
    public double HP;
    /// <summary>
    /// A bigger value is a slower enemy: SpeedRate divides by it, so 4 animates at 1.2 and 8 at
    /// 0.6.
    /// </summary>
    public float Speed;
    public EnemyData Data = new();
    public List<Transform> Path = new();
    public Transform? TfBullet;
    public Transform? TfHP;
    public SkeletonAnimation? SkeEnemy;
    public Image? ImgHPProgress;
    public BoneFollower? BoneFollowBullet, BoneFollowHP;
    public GameObject? GOStunEffect;
    public FrameAnimator? GOCritEffect;
    public Canvas? CanvasSelf;
    public ParticleSystem? PSImpact;
    public bool dead;
    public bool IsEnemyFirst;
    /// <summary>
    /// Game time of the last damage number shown; 0 means none yet in this life.
    /// </summary>
    public float TimeShowTextDamage;
    public PathTween? TMove;
    /// <summary>
    /// Last waypoint reached, or −1 once the enemy has died.
    /// </summary>
    public int CurrentWaypoint;

    private Vector3[] _pathPoints = Array.Empty<Vector3>();

    /// <summary>0.5 while the slow-down boost runs, else 1.</summary>
    public float SlowRate => dm.GD.SlowDowning ? 0.5f : 1f;

    /// <summary>Body animation speed for the current global state.</summary>
    public float SpeedRate => 4f / Speed * 1.2f * SlowRate;

    /// <summary>
    /// Call once per spawn. The index is the stage, which picks both the looks and the stats, so it
    /// must be valid for the data list of the given type.
    /// </summary>
    public void SetupData(EnemyType type, int index)
    {
        EnemyType = type;
        var layer = gpc.EnemyPool;
        if (layer != null)
        {
            Transform.SetParent(layer, true);
            Transform.SetAsFirstSibling();
        }
        IsEnemyFirst = false;
        Level = index;

        // Mini bosses and bosses wear the next stage's skeleton: stage index 5 uses look 6. Index
        // 79 keeps its own look, which stops the lookup at 79.
        int look = type == EnemyType.Enemy || index == 79 ? index : index + 1;
        if (SkeEnemy != null)
        {
            SkeEnemy.Skeleton = gpr.SkeDataAssetsEnemy[look];
            Constants.SetAnim(SkeEnemy, "run", true);
            SkeEnemy.FlipX = false;
            SkeEnemy.Transform.LocalScale = Vector3.One;
        }
        SetHpBar(1);
        if (TfHP != null) TfHP.LocalScale = Vector3.One;
        BoneFollowHP?.Follow(SkeEnemy, "HP");
        BoneFollowBullet?.Follow(SkeEnemy, "bullet");
        Transform.LocalScale = type == EnemyType.Enemy ? new Vector3(0.7f, 0.7f, 0.7f) : Vector3.One;

        dead = false;
        Path = gpc.Path;
        Data = type switch
        {
            EnemyType.MiniBoss => gpr.EnemyMBDatas[index],
            EnemyType.Boss => gpr.EnemyBDatas[index],
            _ => gpr.EnemyDatas[index],
        };
        HP = Data.HP;
        // Dividing by 0.8 raises the value by a quarter, so a boss with 4 in its data gets 5 and
        // is slower.
        Speed = type == EnemyType.Boss ? Data.Speed / 0.8f : Data.Speed;
        TimeShowTextDamage = 0;
        if (SkeEnemy != null)
        {
            // Needs Speed to be set already, as SpeedRate divides by it.
            SkeEnemy.TimeScale = SpeedRate;
            SkeEnemy.Tint = Color.White;
        }
        // An enemy that died stunned or struck hard never got its return to normal.
        GOStunEffect?.SetActive(false);
        GOCritEffect?.GameObject.SetActive(false);
        SetMaterial(dm.GD.SlowDowning && !uic.HavePanelOpen ? gpr.MtSnow : "");

        // The array is kept between lives and replaced only when the number of waypoints changes.
        if (_pathPoints.Length != Path.Count) _pathPoints = new Vector3[Path.Count];
        for (int i = 0; i < Path.Count; i++) _pathPoints[i] = Path[i].Position;
        if (_pathPoints.Length > 0) Transform.Position = _pathPoints[0];
        // Undoes the layer the last walk ended on, so the enemy doesn't start out with its old
        // sorting order. SetLayer finds the same canvas again when it is next needed.
        if (CanvasSelf != null) { DropOwnLayer(CanvasSelf); CanvasSelf = null; }
        TMove?.Kill();
        CurrentWaypoint = 0;

        // The walk of this enemy's last use is over (killed above or on despawn): run the same tween again.
        TMove = Transform.MovePath(_pathPoints, Speed * 15f, TMove);
        TMove.SetEase(Ease.Linear).SetUpdate(false);
        TMove.TimeScale = SlowRate;
        // Both delegates are made once per enemy object and kept for later lives.
        TMove.OnWaypointChange(_onWaypoint ??= OnWaypoint);
        TMove.OnComplete(_onPathEnd ??= ReachedTree);
    }

    private Action<int>? _onWaypoint;
    private Action? _onPathEnd;

    /// <summary>The walk is over: the enemy has reached the tree.</summary>
    private void ReachedTree() => gpc.GameOver();

    private static void DropOwnLayer(Canvas canvas)
    {
        canvas.OverrideSorting = false;
        canvas.RenderMode = CanvasRenderMode.World;
    }

    private void SetLayer(int order)
    {
        CanvasSelf ??= GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        CanvasSelf.RenderMode = CanvasRenderMode.World;
        CanvasSelf.OverrideSorting = true;
        CanvasSelf.SortingOrder = order;
    }

    /// <summary>
    /// The numbers 6, 13 and 20 are tied to the layout of the path: moving, adding or removing
    /// waypoints means changing them too. The layer part runs for any enemy, the warning part just
    /// for the leader.
    /// </summary>
    private void OnWaypoint(int i)
    {
        CurrentWaypoint = i;
        switch (i)
        {
            case 6:
                SetLayer(6);
                break;
            case 13:
                SetLayer(4);
                if (SkeEnemy != null) SkeEnemy.FlipX = true;
                Transform.SetAsLastSibling();
                if (TfHP != null) TfHP.LocalScale = new Vector3(-1, 1, 1);
                break;
            case 20:
                SetLayer(3);
                break;
        }
        if (!IsEnemyFirst) return;
        var warning = uic.TreeWarning;
        if (warning == null) return;
        // Rises by a ninth per waypoint: 1 − 7/9, about 0.22, at waypoint 13, and 1 at waypoint
        // 20.
        if (i > 12) warning.SetWarnOpacity(1f - (20f - i) / 9f);
        if (i == 13) warning.MamCayWarn();
        if (i == 20) Tweens.DelayedCall(0.5f, warning.MamCayDie);
    }

    // ---- hit states ----

    // Hits come many times a second: the return to normal is a scheduled call keyed by a
    // generation number (a newer hit or a despawn makes older calls stale) so it allocates nothing.
    private int _normalGeneration;
    private static readonly Action<object, int> NormalIfCurrent = static (state, generation) =>
    {
        var enemy = (EnemyController)state;
        if (enemy._normalGeneration == generation && !enemy.IsDestroyed) enemy.Normal();
    };

    /// <summary>
    /// Restarts the wait on each hit: hits at 0 s and 0.6 s bring one return to normal, at 1.6 s.
    /// </summary>
    private void ScheduleNormal()
    {
        Tweens.Schedule(1f, NormalIfCurrent, this, ++_normalGeneration);
    }

    private void SetMaterial(string material)
    {
        if (SkeEnemy != null) SkeEnemy.Material = material;
    }

    public void SlowDown()
    {
        if (SkeEnemy?.Skeleton == null) return;
        // Half of the current global rate: 0.5 usually, 0.25 while the slow-down boost runs. It is
        // set rather than multiplied, so repeated hits don't stack.
        SetPace(SlowRate * 0.5f, SlowRate * 0.5f);
        if (!uic.HavePanelOpen) SetMaterial(gpr.MtFreeze);
        ScheduleNormal();
    }

    public void Stun()
    {
        if (SkeEnemy?.Skeleton == null) return;
        SetPace(0, 0);
        GOStunEffect?.SetActive(true);
        SkeEnemy.Tint = new Color(0.55f, 0.55f, 0.55f);
        ScheduleNormal();
    }

    /// <summary>
    /// Changes looks only; the doubled damage is worked out in Bullet.BulletDone. As it reschedules
    /// the return to normal, a stun or slow already running is prolonged with it.
    /// </summary>
    public void DoubleDamage()
    {
        if (SkeEnemy?.Skeleton == null) return;
        if (!uic.HavePanelOpen) SetMaterial(gpr.MtGlow);
        if (GOCritEffect != null)
        {
            GOCritEffect.GameObject.SetActive(true);
            GOCritEffect.Play("Crit");
        }
        ScheduleNormal();
    }

    /// <summary>
    /// Works the state out afresh from the boost flag instead of restoring a saved one, so a boost
    /// that began or ended during the hit is respected.
    /// </summary>
    public void Normal()
    {
        if (IsDestroyed) return;
        SetPace(SlowRate, SpeedRate);
        if (SkeEnemy != null) SkeEnemy.Tint = Color.White;
        GOStunEffect?.SetActive(false);
        GOCritEffect?.GameObject.SetActive(false);
        SetMaterial(dm.GD.SlowDowning && !uic.HavePanelOpen ? gpr.MtSnow : "");
    }

    /// <summary>
    /// SpeedRate reads dm.GD.SlowDowning, so the flag has to be set before this call for the
    /// animation to slow along with the walk.
    /// </summary>
    public void SlowBoost()
    {
        SetPace(0.5f, SpeedRate);
        if (!uic.HavePanelOpen) SetMaterial(gpr.MtSnow);
    }

    public void UnslowBoost()
    {
        // Doubling keeps a hit state in force: a normal walk goes from 0.5 to 1, a slowed one from
        // 0.25 to 0.5, and a stunned one stays at 0.
        if (TMove != null) TMove.TimeScale *= 2;
        if (SkeEnemy != null) SkeEnemy.TimeScale = SpeedRate;
        SetMaterial("");
    }

    private void SetPace(float move, float anim)
    {
        if (TMove != null) TMove.TimeScale = move;
        if (SkeEnemy != null) SkeEnemy.TimeScale = anim;
    }

    /// <summary>
    /// Killing the walk keeps a pooled enemy from reaching the tree, and the new generation keeps a
    /// pending Normal from touching its next life.
    /// </summary>
    protected override void OnDisable()
    {
        TMove?.Kill();
        _normalGeneration++;
    }

    // ---- damage and death ----

    public void DealDamage(double damage, bool crit)
    {
        if (dead)
        {
            SmartPool.Instance.Despawn(GameObject);
            return;
        }
        HP -= damage;
        float now = Time.GameTime;
        // Limits the numbers to one per 0.25 s of game time. Of hits at 10.0, 10.1 and 10.3 s the
        // first and third are shown, while all three take HP.
        if (TimeShowTextDamage == 0 || now - TimeShowTextDamage >= 0.25f)
        {
            TimeShowTextDamage = now;
            DamageNumbers.Instance.Show(damage, crit, (TfHP?.Position ?? Transform.Position) + new Vector3(0, 0.5f, 0));
        }
        SetHpBar((float)(HP / Data.HP));
        if (HP <= 0) Die();
    }

    /// <summary>
    /// Overkill makes the fraction negative, so it is held at 0; 0.5 gives a bar 90 wide.
    /// </summary>
    private void SetHpBar(float fraction)
    {
        if (ImgHPProgress == null) return;
        ImgHPProgress.Rect.Size = new Vector2(Math.Max(0, fraction) * HpBarWidth, HpBarHeight);
    }

    public void Die()
    {
        if (dead) return;
        // Set before anything else, so a second call can't pay the reward or count the kill again.
        dead = true;
        // An error in rewards, sounds or effects is logged and goes no further: the kill count and
        // despawn below must still happen, or the wave could never reach its total.
        try
        {
            dm.CheckAndIncreaseDailyMission(DailyMissionRequest.KillZombie, 1);
            if (EnemyType == EnemyType.MiniBoss) dm.CheckAndIncreaseAchieKillMiniBoss();

            var list = gpc.CurrentEnemySpawned;
            // The list is in spawn order, so once this enemy is out, the first entry is the oldest
            // one left and takes over the tree warning.
            list.Remove(this);
            if (list.Count > 0) list[0].IsEnemyFirst = true;
            CurrentWaypoint = -1;

            foreach (var slot in gpc.GridPlants)
            {
                var plant = slot.CurrentPlant;
                if (plant != null && plant.CurrentTargetEnemy == this) plant.CurrentTargetEnemy = plant.GetAvailEnemy();
            }
            TMove?.Kill();

            var coinAt = TfBullet?.Position ?? Transform.Position;
            var textAt = TfHP?.Position ?? Transform.Position;
            if (EnemyType != EnemyType.Boss)
            {
                // Bosses don't pass here: their reward goes undoubled to the claim panel.
                double reward = Data.Reward * (dm.GD.DoubleRiching ? 2 : 1);
                uic.AddGold(reward, new Vector2(coinAt.X, coinAt.Y), EnemyType == EnemyType.MiniBoss, true, new Vector2(textAt.X, textAt.Y));
            }
            else
            {
                if (!gpc.didShowGameOver) uic.OpenClaimWinPanel(Data.Reward);
                sc.PlayBGM("BGM1", true);
                sc.StopWarningSound();
            }

            sc.PlaySound(DeathSound());
            if (gpr.GOEffectDie != null)
                gpr.SpawnSomething(gpr.GOEffectDie, coinAt, TfBullet?.Rotation ?? 0, 2f);
            if (EnemyType != EnemyType.Enemy) sc.Vibrate(30);
        }
        catch (Exception e)
        {
            Log.Error("Enemy die error " + e.Message);
        }
        // The setter may start the next wave, or even the next stage, within this line. This enemy
        // is normally off the spawned list by then.
        gpc.CurrentEnemyKilled += 1;
        SmartPool.Instance.Despawn(GameObject);
    }

    private string DeathSound()
    {
        bool boss = EnemyType != EnemyType.Enemy;
        // Bosses wear the look one above their level, so boss level 11 and plain level 12 share
        // skeleton 12 and its sound; 23 and 24 pair up the same way.
        if ((!boss && Level == 12) || (boss && Level == 11)) return "pig";
        if ((!boss && Level == 24) || (boss && Level == 23)) return "dog";
        return Rng.Range(0, 2) == 0 ? "zb1" : "zb2";
    }
}
