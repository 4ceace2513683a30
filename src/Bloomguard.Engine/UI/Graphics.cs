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

    private string _text = "";
    // Characters given by SetText, kept until someone asks for the string.
    private char[] _chars = Array.Empty<char>();
    private int _length;
    private bool _inChars;

    public string Text
    {
        get
        {
            if (_inChars)
            {
                _text = new string(_chars, 0, _length);
                _inChars = false;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _inChars = false;
        }
    }

    /// <summary>The text as characters, without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => _inChars ? _chars.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters into the label's own buffer. A counter that changes many times a
    /// minute makes no string this way; one is made only when <see cref="Text"/> is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, 2 * _chars.Length)];
        text.CopyTo(_chars);
        _length = text.Length;
        _inChars = true;
    }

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
