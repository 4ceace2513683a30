/*
 * Carries one pooled shot from a plant to its enemy. SetupData arms the bullet with its enemy and
 * plant, and sprite, trail colour and trail width by plant level; Update then homes on the aim
 * point, while FixedUpdate only turns the sprite. Coming within HitDistance leads to BulletDone,
 * which rolls the plant's skill, deals the damage and returns the bullet to the pool. A bullet
 * that loses its enemy on the way is despawned without a hit. The Angle struct supplies the
 * heading.
 */
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>A homing bullet: flies to its enemy's aim point, deals its plant's damage and may fire the plant's skill.</summary>
public sealed class Bullet : BehaviourCore
{
    public const float HitDistance = 0.2f;

    public SpriteRenderer? ImgBullet;
    public EnemyController? TargetEnemy;
    public PlantController? Parent;
    public Transform? target;
    public TrailRenderer? Trail;

    /// <summary>
    /// Must run after each spawn, as it alone sets _flying. With a null or inactive enemy the
    /// bullet goes straight back to the pool, so a caller can't count on it being live afterwards.
    /// </summary>
    public void SetupData(EnemyController? enemy, PlantController plant)
    {
        if (enemy == null || !enemy.GameObject.ActiveInHierarchy)
        {
            SmartPool.Instance.Despawn(GameObject);
            return;
        }
        TargetEnemy = enemy;
        Parent = plant;
        // Keeps the table index within 0..79; a golden pot's level of −1 becomes 0.
        int level = Math.Clamp(plant.Level, 0, 79);
        if (Trail != null)
        {
            Trail.Clear();
            var c = ParseHex(Constants.TrailColor[level]);
            Trail.StartColor = c;
            Trail.EndColor = c.WithAlpha(0);
        }
        target = enemy.TfBullet ?? enemy.Transform;
        if (ImgBullet != null)
        {
            ImgBullet.Sprite = gpr.SrBullet.Count > level ? gpr.SrBullet[level] : "bullet";
            ImgBullet.Variant = level;
            // Works out as sprite height × 0.0625, so a height of 0.32 gives a trail 0.02 wide.
            if (Trail != null) Trail.Width = ImgBullet.Size.Y * 100f * 0.03125f * 2f / 100f;
        }
        // The aim point can be inactive by itself even though the enemy passed the first check.
        if (target == null || !target.GameObject.ActiveInHierarchy)
        {
            SmartPool.Instance.Despawn(GameObject);
            return;
        }
        _flying = GameObject.ActiveInHierarchy;
    }

    /// <summary>
    /// True only between SetupData and the hit, discard or disable; Update does nothing without it,
    /// so a finished bullet can't hit twice.
    /// </summary>
    private bool _flying;

    protected override void OnDisable() => _flying = false;

    /// <summary>
    /// Takes exactly six hex digits with no prefix: "FF8000" gives 255, 128, 0. Anything else falls
    /// back to white.
    /// </summary>
    private static Color ParseHex(string hex)
    {
        if (hex.Length == 6 && int.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v))
            return Color.FromRgb((v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF);
        return Color.White;
    }

    /// <summary>The flight: one step a frame toward the enemy's aim point.</summary>
    protected override void Update()
    {
        if (!_flying) return;
        if (TargetEnemy == null || target == null || TargetEnemy.IsDestroyed)
        {
            Discard();
            return;
        }
        var p = Transform.Position;
        var t = target.Position;
        float distance = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(t.X, t.Y));
        // Tested before the dead check below, so a bullet already on the aim point of a dead enemy
        // ends in BulletDone, which then deals nothing.
        if (distance <= HitDistance)
        {
            _flying = false;
            BulletDone();
            return;
        }
        if (TargetEnemy.dead || !TargetEnemy.GameObject.ActiveInHierarchy)
        {
            Discard();
            return;
        }
        float step = Time.DeltaTime * (Parent?.SpeedBullet ?? 1f);
        var to = new Vector2(t.X - p.X, t.Y - p.Y);
        // The last step is cut to the remaining distance so the bullet can't overshoot: 0.3 left
        // with a step of 0.5 moves 0.3, and the hit follows on the next frame. The division is
        // never by zero, since distance is above HitDistance here.
        var move = distance <= step ? to : to / distance * step;
        Transform.Position = new Vector3(p.X + move.X, p.Y + move.Y, 0);
    }

    private void Discard()
    {
        _flying = false;
        SmartPool.Instance.Despawn(GameObject);
    }

    protected override void FixedUpdate()
    {
        if (target == null) return;
        var p = Transform.Position;
        var t = target.Position;
        // CalculateAngle counts from straight up, so a target to the left gives 90 − 90 = 0 and
        // one straight above gives −90.
        Transform.Rotation = Angle.CalculateAngle(t.X - p.X, t.Y - p.Y) - 90f;
    }

    public void BulletDone()
    {
        var plant = Parent;
        var enemy = TargetEnemy;
        // The enemy is checked again because BulletDone is public and Update lets a dead one
        // through on arrival.
        if (plant != null && enemy != null && !enemy.dead && enemy.GameObject.ActiveInHierarchy)
        {
            double damage = plant.PlantData.Damage;
            bool crit = false;
            int r = Rng.Range(0, 100);
            if (r < plant.SkillChance)
            {
                switch (plant.SkillType)
                {
                    case PlantSkillType.Freeze:
                        sc.PlaySound("skill_freeze");
                        enemy.Stun();
                        break;
                    case PlantSkillType.Double:
                        sc.PlaySound("skill_crit");
                        enemy.DoubleDamage();
                        damage *= 2;
                        crit = true;
                        break;
                    case PlantSkillType.Slow:
                        sc.PlaySound("skill_slow");
                        enemy.SlowDown();
                        break;
                }
            }
            else
            {
                sc.PlaySound("hit");
            }
            // Comes after the skill because a killing hit despawns the enemy, and a stun or slow
            // set after that would land on a pooled object.
            enemy.DealDamage(damage, crit);
            enemy.PSImpact?.Play();
        }
        SmartPool.Instance.Despawn(GameObject);
    }
}

/// <summary>An angle kept in radians, with the bullet heading helper.</summary>
public struct Angle
{
    private float _angle;

    public float AngleRadian { get => _angle; set => _angle = value; }
    public float AngleDegrees { get => _angle * 180f / MathF.PI; set => _angle = value * MathF.PI / 180f; }

    /// <summary>
    /// Degrees counter-clockwise from straight up: 0 up (and for a zero vector), 90 left, 180 down,
    /// -90 right; the left half is 0..180, the right half 0..-180.
    /// </summary>
    public static float CalculateAngle(float vx, float vy)
    {
        // Below, the negated x goes in as Atan2's first argument, which moves zero from the right
        // to straight up: (1, 0) gives Atan2(−1, 0), or −90.
        if (vx == 0 && vy == 0) return 0;
        // 0 - vx keeps a zero x positive so straight down is 180, not -180.
        return MathF.Atan2(0f - vx, vy) * 180f / MathF.PI;
    }
}
