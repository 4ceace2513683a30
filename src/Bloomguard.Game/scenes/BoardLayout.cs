using System.Numerics;

namespace Bloomguard.Game;

/// <summary>
/// Where the board sits in world units. Slots stand in four rows of three, numbered from the bottom
/// left; the path enters at the top left, runs down the left side and along the bottom, turns at
/// waypoint 13 and climbs the right side to the tree at the top right. Each slot's reach list in the built-in
/// configuration matches the stretch of path beside it.
/// </summary>
public static class BoardLayout
{
    public const float SlotSize = 1.9f;
    public static readonly float[] Columns = { -2.05f, 0f, 2.05f };
    public static readonly float[] Rows = { -3.25f, -1.05f, 1.15f, 3.35f };

    /// <summary>Slot i in board order: rows from the bottom, columns from the left.</summary>
    public static Vector3 SlotPosition(int i) => new(Columns[i % 3], Rows[i / 3], 0);

    public static readonly Vector3[] Waypoints =
    {
        new(-3.8f, 6.70f, 0), new(-3.8f, 5.50f, 0), new(-3.8f, 4.30f, 0), new(-3.8f, 3.10f, 0), new(-3.8f, 1.90f, 0),
        new(-3.8f, 0.70f, 0), new(-3.8f, -0.50f, 0), new(-3.8f, -1.70f, 0), new(-3.8f, -2.90f, 0), new(-3.8f, -4.10f, 0),
        new(-2.7f, -5.25f, 0), new(-1.0f, -5.25f, 0), new(1.0f, -5.25f, 0), new(2.7f, -5.25f, 0),
        new(3.8f, -4.10f, 0), new(3.8f, -2.90f, 0), new(3.8f, -1.70f, 0), new(3.8f, -0.50f, 0), new(3.8f, 0.70f, 0),
        new(3.8f, 1.90f, 0), new(3.8f, 3.10f, 0), new(3.8f, 4.30f, 0), new(3.8f, 4.90f, 0), new(3.45f, 5.10f, 0),
    };

    /// <summary>The tree stands just past the last waypoint, above the board's top right corner.</summary>
    public static readonly Vector3 TreePosition = new(2.95f, 4.95f, 0);

    /// <summary>The tree is drawn smaller than its art so its crown stays below the stage row's buttons and captions.</summary>
    public const float TreeScale = 0.45f;
}
