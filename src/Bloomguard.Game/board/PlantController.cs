/*
 * Runs a plant from its arrival on a slot to its shots. SetupData clears what the pooled object
 * kept from its last use, loads the level and shows a pot or the plant itself. A pot opens by
 * timer or press, and the end of its "explode" animation calls SetupDataNew; a straight plant goes
 * there at once. SetupDataNew starts FireLoop, which waits and calls ShootEnemy. That picks a
 * target and plays an attack, and the animation's "onatk" event makes OnPlantEvent spawn the
 * bullet, so target and origin counter are shared between the two steps.
 */
using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// A plant on a slot: arrives as a pot (or straight), opens, then shoots the earliest-spawned living
/// enemy in its slot's reach on its level's fire rate.
/// </summary>
public sealed partial class PlantController : BehaviourCore
{
    /// <summary>
    /// Counted from 0 and shown as level + 1; a golden pot holds -1.
    /// </summary>
    public int Level;
    public SkeletonAnimation? SkePlant;
    public SkeletonAnimation? SkePot;
    public PlantData PlantData = new();
    public Label? TxtLevel;
    public GridPlantController? GridPlantParent;
    public Template? PfBullet;
    public Transform? TfBullet, TfBullet2, TfBullet3;
    public BoneFollower? BulletFollowBone, BulletFollowBone2, BulletFollowBone3;
    public GameObject? GOEffectAngry;
    public GameObject? GOEffectGrow;
    public float SpeedBullet = 1f;
    public EnemyController? CurrentTargetEnemy;
    public PlantSkillType SkillType;
    public float SkillChance;
    public bool CanTouch = true;
    /// <summary>
    /// Which origin fires next on a level with several bones, from 0 to 2.
    /// </summary>
    private int _AttackCountAnim;
    public bool ClickedOpenPot;
    public Tween? TAutoSetupPlant;
    public bool IsPot;
    public GameObject? GOClockGoldPlant;
    public bool IsGoldPlant;
    public Coroutine? CShootEnemy;
    /// <summary>
    /// Two presses less than this many seconds apart count as a double press.
    /// </summary>
    public float tapTime = 0.4f;
    public bool Angrying;
    public bool tapping;
    public float lastTapTime;
    public float timeBeginDrag;
    public bool beginDrag;

    private SkeletonAnimation? _handlersOn;
    /// <summary>
    /// One wait object per plant, given a new length before each use.
    /// </summary>
    private readonly WaitForSeconds _fireWait = new(1f);

    public int AttackCountAnim { get => _AttackCountAnim; set => _AttackCountAnim = value; }

    private static readonly string[] AttackRight = { "atkR1", "atkR2", "atkR3" };
    private static readonly string[] AttackLeft = { "atkL1", "atkL2", "atkL3" };

    /// <summary>Levels that fire alternately from two bones, and from three.</summary>
    public static bool IsTwoBoneLevel(int level) => level == 19 || level == 59;
    public static bool IsThreeBoneLevel(int level) => level == 34 || level == 64;
    public static bool IsMultiBoneLevel(int level) => IsTwoBoneLevel(level) || IsThreeBoneLevel(level);

    /// <summary>
    /// Must run before SetupData fills the fields, since it clears them. Angrying is cleared
    /// directly, without the halving in Normal, because SetupData then sets TimeScale afresh.
    /// </summary>
    public void ResetAll()
    {
        CanTouch = true;
        Level = 0;
        AttackCountAnim = 0;
        ClickedOpenPot = IsPot = IsGoldPlant = tapping = beginDrag = Angrying = false;
        lastTapTime = timeBeginDrag = 0;
        CurrentTargetEnemy = null;
        GOEffectAngry?.SetActive(false);
        // Still on from a pot opened just before this plant went back to the pool: it would replay.
        GOEffectGrow?.SetActive(false);
        ReturnSpawnedChildren(Transform);
        GOClockGoldPlant = null;
        SetOwnLayer(false);
    }

