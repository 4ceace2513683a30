/*
 * Checks scene loading and the application events that the runtime passes on to behaviours. Scenes
 * are registered as a name with a callback that fills them, and loading one runs its callback
 * after the old scene's objects have gone. Objects marked with DontDestroyOnLoad move to the
 * persistent scene and outlive the switch. The asynchronous test steps frames by hand, while the
 * pause and quit test uses a real data folder to see what was saved.
 */
using System.Collections;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public class SceneTests
{
    private sealed class Marker : Behaviour { }

    /// <summary>
    /// Records the pause and quit callbacks in order, so one list comparison checks both their
    /// sequence and that none is repeated.
    /// </summary>
    private sealed class AppEvents : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_except_survivors_and_lookups_see_both()
    {
        using var rt = TestRuntime.Create();
        rt.Scenes.Register("A", _ => new GameObject("InA").AddComponent<Recorder>());
        rt.Scenes.Register("B", _ => new GameObject("InB").AddComponent<Marker>());
        rt.Scenes.LoadScene("A");
        // Created after scene A was loaded, so it belongs to A and would go with it if it were not
        // marked below.
        var survivor = new GameObject("Survivor").AddComponent<Marker>();
        var child = new GameObject("SurvivorChild");
        child.Transform.SetParent(survivor.Transform);
        // Marking the child has to save its whole tree: the parent is never marked itself, yet it
        // must survive too.
        GameObject.DontDestroyOnLoad(child);

        rt.Scenes.LoadScene("B");

        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, Recorder.Of("InA"));
        Assert.False(survivor.IsDestroyed);
        Assert.Same(rt.Scenes.PersistentScene, child.Scene);
        Assert.Equal("B", rt.Scenes.ActiveScene.Name);
        // The order counts as well: objects of the active scene come before those of the
        // persistent one.
        Assert.Equal(new[] { "InB", "Survivor" }, rt.FindObjectsOfType<Marker>().Select(m => m.Name));
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_waits_for_activation_and_wakes_a_waiting_routine()
    {
        using var rt = TestRuntime.Create();
        rt.Scenes.Register("Game", _ => new GameObject("InGame").AddComponent<Marker>());
        var host = new GameObject("Host").AddComponent<Marker>();
        // Activation clears away the current scene. Without this the host would go with it, and
        // the waiting routine could not report.
        GameObject.DontDestroyOnLoad(host.GameObject);
        var op = rt.Scenes.LoadSceneAsync("Game");
        op.AllowSceneActivation = false;
        bool resumed = false;
        IEnumerator Wait()
        {
            yield return op;
            resumed = true;
        }
        host.StartCoroutine(Wait());
        var progress = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            rt.Step(TestRuntime.Frame);
            progress.Add(op.Progress);
        }
        Assert.False(op.IsDone);
        // With activation held back, progress stops at 0.9 and the operation is not done, however
        // many frames pass.
        Assert.Equal(0.9f, progress[^1]);
        Assert.Equal(progress.Order(), progress);

        op.AllowSceneActivation = true;
        int frames = rt.StepsUntil(() => resumed, 10);
        // The waiting routine may be woken in the frame that activates the scene or in the one
        // after, so both counts are accepted.
        Assert.InRange(frames, 1, 2);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Game", rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_running_behaviours_once_each_and_save_the_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-app-" + Guid.NewGuid().ToString("N"));
        // The runtime is disposed at the end of the try block, before the finally block deletes
        // the folder it writes to.
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataDir = dir, Log = new DebugLog(null, toStderr: false, capture: true) });
            var app = new GameObject("App").AddComponent<AppEvents>();
            rt.Prefs.SetInt("k", 1);
            rt.Pause(true);
            // No frame has been stepped, so it must be the pause itself that wrote the file.
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
            rt.Pause(true);
            rt.Pause(false);
            // Changed after resuming and with no frame following, so only the quit can bring the 2
            // to disk.
            rt.Prefs.SetInt("k", 2);
            rt.Quit();
            rt.Quit();

            Assert.Equal(new[] { "pause", "resume", "quit" }, app.Calls);
            Assert.Equal(2, new PreferenceStore(Path.Combine(dir, "prefs.json")).GetInt("k"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
