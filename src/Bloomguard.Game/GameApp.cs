using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>What a host hands the game: where data lives, the clock, randomness and platform services.</summary>
public sealed class GameHostOptions
{
    public string? DataDir { get; init; }
    public IClock Clock { get; init; } = new SystemClock();
    public IRandomSource Random { get; init; } = new SeededRandom();
    public IDeviceInfo? Device { get; init; }
    public DebugLog? Log { get; init; }
    /// <summary>Platform services; null builds the desktop defaults from the settings file.</summary>
    public Func<GameSettings, PlatformServices>? Platform { get; init; }
}

/// <summary>Boots the game: a runtime with both scenes registered, started in the splash.</summary>
public static class GameApp
{
    public const string ProductName = "Bloomguard";

    public static Runtime Boot(GameHostOptions options)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = options.DataDir,
            Clock = options.Clock,
            Random = options.Random,
            Device = options.Device,
            Log = options.Log,
        });
        var settings = GameSettings.Load(options.DataDir);
        PlatformServices.Current = options.Platform?.Invoke(settings) ?? PlatformServices.ForDesktop(settings, options.DataDir, options.Clock);
        runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        runtime.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
        runtime.Scenes.LoadScene(SplashScene.Name);
        return runtime;
    }
}