    /// <summary>Pooled effects spawned onto this plant (the golden clock, the merge burst) belong to its last life.</summary>
    private static void ReturnSpawnedChildren(Transform t)
    {
        // Goes backwards so that a child leaving the list does not shift the indexes still to
        // visit. A pooled child is returned whole; others are searched for pooled children deeper
        // down.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            if (child.GetComponent<PoolIdentify>() != null) SmartPool.Instance.Despawn(child);
            else ReturnSpawnedChildren(child.Transform);
        }
    }

    /// <summary>
    /// The level indexes several tables without a check, so it must be valid in each of them.
    /// </summary>
    public void SetupData(int level, GridPlantController slot, PlantShowUpType type)
    {
        ResetAll();
        GridPlantParent = slot;
        Level = level;
        PlantData = gpr.PlantDatas[level];
        // The skill repeats every three levels: levels 1, 4 and 7 share one.
        SkillType = (PlantSkillType)(level % 3);
        SkillChance = gpr.SkillChance[level];

        if (type != PlantShowUpType.Straight) sc.PlaySound("flower_pot_land");

        IsPot = type != PlantShowUpType.Straight;
        // The slot's getter drops a plant that is not its child, so the change of parent has to
        // follow before the slot is read.
        slot.CurrentPlant = this;
        Transform.SetParent(slot.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;

        if (SkePlant != null)
        {
            SkePlant.Skeleton = gpr.SkeDataAssetsPlant[level];
            SetBulletBones(level);
            Constants.SetAnim(SkePlant, "idleL", true);
            // Firerate is the number of seconds between shots, so the animation runs at its
            // inverse: 0.5 gives double speed.
            SkePlant.TimeScale = (float)(1 / PlantData.Firerate);
        }
        if (TxtLevel != null) TxtLevel.Text = string.Format(Language.GetKey("TXT_PLANT_LEVEL"), level + 1);

        SkePlant?.GameObject.SetActive(type == PlantShowUpType.Straight);
        SkePot?.GameObject.SetActive(type != PlantShowUpType.Straight);

        if (type != PlantShowUpType.Straight)
        {
            if (SkePot != null)
            {
                // Pot skeletons start at type value 1, so a type of value 2 uses entry 1.
                SkePot.Skeleton = gpr.SkeDataAssetsPot[(int)type - 1];
                Constants.SetAnim(SkePot, "fall", false);
            }
            if (type == PlantShowUpType.Gold)
            {
                if (gpr.PfClockProcess != null && SkePot != null)
                {
                    GOClockGoldPlant = gpr.SpawnSomething(gpr.PfClockProcess, SkePot.Transform.Position, 0, 7f, SkePot.Transform, true);
                    // The 7 seconds shown here must equal the golden delay below, or the clock and
                    // the pot's end drift apart.
                    GOClockGoldPlant.GetComponent<ClockProcess>()?.SetupData(7, null);
                }
                IsGoldPlant = true;
                if (TxtLevel != null) TxtLevel.Text = "";
                // Matches no plant of a normal level. PlantData still holds the level that was
                // passed in.
                Level = -1;
            }
            float delay = IsGoldPlant ? 7f : dm.GD.AutoMergeing ? 0.5f : 5f;
            // A timer left from an earlier setup would open this pot too soon.
            TAutoSetupPlant?.Kill();
            TAutoSetupPlant = Tweens.DelayedCall(delay, AutoOpenPot);
        }
        else
        {
            SetupDataNew();
        }

        // Still in time after SetupDataNew, because FireLoop waits before its first shot.
        AttachHandlers();
    }

    private void AttachHandlers()
    {
        // A fresh skeleton load drops the handlers of the previous one.
        if (SkePlant != null && _handlersOn != SkePlant)
        {
            SkePlant.Complete += OnPlantComplete;
            SkePlant.Event += OnPlantEvent;
            _handlersOn = SkePlant;
        }
        if (SkePot != null && !_potHandlers)
        {
            SkePot.Complete += OnPotComplete;
            _potHandlers = true;
        }
    }

    /// <summary>
    /// True once OnPotComplete is attached. Attaching it again on reuse would run SetupDataNew
    /// twice for one opening.
    /// </summary>
    private bool _potHandlers;

    private void SetBulletBones(int level)
    {
        // Levels 19 and 59 use two bones, 34 and 64 three. On a two-bone level the third follower
        // repeats "bullet2" and is then switched off.
        if (IsMultiBoneLevel(level))
        {
            BulletFollowBone?.Follow(SkePlant, "bullet1");
            BulletFollowBone2?.Follow(SkePlant, "bullet2");
            BulletFollowBone3?.Follow(SkePlant, IsThreeBoneLevel(level) ? "bullet3" : "bullet2");
        }
        else
        {
            BulletFollowBone?.Follow(SkePlant, "bullet");
            BulletFollowBone2?.Follow(SkePlant, "bullet");
            BulletFollowBone3?.Follow(SkePlant, "bullet");
        }
        // Followers of origins this level never fires from need not track their bone every frame.
        if (BulletFollowBone2 != null) BulletFollowBone2.Enabled = IsMultiBoneLevel(level);
        if (BulletFollowBone3 != null) BulletFollowBone3.Enabled = IsThreeBoneLevel(level);
    }

    // ---- pot phase ----

    private void OnPotComplete(TrackEntry entry)
    {
        if (SkePot == null) return;
        switch (entry.Animation.Name)
        {
            case "fall":
                Constants.SetAnim(SkePot, "idle", true);
                ClickedOpenPot = false;
                break;
            // The plant appears when the burst has ended; AutoOpenPot and OnTapPot merely start
            // this animation.
            case "explode":
                GOEffectGrow?.SetActive(true);
                SetupDataNew();
                break;
        }
    }

    private void AutoOpenPot()
    {
        // The plant may have gone back to the pool or been opened before the timer ran out.
        if (!GameObject.ActiveInHierarchy || !IsPot) return;
        ClickedOpenPot = true;
        // A golden pot that nobody claimed is thrown away instead of opened.
        if (IsGoldPlant)
        {
            ThrowToTrash(true);
            trc.TrackEvent("BuyGoldenPlant", "type", "notClick");
            return;
        }
        if (SkePot != null) Constants.SetAnim(SkePot, "explode", false);
    }

    /// <summary>A press on a pot: the golden plant offers its panel; another pot opens at once.</summary>
    public void OnTapPot()
    {
        if (!IsPot) return;
        if (IsGoldPlant)
        {
            uic.OpenGoldenPlantPanel(this);
            return;
        }
        // Once the pot is opening, by press or timer, another press must not restart the
        // animation. The timer is stopped below for the same reason.
        if (ClickedOpenPot) return;
        TAutoSetupPlant?.Kill();
        if (SkePot != null) Constants.SetAnim(SkePot, "explode", false, true, true);
        ClickedOpenPot = true;
    }

    // ---- fighting ----

    public void SetupDataNew()
    {
        SkePlant?.GameObject.SetActive(true);
        SkePot?.GameObject.SetActive(false);
        IsPot = false;
        // A plant that appears while the board is angry gets the boost here, after SetupData has
        // set the base speed.
        if (dm.GD.Angrying) Angry();
        // Without this, a second FireLoop could run beside the first and double the shots.
        StopAllCoroutines();
        CurrentTargetEnemy = GetAvailEnemy();
        CShootEnemy = StartCoroutine(FireLoop());
        if (dm.GD.AutoMergeing && !gpc.MergingAuto) gpc.MergeAuto();
    }

    public EnemyController? GetAvailEnemy()
    {
        var enemies = gpc.CurrentEnemySpawned;
        var range = GridPlantParent?.PlantRange;
        if (range == null) return null;
        // List order decides, not distance: with reach 3 and 4 and enemies at waypoints 5, 4 and
        // 3, the second is returned. Null means no enemy in reach, or no slot.
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.GameObject.ActiveInHierarchy && !e.dead && range.Contains(e.CurrentWaypoint)) return e;
        }
        return null;
    }

    private IEnumerator FireLoop()
    {
        while (true)
        {
            // Set anew before each wait, so a change of Angrying counts from the next one: a
            // Firerate of 1.2 becomes 0.6 seconds.
            _fireWait.Seconds = (float)(Angrying ? PlantData.Firerate / 2 : PlantData.Firerate);
            yield return _fireWait;
            ShootEnemy();
        }
    }

    public void ShootEnemy()
    {
        var target = CurrentTargetEnemy;
        var range = GridPlantParent?.PlantRange;
        // The plant stays on its target while that is alive, active and in reach, and searches
        // again otherwise.
        if (target == null || target.dead || range == null || !range.Contains(target.CurrentWaypoint) || !target.GameObject.ActiveInHierarchy)
        {
            CurrentTargetEnemy = null;
            target = CurrentTargetEnemy = GetAvailEnemy();
        }
        // With no target nothing is played, and FireLoop tries again after its next wait.
        if (target == null || target.dead || !target.GameObject.ActiveInHierarchy || SkePlant == null) return;

        float targetX = target.TfBullet?.Position.X ?? target.Transform.Position.X;
        float ownX = TfBullet?.Position.X ?? Transform.Position.X;
        // A target at exactly the same X counts as left.
        bool right = targetX > ownX;
        // On level 19 the counter alternates between 0 and 1, so shots to the right play "atkR1"
        // and "atkR2" in turn. Min keeps the index inside the three names.
        string anim = IsMultiBoneLevel(Level)
            ? (right ? AttackRight : AttackLeft)[Math.Min(AttackCountAnim, 2)]
            : right ? "atkR" : "atkL";
        Constants.SetAnim(SkePlant, anim, true, true, true);
    }

    private void OnPlantEvent(TrackEntry entry, string name)
    {
        if (name != "onatk") return;
        var target = CurrentTargetEnemy;
        // Leaving here keeps the counter unchanged, so the next shot uses the same origin.
        if (target == null || !target.GameObject.ActiveInHierarchy) return;

        var origin = TfBullet;
        if (IsMultiBoneLevel(Level))
        {
            // The counter moves on with the bullet, not with the start of the attack. Level 19
            // goes 0, 1, 0; level 34 goes 0, 1, 2, 0.
            origin = AttackCountAnim switch { 0 => TfBullet, 1 => TfBullet2, _ => TfBullet3 };
            AttackCountAnim++;
            int wrap = IsTwoBoneLevel(Level) ? 2 : 3;
            if (AttackCountAnim >= wrap) AttackCountAnim = 0;
        }
        var from = origin?.Position ?? Transform.Position;
        if (PfBullet == null) return;
        var bulletObj = SmartPool.Instance.Spawn(PfBullet, new Vector3(from.X, from.Y, 0));
        // Under the canvas the bullet no longer depends on the plant, which may be moved or pooled
        // while it flies.
        bulletObj.Transform.SetParent(uic.Canvas, true);
        bulletObj.Transform.LocalScale = Vector3.One;
        bulletObj.GetComponent<Bullet>()?.SetupData(target, this);
    }

    private void OnPlantComplete(TrackEntry entry)
    {
        if (SkePlant == null) return;
        switch (entry.Animation.Name)
        {
            // The plant goes idle facing the side it shot at; "income", played after a merge or
            // move, ends facing left.
            case "atkL": case "atkL1": case "atkL2": case "atkL3": case "income":
                Constants.SetAnim(SkePlant, "idleL", true);
                break;
            case "atkR": case "atkR1": case "atkR2": case "atkR3":
                Constants.SetAnim(SkePlant, "idleR", true);
                break;
        }
    }

    public void Angry()
    {
        // A second call would double the speed again, and one Normal could not undo it. Doubling
        // matches the halved wait in FireLoop.
        if (Angrying) return;
        Angrying = true;
        if (SkePlant != null) SkePlant.TimeScale *= 2;
        GOEffectAngry?.SetActive(true);
    }

    public void Normal()
    {
        // Halves the speed only if Angry doubled it, so the rate set for the level comes back.
        if (!Angrying) return;
        Angrying = false;
        if (SkePlant != null) SkePlant.TimeScale /= 2;
        GOEffectAngry?.SetActive(false);
    }
}
