namespace Bloomguard.Engine;

/// <summary>
/// Holds the loaded scene and the scene of objects that survive loads. Loading a scene destroys the
/// current one's objects (except survivors) and runs the scene's builder.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly Runtime _runtime;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("Empty");
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Registers how a scene is built (what an editor would have saved).</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));

        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) _runtime.DestroyImmediate(root);
        old.IsLoaded = false;

        var scene = new Scene(name);
        ActiveScene = scene;
        // The scene's objects wake once all of them exist, as a loaded scene's would.
        _runtime.BeginDeferredWake();
        try { build(scene); }
        finally { _runtime.EndDeferredWake(); }
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// Loads over a few frames, reporting progress; the switch happens at the start of a frame so no
    /// behaviour of the old scene is mid-update.
    /// </summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var op = new AsyncOperation();
        _runtime.Routines.StartUnowned(LoadRoutine(name, op));
        return op;
    }

    private System.Collections.IEnumerator LoadRoutine(string name, AsyncOperation op)
    {
        // Loading is instant here; the frames let a loading bar move as it would on a device.
        const int steps = 5;
        for (int i = 1; i < steps; i++)
        {
            op.Progress = 0.9f * i / steps;
            yield return null;
        }
        while (!op.AllowSceneActivation) { op.Progress = 0.9f; yield return null; }
        LoadScene(name);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    public event Action<Scene>? SceneLoaded;

    /// <summary>Every loaded scene, survivors last.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }
}

public sealed class AsyncOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public event Action? Completed;
    internal void RaiseCompleted() => Completed?.Invoke();
}
