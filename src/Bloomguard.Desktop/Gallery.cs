/*
 * Builds one still or self-running page of art, text or sound as an ordinary scene, so the engine
 * draws it like any other. Boot registers the scene, and its builder picks a page by name; the
 * page then places its objects through the small builders at the end, which GalleryBattle shares.
 * Positions are world units throughout. Sprite takes its size in world units too, while ImageAt
 * and Caption take the finer units of a RectTransform, so sizes cannot be moved from one to the
 * other unchanged. Only the sounds page has logic that runs after building.
 */
using System.Numerics;
using Bloomguard.Desktop.Art;
using Bloomguard.Engine;
using Bloomguard.Desktop.Audio;
using Bloomguard.Game;
using Image = Bloomguard.Engine.Image;

namespace Bloomguard.Desktop;

/// <summary>
/// A review screen (--gallery): every plant level, every enemy look, every sprite, pot and text
/// sample, a busy battle, or every sound, each on one page and drawn through the same renderer as the game.
/// </summary>
public static class Gallery
{
    public static Runtime Boot(string page, IAudioOutput audio)
    {
        var runtime = new Runtime(new RuntimeOptions());
        // The closure carries the page and the audio output into the builder, and the scene has to
        // be registered before it can be loaded by name.
        runtime.Scenes.Register("Gallery", _ => Build(page, audio));
        runtime.Scenes.LoadScene("Gallery");
        return runtime;
    }

    private static void Build(string page, IAudioOutput audio)
    {
        // Backdrop common to all pages, filling the whole world area; the battle page lays its own
        // board of the same size over the scene.
        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.Sprite = "shade";
        bg.Color = Color.FromRgb(46, 58, 44);
        bg.Size = new Vector2(Letterbox.WorldWidth, Letterbox.WorldHeight);
        switch (page)
        {
            // Variants count from zero: plants are captioned one higher, enemies with the index
            // itself. The ranges in the titles are plain text, so they need changing by hand when
            // the counts do.
            case "plants": Grid("Plants: levels 1-80", PlantArt.Levels, "plant", "idle", 0.62f, i => $"{i + 1}"); break;
            case "enemies": Grid("Enemies: looks 0-79", EnemyArt.Looks, "enemy", "run", 0.78f, i => $"{i}"); break;
            case "battle": GalleryBattle.Build(); break;
            case "sounds": Sounds(audio); break;
            // An unknown page name shows the sprites page instead of failing.
            default: Sprites(); break;
        }
    }

    private static void Grid(string title, int count, string skeleton, string animation, float scale, Func<int, string> caption)
    {
        Caption(title, new Vector2(0, 9.05f), new Vector2(1000, 90), 56);
        const int cols = 8;
        // Rounds up so that a partly filled last row gets its space: 80 items make 10 rows, 81
        // make 11.
        int rows = (count + cols - 1) / cols;
        // The rows share a fixed height of 17.6, so 10 rows are 1.76 apart. The scale does not
        // follow, so a larger count also needs a smaller scale from the caller.
        float cw = Letterbox.WorldWidth / cols, ch = 17.6f / rows;
        for (int i = 0; i < count; i++)
        {
            float x = -Letterbox.WorldWidth / 2 + cw * (i % cols + 0.5f);
            // Subtracting a whole row more puts the origin near the foot of its cell, with 0.35
            // left below for the caption. With 10 rows the first stands at 6.99 and the last at
            // -8.85.
            float y = 8.4f - ch * (i / cols + 1) + 0.35f;
            // Each start is 0.07 s later than the one before, so neighbours show different moments
            // of the same animation.
            Skeleton(skeleton, i, animation, new Vector2(x, y), scale, i * 0.07f);
            Caption(caption(i), new Vector2(x, y - 0.22f), new Vector2(120, 40), 30);
        }
    }

