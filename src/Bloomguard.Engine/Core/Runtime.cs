using System.Collections.Concurrent;
using System.Reflection;

namespace Bloomguard.Engine;

/// <summary>What a runtime takes from the outside world; tests pass fakes.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Data folder for the preference store and logs; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public IClock Clock { get; init; } = new SystemClock();
    public IRandomSource Random { get; init; } = new SeededRandom();
    public IDeviceInfo? Device { get; init; }
    public DebugLog? Log { get; init; }
}

/// <summary>
/// The frame loop and everything it owns: scenes, behaviours, routines, tweens, time, input, the
/// main-thread queue and the platform facts. One runtime is current at a time.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _threadCurrent;
    private static Runtime? _current;

    private readonly List<Behaviour?> _running = new();
    private readonly List<Behaviour> _startPending = new();
    private readonly List<GameObject> _destroyQueue = new();
    private int _holes;
    private int _wakeDeferral;
    private bool _wakingDeferred;
    private readonly List<Behaviour> _deferredWake = new();
    private static readonly ConcurrentDictionary<Type, (bool update, bool late, bool fixedUpdate)> Overrides = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        DataDir = options.DataDir;
        Log = options.Log ?? new DebugLog(DataDir == null ? null : Path.Combine(DataDir, "bloomguard.log"));
        MakeCurrent();
        Clock = options.Clock;
        Random = options.Random;
        Device = options.Device ?? (DataDir != null ? new LocalDeviceInfo(DataDir) : new FixedDeviceInfo());
        Prefs = new PreferenceStore(DataDir == null ? null : Path.Combine(DataDir, "prefs.json"), Clock);
        Time = new FrameTime();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        Input = new PointerInput(this);
    }

    /// <summary>The runtime the calling code belongs to.</summary>
    public static Runtime Current => _threadCurrent ?? _current ?? throw new InvalidOperationException("No runtime is running.");
    public static Runtime? CurrentOrNull => _threadCurrent ?? _current;

    public void MakeCurrent()
    {
        _current = this;
        _threadCurrent = this;
    }

    public string? DataDir { get; }
    public DebugLog Log { get; }
    public IClock Clock { get; }
    public IRandomSource Random { get; }
    public IDeviceInfo Device { get; }
    public PreferenceStore Prefs { get; }
    public FrameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public SceneManager Scenes { get; }
    public PointerInput Input { get; }
    public KeyboardInput Keyboard { get; } = new();
    public MainThreadQueue MainThread { get; } = new();

    public int TargetFrameRate { get; set; } = 60;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }
    /// <summary>Set by <see cref="Dispose"/>; objects of a disposed runtime count as destroyed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Raised when game code asks to open a URL; the host decides how.</summary>
    public event Action<string>? OpenUrlRequested;
    public void OpenUrl(string url) => OpenUrlRequested?.Invoke(url);
    public void RequestQuit() => QuitRequested = true;

    public int RunningBehaviourCount => _running.Count - _holes;

    // ---------------- the frame ----------------

    /// <summary>Runs one frame that took <paramref name="realDelta"/> real seconds.</summary>
    public void Step(float realDelta)
    {
        MakeCurrent();
        MainThread.Drain();
        Time.Advance(realDelta);

        // Start comes before a behaviour's first fixed step as well as its first update.
        RunStarts();
        if (Time.FixedAccumulator >= FrameTime.FixedStep)
        {
            // Inside FixedUpdate the frame's delta is the fixed step, so per-step motion is right.
            float frameDelta = Time.DeltaTime;
            Time.DeltaTime = FrameTime.FixedStep;
            while (Time.FixedAccumulator >= FrameTime.FixedStep)
            {
                Time.FixedAccumulator -= FrameTime.FixedStep;
                ForEachRunning(Phase.Fixed);
            }
            Time.DeltaTime = frameDelta;
        }

        // Pointer first: a press that focuses a text field comes before what is typed into it.
        Input.Process();
        Keyboard.Process();
        RunStarts();
        ForEachRunning(Phase.Update);
        Routines.Tick();
        Tweens.Tick();
        ForEachRunning(Phase.Late);
        FlushDestroyed();
        Compact();
        if (Prefs.IsDirty) Prefs.Save();
    }

    private enum Phase { Update, Late, Fixed }

    private void ForEachRunning(Phase phase)
    {
        int count = _running.Count; // behaviours enabled during the loop start next frame
        for (int i = 0; i < count; i++)
        {
            var b = _running[i];
            if (b == null || !b.Started) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: if (b.OverridesUpdate) b.CallUpdate(); break;
                    case Phase.Late: if (b.OverridesLateUpdate) b.CallLateUpdate(); break;
                    case Phase.Fixed: if (b.OverridesFixedUpdate) b.CallFixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Write(LogLevel.Error, $"{b.GetType().Name} on '{b.Name}' failed in {phase}: {e}");
            }
        }
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startPending.Count; i++)
        {
            var b = _startPending[i];
            if (!b.IsRunning || b.Started) continue;
            b.Started = true;
            Guard(b, "Start", static x => x.CallStart());
        }
        _startPending.Clear();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var b = _running[r];
            if (b == null) continue;
            b.UpdateSlot = w;
            _running[w++] = b;
        }
        _running.RemoveRange(w, _running.Count - w);
        _holes = 0;
    }

    // ---------------- lifecycle bookkeeping ----------------

    internal void OnBehaviourAdded(Behaviour b)
    {
        var o = Overrides.GetOrAdd(b.GetType(), static t => (
            Declares(t, "Update"),
            Declares(t, "LateUpdate"),
            Declares(t, "FixedUpdate")));
        (b.OverridesUpdate, b.OverridesLateUpdate, b.OverridesFixedUpdate) = o;
        if (b.GameObject.ActiveInHierarchy) OnHierarchyActiveChanged(b, true);
    }

    private static bool Declares(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    internal void OnHierarchyActiveChanged(Behaviour b, bool active)
    {
        if (active)
        {
            if (!b.Awoken)
            {
                if (_wakeDeferral > 0)
                {
                    if (!b.WakeDeferred) { b.WakeDeferred = true; _deferredWake.Add(b); }
                    return;
                }
                b.Awoken = true;
                Guard(b, "Awake", static x => x.CallAwake());
                // Awake may have deactivated or destroyed the object.
                if (!b.GameObject.ActiveInHierarchy || b.IsDestroyed) return;
            }
            if (b.Enabled && !b.IsRunning) Enable(b);
        }
        else
        {
            if (b.IsRunning) Disable(b);
            Routines.StopAll(b);
        }
    }

    /// <summary>
    /// While a template or a scene is being built, behaviours do not wake: they wake together when the
    /// build is done, so Awake and OnEnable see the configured object, and parts the build left
    /// inactive do not wake at all.
    /// </summary>
    internal void BeginDeferredWake() => _wakeDeferral++;

    internal void EndDeferredWake()
    {
        if (--_wakeDeferral > 0 || _wakingDeferred) return; // a running pass picks up what was added
        _wakingDeferred = true;
        try
        {
            for (int i = 0; i < _deferredWake.Count; i++)
            {
                var b = _deferredWake[i];
                if (!b.WakeDeferred) continue;
                b.WakeDeferred = false;
                if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy) OnHierarchyActiveChanged(b, true);
            }
        }
        finally
        {
            _deferredWake.Clear();
            _wakingDeferred = false;
        }
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (!b.GameObject.ActiveInHierarchy || !b.Awoken || b.IsDestroyed) return;
        if (b.Enabled && !b.IsRunning) Enable(b);
        else if (!b.Enabled && b.IsRunning) Disable(b);
    }

    private void Enable(Behaviour b)
    {
        b.IsRunning = true;
        b.UpdateSlot = _running.Count;
        _running.Add(b);
        if (!b.Started) _startPending.Add(b);
        Guard(b, "OnEnable", static x => x.CallOnEnable());
    }

    private void Disable(Behaviour b)
    {
        b.IsRunning = false;
        if (b.UpdateSlot >= 0 && b.UpdateSlot < _running.Count && _running[b.UpdateSlot] == b)
        {
            _running[b.UpdateSlot] = null;
            _holes++;
        }
        b.UpdateSlot = -1;
        Guard(b, "OnDisable", static x => x.CallOnDisable());
    }

    internal void OnBehaviourDestroyed(Behaviour b)
    {
        if (b.Awoken) Guard(b, "OnDestroy", static x => x.CallOnDestroy());
    }

    private void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"{b.GetType().Name} on '{b.Name}' failed in {what}: {e}"); }
    }

    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);

    private void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.MarkDestroyed();
        go.DetachForDestroy();
        Tweens.KillTargetsOf(go);
    }

    // ---------------- application events ----------------

    public void Pause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachAwake(b => b.CallOnApplicationPause(paused));
        if (paused) Prefs.Save();
    }

    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        ForEachAwake(static b => b.CallOnApplicationQuit());
        // The last chance to write: a store that is backing off from failed writes tries once more.
        Prefs.Save(ignoreBackOff: true);
    }

    private void ForEachAwake(Action<Behaviour> call)
    {
        foreach (var b in _running.ToArray())
            if (b != null) Guard(b, "application event", call);
    }

    // ---------------- lookups ----------------

    /// <summary>First behaviour or component of type T over the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                if (root.IsDestroyed || root.DestroyPending) continue;
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (!root.IsDestroyed && !root.DestroyPending) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        void Walk(GameObject go)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed || go.DestroyPending) return;
            if (go.Tag == tag) list.Add(go);
            foreach (var c in go.Transform.Children) Walk(c.GameObject);
        }
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) Walk(root);
        return list;
    }

    public void Dispose()
    {
        IsDisposed = true;
        Log.Dispose();
        if (_current == this) _current = null;
        if (_threadCurrent == this) _threadCurrent = null;
    }
}
