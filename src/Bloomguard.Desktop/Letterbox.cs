using System.Numerics;

namespace Bloomguard.Desktop;

/// <summary>
/// Fits the 10.8 × 19.2 unit reference screen into a window, centred, bars outside. Maps window
/// pixels (y down) to world units (origin at the screen centre, y up) and back.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    public const float WorldWidth = 10.8f, WorldHeight = 19.2f;

    /// <summary>Window pixels per world unit.</summary>
    public float Scale => Width / WorldWidth;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        float scale = MathF.Min(windowWidth / WorldWidth, windowHeight / WorldHeight);
        float w = WorldWidth * scale, h = WorldHeight * scale;
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public Vector2 ToWorld(Vector2 window)
    {
        if (Width <= 0) return Vector2.Zero;
        float s = Scale;
        return new Vector2((window.X - X) / s - WorldWidth / 2, WorldHeight / 2 - (window.Y - Y) / s);
    }

    public Vector2 ToWindow(Vector2 world)
    {
        float s = Scale;
        return new Vector2(X + (world.X + WorldWidth / 2) * s, Y + (WorldHeight / 2 - world.Y) * s);
    }

    public bool Contains(Vector2 window) => window.X >= X && window.X <= X + Width && window.Y >= Y && window.Y <= Y + Height;
}
