namespace Bloomguard.Game;

/// <summary>Ready-made values of one plant level.</summary>
public sealed class PlantData
{
    public int Level;
    public double Firerate;
    public double Damage;
    public double CostBase;
    public int GemPrice;
    public int GemPrizeUnlock;
    public int ShopLevelUnlock;
    public int QuickBuyLevelUnlock;
    public int VideoLevelUnlock;
    public int AutoLevelUnlock;
    public int DroneLevelUnlock;
}

/// <summary>Gold for winning and for losing on the boss wave of one stage.</summary>
public sealed class LevelRewardData
{
    public double WinReward;
    public double LoseReward;
}

/// <summary>One enemy kind of one stage.</summary>
public sealed class EnemyData
{
    public double HP;
    public float Speed;
    public double Reward;
}

/// <summary>
/// Turns the start-value-and-factor documents into per-level and per-stage tables. Single-precision
/// factors are widened and multiplied in double, so their rounding accumulates along the chain.
/// </summary>
public static class DerivedTables
{
    public const int Levels = 80;
    public const int Stages = 80;

    public static List<PlantData> BuildPlants(PlantDatabase db)
    {
        var list = new List<PlantData>(Levels);
        for (int k = 0; k < Levels; k++)
        {
            var d = new PlantData
            {
                Level = k,
                Firerate = db.Firerates[k],
                GemPrice = db.CostGem[k],
                GemPrizeUnlock = db.RewardGem[k],
            };
            if (k == 0)
            {
                d.Damage = db.Damages[0];
                d.CostBase = db.CostBase[0];
            }
            else
            {
                var p = list[k - 1];
                d.Damage = p.Damage * (double)db.Damages[k];
                d.CostBase = p.CostBase * (double)db.CostBase[k];
                d.QuickBuyLevelUnlock = Absolute(db.QuickBuyLevelUnlock, k);
                d.VideoLevelUnlock = Absolute(db.VideoLevelUnlock, k);
                d.ShopLevelUnlock = Accumulated(db.ShopLevelUnlock, k, p.ShopLevelUnlock);
                d.AutoLevelUnlock = Accumulated(db.AutoLevelUnlock, k, p.AutoLevelUnlock);
                d.DroneLevelUnlock = Accumulated(db.DroneLevelUnlock, k, p.DroneLevelUnlock);
            }
            list.Add(d);
        }
        return list;
    }

    /// <summary>Element k−1 is level k's threshold; past the end, the last element.</summary>
    private static int Absolute(int[] thresholds, int k) =>
        k - 1 < thresholds.Length ? thresholds[k - 1] : thresholds[^1];

    /// <summary>Element 0 is level 1's threshold, later ones increments; past the end, the last element alone.</summary>
    private static int Accumulated(int[] increments, int k, int previous)
    {
        if (k - 1 >= increments.Length) return increments[^1];
        return k == 1 ? increments[0] : previous + increments[k - 1];
    }

    public static List<LevelRewardData> BuildLevelRewards(LevelRewardDatabase db)
    {
        var list = new List<LevelRewardData>(Stages);
        for (int s = 0; s < Stages; s++)
        {
            list.Add(s == 0
                ? new LevelRewardData { WinReward = db.WinReward[0], LoseReward = db.LoseReward[0] }
                : new LevelRewardData
                {
                    WinReward = list[s - 1].WinReward * db.WinReward[s],
                    LoseReward = list[s - 1].LoseReward * db.LoseReward[s],
                });
        }
        return list;
    }

    /// <summary>Regular, mini-boss and boss tables; the boss is worth the stage's win reward.</summary>
    public static (List<EnemyData> Regular, List<EnemyData> MiniBoss, List<EnemyData> Boss) BuildEnemies(
        EnemyDatabase db, IReadOnlyList<LevelRewardData> rewards)
    {
        var regular = new List<EnemyData>(Stages);
        var mini = new List<EnemyData>(Stages);
        var boss = new List<EnemyData>(Stages);
        for (int s = 0; s < Stages; s++)
        {
            var speed = db.Speed[s];
            var r = new EnemyData { Speed = speed };
            var m = new EnemyData { Speed = speed };
            var b = new EnemyData { Speed = speed, Reward = rewards[s].WinReward };
            if (s == 0)
            {
                r.HP = db.EnemyHP[0];
                m.HP = db.MiniBossHP[0];
                b.HP = db.BossHP[0];
                r.Reward = db.EnemyReward[0];
                m.Reward = db.MiniBossReward[0];
            }
            else
            {
                r.HP = db.EnemyHP[s] * regular[s - 1].HP;
                m.HP = db.MiniBossHP[s] * mini[s - 1].HP;
                b.HP = db.BossHP[s] * boss[s - 1].HP;
                r.Reward = db.EnemyReward[s] * regular[s - 1].Reward;
                m.Reward = db.MiniBossReward[s] * mini[s - 1].Reward;
            }
            regular.Add(r);
            mini.Add(m);
            boss.Add(b);
        }
        return (regular, mini, boss);
    }

    /// <summary>The lowest level sold for gems; 0 when none is.</summary>
    public static int GemMinUnlock(PlantDatabase db)
    {
        int n = Math.Min(Levels, db.CostGem.Length);
        for (int k = 0; k < n; k++)
            if (db.CostGem[k] > 0) return k;
        return 0;
    }
}
