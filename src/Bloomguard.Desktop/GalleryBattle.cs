/*
 * Sets up a crowded battle without any game logic behind it. Build places the board, plants,
 * bursts and HUD once, and hands the enemies and bullets to a WaveMover together with a time
 * offset for each. From then on the mover works out every position from the game time and that
 * offset, so nothing accumulates from frame to frame; its only memory is which flight each bullet
 * was on. Looks, levels and offsets come from loop indices, which gives the same arrangement on
 * each start.
 */
using System.Numerics;
using Bloomguard.Desktop.Art;
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Desktop.Gallery;

namespace Bloomguard.Desktop;

/// <summary>
/// A busy board for judging the whole look and measuring draw cost (--gallery battle): a full bed of
/// plants, a wave of pests on the path with health bars, bullets with trails, bursts and the HUD.
/// </summary>
public static class GalleryBattle
{
    /// <summary>
    /// These set the drawing load, so timings taken with different values cannot be compared.
    /// </summary>
    public const int Enemies = 30, Bullets = 40;

    public static void Build()
    {
        var board = new GameObject("Board").AddComponent<SpriteRenderer>();
        board.Sprite = "board_bg";
        board.Size = new Vector2(Letterbox.WorldWidth, Letterbox.WorldHeight);

        var plants = new List<Vector2>();
        for (int i = 0; i < 12; i++)
        {
            // Four columns and three rows: slot 5 is column 1, row 1, at (-0.85, 0.35).
            var at = new Vector2(-2.55f + (i % 4) * 1.7f, 3.55f - (i / 4) * 3.2f);
            string slot = i < 10 ? "slot_open" : i == 10 ? "slot_next" : "slot_locked";
            Sprite(slot, at, new Vector2(1.55f, 1.55f));
            // The last two slots stay without a plant, and the level table below has entries for
            // the first ten only.
            if (i >= 10) continue;
            // Levels count from zero here: 79 is the plant captioned 80 on the plants page.
            int level = new[] { 0, 5, 12, 19, 27, 35, 44, 58, 66, 79 }[i];
            var plant = Skeleton("plant", level, i % 3 == 0 ? "atkR2" : "idle", at, 0.75f, 0.13f * i);
            // Bullets leave from 0.8 above the slot's centre, not from the plant's origin.
            plants.Add(at + new Vector2(0, 0.8f));
            if (i == 4) plant.Tint = new Color(1, 0.95f, 0.8f);
        }
        // Stands on slot 10, the slot_next one, whose centre works out to this same point.
        Skeleton("pot", 1, "idle", new Vector2(0.85f, -2.85f), 0.8f, 0);

        var tree = Skeleton("tree", 0, "alive", new Vector2(-4.05f, -6.2f), 0.62f, 0);
        tree.GameObject.Transform.SetAsLastSibling();

        var mover = new GameObject("Wave").AddComponent<WaveMover>();
        for (int i = 0; i < Enemies; i++)
        {
            // Steps of 11 mix the looks along the path. The enemy and its bars start at zero
            // because the mover places them on its first update.
            var enemy = Skeleton("enemy", (i * 11) % EnemyArt.Looks, "run", Vector2.Zero, 0.62f, i * 0.05f);
            var hpBack = Sprite("hp_back", Vector2.Zero, new Vector2(0.7f, 0.12f));
            var hpFill = ImageAt("hp_fill", Vector2.Zero, new Vector2(66, 8));
            hpFill.Type = ImageType.Filled;
            // Spreads the health between 0.3 and 0.93 without random numbers: enemy 1 gets 0.79,
            // enemy 3 gets 0.37.
            hpFill.FillAmount = 0.3f + 0.7f * ((i * 37) % 10) / 10f;
            // Thirty offsets of 0.034 reach 0.986, so the wave covers nearly the whole path.
            mover.Enemies.Add((enemy, hpBack.Transform, hpFill.Transform, i * 0.034f));
        }
        for (int i = 0; i < Bullets; i++)
        {
            var go = new GameObject("Bullet");
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = "bullet";
            sr.Size = new Vector2(0.32f, 0.32f);
            sr.Color = Palette.Hsv(i * 0.13f, 0.6f, 1);
            var trail = go.AddComponent<TrailRenderer>();
            // The trail takes the bullet's colour, so that has to be set first.
            trail.StartColor = sr.Color.WithAlpha(0.8f);
            trail.EndColor = sr.Color.WithAlpha(0);
            trail.Width = 0.18f;
            trail.Time = 0.18f;
            // Forty bullets share ten plants, four to each, and the offsets keep those four from
            // flying together.
            mover.Bullets.Add((go.Transform, trail, plants[i % plants.Count], i * 0.173f));
        }
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("Burst");
            go.Transform.Position = new Vector3(-3 + i * 1.2f, i % 2 == 0 ? 6.3f : -5.5f, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Loop = true;
            // Unequal durations, from 0.9 to 1.4 s, keep the looping bursts from restarting
            // together. The style table below needs one entry for each pass of this loop.
            ps.Duration = 0.9f + 0.1f * i;
            ps.Style = new[] { "burst", "sparkle", "smoke", "coins", "ring", "confetti" }[i];
            ps.Color = Palette.Hsv(0.1f * i, 0.6f, 1);
        }

        Hud();
    }

