using System.Diagnostics;
using System.Numerics;
using Bloomguard.Desktop.Audio;
using Bloomguard.Desktop.Notifications;
using Bloomguard.Desktop.Rendering;
using Bloomguard.Engine;
using Bloomguard.Game;
using Raylib_cs;

namespace Bloomguard.Desktop;

/// <summary>
/// The desktop window: opens it where it was last time, boots the game (or the art gallery), and each
/// frame feeds the pointer and keyboard in, steps the game, draws it letterboxed, and handles
/// minimising, full screen, closing and screenshots.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Exit code of a start that found the game already running on its data folder.</summary>
    public const int AlreadyRunningExit = 3;
    private const float MaxFrameTime = 0.1f;
    private const float AutomationFrameTime = 1f / 60f;
    // As often as frames come, so the music's stream stays fed while nothing is drawn.
    private const int AwayPollMilliseconds = 16;

    private readonly HostOptions _options;

    public DesktopHost(HostOptions options)
    {
        // The drawing benchmark measures the battle scenario without the frame cap.
        _options = options.DrawBench != null ? options with { Scenario = BattleSetup.Name, Uncapped = true } : options;
    }

    internal static Func<GameSettings, PlatformServices> Platform(string dataDir, IAudioOutput audio) =>
        settings => PlatformServices.ForDesktop(settings, dataDir, new SystemClock(), audio, new FreedesktopTray());

    public int Run()
    {
        if (_options.Scenario == null) return RunIn(_options.DataDir);
        // A measured scenario plays in a throwaway folder of its own so it never touches the player's save.
        string dataDir = Path.Combine(Path.GetTempPath(), "bloomguard-scenario-" + Environment.ProcessId);
        try
        {
            return RunIn(dataDir);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"The scenario's folder {dataDir} stays: {e.Message}"); }
        }
    }

    private int RunIn(string dataDir)
    {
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
        // Without AlwaysRun the window library stops the loop while minimised, before the game is told it was left.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        var placement = RemembersWindow ? WindowPlacement.Load(_options.DataDir) : null;
        SoftwareGl.LeaveCoresFree();
        Raylib.InitWindow(placement?.Width ?? _options.Width, placement?.Height ?? _options.Height, "Bloomguard");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable display or OpenGL).");
            return 2;
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (placement != null) PutBack(placement);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_options.Uncapped ? 0 : 60);

        var bench = _options.DrawBench is { } benchFrames ? new DrawBench(benchFrames) : null;
        bench?.RunBare();
        bench?.GameStarting();
        var audio = new RaylibAudio();
        var renderer = new Renderer();
        Runtime? runtime = null;
        _instance = instance;
        try
        {
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Off the main thread while the first screen's art paints and the game boots.
            Task.Run(PreferenceStore.PrepareWriter);
            renderer.Warm(box);

            SplashLoader.ScreenSize = new Vector2(box.Width, box.Height);
            runtime = _options.Gallery != null
                ? Gallery.Boot(_options.Gallery, audio)
                : GameApp.Boot(new GameHostOptions
                {
                    DataDir = dataDir,
                    Clock = _options.Debug ? new FastForwardClock() : new SystemClock(),
                    Random = new SeededRandom(_options.Seed),
                    Log = log,
                    Platform = Platform(dataDir, audio),
                });
            signals.Attach(runtime);
            runtime.OpenUrlRequested += UrlOpener.Open;
            var stats = Loop(runtime, renderer, audio, bench);
            if (_options.Stats) Console.WriteLine(stats.Summary());
            if (bench != null) foreach (var line in bench.Lines()) Console.WriteLine(line);
        }
        finally
        {
            // The game saves on quit; the textures and sounds go before the window and its GL context.
            runtime?.Quit();
            runtime?.Dispose();
            if (RemembersWindow) (NoteWindow() ?? _windowed)?.Save(_options.DataDir);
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

    private FrameStats Loop(Runtime runtime, Renderer renderer, RaylibAudio audio, DrawBench? bench)
    {
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        bool scenarioArranged = false;
        string? lastDrawError = null;
        var presence = new WindowPresence();
        var pointer = new PointerFeed();
        bool hooked = ButtonHook.Install(pointer);
        var keys = new RaylibKeyboard();
        runtime.Keyboard.Clipboard = new RaylibClipboard();
        runtime.Keyboard.MeasureText = renderer.MeasureText;

        // A frame is drawn from the state the pass before stepped and prepared. GL is then told to fill
        // it, and the next step and prepare run while it does (software GL fills on threads of its own)
        // before the frame is presented: the picture trails the input by one frame, as in any engine
        // that simulates one frame while the last is rendered.
        bool prepared = Advance();
        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || runtime.QuitRequested || (_options.Frames is { } n && frame >= n - 1) || bench?.Done == true;
            if (presence.Away && !closing)
            {
                // A minimised window shows nothing and the game is paused: no frame is drawn, and the
                // loop only minds the window, the sound and the requests to come forward.
                Raylib.PollInputEvents();
                Thread.Sleep(AwayPollMilliseconds);
                prepared = Advance();
                continue;
            }
            bench?.FrameBegins();
            if (prepared)
            {
                try
                {
                    bench?.DrawingStarts();
                    renderer.RunTexturePasses();
                    bench?.DrawingPaused();
                }
                catch (Exception e)
                {
                    DrawingFailed(e);
                    prepared = false;
                }
            }
            Raylib.BeginDrawing();
            // Software GL would fill the window twice: the backdrop's copy covers it.
            if (!prepared || !renderer.CoversWindow) Raylib.ClearBackground(Renderer.ClearColor);
            if (!prepared) renderer.RedrawAll();
            try
            {
                bench?.DrawingStarts();
                if (prepared) renderer.Draw(runtime);
                bench?.DrawingPaused();
            }
            catch (Exception e)
            {
                DrawingFailed(e);
            }
            if (closing && _options.Screenshot != null) Screenshot(_options.Screenshot);
            GlFlush.StartFilling();
            bench?.PhaseEnds(DrawBench.Phase.Submit);
            if (!closing) prepared = Advance();
            Raylib.EndDrawing();
            bench?.PhaseEnds(DrawBench.Phase.Present);
            if (frame == 0) GiveBackStartMemory();
            bench?.FramePresented(scenarioArranged, renderer.RedrawnShare);
            if (frame == 0)
            {
                // The sound device and the synthesis wait for the first picture; music asked for meanwhile starts once loaded.
                audio.Start();
                // So does the icon: painting it is work the first screen does not show.
                SetIcon();
            }

            double now = clock.Elapsed.TotalMilliseconds;
            if (frame > 0) stats.Add(now - last);
            last = now;
            frame++;
            if (closing) return stats;
        }

        // The game's step for the next frame, its draw list collected and its quads worked out.
        bool Advance()
        {
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (Raylib.IsWindowResized()) SplashLoader.ScreenSize = new Vector2(box.Width, box.Height);

            // Minimising is leaving (the game saves and schedules its reminders); restoring is coming back.
            if (presence.Update(Raylib.IsWindowMinimized()) is { } left)
            {
                if (left) keys.ReleaseAll(runtime.Keyboard);
                else renderer.RedrawAll();
                runtime.Pause(left);
            }

            if (_options.Scenario != null && !scenarioArranged && runtime.Scenes.ActiveScene.Name == GameplayScene.Name && DataManager.Instance.DataLoaded)
            {
                BattleSetup.Arrange();
                scenarioArranged = true;
            }

            if (!presence.Away)
            {
                FeedPointer(runtime, box, pointer, hooked);
                keys.Feed(runtime.Keyboard);
                float dt = _options.Frames != null || bench != null ? AutomationFrameTime : MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
                runtime.Step(dt);
                if (_options.Debug) DebugKeys.Apply(runtime.Keyboard);
                if (WindowKeys.FullScreenToggled(runtime.Keyboard)) ToggleFullScreen();
            }
            if (RemembersWindow && frame % 60 == 0) NoteWindow();
            audio.Update();
            BringForwardIfAsked();
            if (presence.Away) return false;

            bench?.PhaseEnds(DrawBench.Phase.Step);
            bool ready = false;
            try
            {
                bench?.DrawingStarts();
                renderer.Prepare(runtime, box);
                renderer.RecordAhead(runtime);
                bench?.DrawingPaused();
                ready = true;
            }
            catch (Exception e)
            {
                DrawingFailed(e);
            }
            bench?.PhaseEnds(DrawBench.Phase.Prepare);
            return ready;
        }

        // A drawing fault must not take the game (and its save) down; say it once, not every frame.
        void DrawingFailed(Exception e)
        {
            if (e.Message != lastDrawError) Log.Error($"Drawing failed: {e}");
            lastDrawError = e.Message;
            renderer.Recover();
        }
    }

    /// <summary>
    /// The start's garbage (parsed documents, painting, font and upload buffers) is dead once the first
    /// screen is up: an aggressive collection hands the managed heap's free memory back to the system
    /// (a battle frame allocates nothing, so it stays given back) and the trim the C heap's.
    /// </summary>
    private static void GiveBackStartMemory()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    private static void FeedPointer(Runtime runtime, Letterbox box, PointerFeed pointer, bool hooked)
    {
        var mouse = Raylib.GetMousePosition();
        // Without the hook the button is read once a frame; a tap quicker than that is lost.
        if (!hooked)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pointer.Button(true, mouse);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) pointer.Button(false, mouse);
        }
        pointer.Flush(mouse, box, runtime.Input);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero && box.Contains(mouse)) runtime.Input.Scroll(box.ToWorld(mouse), wheel);
    }

    /// <summary>Full screen is borderless, at the screen's own resolution; the ordinary window's place is kept for coming back.</summary>
    private void ToggleFullScreen()
    {
        NoteWindow();
        Raylib.ToggleBorderlessWindowed();
    }

    // ---------------- the window's place ----------------

    /// <summary>Automated runs, review pages and measured scenes open at the size asked for and leave nothing behind.</summary>
    private bool RemembersWindow => !_options.WindowGiven && _options.Frames == null && _options.Gallery == null && _options.Scenario == null;

    private WindowPlacement? _windowed;

    /// <summary>Where the ordinary window is now; null while it is minimised or full screen (the last place is kept).</summary>
    private WindowPlacement? NoteWindow()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return null;
        var at = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return _windowed;
    }

    private static void PutBack(WindowPlacement placement)
    {
        var screens = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            screens.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        if (placement.IsOnScreen(screens)) Raylib.SetWindowPosition(placement.X, placement.Y);
        else Log.Info($"The window's last place ({placement.X}, {placement.Y}) is off every screen now; it opens where the desktop puts it.");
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
