namespace Bloomguard.Engine;

/// <summary>
/// A recipe for a scene object (what an editor would call a prefab). Each call to <see cref="Create"/>
/// builds a fresh object; pools key on the template.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds the object; its behaviours wake once it is complete (see <see cref="Runtime"/>).</summary>
    public GameObject Create()
    {
        var runtime = Runtime.Current;
        runtime.BeginDeferredWake();
        try
        {
            var go = _build();
            go.Name = Name;
            return go;
        }
        finally
        {
            runtime.EndDeferredWake();
        }
    }

    public override string ToString() => Name;
}
