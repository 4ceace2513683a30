using Bloomguard.Desktop.Art;

namespace Bloomguard.Desktop.Rendering;

/// <summary>The looks baked ahead of use, at the sizes they are usually drawn at.</summary>
public static class WarmKeys
{
    public const int FirstPlantLevels = 8;

    /// <summary>What the first screen (the splash) draws: baked before the first frame.</summary>
    public static IEnumerable<BakeKey> FirstScreen(float pixelsPerUnit)
    {
        float density = pixelsPerUnit / 100f;
        yield return SpriteAtlas.KeyFor(ArtRegistry.Sprite("splash_bg"), 0, "", Letterbox.WorldHeight * pixelsPerUnit, density);
        foreach (var name in new[] { "bar_back", "bar_fill" })
            yield return SpriteAtlas.KeyFor(ArtRegistry.Sprite(name), 0, "", pixelsPerUnit, density);
    }

    /// <summary>What the game screens draw first: baked in the background while the splash shows.</summary>
    public static IEnumerable<BakeKey> For(float pixelsPerUnit)
    {
        float density = pixelsPerUnit / 100f;
        BakeKey At(ArtDef def, int variant, float worldLongSide) =>
            SpriteAtlas.KeyFor(def, variant, "", worldLongSide * pixelsPerUnit, density);

        // The first chapter's board; the others bake when a chapter first shows.
        yield return At(ArtRegistry.Sprite("board_bg"), 0, Letterbox.WorldHeight);
        yield return At(ArtRegistry.Sprite("splash_bg"), 0, Letterbox.WorldHeight);
        foreach (var name in ArtRegistry.SpriteNames)
        {
            var def = ArtRegistry.Sprite(name);
            if (def.Kind == ArtKind.NinePatch) yield return At(def, 0, 1);
        }
        foreach (var name in new[] { "slot_open", "slot_locked", "slot_next" }) yield return At(ArtRegistry.Sprite(name), 0, 2f);
        foreach (var name in new[] { "coin", "gem", "bullet", "glow", "fx_dot", "fx_star" }) yield return At(ArtRegistry.Sprite(name), 0, 0.8f);
        // The first levels a garden grows; higher ones bake when they first show, so a page holds a screenful.
        for (int level = 0; level < FirstPlantLevels; level++) yield return At(PlantArt.Look, level, PlantArt.Look.Size.Y / 100f);
        for (int pot = 0; pot < 4; pot++) yield return At(PotArt.Look, pot, PotArt.Look.Size.Y / 100f);
        yield return At(TreeArt.Look, 0, TreeArt.Look.Size.Y / 100f);
    }
}
