using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Owner of the player record. The record, its store and its properties come with the progress code.</summary>
public sealed partial class DataManager : SingletonCore<DataManager>
{
    /// <summary>True once the board and the HUD have both been started from the record.</summary>
    public bool DataLoaded;

    protected override void Start()
    {
        NotificationController.Instance.CancelAllScheduled();
        Load();
        Log.Info("load data datamanager");
    }

    public void Load()
    {
        gpc.StartGameplay();
        uic.StartUI();
        DataLoaded = true;
    }
}
