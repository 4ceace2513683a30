namespace Bloomguard.Game;

/// <summary>The trash can a dragged plant can be thrown into; its look and motion come with plant handling.</summary>
public sealed class TrashCan : SingletonCore<TrashCan>
{
    public bool IsOut { get; private set; }

    public void Open() => IsOut = true;
    public void Close() => IsOut = false;
}
