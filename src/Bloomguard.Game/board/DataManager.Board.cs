namespace Bloomguard.Game;

// The board's side of the record.
public sealed partial class DataManager
{
    /// <summary>Stores the level on every slot (−1 for empty) from the board as it stands.</summary>
    public void UpdateGridPlant()
    {
        var slots = gpc.GridPlants;
        UpdateGridPlant(i => i < slots.Count ? slots[i].CurrentPlant?.Level ?? -1 : -1);
    }
}
