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
    private List<DrawEntry> _entries = new();
    private List<DrawEntry> _sorted = new();
    // Stretches of the walk that share one layer, in walk order.
    private readonly List<(long Layer, int Start, int Count)> _runs = new();
    private int _index;

    public IReadOnlyList<DrawEntry> Entries => _entries;

    public void Build(Runtime runtime)
    {
        _entries.Clear();
        _index = 0;
        WalkScene(runtime.Scenes.ActiveScene);
        WalkScene(runtime.Scenes.PersistentScene);
        SortLayers();
    }

    /// <summary>World before overlay, then by sorting order.</summary>
    private static long LayerKey(in DrawEntry e) => ((e.Overlay ? 1L : 0L) << 32) + ((long)e.SortingOrder - int.MinValue);

    /// <summary>
    /// The walk already yields each layer's entries in hierarchy order, in a few long stretches: a
    /// stable sort of the stretches by layer is the whole sort, and most frames they are in order.
    /// </summary>
    private void SortLayers()
    {
        _runs.Clear();
        bool ordered = true;
        for (int i = 0; i < _entries.Count; i++)
        {
            long layer = LayerKey(_entries[i]);
            if (_runs.Count > 0 && _runs[^1].Layer == layer) { _runs[^1] = _runs[^1] with { Count = _runs[^1].Count + 1 }; continue; }
            if (_runs.Count > 0 && _runs[^1].Layer > layer) ordered = false;
            _runs.Add((layer, i, 1));
        }
        if (ordered) return;
        // Insertion sort: stable, and there are only as many stretches as layer changes in the hierarchy.
        for (int i = 1; i < _runs.Count; i++)
        {
            var run = _runs[i];
            int j = i - 1;
            for (; j >= 0 && _runs[j].Layer > run.Layer; j--) _runs[j + 1] = _runs[j];
            _runs[j + 1] = run;
        }
        _sorted.Clear();
        foreach (var run in _runs)
            for (int i = run.Start; i < run.Start + run.Count; i++) _sorted.Add(_entries[i]);
        (_entries, _sorted) = (_sorted, _entries);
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
        bool masks = false;
        RectTransform? rect = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform rt:
                    rect ??= rt;
                    break;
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
                case RectMask:
                    masks = true;
                    break;
            }
        }
        _entries.Add(new DrawEntry
        {
            GameObject = go, Overlay = overlay, SortingOrder = order, Index = _index++,
            Alpha = alpha, BlocksRaycasts = blocks, Clip = clip,
        });
        if (masks && rect != null)
            clip = clip is { } outer ? outer.Intersect(rect.WorldRect) : rect.WorldRect;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject, overlay, order, alpha, blocks, clip, inCanvas);
    }
}