    private static void Sprites()
    {
        Caption("Sprites, pots, tree and text", new Vector2(0, 9.05f), new Vector2(1000, 90), 52);
        // The plant icon is left out because the materials row below shows it, and the shade
        // because it is already the backdrop. Sorting keeps the places independent of the
        // registry's own order.
        var names = ArtRegistry.SpriteNames.Where(n => n != "icon_plant" && !n.StartsWith("fx_", StringComparison.Ordinal) && n != "shade").Order().ToList();
        const int cols = 6;
        float cw = Letterbox.WorldWidth / cols;
        for (int i = 0; i < names.Count; i++)
        {
            float x = -Letterbox.WorldWidth / 2 + cw * (i % cols + 0.5f);
            float y = 7.9f - 1.45f * (i / cols);
            var def = ArtRegistry.Sprite(names[i]);
            // A nine-patch gets a fixed box that makes it stretch; other art keeps its
            // proportions, with the longer side at 130.
            var size = def.Kind == ArtKind.NinePatch ? new Vector2(150, 90) : Fit(def.Size, 130);
            var img = ImageAt(names[i], new Vector2(x, y + 0.12f), size);
            if (names[i] == "bar_fill") { img.Type = ImageType.Filled; img.FillAmount = 0.65f; }
            // Bullets and stage dots get a colour here because the battle page also tints them.
            if (names[i] == "bullet") img.Color = Color.FromRgb(120, 255, 140);
            if (names[i] == "stage_dot") img.Color = Color.FromRgb(255, 200, 60);
            Caption(names[i], new Vector2(x, y - 0.62f), new Vector2(175, 34), 22);
        }
        // Everything below hangs from the end of the grid, except the text fields, which stay at
        // -8.55. Seven grid rows put the last text line at -7.75; an eighth, from 43 names on,
        // would put it at -9.2, beyond the fields.
        float row = 7.9f - 1.45f * ((names.Count + cols - 1) / cols) - 0.3f;

        // Skeleton looks: the four pots, the tree in each state.
        for (int v = 0; v < 4; v++) Skeleton("pot", v, "idle", new Vector2(-4.3f + v * 1.35f, row - 1.0f), 0.75f, 0);
        Skeleton("tree", 0, "alive", new Vector2(1.4f, row - 2.0f), 0.55f, 0);
        Skeleton("tree", 0, "warning", new Vector2(3.0f, row - 2.0f), 0.45f, 0);
        // Starts 0.9 s into the 1.5 s death, which Skeleton plays once and does not loop.
        Skeleton("tree", 0, "die", new Vector2(4.4f, row - 2.0f), 0.4f, 0.9f);

        // Materials, fills and text in every script the game shows.
        float y2 = row - 3.0f;
        // The same icon and variant under each material, so the material is the only difference
        // between neighbours.
        string[] materials = { "", "Grey", "Grey2", "Freeze", "Glow", "Snow" };
        for (int m = 0; m < materials.Length; m++)
        {
            var icon = ImageAt("icon_plant", new Vector2(-4.5f + m * 1.0f, y2), new Vector2(90, 90));
            icon.Variant = 13;
            icon.Material = materials[m];
        }
        // The clock and the bar after it cover the radial and vertical fills; the bar_fill in the
        // grid above keeps the default method.
        var clock = ImageAt("clock", new Vector2(1.9f, y2), new Vector2(90, 90));
        clock.Type = ImageType.Filled;
        clock.FillMethod = FillMethod.Radial360;
        clock.FillAmount = 0.7f;
        var vbar = ImageAt("bar_fill", new Vector2(3.0f, y2), new Vector2(44, 100));
        vbar.Type = ImageType.Filled;
        vbar.FillMethod = FillMethod.Vertical;
        vbar.FillAmount = 0.5f;
        ImageAt("button_green", new Vector2(4.3f, y2), new Vector2(160, 80));
        Caption("OK", new Vector2(4.3f, y2 + 0.04f), new Vector2(160, 80), 40, outline: true);
        Caption("Tiếng Việt · Cấp độ 12", new Vector2(0, y2 - 1.0f), new Vector2(1000, 60), 46);
        Caption("空间不足! 等级 5", new Vector2(0, y2 - 1.6f), new Vector2(1000, 60), 46, outline: true);
        Caption("Gold 1.25K  Gems 1,024", new Vector2(0, y2 - 2.2f), new Vector2(1000, 60), 40, bold: false);

        // Text fields: one focused with part of its text selected and the caret showing, one empty with its hint.
        var typed = Field(TypedFieldAt, "Tiếng Việt 中文 abc");
        typed.Focus();
        typed.Select(3, 10);
        Field(HintFieldAt, "").Placeholder = "Gift code";
    }

    /// <summary>Centres of the two sample text fields (world units), at the foot of the page.</summary>
    internal static readonly Vector2 TypedFieldAt = new(-2.6f, -8.55f), HintFieldAt = new(2.6f, -8.55f);
    /// <summary>
    /// In RectTransform units, unlike the centres above. The frame and the field both use it, so
    /// the typing area matches what is drawn around it.
    /// </summary>
    internal static readonly Vector2 FieldSize = new(500, 90);

    private static TextField Field(Vector2 at, string text)
    {
        // The frame is an object of its own at the same centre, so moving the returned field would
        // leave it behind.
        ImageAt("panel_frame", at, FieldSize);
        var go = new GameObject("Field");
        go.AddComponent<RectTransform>().Size = FieldSize;
        go.Transform.Position = new Vector3(at, 0);
        var field = go.AddComponent<TextField>();
        field.FontSize = 44;
        field.Text = text;
        return field;
    }

