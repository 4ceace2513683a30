/*
 * Fills the shared resource object with per-level art lists and with templates, each pairing a
 * name with a method that assembles one kind of game object. Fill only passes those methods along
 * as delegates; the objects come from a template's Create. Each build method creates a root, hangs
 * children under it, usually through Child, and stores the parts in the fields of the controlling
 * component. The bullet template is made before the plant's because plants carry a reference to
 * it. Fill appends to lists, so it should run once per resource object, before the scene that
 * reads them is built.
 */
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>The templates and shared assets the configuration service hands out (what the editor would hold).</summary>
public static class GameTemplates
{
    /// <summary>
    /// Chapters also sets how many next-map icons the HUD registers, so the backgrounds and those
    /// icons keep the same count.
    /// </summary>
    public const int PlantLevels = 80, EnemyLooks = 80, Chapters = 3;

    public static void Fill(GamePlayResource gpr)
    {
        gpr.PfLoading = new Template("Loading", BuildLoading);
        for (int i = 0; i < PlantLevels; i++)
        {
            // The three lists grow in step, so one index from 0 to 79 picks the skeleton, icon and
            // bullet of the same plant level.
            gpr.SkeDataAssetsPlant.Add(SkeletonAssets.Plant(i));
            gpr.SrIconPlant.Add("icon_plant");
            gpr.SrBullet.Add("bullet");
        }
        for (int i = 0; i < EnemyLooks; i++) gpr.SkeDataAssetsEnemy.Add(SkeletonAssets.Enemy(i));
        for (int i = 0; i < 4; i++) gpr.SkeDataAssetsPot.Add(SkeletonAssets.Pot(i));
        for (int i = 0; i < Chapters; i++)
        {
            // A copy per turn of the loop. The lambda runs later and would otherwise see the
            // shared loop variable at its final value, so each background would be built with 3
            // instead of 0, 1 or 2.
            int chapter = i;
            gpr.PfBGChapters.Add(new Template("BGChapter" + i, () => BuildBoardBackground(chapter)));
        }

        // Held in a local because it is used twice: captured by the plant's builder and registered
        // by path below.
        var bullet = new Template("Bullet", BuildBullet);
        gpr.PfPlant = new Template("Plant", () => BuildPlant(bullet));
        gpr.PfEnemy = new Template("Enemy", BuildEnemy);
        gpr.PfTextGold = new Template("TextGold", BuildTextGold);
        gpr.PfClockProcess = new Template("ClockProcess", BuildClock);
        gpr.PfSpawnableItem = new Template("SpawnableItem", BuildSpawnableItem);
        gpr.GOGlowTileUI = new Template("GlowTile", BuildGlowTile);
        gpr.GOEffectDie = new Template("EffectDie", () => BuildEffect("die", new Color(0.75f, 1f, 0.55f), 0.6f));
        gpr.GOEffectMerge = new Template("EffectMerge", () => BuildEffect("merge", new Color(1f, 0.92f, 0.45f), 0.7f));
        // The library path leads to the same template object that the plants use, not to a second
        // one.
        TemplateLibrary.Register("Bullets/Player/Bullet_Ashe", bullet);
        TemplateLibrary.Register("Effect/IngameItem", gpr.PfSpawnableItem);
    }

    private static GameObject BuildLoading()
    {
        var go = new GameObject("Loading");
        var rt = go.AddComponent<RectTransform>();
        // Covers the full reference screen, so the shade darkens everything behind the spinner.
        rt.Size = Canvas.ReferenceResolution;
        var shade = go.AddComponent<Image>();
        shade.Sprite = "shade";
        shade.Color = new Color(0, 0, 0, 0.7f);
        // A dark card keeps the spinner and caption legible over whatever popup is under them.
        Ui.Image(go.Transform, "Card", "bar_back", Ui.Center, Vector2.Zero, new Vector2(560, 400), new Color(1, 1, 1, 0.95f));
        // Created after the card, which makes it a later sibling and draws it on top; the caption
        // follows for the same reason.
        var spinner = Ui.Image(go.Transform, "Spinner", "spinner", Ui.Center, new Vector2(0, 60), new Vector2(170, 170));
        var caption = PanelBuilder.Caption(go.Transform, "Caption", Language.GetKey("TEXT_LOADING"), Ui.Center, new Vector2(0, -110), new Vector2(500, 80), 56);
        // The references are assigned after AddComponent returns, so nothing the component does
        // while it is being added can rely on them.
        var loading = go.AddComponent<LoadingController>();
        loading.Rect = rt;
        loading.TfImgLoad = spinner.Transform;
        loading.Txt = caption;
        return go;
    }

