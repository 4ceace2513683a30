using System.Numerics;

namespace Bloomguard.Engine;

/// <summary>A clickable control. Clicks reach <see cref="OnClick"/> only while interactable.</summary>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public bool IsPressed { get; private set; }
    public event Action? OnClick;

    public void OnPointerDown(PointerEventData e) { if (CanInteract) IsPressed = true; }
    public void OnPointerUp(PointerEventData e) => IsPressed = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (CanInteract) OnClick?.Invoke();
    }

    private bool CanInteract
    {
        get
        {
            if (!_interactable) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            return true;
        }
    }

    /// <summary>Raises the click as a pointer would (for keyboard shortcuts and tests).</summary>
    public void Click() => OnPointerClick(new PointerEventData());

    protected override void OnDisable() => IsPressed = false;
}

/// <summary>A two-state control flipped by clicks.</summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    private bool _isOn;

    public bool Interactable { get; set; } = true;
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the change (showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) IsOn = !IsOn;
    }
}

/// <summary>
/// Scrolls its content by dragging and by the mouse wheel. The view's own rect is the viewport (add a
/// <see cref="RectMask"/> to clip); the content is kept inside it.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>World units one wheel notch scrolls: 120 reference pixels.</summary>
    public const float WheelStep = 1.2f;

    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool IsDragging { get; private set; }

    // The first drag step also carries the travel below the drag threshold, so the list keeps up with the finger.
    private bool _fromPress;

    public void OnBeginDrag(PointerEventData e)
    {
        IsDragging = true;
        _fromPress = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null) return;
        var d = _fromPress ? e.Position - e.PressPosition : e.Delta;
        _fromPress = false;
        var p = Content.Transform.Position;
        Content.Transform.Position = new Vector3(p.X + (Horizontal ? d.X : 0), p.Y + (Vertical ? d.Y : 0), p.Z);
        Clamp();
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var n = e.ScrollDelta;
        // Turning the wheel away shows what lies above (or before): the content moves down (or right).
        // A view that only runs sideways takes the ordinary wheel for that too.
        float dx = Horizontal ? (Vertical || n.X != 0 ? -n.X : n.Y) * WheelStep : 0;
        float dy = Vertical ? -n.Y * WheelStep : 0;
        var p = Content.Transform.Position;
        Content.Transform.Position = new Vector3(p.X + dx, p.Y + dy, p.Z);
        Clamp();
    }

    /// <summary>Keeps the content covering the viewport where it is larger, or at its start where not.</summary>
    public void Clamp()
    {
        if (Content == null) return;
        var view = GameObject.GetComponent<RectTransform>()?.WorldRect;
        if (view is not { } v) return;
        var c = Content.WorldRect;
        float dx = 0, dy = 0;
        if (Vertical)
        {
            if (c.Height <= v.Height) dy = v.YMax - c.YMax;
            else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
            else if (c.Y > v.Y) dy = v.Y - c.Y;
        }
        if (Horizontal)
        {
            if (c.Width <= v.Width) dx = v.X - c.X;
            else if (c.X > v.X) dx = v.X - c.X;
            else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        }
        if (dx != 0 || dy != 0)
        {
            var p = Content.Transform.Position;
            Content.Transform.Position = new Vector3(p.X + dx, p.Y + dy, p.Z);
        }
    }
}
