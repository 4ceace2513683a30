/*
 * Plain tags the board code branches on, such as a hit's skill or an enemy's kind.
 */
namespace Bloomguard.Game;

public enum PlantShowUpType { Straight = 0, Auto = 1, Shop = 2, Drone = 3, Gold = 4 }

public enum PlantSkillType { Slow = 0, Double = 1, Freeze = 2 }

public enum EnemyType { Enemy = 0, MiniBoss = 1, Boss = 2 }

public enum UnlockType { Gold = 0, Gem = 1 }
