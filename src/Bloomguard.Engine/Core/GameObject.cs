using System.Numerics;

namespace Bloomguard.Engine;

/// <summary>A node of the scene graph: name, tag, active flag, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private readonly Runtime _runtime;
    private bool _activeSelf = true;
    private bool _destroyed;

    public GameObject(string name = "GameObject", Scene? scene = null)
    {
        Name = name;
        _runtime = Runtime.Current;
        Transform = new Transform(this);
        Scene = scene ?? _runtime.Scenes.ActiveScene;
        Scene.AddRoot(this);
        ActiveInHierarchy = true;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Engine hide flags; kept for the singleton holder objects, not interpreted by the runtime.</summary>
    public int HideFlags { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    /// <summary>True once destroyed, and for every object of a runtime that has been disposed.</summary>
    public bool IsDestroyed => _destroyed || _runtime.IsDisposed;
    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool DestroyPending { get; internal set; }
    public IReadOnlyList<Component> Components => _components;
    internal Runtime Runtime => _runtime;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component already attached.");
        component.GameObject = this;
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour b) _runtime.OnBehaviourAdded(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        RefreshHierarchyActive(was);
    }

    internal void RefreshHierarchyActive(bool wasActive)
    {
        bool now = _activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);
        if (now == wasActive && now == ActiveInHierarchy) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        if (ActiveInHierarchy == active) return;
        // Before the flag drops, so the exits still reach its handlers.
        if (!active) _runtime.Input.Leave(this);
        ActiveInHierarchy = active;
        // Parents wake before children; children disable before their parents finish.
        if (active) NotifyComponents(true);
        // Callbacks may add or move children, or flip this object back: index the live list and
        // stop as soon as this object no longer has the state being spread.
        var t = Transform;
        for (int i = 0; i < t.ChildCount && ActiveInHierarchy == active; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (go._activeSelf) go.PropagateActive(active);
        }
        if (!active && !ActiveInHierarchy) NotifyComponents(false);
    }

    private void NotifyComponents(bool active)
    {
        // Copy: callbacks may add components.
        var count = _components.Count;
        for (int i = 0; i < count && i < _components.Count && ActiveInHierarchy == active; i++)
        {
            var c = _components[i];
            c.OnHierarchyActiveChanged(active);
            if (c is Behaviour b) _runtime.OnHierarchyActiveChanged(b, active);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.MoveToScene(scene);
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.MarkDestroyed();
        if (ActiveInHierarchy) PropagateActive(false);
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            c.OnObjectDestroyed();
            if (c is Behaviour b) _runtime.OnBehaviourDestroyed(b);
        }
        _destroyed = true;
    }

    internal void DetachForDestroy()
    {
        if (Transform.Parent != null) Transform.Parent.DetachChild(Transform);
        else Scene.RemoveRoot(this);
    }

    // ---- static helpers in the style the game code expects ----

    /// <summary>Builds a fresh object from a template and places it.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, float rotation = 0, Transform? parent = null)
    {
        // Placed before it wakes, so Awake and OnEnable see where it is.
        var runtime = Runtime.Current;
        runtime.BeginDeferredWake();
        try
        {
            var go = template.Create();
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            return go;
        }
        finally
        {
            runtime.EndDeferredWake();
        }
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        go._runtime.QueueDestroy(go);
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        var persistent = go._runtime.Scenes.PersistentScene;
        if (root.GameObject.Scene == persistent) return;
        root.GameObject.Scene.RemoveRoot(root.GameObject);
        root.GameObject.MoveToScene(persistent);
        persistent.AddRoot(root.GameObject);
    }

    public override string ToString() => Name;
}
