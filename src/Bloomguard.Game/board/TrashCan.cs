namespace Bloomguard.Game;

/// <summary>The trash can a dragged plant can be thrown into; its behaviour comes with plant handling.</summary>
public sealed class TrashCan : SingletonCore<TrashCan> { }
