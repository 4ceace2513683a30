using System.Numerics;

namespace Bloomguard.Engine;

/// <summary>An axis-aligned rectangle in world units (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public Rect Intersect(Rect o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float xm = Math.Min(XMax, o.XMax), ym = Math.Min(YMax, o.YMax);
        return new Rect(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }

    public static Rect FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
}

/// <summary>
/// UI placement: a size in reference pixels and a pivot. The object's transform stays the truth for
/// position (so tweens and world conversions work); <see cref="Place"/> computes it from anchors once.
/// One world unit is 100 reference pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public const float PixelsPerUnit = 100f;

    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Position of the pivot relative to the parent's pivot, in reference pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X * PixelsPerUnit - _anchorOffset.X, Transform.LocalPosition.Y * PixelsPerUnit - _anchorOffset.Y);
        set => Transform.LocalPosition = new Vector3((value.X + _anchorOffset.X) / PixelsPerUnit, (value.Y + _anchorOffset.Y) / PixelsPerUnit, Transform.LocalPosition.Z);
    }

    private Vector2 _anchorOffset;

    /// <summary>
    /// Places this rect in its parent's rect: <paramref name="anchor"/> is a point of the parent (0..1 on
    /// each axis), <paramref name="anchoredPosition"/> the offset of this rect's pivot from it.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        Size = size;
        if (pivot is { } p) Pivot = p;
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var parentSize = parent?.Size ?? Vector2.Zero;
        var parentPivot = parent?.Pivot ?? new Vector2(0.5f, 0.5f);
        _anchorOffset = (anchor - parentPivot) * parentSize;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent's rect less the given insets (reference pixels).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var ps = parent?.Size ?? Size;
        var size = new Vector2(ps.X - left - right, ps.Y - bottom - top);
        var pivot = Pivot;
        // Pivot point of the inset rect expressed from the parent's bottom-left.
        var pivotPoint = new Vector2(left + size.X * pivot.X, bottom + size.Y * pivot.Y);
        return Place(Vector2.Zero, pivotPoint, size);
    }

    /// <summary>The rect in world units, ignoring rotation.</summary>
    public Rect WorldRect
    {
        get
        {
            var pos = Transform.Position;
            var scale = Transform.LossyScale;
            float w = Size.X / PixelsPerUnit * MathF.Abs(scale.X), h = Size.Y / PixelsPerUnit * MathF.Abs(scale.Y);
            return new Rect(pos.X - Pivot.X * w, pos.Y - Pivot.Y * h, w, h);
        }
    }
}

public enum CanvasRenderMode { World, Overlay }

/// <summary>
/// A drawing layer. Overlay canvases draw above the world, ordered by <see cref="SortingOrder"/>;
/// a nested canvas with <see cref="OverrideSorting"/> starts its own layer.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.Overlay;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
}

/// <summary>
/// Matches the reference resolution to a screen: 0 matches width, 1 height. With a letterboxed
/// window the screen always has the reference aspect, so the scale is the same either way.
/// </summary>
public sealed class CanvasScaler : Component
{
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var r = Canvas.ReferenceResolution;
        float lw = MathF.Log2(screenWidth / r.X), lh = MathF.Log2(screenHeight / r.Y);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }
}

/// <summary>Fades and blocks pointer input for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}

/// <summary>Clips descendants to this object's rect (scroll views).</summary>
public sealed class RectMask : Component { }
