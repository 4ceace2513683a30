using System.Numerics;

namespace Bloomguard.Engine;

/// <summary>Base of drawn UI elements; a raycast target takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>A material name such as "Grey"; empty for the default look.</summary>
    public string Material { get; set; } = "";

    public RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture: the host draws the named sprite into the rect; filled images show a part.</summary>
public sealed class Image : Graphic
{
    public string Sprite { get; set; } = "";
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0..1, the part shown of a filled image.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Free number the renderer uses to vary the look (a plant level for an icon...).</summary>
    public int Variant { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label drawn into its rect.</summary>
public sealed class Label : Graphic
{
    public Label() { RaycastTarget = false; }

    public string Text { get; set; } = "";
    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 40;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public Color? Outline { get; set; }
}

/// <summary>A world-space pointer area (board objects) in world units around the object's position.</summary>
public sealed class HitBox : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public bool Enabled { get; set; } = true;

    public Rect WorldRect
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return Rect.FromCenter(new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y), new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)));
        }
    }
}
