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

    public GameObject Create()
    {
        var go = _build();
        go.Name = Name;
        return go;
    }

    public override string ToString() => Name;
}
