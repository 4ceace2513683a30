namespace Bloomguard.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => _roots;

    // Callers add an object only when it has just become a root, so no search for a duplicate.
    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.RemoveRecent(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}

internal static class ListRemoval
{
    /// <summary>
    /// Removes an item, looking at the end first: pooled objects come and go last-in first-out, so the
    /// one leaving a parent is most often its newest child.
    /// </summary>
    public static bool RemoveRecent<T>(this List<T> list, T item) where T : class
    {
        int last = list.Count - 1;
        if (last >= 0 && ReferenceEquals(list[last], item))
        {
            list.RemoveAt(last);
            return true;
        }
        return list.Remove(item);
    }
}
