using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>One guided step: what it points at, where the hand and text sit beside it, and its message.</summary>
public sealed class TutorialItem
{
    public string ID = "";
    /// <summary>Offsets from the target's centre, in canvas pixels.</summary>
    public Vector2 PosHand, PosText;
    /// <summary>Text key of the step's message.</summary>
    public string TextTut = "";
    /// <summary>The element the step highlights and whose tap it takes; null for the drag steps.</summary>
    public Func<RectTransform?>? Target;
}