    /// <summary>Plays every effect in turn over each music track; the playing clip is highlighted.</summary>
    private static void Sounds(IAudioOutput audio)
    {
        Caption("Sounds: each effect in turn, over each track", new Vector2(0, 9.05f), new Vector2(1000, 90), 44);
        var player = new GameObject("Player").AddComponent<SoundCheck>();
        player.Audio = audio;
        var names = Synth.Effects;
        // Nine names to a column, two columns: index 9 starts the right one at the top, and index
        // 18 would land on it again. Labels must keep the order of Synth.Effects, because
        // SoundCheck uses one index for both.
        for (int i = 0; i < names.Length; i++)
            player.Labels.Add(Caption(names[i], new Vector2(i < 9 ? -2.6f : 2.6f, 7.6f - (i % 9) * 1.1f), new Vector2(480, 80), 48));
        player.Track = Caption("", new Vector2(0, -3.6f), new Vector2(1000, 80), 50);
    }

    /// <summary>
    /// Steps through the effects with a single counter, from which both the effect and the music
    /// track follow. Labels must be filled before the first Update, which divides by their count.
    /// </summary>
    private sealed class SoundCheck : Behaviour
    {
        /// <summary>
        /// Silent until Sounds assigns the real output, so the field is never null in between.
        /// </summary>
        public IAudioOutput Audio = new SilentAudio();
        public readonly List<Label> Labels = new();
        public Label? Track;
        private int _next;
        private float _wait;

        protected override void Update()
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0) return;
            // The wait starts at zero, so the first effect plays on the first update. Setting it
            // afresh, not adding to it, keeps effects from bunching up after a slow frame.
            _wait = 1.2f;
            // With 12 labels, a counter of 25 gives round 2, effect 1. The track changes only at
            // effect 0, so each one lasts a full round, and the tracks wrap when they run out.
            int round = _next / Labels.Count, i = _next % Labels.Count;
            if (i == 0)
            {
                string track = Synth.Music[round % Synth.Music.Length];
                Audio.PlayMusic(track, 0.5f);
                if (Track != null) Track.Text = "Music: " + track;
            }
            for (int k = 0; k < Labels.Count; k++) Labels[k].Color = k == i ? Color.FromRgb(255, 214, 74) : Color.FromRgb(255, 248, 226);
            Audio.PlaySfx(Synth.Effects[i]);
            _next++;
        }
    }

    /// <summary>
    /// Scales up as well as down: 200 x 100 and 50 x 25 both become 130 x 65 for a maximum of 130.
    /// The longer side must be above zero.
    /// </summary>
    private static Vector2 Fit(Vector2 size, float max) => size * (max / MathF.Max(size.X, size.Y));

    // ---------------- builders shared by the pages ----------------

    internal static SkeletonAnimation Skeleton(string name, int variant, string animation, Vector2 at, float scale, float startTime)
    {
        var go = new GameObject($"{name}{variant}");
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        // Each call makes its own data holding just the requested animation, so variants do not
        // affect one another.
        var data = new SkeletonData(name) { Variant = variant };
        // Pass lengths exact in binary: the engine's pass stepping can stall on a boundary it cannot hit exactly.
        data.AddAnimation(animation, animation == "run" ? 0.625f : animation == "die" ? 1.5f : 1.25f);
        var ske = go.AddComponent<SkeletonAnimation>();
        // The order matters: the data goes in first, SetAnimation then picks from it by name, and
        // only after that has Advance an animation to move to the start time.
        ske.Skeleton = data;
        ske.SetAnimation(0, animation, animation != "die");
        ske.Advance(startTime);
        return ske;
    }

    internal static SpriteRenderer Sprite(string sprite, Vector2 at, Vector2 size)
    {
        var go = new GameObject(sprite);
        go.Transform.Position = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Size = size;
        return sr;
    }

    /// <summary>
    /// The size goes to the RectTransform, not to the image, in contrast to Sprite.
    /// </summary>
    internal static Image ImageAt(string sprite, Vector2 at, Vector2 size)
    {
        var go = new GameObject(sprite);
        go.AddComponent<RectTransform>().Size = size;
        go.Transform.Position = new Vector3(at, 0);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// The size is the box the text is aligned in, not the size of the letters. The label is
    /// returned so that a caller can recolour or rewrite it later, as SoundCheck does.
    /// </summary>
    internal static Label Caption(string text, Vector2 at, Vector2 size, float fontSize, bool outline = false, bool bold = true, TextAlign align = TextAlign.Center)
    {
        var go = new GameObject("Label");
        go.AddComponent<RectTransform>().Size = size;
        go.Transform.Position = new Vector3(at, 0);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.Alignment = align;
        label.Color = Color.FromRgb(255, 248, 226);
        if (outline) label.Outline = Color.FromRgb(40, 30, 20);
        return label;
    }
}
