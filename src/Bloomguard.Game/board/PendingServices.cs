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

        /// <summary>Stops the breathing highlight of the angry or fast-generation button.</summary>
        public void StopShowBtn() { }

        /// <summary>Stops the drone's fly-by and hides it.</summary>
        public void StopShowDrone() { }
    }

    extension(GamePlayResource gpr)
    {
        /// <summary>A push message's gift waits to be shown, with its quantities.</summary>
        public bool RemoteNoti { get => false; set { } }
        public int RemoteNotiABQty => 0;
        public int RemoteNotiFGQty => 0;
        public int RemoteNotiAMQty => 0;
        public int RemoteNotiDRQty => 0;
        public int RemoteNotiGemQty => 0;
    }
}
