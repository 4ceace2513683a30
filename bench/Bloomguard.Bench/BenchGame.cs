using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench;

/// <summary>
/// The real game booted headless in a throwaway folder with a fixed clock, seed and offline device,
/// stepped until the game scene has started; disposing quits it and removes the folder.
/// </summary>
public sealed class BenchGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomguard-bench-" + Guid.NewGuid().ToString("N"));

    public Runtime Runtime { get; }

    /// <summary>Stands still unless a scenario moves it.</summary>
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    /// <param name="logFile">Where the game's log goes; none by default.</param>
    public BenchGame(string? logFile = null)
    {
        Runtime = GameApp.Boot(new GameHostOptions
        {
            DataDir = _dir,
            Clock = Clock,
            Random = new SeededRandom(42),
            Device = new FixedDeviceInfo { Reachability = NetworkReachability.NotReachable },
            Log = new DebugLog(logFile, toStderr: false),
            Platform = s => new PlatformServices { Settings = s },
        });
        for (int i = 0; i < 60 * 30 && !(Runtime.Scenes.ActiveScene.Name == GameplayScene.Name && DataManager.Instance.DataLoaded); i++)
            Runtime.Step(Frame);
        Runtime.Step(Frame);
    }

    public void Step() => Runtime.Step(Frame);

    public void Dispose()
    {
        Runtime.Quit();
        Runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
