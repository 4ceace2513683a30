using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench;

/// <summary>
/// The real game booted headless in a throwaway folder with a fixed clock, seed and offline device,
/// stepped until the game scene has started; disposing quits it and removes the folder. The balance
/// simulator compiles this same file, so both boot the game one way.
/// </summary>
public sealed class BenchGame : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string _dir;
    private readonly bool _ownsDir;

    public Runtime Runtime { get; }
    public ManualClock Clock { get; } = new(Start);

    /// <param name="seed">Seed of the game's random source.</param>
    /// <param name="platform">Platform services; by default the plain offline set.</param>
    /// <param name="dataDir">Folder to play in and keep; by default a temporary one, removed at the end.</param>
    /// <param name="log">The debug log; by default one that writes nowhere.</param>
    public BenchGame(int seed = 42, Func<GameSettings, PlatformServices>? platform = null, string? dataDir = null, DebugLog? log = null)
    {
        _ownsDir = dataDir == null;
        _dir = dataDir ?? Path.Combine(Path.GetTempPath(), "bloomguard-bench-" + Guid.NewGuid().ToString("N"));
        Runtime = GameApp.Boot(new GameHostOptions
        {
            DataDir = _dir,
            Clock = Clock,
            Random = new SeededRandom(seed),
            Device = new FixedDeviceInfo { Reachability = NetworkReachability.NotReachable },
            Log = log ?? new DebugLog(null, toStderr: false),
            Platform = platform ?? (s => new PlatformServices { Settings = s }),
        });
        for (int i = 0; i < 60 * 30 && !(Runtime.Scenes.ActiveScene.Name == GameplayScene.Name && DataManager.Instance.DataLoaded); i++)
            Runtime.Step(Frame);
        Runtime.Step(Frame);
    }

    public void Step() => Runtime.Step(Frame);

    /// <summary>One frame of the given length; the clock moves with it, as a wall clock would.</summary>
    public void Step(float seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Runtime.Step(seconds);
    }

    public void Dispose()
    {
        Runtime.Quit();
        Runtime.Dispose();
        if (_ownsDir)
            try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
