using System.Numerics;

namespace Bloomguard.Engine;

/// <summary>What a pointer handler is told. Positions are in world units (100 reference pixels).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Wheel notches of a scroll event: y up (away from the player), x right.</summary>
    public Vector2 ScrollDelta { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Routes the pointer to the topmost hit target: down, up, click, begin-drag, drag, end-drag, enter
/// and exit, and the wheel to the nearest scroll handler under the pointer. The host (or a test)
/// queues pointer moves, presses, releases and wheel turns; they are handled at the start of the
/// next frame in order.
/// </summary>
public sealed class PointerInput
{
    /// <summary>Movement (world units) after which a press becomes a drag: 10 reference pixels.</summary>
    public const float DragThreshold = 0.1f;

    private enum Kind { Move, Down, Up, Scroll }
    private readonly Queue<(Kind kind, Vector2 pos, Vector2 scroll)> _queue = new();
    private readonly Runtime _runtime;
    private readonly DrawOrder _order = new();
    private readonly PointerEventData _data = new();
    private readonly List<GameObject> _hovered = new();
    private readonly List<GameObject> _scratch = new();
    private bool _pressed;
    private GameObject? _clickTarget;

    internal PointerInput(Runtime runtime) { _runtime = runtime; }

    public Vector2 Position { get; private set; }
    public bool IsPressed => _pressed;
    public bool IsDragging => _data.Dragging;

    public void Move(Vector2 worldPosition) => _queue.Enqueue((Kind.Move, worldPosition, default));
    public void Down(Vector2 worldPosition) => _queue.Enqueue((Kind.Down, worldPosition, default));
    public void Up(Vector2 worldPosition) => _queue.Enqueue((Kind.Up, worldPosition, default));
    /// <summary>The wheel turned by <paramref name="notches"/> (y up is away from the player) with the pointer at a place.</summary>
    public void Scroll(Vector2 worldPosition, Vector2 notches) => _queue.Enqueue((Kind.Scroll, worldPosition, notches));

    /// <summary>Topmost object under the point that takes pointer hits, or null.</summary>
    public GameObject? Raycast(Vector2 p)
    {
        _order.Build(_runtime);
        var entries = _order.Entries;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.BlocksRaycasts) continue;
            if (e.Clip is { } clip && !clip.Contains(p)) continue;
            var go = e.GameObject;
            var g = go.GetComponent<Graphic>();
            if (g != null && g.RaycastTarget && g.Rect.WorldRect.Contains(p)) return go;
            var hb = go.GetComponent<HitBox>();
            if (hb != null && hb.Enabled && hb.WorldRect.Contains(p)) return go;
        }
        return null;
    }

    /// <summary>The nearest object from <paramref name="go"/> upward with an enabled handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return t.GameObject;
        }
        return null;
    }

    private void Send<T>(GameObject? go, Action<T, PointerEventData> call) where T : class
    {
        if (go == null) return;
        // Only the components there when the event started; a handler may add more.
        var comps = go.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
            if (comps[i] is T h && (comps[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                try { call(h, _data); }
                catch (Exception ex) { Log.Error($"Pointer handler on '{go.Name}' failed: {ex}"); }
            }
    }

    internal void Process()
    {
        while (_queue.Count > 0)
        {
            var (kind, pos, scroll) = _queue.Dequeue();
            _data.Delta = pos - Position;
            Position = pos;
            _data.Position = pos;
            var hit = Raycast(pos);
            UpdateHover(hit);
            switch (kind)
            {
                case Kind.Down: HandleDown(hit, pos); break;
                case Kind.Up: HandleUp(hit); break;
                case Kind.Move: HandleMove(); break;
                case Kind.Scroll:
                    _data.ScrollDelta = scroll;
                    Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), static (h, d) => h.OnScroll(d));
                    break;
            }
        }
    }

    private void HandleDown(GameObject? hit, Vector2 pos)
    {
        if (_pressed) HandleUp(hit);
        _runtime.Keyboard.PointerPressed(hit);
        _pressed = true;
        _data.PressPosition = pos;
        _data.Dragging = false;
        _data.EligibleForClick = true;
        var press = FindHandler<IPointerDownHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _data.PointerPress = press ?? _clickTarget;
        _data.PointerDrag = FindHandler<IDragHandler>(hit);
        Send<IPointerDownHandler>(press, static (h, d) => h.OnPointerDown(d));
    }

    private void HandleMove()
    {
        if (!_pressed || _data.PointerDrag == null) return;
        if (!_data.Dragging)
        {
            if (Vector2.Distance(_data.Position, _data.PressPosition) < DragThreshold) return;
            _data.Dragging = true;
            _data.EligibleForClick = false;
            Send<IBeginDragHandler>(FindHandler<IBeginDragHandler>(_data.PointerDrag), static (h, d) => h.OnBeginDrag(d));
        }
        Send<IDragHandler>(_data.PointerDrag, static (h, d) => h.OnDrag(d));
    }

    private void HandleUp(GameObject? hit)
    {
        if (!_pressed) return;
        _pressed = false;
        if (_data.PointerPress != null)
            Send<IPointerUpHandler>(FindHandler<IPointerUpHandler>(_data.PointerPress), static (h, d) => h.OnPointerUp(d));
        if (_data.EligibleForClick && _clickTarget != null && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
            Send<IPointerClickHandler>(_clickTarget, static (h, d) => h.OnPointerClick(d));
        if (_data.Dragging)
            Send<IEndDragHandler>(FindHandler<IEndDragHandler>(_data.PointerDrag), static (h, d) => h.OnEndDrag(d));
        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _clickTarget = null;
    }

    /// <summary>
    /// An object going inactive leaves the hover at once: it and its hovered descendants get their
    /// exits (innermost first) and are forgotten, so a later pointer event over them enters again.
    /// </summary>
    internal void Leave(GameObject root)
    {
        for (int i = 0; i < _hovered.Count; i++)
        {
            var go = _hovered[i];
            if (!IsWithin(go, root)) continue;
            _hovered.RemoveAt(i--);
            Send<IPointerExitHandler>(go, static (h, d) => h.OnPointerExit(d));
        }
        if (_data.PointerEnter != null && IsWithin(_data.PointerEnter, root))
            _data.PointerEnter = _hovered.Count > 0 ? _hovered[0] : null;
    }

    private static bool IsWithin(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>Enter/exit follow the hit object and its ancestors, as they change.</summary>
    private void UpdateHover(GameObject? hit)
    {
        _scratch.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _scratch.Add(t.GameObject);
        _data.PointerEnter = hit;
        for (int i = 0; i < _hovered.Count; i++)
            if (!_scratch.Contains(_hovered[i])) Send<IPointerExitHandler>(_hovered[i], static (h, d) => h.OnPointerExit(d));
        for (int i = _scratch.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(_scratch[i])) Send<IPointerEnterHandler>(_scratch[i], static (h, d) => h.OnPointerEnter(d));
        _hovered.Clear();
        _hovered.AddRange(_scratch);
    }
}
