namespace Bloomguard.Game;

/// <summary>Board and battle service. The slots, plants, enemies and stage flow arrive with the board code.</summary>
public sealed class GameplayController : SingletonCore<GameplayController>
{
    public bool Started { get; private set; }

    public void StartGameplay() => Started = true;
}
