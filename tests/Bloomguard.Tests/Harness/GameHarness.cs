using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Tests.Harness;

/// <summary>
/// Boots the real splash and game scenes headless: a temporary data folder, a manual clock, seeded
/// randomness and test platform services. Frames are stepped at 1/60 s.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool _ownsDir;
    private readonly bool _firstTutorial;

    public GameHarness(int seed = 1, string? dataDir = null, Func<GameSettings, PlatformServices>? platform = null,
        DateTimeOffset? start = null, bool firstTutorial = false)
    {
        _firstTutorial = firstTutorial;
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Clock = new ManualClock(start ?? new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1)));
        Log = new DebugLog(Path.Combine(DataDir, "bloomguard.log"), toStderr: false, capture: true);
        Runtime = GameApp.Boot(new GameHostOptions
        {
            DataDir = DataDir,
            Clock = Clock,
            Random = new SeededRandom(seed),
            Device = Device,
            Log = Log,
            Platform = platform ?? (settings => new PlatformServices { Settings = settings }),
        });
    }

    public string DataDir { get; }
    public ManualClock Clock { get; }
    public DebugLog Log { get; }
    public FixedDeviceInfo Device { get; } = new() { Reachability = NetworkReachability.NotReachable };
    public Runtime Runtime { get; }

    /// <summary>Steps frames; the manual clock moves with real time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(Frame));
            Runtime.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds, waiting a little real time between frames, for work that finishes
    /// on other threads (a real server's answers, a check that reports late); false if it did not within
    /// <paramref name="maxRealSeconds"/>.
    /// </summary>
    public bool RunUntilInRealTime(Func<bool> condition, double maxRealSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(maxRealSeconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Boots through the splash into "Gameplay" with the game started.</summary>
    public GameHarness StartGame()
    {
        if (!RunUntil(() => Runtime.Scenes.ActiveScene.Name == GameplayScene.Name && DataManager.Instance.DataLoaded, 30))
            throw new InvalidOperationException("The game scene did not start: " + string.Join("\n", Log.Lines.TakeLast(20)));
        // The dependency check reports from another thread, and its configuration sync follows; on a busy
        // machine it can come after the splash gave up waiting, and would then replace documents a test
        // has just arranged. Wait for it in real time.
        RunUntilInRealTime(() => GamePlayResource.Instance.CheckDependenciesDone && Runtime.MainThread.Pending == 0, 20);
        // Most tests play a board past the first-time tutorial; the tutorial's own tests ask for it.
        if (!_firstTutorial && TutorialController.Instance.IsRunningStep("HardTut1")) TutorialController.Instance.FinishHardTut();
        Step();
        return this;
    }

    public GameObject? Find(string name)
    {
        GameObject? Walk(GameObject go)
        {
            if (go.Name == name) return go;
            foreach (var c in go.Transform.Children)
                if (Walk(c.GameObject) is { } hit) return hit;
            return null;
        }
        foreach (var scene in Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (Walk(root) is { } hit) return hit;
        return null;
    }

    // ---- pointer, as a player would ----

    public void Press(Vector2 world) { Runtime.Input.Down(world); Step(); }
    public void Release(Vector2 world) { Runtime.Input.Up(world); Step(); }
    public void MoveTo(Vector2 world) { Runtime.Input.Move(world); Step(); }

    public void Tap(Vector2 world)
    {
        Runtime.Input.Down(world);
        Runtime.Input.Up(world);
        Step();
    }

    /// <summary>Drags in small steps so enter/exit and drag events see the path.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    /// <summary>Taps the centre of a named on-screen element.</summary>
    public void TapNamed(string name)
    {
        var go = Find(name) ?? throw new InvalidOperationException($"No object named {name}");
        var rt = go.GetComponent<RectTransform>();
        var p = rt != null ? rt.WorldRect.Center : new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        Tap(p);
    }

    public void Dispose()
    {
        Runtime.Quit();
        Runtime.Dispose();
        PlatformServices.Current = new PlatformServices();
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
