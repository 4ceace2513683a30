using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// What the board asks of the tutorials, the panels and HUD pieces that are not built yet, under the
/// names they will have. An instance member of the same name always wins over these, so each one
/// falls silent as soon as its owner lands; then it should be deleted from here.
/// </summary>
public static class PendingServices
{
    extension(TutorialController tc)
    {
        /// <summary>The trash tutorial is on screen (only its plant may be dragged).</summary>
        public bool ShowingTrashTut => false;

        public PlantController? CurrentTrashTutPlant { get => null; set { } }

        /// <summary>The tutorial overlay; visible while any tutorial runs.</summary>
        public GameObject? TutContent => null;

        /// <summary>The step now shown has this ID ("HardTut3", "HardTut5", "TrashTut").</summary>
        public bool IsRunningStep(string id) => false;

        public void ShowTrashTut(Vector3 position) { }
        public void HardTut3Done() { }
        public void HardTut5Done() { }
        public void TrashTutDone() { }

        // Boost tutorials; each will check its own done flag.
        public void ShowAngryTut() { }
        public void ShowFastGenTut() { }
        public void ShowDoubleRichTut() { }
        public void ShowSlowDownTut() { }

        /// <summary>Starts the auto-merge tutorial; nothing once it is done.</summary>
        public void ShowAutoMergeTut() { }
    }

    extension(UIController uic)
    {
        /// <summary>The popup layer; active while a popup is on screen.</summary>
        public GameObject? GOPopUps => null;
    }
}
