namespace Bloomguard.Game;

/// <summary>Tutorial service. The guided steps come with the tutorials code; until then the first-time
/// tutorial is marked done and play starts at once.</summary>
public sealed class TutorialController : SingletonCore<TutorialController>
{
    public void StartHardTut()
    {
        dm.GD.DoneHardTut = true;
        gpc.FirstStart();
    }
}
