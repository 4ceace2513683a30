namespace Bloomguard.Game;

// Leaving the game keeps the record: pausing or quitting saves it at once.
public sealed partial class DataManager
{
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save(true);
        else OnResume();
    }

    protected override void OnApplicationQuit() => Save(true);
}
