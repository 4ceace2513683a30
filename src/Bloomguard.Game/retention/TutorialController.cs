namespace Bloomguard.Game;

/// <summary>Tutorial service; the guided steps come with the tutorials code.</summary>
public sealed class TutorialController : SingletonCore<TutorialController> { }
