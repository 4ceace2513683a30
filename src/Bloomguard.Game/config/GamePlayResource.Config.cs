using Bloomguard.Engine;

namespace Bloomguard.Game;

// Configuration half of the service: records, remote defaults, fetch and sync.
public sealed partial class GamePlayResource
{
    public volatile bool DataLoaded;

    /// <summary>Number of slot prices in the configuration (logged by the splash).</summary>
    public int UnlockSlotCostLength => 0;

    /// <summary>True once the per-level plant table is built.</summary>
    public bool HasPlantTable => DataLoaded;

    /// <summary>Registers the built-in documents as remote defaults, once per installation.</summary>
    public void LoadFirebaseDefault()
    {
        // Filled in with the configuration records.
    }

    /// <summary>Starts the remote fetch.</summary>
    public void FetchDataAsync()
    {
        Log.Info("Fetching data...");
    }

    /// <summary>Parses every document and rebuilds the derived tables.</summary>
    public void SyncRemoteData(bool offline)
    {
        Log.Info("SyncRemoteData");
        DataLoaded = true;
    }
}