    /// <summary>
    /// Parents first and sets the position afterwards, so the offset counts from the parent.
    /// Without an offset the child sits on the parent's origin.
    /// </summary>
    private static GameObject Child(Transform parent, string name, Vector3 local = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    private static GameObject BuildBoardBackground(int chapter)
    {
        var go = new GameObject("BGChapter" + chapter);
        var bg = go.AddComponent<SpriteRenderer>();
        bg.Sprite = "board_bg";
        // The chapters share one sprite name and differ only in this variant number.
        bg.Variant = chapter;
        bg.Size = new Vector2(10.8f, 19.2f);
        return go;
    }

    private static GameObject BuildPlant(Template bullet)
    {
        var go = new GameObject("Plant");
        var hit = go.AddComponent<HitBox>();
        // Nine tenths of the slot: with the plant centred, a rim of 5% on each side belongs to the
        // slot's own full-size hit box alone.
        hit.Size = new Vector2(BoardLayout.SlotSize * 0.9f, BoardLayout.SlotSize * 0.9f);

        // Plant and pot hang from the same point, so their pictures stay aligned. No skeleton is
        // chosen here, since one template serves all levels and the assets are listed by level in
        // the resource object.
        var skePlant = Child(go.Transform, "SkePlant", new Vector3(0, -0.35f, 0)).AddComponent<SkeletonAnimation>();
        var skePot = Child(go.Transform, "SkePot", new Vector3(0, -0.35f, 0)).AddComponent<SkeletonAnimation>();

        var angry = Child(go.Transform, "EffectAngry").AddComponent<ParticleSystem>();
        angry.Style = "angry";
        // Loops for as long as the object is active, so it starts switched off and is controlled
        // through GOEffectAngry.
        angry.Loop = true;
        angry.Color = new Color(1f, 0.35f, 0.2f);
        angry.Duration = 0.8f;
        angry.GameObject.SetActive(false);

        var grow = Child(go.Transform, "EffectGrow").AddComponent<ParticleSystem>();
        grow.Style = "grow";
        grow.Duration = 0.6f;
        grow.Color = new Color(0.6f, 1f, 0.5f);
        // This effect is not set to loop, and unlike the angry one it carries AutoDeactiveParticle
        // on its own object.
        grow.GameObject.AddComponent<AutoDeactiveParticle>();
        grow.GameObject.SetActive(false);

        var plant = go.AddComponent<PlantController>();
        plant.SkePlant = skePlant;
        plant.SkePot = skePot;
        plant.PfBullet = bullet;
        // World units per second: a shot crosses the board in about half a second.
        plant.SpeedBullet = 12f;
        plant.GOEffectAngry = angry.GameObject;
        plant.GOEffectGrow = grow.GameObject;
        // Three bullet points, which start on the plant's origin. Each gets a BoneFollower, and
        // the plant receives both the point and its follower; no bone is chosen here.
        var b1 = Child(go.Transform, "TfBullet");
        var b2 = Child(go.Transform, "TfBullet2");
        var b3 = Child(go.Transform, "TfBullet3");
        plant.TfBullet = b1.Transform;
        plant.TfBullet2 = b2.Transform;
        plant.TfBullet3 = b3.Transform;
        plant.BulletFollowBone = b1.AddComponent<BoneFollower>();
        plant.BulletFollowBone2 = b2.AddComponent<BoneFollower>();
        plant.BulletFollowBone3 = b3.AddComponent<BoneFollower>();

        var level = Child(go.Transform, "TxtLevel", new Vector3(0, -0.78f, 0));
        // The box is in pixels while the offset above is in world units.
        level.AddComponent<RectTransform>().Size = new Vector2(180, 40);
        var label = level.AddComponent<Label>();
        label.FontSize = 30;
        label.Bold = true;
        label.Outline = new Color(0.1f, 0.2f, 0.05f);
        plant.TxtLevel = label;
        return go;
    }

    private static GameObject BuildBullet()
    {
        var go = new GameObject("Bullet");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = "bullet";
        sr.Size = new Vector2(0.32f, 0.32f);
        var trail = go.AddComponent<TrailRenderer>();
        // At the plant's shot speed of 12 units a second, 0.18 seconds of trail is about 2.2 units
        // long.
        trail.Time = 0.18f;
        var bullet = go.AddComponent<Bullet>();
        bullet.ImgBullet = sr;
        bullet.Trail = trail;
        return go;
    }

    private static GameObject BuildEnemy()
    {
        var go = new GameObject("Enemy");
        var ske = Child(go.Transform, "SkeEnemy").AddComponent<SkeletonAnimation>();
        var enemy = go.AddComponent<EnemyController>();
        enemy.SkeEnemy = ske;

        // The aim point starts 0.45 above the enemy's origin, the same height as the impact effect
        // below; change the two together.
        var aim = Child(go.Transform, "TfBullet", new Vector3(0, 0.45f, 0));
        enemy.TfBullet = aim.Transform;
        enemy.BoneFollowBullet = aim.AddComponent<BoneFollower>();

        var hp = Child(go.Transform, "TfHP", new Vector3(0, 1.05f, 0));
        enemy.TfHP = hp.Transform;
        enemy.BoneFollowHP = hp.AddComponent<BoneFollower>();
        // The bar is drawn at 180 x 40 inside a half-size holder, so the anchor's own scale stays free
        // for the mirror at the turn.
        var bar = Child(hp.Transform, "HPBar");
        // The scale belongs to this inner holder and not to TfHP. A bar 180 pixels wide is drawn
        // at 81.
        bar.Transform.LocalScale = new Vector3(0.45f, 0.45f, 1);
        var back = Child(bar.Transform, "HPBack");
        // Eight more in each direction gives a rim of 4 pixels around the fill.
        back.AddComponent<RectTransform>().Size = new Vector2(EnemyController.HpBarWidth + 8, EnemyController.HpBarHeight + 8);
        back.AddComponent<Image>().Sprite = "hp_back";
        // Half the bar's width to the left, at 100 pixels to a world unit: a width of 180 gives
        // -0.9. Together with the left pivot below, this lays the fill exactly over the centred
        // back.
        var fill = Child(bar.Transform, "HPFill", new Vector3(-EnemyController.HpBarWidth / 200f, 0, 0));
        var fillRect = fill.AddComponent<RectTransform>();
        // With the pivot on the left edge, a change of width or horizontal scale moves only the
        // right end, so the bar empties from the right.
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.Size = new Vector2(EnemyController.HpBarWidth, EnemyController.HpBarHeight);
        var fillImg = fill.AddComponent<Image>();
        fillImg.Sprite = "hp_fill";
        fillImg.Color = new Color(0.95f, 0.3f, 0.25f);
        enemy.ImgHPProgress = fillImg;

        var stun = Child(go.Transform, "StunEffect", new Vector3(0, 1.3f, 0)).AddComponent<ParticleSystem>();
        stun.Style = "stun";
        stun.Loop = true;
        stun.Color = new Color(0.6f, 0.85f, 1f);
        stun.GameObject.SetActive(false);
        enemy.GOStunEffect = stun.GameObject;

        var crit = Child(go.Transform, "CritEffect", new Vector3(0, 0.6f, 0));
        // AddState returns the animator, which is what GOCritEffect stores despite its prefix. The
        // state lasts 0.4 seconds, the same as the particles below; keep the two equal.
        var critAnim = crit.AddComponent<FrameAnimator>().AddState("Crit", 0.4f);
        var critFx = crit.AddComponent<ParticleSystem>();
        critFx.Style = "crit";
        critFx.Duration = 0.4f;
        critFx.Color = new Color(1f, 0.55f, 0.2f);
        crit.SetActive(false);
        enemy.GOCritEffect = critAnim;

        var impact = Child(go.Transform, "Impact", new Vector3(0, 0.45f, 0)).AddComponent<ParticleSystem>();
        impact.Style = "impact";
        impact.Duration = 0.25f;
        // This object stays active, unlike the stun and crit effects, so the flag is what keeps it
        // from playing as soon as an enemy appears.
        impact.PlayOnAwake = false;
        enemy.PSImpact = impact;
        return go;
    }

    private static GameObject BuildTextGold()
    {
        var go = new GameObject("TextGold");
        go.AddComponent<RectTransform>().Size = new Vector2(320, 70);
        var label = go.AddComponent<Label>();
        label.Bold = true;
        label.Outline = new Color(0.15f, 0.1f, 0.05f);
        // The label's 320 pixels reach 1.6 units to each side. The 56 pixel coin at -1.3 spans
        // -1.58 to -1.02, just inside the left end.
        var icon = Child(go.Transform, "Coin", new Vector3(-1.3f, 0, 0));
        icon.AddComponent<RectTransform>().Size = new Vector2(56, 56);
        icon.AddComponent<Image>().Sprite = "coin";
        var text = go.AddComponent<TextGold>();
        text.Txt = label;
        // Stored as an object of its own, so the coin can be switched off without the text.
        text.IconCoin = icon;
        return go;
    }

    private static GameObject BuildClock()
    {
        var go = new GameObject("ClockProcess");
        go.AddComponent<RectTransform>().Size = new Vector2(90, 90);
        var face = go.AddComponent<Image>();
        face.Sprite = "clock";
        // Face, ring and text share one size and centre, and the order of creation stacks them:
        // ring over face, number over ring. Only the ring and the number go to ClockProcess; the
        // face stays as it is.
        var ring = Child(go.Transform, "Ring");
        ring.AddComponent<RectTransform>().Size = new Vector2(90, 90);
        var fill = ring.AddComponent<Image>();
        fill.Sprite = "clock_ring";
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.Color = new Color(1f, 0.85f, 0.2f);
        var txt = Child(go.Transform, "Txt");
        txt.AddComponent<RectTransform>().Size = new Vector2(90, 90);
        var label = txt.AddComponent<Label>();
        label.FontSize = 44;
        label.Bold = true;
        var clock = go.AddComponent<ClockProcess>();
        clock.Prg = fill;
        clock.Txt = label;
        return go;
    }

    private static GameObject BuildSpawnableItem()
    {
        var go = new GameObject("SpawnableItem");
        go.AddComponent<RectTransform>().Size = new Vector2(64, 64);
        var img = go.AddComponent<Image>();
        img.Sprite = "coin";
        // Lets taps pass through to whatever lies under the item.
        img.RaycastTarget = false;
        var item = go.AddComponent<SpawnableItem>();
        item.Img = img;
        return go;
    }

    private static GameObject BuildGlowTile()
    {
        var go = new GameObject("GlowTile");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = "glow";
        // Exactly one slot in size, in world units: this is a sprite on the board, although the
        // field that holds its template ends in UI.
        sr.Size = new Vector2(BoardLayout.SlotSize, BoardLayout.SlotSize);
        return go;
    }

    /// <summary>
    /// Shared by the death and merge effects, which differ only in these three values; "die", for
    /// example, gives an object named Effect_die that lasts 0.6 seconds.
    /// </summary>
    private static GameObject BuildEffect(string style, Color color, float duration)
    {
        var go = new GameObject("Effect_" + style);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Style = style;
        ps.Color = color;
        ps.Duration = duration;
        return go;
    }
}