    private static void Hud()
    {
        var top = ImageAt("top_bar", new Vector2(0, 8.75f), new Vector2(1080, 170));
        top.RaycastTarget = false;
        ImageAt("coin", new Vector2(-4.6f, 8.85f), new Vector2(80, 80));
        Caption("12.5K", new Vector2(-3.5f, 8.85f), new Vector2(200, 70), 46, align: TextAlign.Left);
        ImageAt("gem", new Vector2(-1.1f, 8.85f), new Vector2(76, 76));
        Caption("1,250", new Vector2(0.0f, 8.85f), new Vector2(200, 70), 46, align: TextAlign.Left);
        var bar = ImageAt("bar_back", new Vector2(3.6f, 8.85f), new Vector2(300, 40));
        bar.RaycastTarget = false;
        // 12 units smaller than its back each way, which leaves an even border of 6.
        var fill = ImageAt("bar_fill", new Vector2(3.6f, 8.85f), new Vector2(288, 28));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.6f;
        // The game's own level caption, in the language it starts in.
        Language.EnsureLoaded(Languages.en);
        // The template comes from the language table, so the language has to be loaded before
        // this.
        Caption(string.Format(Language.GetKey("TXT_PLANT_LEVEL"), 12), new Vector2(3.6f, 8.35f), new Vector2(260, 50), 34);
        for (int i = 0; i < 5; i++)
        {
            var dot = ImageAt("stage_dot", new Vector2(-1.0f + i * 0.5f, 7.7f), new Vector2(34, 34));
            dot.Color = i < 3 ? Palette.Hex(0xFFD54A) : Palette.Hex(0x9AA4AE);
        }

        ImageAt("bottom_bar", new Vector2(0, -8.5f), new Vector2(1080, 220));
        string[] boosts = { "icon_boost_angry", "icon_boost_fast", "icon_boost_auto", "icon_boost_x2", "icon_boost_slow" };
        for (int i = 0; i < boosts.Length; i++)
        {
            ImageAt(boosts[i], new Vector2(-4.3f + i * 1.25f, -8.35f), new Vector2(110, 110));
            // Sample times from 1:00 to 5:04; the fixed zero keeps two digits as long as the index
            // is below ten.
            Caption($"{i + 1}:0{i}", new Vector2(-4.3f + i * 1.25f, -9.15f), new Vector2(120, 36), 28, outline: true);
        }
        ImageAt("button_green", new Vector2(3.8f, -8.4f), new Vector2(260, 130));
        Caption("Mua", new Vector2(3.8f, -8.35f), new Vector2(240, 110), 50, outline: true);
        ImageAt("trash", new Vector2(4.7f, -6.8f), new Vector2(90, 100));
        ImageAt("drone", new Vector2(-2.3f, -6.7f), new Vector2(180, 135));
        ImageAt("generator", new Vector2(2.4f, -6.75f), new Vector2(130, 140));
    }

