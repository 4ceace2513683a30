namespace Bloomguard.Engine;

/// <summary>Something attached to a scene object. Plain components hold data; behaviours also get callbacks.</summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    /// <summary>True once the owning object has been destroyed (end of the frame it was asked for).</summary>
    public bool IsDestroyed => GameObject.IsDestroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called when the component is added, before any behaviour callback.</summary>
    internal virtual void OnAttached() { }
    internal virtual void OnHierarchyActiveChanged(bool active) { }
    internal virtual void OnObjectDestroyed() { }
}
