namespace Bloomguard.Desktop;

/// <summary>
/// Whether the player has left the game, from the window's state each frame. An idle game keeps
/// playing in a window behind others, so focus does not count: only minimising is leaving.
/// </summary>
public sealed class WindowPresence
{
    public bool Away { get; private set; }

    /// <summary>The change to hand the game: true when the player just left, false when back, null otherwise.</summary>
    public bool? Update(bool minimised)
    {
        if (minimised == Away) return null;
        Away = minimised;
        return minimised;
    }
}