    /// <summary>Walks the pests along the painted path and flies the bullets from plants to them.</summary>
    private sealed class WaveMover : Behaviour
    {
        public readonly List<(SkeletonAnimation enemy, Transform hpBack, Transform hpFill, float offset)> Enemies = new();
        public readonly List<(Transform bullet, TrailRenderer trail, Vector2 from, float offset)> Bullets = new();
        /// <summary>
        /// The flight each bullet was last seen on, to notice when a new one begins.
        /// </summary>
        private readonly Dictionary<Transform, int> _flight = new();
        private readonly float _length;
        private readonly float[] _segments;

        public WaveMover()
        {
            var pts = BoardArt.PathPoints;
            _segments = new float[pts.Length - 1];
            // Stores each segment's length and adds it to the total in one go. Along reads the
            // points again but relies on these lengths, so the path must not change after this.
            for (int i = 0; i + 1 < pts.Length; i++) _length += _segments[i] = Vector2.Distance(pts[i], pts[i + 1]);
        }

        /// <summary>
        /// Turns a fraction of the path into a point, and tells whether the walk there goes left.
        /// With segments of 3 and 4, t = 0.5 is a distance of 3.5: past the first, then 0.5 into
        /// the second, an eighth of the way along.
        /// </summary>
        private (Vector2 pos, bool left) Along(float t)
        {
            // Wraps values on either side into one lap: 1.25 becomes 0.25, and -0.25 becomes 0.75.
            float d = (t % 1 + 1) % 1 * _length;
            var pts = BoardArt.PathPoints;
            for (int i = 0; i < _segments.Length; i++)
            {
                if (d <= _segments[i]) return (Vector2.Lerp(pts[i], pts[i + 1], d / _segments[i]), pts[i + 1].X < pts[i].X);
                d -= _segments[i];
            }
            // Reached only when rounding leaves a sliver of distance after the last segment.
            return (pts[^1], true);
        }

        protected override void Update()
        {
            float now = (float)Runtime.Current.Time.GameTime;
            foreach (var (enemy, hpBack, hpFill, offset) in Enemies)
            {
                // At 0.02 of the path per second a lap takes 50 s, and all keep their spacing.
                var (pos, left) = Along(offset + now * 0.02f);
                enemy.Transform.Position = new Vector3(pos, 0);
                enemy.FlipX = left;
                // The bars are not children of the enemy, so they are moved by hand here; its
                // scale and flip do not touch them.
                hpBack.Position = new Vector3(pos + new Vector2(0, 1.05f), 0);
                hpFill.Position = new Vector3(pos + new Vector2(0, 1.05f), 0);
            }
            foreach (var (bullet, trail, from, offset) in Bullets)
            {
                // The whole part numbers the flight and the fraction is its progress: 7.25 is a
                // quarter of the way through flight 7. At 1.6 per second a flight lasts 0.625 s.
                float cycle = now * 1.6f + offset;
                float k = cycle % 1;
                // Aims at a point on the path, not at a particular enemy. It depends on the flight
                // number, not on the progress, so the target stands still until the bullet
                // arrives.
                var (target, _) = Along(offset * 0.7f + MathF.Floor(cycle) * 0.11f);
                // A new flight starts at its plant: the trail of the last one must not join up.
                int flight = (int)MathF.Floor(cycle);
                // On the first update there is no earlier flight, so nothing is cleared.
                if (_flight.TryGetValue(bullet, out int last) && last != flight) trail.Clear();
                _flight[bullet] = flight;
                // Lifts the straight line by up to 0.6 at mid-flight and by nothing at either end,
                // so the bullet still starts and lands where it should.
                var arc = new Vector2(0, MathF.Sin(k * MathF.PI) * 0.6f);
                bullet.Position = new Vector3(Vector2.Lerp(from, target + new Vector2(0, 0.5f), k) + arc, 0);
            }
        }
    }
}
