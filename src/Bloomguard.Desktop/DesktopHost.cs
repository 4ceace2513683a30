using System.Diagnostics;
using System.Numerics;
using Bloomguard.Desktop.Audio;
using Bloomguard.Desktop.Rendering;
using Bloomguard.Engine;
using Bloomguard.Game;
using Raylib_cs;

namespace Bloomguard.Desktop;

/// <summary>
/// The desktop window: opens it, boots the game (or the art gallery), and each frame feeds the
/// pointer in, steps the game, draws it letterboxed, and handles focus, closing and screenshots.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Exit code of a start that found the game already running on its data folder.</summary>
    public const int AlreadyRunningExit = 3;
    private const float MaxFrameTime = 0.1f;
    private const float AutomationFrameTime = 1f / 60f;

    private readonly HostOptions _options;

    public DesktopHost(HostOptions options) { _options = options; }

    internal static Func<GameSettings, PlatformServices> Platform(string dataDir, IAudioOutput audio) =>
        settings => PlatformServices.ForDesktop(settings, dataDir, new SystemClock(), audio);

    public int Run()
    {
        // A measured scenario plays in a folder of its own so it never touches the player's save.
        string dataDir = _options.Scenario != null
            ? Path.Combine(Path.GetTempPath(), "bloomguard-scenario-" + Environment.ProcessId)
            : _options.DataDir;
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The data folder {dataDir} cannot be created: {e.Message}");
            return 1;
        }
        bool playing = _options.Gallery == null;

        // Before the display check, so a second start is told what is going on even without a window.
        string? lockProblem = null;
        InstanceLock? instance = null;
        if (playing)
        {
            instance = InstanceLock.TryTake(dataDir, out lockProblem);
            if (instance == null) return AlreadyRunning(dataDir);
        }
        using var held = instance;
        using var signals = new QuitSignals();
        using var log = playing ? new DebugLog(Path.Combine(dataDir, "bloomguard.log")) : null;
        Log.UseForProcess(log);
        try
        {
            if (lockProblem != null) Log.Error(lockProblem);
            return RunWindow(dataDir, instance, signals, log);
        }
        finally
        {
            Log.UseForProcess(null);
        }
    }

    private static int AlreadyRunning(string dataDir)
    {
        Language.EnsureLoaded(Languages.en);
        string text = Language.GetKey("TEXT_ALREADY_RUNNING");
        bool asked = InstanceLock.RequestRaise(dataDir);
        Log.Info($"{text} ({dataDir}){(asked ? "" : " The running game could not be asked to come forward.")}");
        DesktopNotice.Show("Bloomguard", text);
        return AlreadyRunningExit;
    }

    private int RunWindow(string dataDir, InstanceLock? instance, QuitSignals signals, DebugLog? log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("No display: DISPLAY is not set. Bloomguard needs a desktop session (or xvfb-run).");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Route();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, "Bloomguard");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable display or OpenGL).");
            return 2;
        }
        Raylib.SetWindowMinSize(180, 320);
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_options.Uncapped ? 0 : 60);

        var audio = new RaylibAudio();
        var renderer = new Renderer();
        Runtime? runtime = null;
        _instance = instance;
        try
        {
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var warm = Stopwatch.StartNew();
            renderer.Warm(box);
            Log.Info($"Baked {renderer.Atlas.BakedCount} pictures in {warm.ElapsedMilliseconds} ms.");

            SplashLoader.ScreenSize = new Vector2(box.Width, box.Height);
            runtime = _options.Gallery != null
                ? Gallery.Boot(_options.Gallery, audio)
                : GameApp.Boot(new GameHostOptions
                {
                    DataDir = dataDir,
                    Random = new SeededRandom(_options.Seed),
                    Log = log,
                    Platform = Platform(dataDir, audio),
                });
            signals.Attach(runtime);
            runtime.OpenUrlRequested += UrlOpener.Open;
            var stats = Loop(runtime, renderer, audio);
            if (_options.Stats) Console.WriteLine(stats.Summary());
        }
        finally
        {
            // The game saves on quit; the textures and sounds go before the window and its GL context.
            runtime?.Quit();
            runtime?.Dispose();
            renderer.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private InstanceLock? _instance;

    /// <summary>A later start asked for this game: show the window even if it was minimised.</summary>
    private void BringForwardIfAsked()
    {
        if (_instance?.TakeRaiseRequest() != true) return;
        Log.Info("Another start found the game running; bringing the window forward.");
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    private FrameStats Loop(Runtime runtime, Renderer renderer, RaylibAudio audio)
    {
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        bool everFocused = false, away = false, pressed = false, scenarioArranged = false;
        Vector2 lastMouse = new(float.NaN);
        string? lastDrawError = null;

        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || runtime.QuitRequested || (_options.Frames is { } n && frame >= n - 1);
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (Raylib.IsWindowResized()) SplashLoader.ScreenSize = new Vector2(box.Width, box.Height);

            // Away = minimised, or unfocused after having had focus (a bare X server never gives focus).
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            bool nowAway = Raylib.IsWindowMinimized() || (everFocused && !focused);
            if (nowAway != away)
            {
                away = nowAway;
                runtime.Pause(away);
            }

            if (_options.Scenario != null && !scenarioArranged && runtime.Scenes.ActiveScene.Name == GameplayScene.Name && DataManager.Instance.DataLoaded)
            {
                BattleSetup.Arrange();
                scenarioArranged = true;
            }

            if (!away)
            {
                FeedPointer(runtime, box, ref lastMouse, ref pressed);
                float dt = _options.Frames != null ? AutomationFrameTime : MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
                runtime.Step(dt);
            }
            audio.Update();
            BringForwardIfAsked();

            bool prepared = false;
            try
            {
                renderer.Prepare(runtime, box);
                renderer.BakeText(); // texture passes, so before the screen pass
                prepared = true;
            }
            catch (Exception e)
            {
                // A drawing fault must not take the game (and its save) down; say it once, not every frame.
                if (e.Message != lastDrawError) Log.Error($"Drawing failed: {e}");
                lastDrawError = e.Message;
                renderer.Recover();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(18, 22, 16, 255));
            try
            {
                if (prepared) renderer.Draw(runtime);
            }
            catch (Exception e)
            {
                if (e.Message != lastDrawError) Log.Error($"Drawing failed: {e}");
                lastDrawError = e.Message;
                renderer.Recover();
            }
            if (closing && _options.Screenshot != null) Screenshot(_options.Screenshot);
            Raylib.EndDrawing();

            double now = clock.Elapsed.TotalMilliseconds;
            if (frame > 0) stats.Add(now - last);
            last = now;
            frame++;
            if (closing) return stats;
        }
    }

    private static void FeedPointer(Runtime runtime, Letterbox box, ref Vector2 lastMouse, ref bool pressed)
    {
        var mouse = Raylib.GetMousePosition();
        var world = box.ToWorld(mouse);
        if (mouse != lastMouse)
        {
            runtime.Input.Move(world);
            lastMouse = mouse;
        }
        // A press in the bars is ignored; a release always ends a press that started inside.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && box.Contains(mouse))
        {
            runtime.Input.Down(world);
            pressed = true;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && pressed)
        {
            runtime.Input.Up(world);
            pressed = false;
        }
    }

    /// <summary>A daisy for the window icon, painted like the rest of the art.</summary>
    private static unsafe void SetIcon()
    {
        var art = Art.ArtRegistry.Bake(Art.PlantArt.Icon, 12, "", 64, 1);
        var pixels = art.Pixels;
        // The painter hands out premultiplied colour; icons are straight alpha.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) pixels[i + c] = (byte)Math.Min(255, pixels[i + c] * 255 / a);
        }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = art.Width, Height = art.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image); // copied by the window system
        }
    }

    private static void Screenshot(string path)
    {
        // Read the frame back before it is presented; after the swap the back buffer is undefined.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path)) Log.Info($"Screenshot written to {path}");
            else Log.Error($"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
