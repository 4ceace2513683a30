using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// What the board asks of the panels and HUD pieces that are not built yet, under the
/// names they will have. An instance member of the same name always wins over these, so each one
/// falls silent as soon as its owner lands; then it should be deleted from here.
/// </summary>
public static class PendingServices
{
    extension(UIController uic)
    {
        /// <summary>The popup layer; active while a popup is on screen.</summary>
        public GameObject? GOPopUps => null;
    }
}
