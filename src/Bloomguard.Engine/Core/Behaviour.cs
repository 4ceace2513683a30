using System.Collections;

namespace Bloomguard.Engine;

/// <summary>
/// A component with lifecycle callbacks. Awake runs once when the object is first active, OnEnable and
/// OnDisable on every activation change, Start once before the first Update. Deactivating the object
/// stops all of its routines.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool WakeDeferred; // waiting for the template or scene being built to finish
    internal bool Started;
    internal bool IsRunning; // counted as enabled and active by the runtime
    internal int UpdateSlot = -1;
    internal bool OverridesUpdate, OverridesLateUpdate, OverridesFixedUpdate;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Not attached yet: adding it to an object applies the flag.
            GameObject?.Runtime.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !IsDestroyed;

    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate() => FixedUpdate();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();
    protected virtual void OnApplicationPause(bool paused) { }
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    protected virtual void OnApplicationQuit() { }
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a timed routine owned by this behaviour; it ends when the object is deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Runtime.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Calls a method after a delay in game seconds (a routine: stops on deactivation).</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeRoutine(action, seconds));

    private static IEnumerator InvokeRoutine(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
