/*
 * Defines the small pictures for particles and flashes, each as an ArtDef with its own painting
 * lambda, and lists them in All(). The lambdas run only when a picture is painted. Apart from the
 * leaf they use pure white and vary only alpha, so a tint can give them any colour.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>Small white looks for particles and flashes; the tint gives their colour.</summary>
public static class EffectArt
{
    /// <summary>
    /// Centre of the 64 pixel pictures; the 128 pixel ones declare their own.
    /// </summary>
    private static readonly Vector2 C = new(32, 32);

    /// <summary>
    /// A fading disc with a solid core, so the dot still reads as a point when small.
    /// </summary>
    public static readonly ArtDef Dot = new("fx_dot", ArtKind.Picture, new Vector2(64, 64), (r, _) =>
    {
        r.Fill(new Circle(C, 30), new Paint.Radial(C, 30, new Color(1, 1, 1, 1), new Color(1, 1, 1, 0)), soft: 4);
        r.Fill(new Circle(C, 11), Color.White, soft: 3);
    });

    /// <summary>
    /// Alpha reaches zero at radius 63, just inside the picture's half-width of 64, so no square
    /// edge shows.
    /// </summary>
    public static readonly ArtDef Glow = new("glow", ArtKind.Picture, new Vector2(128, 128), (r, _) =>
    {
        var c = new Vector2(64, 64);
        r.Fill(new Circle(c, 63), new Paint.Radial(c, 63, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0)));
    });

    /// <summary>
    /// The points reach 31 of the 32 pixels available, so they are not cut off.
    /// </summary>
    public static readonly ArtDef Star = new("fx_star", ArtKind.Picture, new Vector2(64, 64), (r, _) =>
    {
        r.Fill(new Circle(C, 20), new Paint.Radial(C, 20, new Color(1, 1, 1, 0.7f), new Color(1, 1, 1, 0)), soft: 4);
        r.Fill(Polygon.Star(C, 4, 31, 7), Color.White);
    });

    public static readonly ArtDef Ring = new("fx_ring", ArtKind.Picture, new Vector2(128, 128), (r, _) =>
    {
        var c = new Vector2(64, 64);
        r.Fill(new Circle(c, 54).Hollow(12), new Color(1, 1, 1, 0.95f), soft: 5);
    });

    public static readonly ArtDef Flash = new("fx_flash", ArtKind.Picture, new Vector2(64, 64), (r, _) =>
    {
        r.Fill(new Circle(C, 26), new Paint.Radial(C, 26, new Color(1, 1, 1, 1), new Color(1, 1, 1, 0)), soft: 3);
        r.Fill(Polygon.Star(C, 6, 31, 10), new Color(1, 1, 1, 0.9f));
    });

    public static readonly ArtDef Chip = new("fx_chip", ArtKind.Picture, new Vector2(32, 32), (r, _) =>
        r.Fill(new RoundRect(new Box(4, 9, 28, 23), 3), Color.White));

    /// <summary>
    /// This look carries its own greens. The grown copy goes first and shows as an outline, and the
    /// vein goes on top.
    /// </summary>
    public static readonly ArtDef Leaf = new("fx_leaf", ArtKind.Picture, new Vector2(64, 64), (r, _) =>
    {
        var leaf = new Petal(new Vector2(8, 56), new Vector2(58, 6), 26);
        r.Fill(leaf.Grow(2), Palette.Hex(0x2F6B1F));
        r.Fill(leaf, new Paint.Linear(new Vector2(8, 56), Palette.Hex(0x5DBB3A), new Vector2(58, 6), Palette.Hex(0xA8E063)));
        r.Fill(new Capsule(new Vector2(12, 52), new Vector2(50, 14), 1.2f), Palette.Hex(0x2F6B1F, 0.7f));
    });

    /// <summary>
    /// A look missing from this list is not handed out with the others.
    /// </summary>
    public static IEnumerable<ArtDef> All() => new[] { Dot, Glow, Star, Ring, Flash, Chip, Leaf };
}
