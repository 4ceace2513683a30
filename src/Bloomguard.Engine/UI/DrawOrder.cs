namespace Bloomguard.Engine;

/// <summary>One visible object in draw order, with the alpha of its groups and the clip of its masks.</summary>
public struct DrawEntry
{
    public GameObject GameObject;
    public bool Overlay;
    public int SortingOrder;
    public int Index;
    public float Alpha;
    public bool BlocksRaycasts;
    public Rect? Clip;
}

/// <summary>
/// The single definition of what is drawn over what: world layer first, then overlay canvases, each by
/// sorting order, then hierarchy order. The renderer draws in this order; pointer hits test it backwards.
/// </summary>
public sealed class DrawOrder
{
    private readonly List<DrawEntry> _entries = new();
    private int _index;

    public IReadOnlyList<DrawEntry> Entries => _entries;

    public void Build(Runtime runtime)
    {
        _entries.Clear();
        _index = 0;
        WalkScene(runtime.Scenes.ActiveScene);
        WalkScene(runtime.Scenes.PersistentScene);
        _entries.Sort(static (a, b) =>
        {
            if (a.Overlay != b.Overlay) return a.Overlay ? 1 : -1;
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            return a.Index.CompareTo(b.Index);
        });
    }

    private void WalkScene(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], false, 0, 1f, true, null, false);
    }

    private void Walk(GameObject go, bool overlay, int order, float alpha, bool blocks, Rect? clip, bool inCanvas)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c:
                    // A canvas with no canvas above it starts a layer, wherever it sits in the hierarchy.
                    if (!inCanvas || c.OverrideSorting)
                    {
                        overlay = c.RenderMode == CanvasRenderMode.Overlay;
                        order = c.SortingOrder;
                    }
                    inCanvas = true;
                    break;
                case CanvasGroup g:
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    break;
            }
        }
        _entries.Add(new DrawEntry
        {
            GameObject = go, Overlay = overlay, SortingOrder = order, Index = _index++,
            Alpha = alpha, BlocksRaycasts = blocks, Clip = clip,
        });
        if (go.GetComponent<RectMask>() != null && go.GetComponent<RectTransform>() is { } rt)
            clip = clip is { } outer ? outer.Intersect(rt.WorldRect) : rt.WorldRect;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject, overlay, order, alpha, blocks, clip, inCanvas);
    }
}
