using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Screen pieces that belong to handling the board: the trash can and the hint hand.</summary>
public static class BoardHud
{
    public static void Build(UIController ui, Transform board)
    {
    }
}
