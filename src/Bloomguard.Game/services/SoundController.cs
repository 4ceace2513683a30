namespace Bloomguard.Game;

/// <summary>Sound and vibration service; clips and settings come with the sound code.</summary>
public sealed class SoundController : SingletonCore<SoundController> { }
