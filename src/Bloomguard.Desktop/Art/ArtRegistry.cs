using System.Collections.Concurrent;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

public enum ArtKind
{
    /// <summary>Painted once per size and stretched into the target rect.</summary>
    Picture,
    /// <summary>Painted once; corners keep their size, edges and middle stretch (frames, bars, buttons).</summary>
    NinePatch,
    /// <summary>A flat rectangle in the tint colour; nothing to paint.</summary>
    Flat,
}

/// <summary>
/// One look: its design size in reference pixels, how it stretches, where its origin sits (skeleton
/// looks; 0..1 from the top-left) and the painter that draws it for a variant.
/// </summary>
public sealed record ArtDef(string Name, ArtKind Kind, Vector2 Size, Action<Raster, int> Paint)
{
    public float Border { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>Variants outside 0..Variants-1 wrap round; 1 means the variant is ignored.</summary>
    public int Variants { get; init; } = 1;

    public int NormaliseVariant(int variant) => Variants <= 1 ? 0 : ((variant % Variants) + Variants) % Variants;
}

/// <summary>A painted picture ready to upload: premultiplied RGBA bytes.</summary>
public sealed record BakedArt(int Width, int Height, byte[] Pixels, int BorderPx);

/// <summary>
/// Every look the host can draw, by sprite name and by skeleton name. Unknown names get a neutral
/// rounded rectangle (logged once per name) so a missing look is visible but never fatal.
/// </summary>
public static class ArtRegistry
{
    private static readonly Dictionary<string, ArtDef> Sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ArtDef> Skeletons = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, bool> Reported = new(StringComparer.Ordinal);

    public static readonly ArtDef Unknown = new("?", ArtKind.NinePatch, new Vector2(64, 64), (r, _) =>
    {
        var box = new RoundRect(new Box(2, 2, 62, 62), 14);
        r.Fill(box, new Color(1, 1, 1, 0.85f));
        r.Fill(box.Hollow(3), new Color(0.55f, 0.55f, 0.55f, 1));
    }) { Border = 18 };

    static ArtRegistry()
    {
        foreach (var def in UiArt.All()) Sprites[def.Name] = def;
        foreach (var def in ItemArt.All()) Sprites[def.Name] = def;
        foreach (var def in BoardArt.All()) Sprites[def.Name] = def;
        foreach (var def in EffectArt.All()) Sprites[def.Name] = def;
        foreach (var def in HudIconArt.All()) Sprites[def.Name] = def;
        foreach (var def in LoginRewardArt.All()) Sprites[def.Name] = def;
        Sprites["icon_plant"] = PlantArt.Icon;
        Skeletons["plant"] = PlantArt.Look;
        Skeletons["enemy"] = EnemyArt.Look;
        Skeletons["pot"] = PotArt.Look;
        Skeletons["tree"] = TreeArt.Look;
        Skeletons["generator"] = HudIconArt.Generator;
        Skeletons["slot_effect"] = HudIconArt.SlotEffect;
        Skeletons["chest"] = LoginRewardArt.Chest;
    }

    public static IEnumerable<string> SpriteNames => Sprites.Keys;

    public static bool HasSprite(string name) => Sprites.ContainsKey(name);

    public static ArtDef Sprite(string name)
    {
        if (Sprites.TryGetValue(name, out var def)) return def;
        Report("sprite", name);
        return Unknown;
    }

    public static ArtDef Skeleton(string name)
    {
        if (Skeletons.TryGetValue(name, out var def)) return def;
        Report("skeleton", name);
        return Unknown;
    }

    private static void Report(string kind, string name)
    {
        if (Reported.TryAdd(kind + ":" + name, true))
            Log.Warning($"No art for {kind} '{name}'; drawing a plain placeholder.");
    }

    /// <summary>
    /// Paints a look so that its longer side is <paramref name="maxSidePx"/> pixels (pictures) or at
    /// <paramref name="density"/> pixels per reference pixel (nine-patches), with a material applied.
    /// </summary>
    /// <summary>Rows painted at a time.</summary>
    public const int BandRows = 128;

    public static BakedArt Bake(ArtDef def, int variant, string material, int maxSidePx, float density) =>
        Bake(def, variant, material, maxSidePx, density, BandRows);

    internal static BakedArt Bake(ArtDef def, int variant, string material, int maxSidePx, float density, int bandRows)
    {
        float scale = def.Kind == ArtKind.NinePatch ? density : maxSidePx / MathF.Max(def.Size.X, def.Size.Y);
        int w = Math.Max(1, (int)MathF.Ceiling(def.Size.X * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(def.Size.Y * scale));
        // Painted a band of rows at a time: a whole picture in floats is 16 bytes a pixel (9 MB for a
        // window-high background), resident long after the bake is done.
        var raster = new Raster(w, h, scale, bandRows);
        var pixels = new byte[w * h * 4];
        for (int top = 0; top < h; top += raster.Rows)
        {
            raster.StartBand(top);
            if (def.Kind != ArtKind.Flat) def.Paint(raster, def.NormaliseVariant(variant));
            if (material.Length > 0) raster.Map(c => Materials.Apply(material, c));
            raster.CopyBytesTo(pixels.AsSpan(top * w * 4));
        }
        int border = def.Kind == ArtKind.NinePatch ? Math.Min((int)MathF.Ceiling(def.Border * scale), Math.Min(w, h) / 2) : 0;
        return new BakedArt(w, h, pixels, border);
    }
}
