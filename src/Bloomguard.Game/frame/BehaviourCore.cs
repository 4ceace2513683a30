using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Base of nearly every game behaviour: reaches the eight scene services. Each accessor looks the
/// service up on every call, so a replaced service is seen at once.
/// </summary>
public abstract class BehaviourCore : Behaviour
{
    public GamePlayResource gpr => GamePlayResource.Instance;
    public DataManager dm => DataManager.Instance;
    public GameplayController gpc => GameplayController.Instance;
    public UIController uic => UIController.Instance;
    public SoundController sc => SoundController.Instance;
    public TutorialController tc => TutorialController.Instance;
    public NoticeUI nu => NoticeUI.Instance;
    public TrackingController trc => TrackingController.Instance;
}
