/*
 * Builds the win, lose and map popups and the chapter celebration in code and stores them on the
 * UIController. The three popups start from PanelBuilder.Panel, which returns them inactive with a
 * body to fill, while the celebration gets a canvas of its own and no frame or close button. The
 * win popup and the map share the key progress display: KeyBlock makes the block and its bar, Fill
 * adds the filling picture, and Milestones then adds four markers and writes them into the panel's
 * arrays. The map's cards and the celebration take their skeleton data from MapSkeleton, so both
 * know the same animation names.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The stage result popups, the map screen with its chapter cards, and the chapter celebration over
/// everything. Sizes are reference pixels inside each panel's body.
/// </summary>
public static class ProgressionLayout
{
    private static readonly Color GoldText = Color.FromRgb(255, 214, 80);
    private static readonly Color TickColor = Color.FromRgb(90, 200, 70);
    private static readonly Color BarTint = Color.FromRgb(255, 190, 60);
    private static readonly Vector2 ButtonSize = new(340, 130);
    /// <summary>
    /// Taken from ClaimWinPanel so that the bar drawn here and that panel work with one width; the
    /// map screen's bar uses it too.
    /// </summary>
    private const float BarWidth = ClaimWinPanel.BarWidth;
    // The cards of the map list: centre to centre, and their size when centred.
    private const float CardSpacing = 320;
    /// <summary>
    /// The width equals CardSpacing, so neighbouring cards at full size would touch edge to edge.
    /// </summary>
    private static readonly Vector2 CardSize = new(320, 480);
    // Chapter pictures are the boards' backgrounds, drawn at their own 9:16 shape.
    private static Vector2 Picture(float width) => new(width, width * 16 / 9);
    /// <summary>
    /// Equals the width of the map panel's body, 1000 - 90. The viewport, the length of the
    /// scrolled content and the position of the first card all depend on it, so they must keep
    /// using the same value.
    /// </summary>
    private const float ViewportWidth = 910;

    /// <summary>
    /// The celebration takes no popups argument because it does not live in the popup container.
    /// All four panels are inactive when this returns.
    /// </summary>
    public static void Build(UIController ui, Transform popups)
    {
        ui.ClaimWinPanel = BuildWin(popups);
        ui.ClaimLosePanel = BuildLose(popups);
        ui.MapSelectPanel = BuildMap(popups);
        ui.UnlockChapterPanel = BuildCelebration();
    }

    // ---------------- stage win ----------------

    private static ClaimWinPanel BuildWin(Transform popups)
    {
        // Its name keeps it from coming back by itself after a popup it opened closes.
        var panel = PanelBuilder.Panel<ClaimWinPanel>(popups, "Win Level", "TXT_VICTORY", new Vector2(1000, 1040), out var body);
        var b = body.Transform;
        // HideClose finds the button by the names "Content" and "BtnClose", so it has to run after
        // Panel and those names must stay the same as the ones Panel gives; a failed lookup would
        // throw here.
        HideClose(panel);
        // The key routine runs in the open popup after the claim and closes it itself.
        panel.CloseOnClaim = false;

        // Glow, back, coin and amount share this node, so the reward moves as one group, and the
        // glow is added first to lie behind the rest.
        var pile = Ui.Node(b, "Pile", Ui.Top, new Vector2(0, -90), new Vector2(600, 160));
        var glow = Ui.Image(pile.Transform, "Glow", "glow", Ui.Center, Vector2.Zero, new Vector2(420, 420), new Color(1f, 0.9f, 0.45f, 0.6f));
        pile.GameObject.AddComponent<RewardShow>().Glow = glow.Transform;
        Ui.Image(pile.Transform, "Back", "bar_back", Ui.Center, Vector2.Zero, new Vector2(560, 120));
        Ui.Image(pile.Transform, "Coin", "coin", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(100, 100));
        panel.TxtGold = PanelBuilder.Caption(pile.Transform, "TxtGold", "", Ui.Center, new Vector2(40, 2), new Vector2(380, 90), 70, GoldText);

        // The block comes back for the key icon and count, while the bar comes out separately
        // because the fill and the markers are placed relative to it.
        var keys = KeyBlock(b, new Vector2(0, -340), out var bar);
        panel.GOKey = Ui.Image(keys, "GOKey", "icon_next_map", Ui.Top, new Vector2(-110, -40), new Vector2(70, 70)).GameObject;
        panel.TxtKey = PanelBuilder.Caption(keys, "TxtKey", "", Ui.Top, new Vector2(40, -40), new Vector2(220, 64), 50, PanelBuilder.Ink);
        // Added before the milestones so that the ticks are drawn over the fill.
        panel.PrgKey = Fill(bar);
        // The arrays are filled in place, so the panel must already have created them: at least
        // four entries for markers, counts and ticks, and three for the boxes and their holders.
        // The picture of the fourth marker is the return value.
        panel.ImgMapUnlock = Milestones(bar, panel.TfChapterProgress, panel.TxtKeyLevel, panel.GOTickKey, panel.SkeBoxKey, panel.GOSkeBoxKey);
        // A child of the body rather than of the key block, and added after it, so it can travel
        // between the block and other parts of the popup while drawn above the bar. It stays
        // hidden until it is needed.
        panel.ImgFlyingKey = Ui.Image(b, "ImgFlyingKey", panel.SrKey, Ui.Center, Vector2.Zero, new Vector2(70, 70));
        panel.ImgFlyingKey.GameObject.SetActive(false);

        // One tap does two things in a fixed order: the multiplier step runs first, then the
        // claim.
        panel.BtnClaim = PanelBuilder.TextButton(b, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Bottom, new Vector2(0, 70), ButtonSize, () =>
        {
            panel.OnAddMultiplier();
            panel.OnClaimBtn();
        });
        panel.BtnWatch = PanelBuilder.Button(b, "BtnWatch", PanelBuilder.Sprite(ButtonStyle.Blue), Ui.Bottom, new Vector2(195, 70), ButtonSize, panel.OnClaimX2);
        // The upper row starts empty and belongs to the panel, while the smaller row below it is
        // keyed and follows the language by itself.
        panel.TxtWatch = PanelBuilder.Caption(panel.BtnWatch.Transform, "TxtWatch", "", Ui.Center, new Vector2(0, 14), new Vector2(300, 60), 44);
        PanelBuilder.Keyed(panel.BtnWatch.Transform, "TxtVideo", "TXT_WATCH_VIDEO", Ui.Center, new Vector2(0, -34), new Vector2(300, 36), 26);
        return panel;
    }

    /// <summary>The key count over a bar, and the bar; milestones hang on the bar from its left end.</summary>
    private static Transform KeyBlock(Transform parent, Vector2 position, out Transform bar)
    {
        var block = Ui.Node(parent, "KeyProgress", Ui.Top, position, new Vector2(BarWidth, 330));
        // Hung 200 below the top of the block, which leaves room above for the key count and the
        // boxes, and below for the milestone numbers.
        var back = Ui.Image(block.Transform, "BarBack", "bar_back", Ui.Top, new Vector2(0, -200), new Vector2(BarWidth, 44));
        bar = back.Transform;
        return block.Transform;
    }

    private static Image Fill(Transform bar)
    {
        // Smaller than the 44 high back by 8 in width and 10 in height, so a rim of 4 at the ends
        // and 5 above and below stays visible. It starts empty, and progress is shown through
        // FillAmount.
        var fill = Ui.Image(bar, "PrgKey", "bar_fill", Ui.Center, Vector2.Zero, new Vector2(BarWidth - 8, 34), BarTint);
        fill.FillAmount = 0;
        return fill;
    }

    /// <summary>Four markers along the bar: a box (the first three) or the chapter's picture above, a tick on the bar, the key count below.</summary>
    private static Image Milestones(Transform bar, RectTransform?[] markers, Label?[] needs, GameObject?[] ticks,
        SkeletonAnimation?[] boxes, GameObject?[]? boxHolders)
    {
        // Set only when i is 3. The loop has fixed bounds and always gets there, which is why the
        // return can drop the null check.
        Image? picture = null;
        for (int i = 0; i < 4; i++)
        {
            // Measured from the bar's left end, the markers stand at one, two, three and four
            // quarters of BarWidth, so the last is exactly at the right end. These are even
            // starting places; the panel keeps the nodes and can move them.
            var marker = Ui.Node(bar, "TfChapterProgress" + i, new Vector2(0, 0.5f), new Vector2(BarWidth * (i + 1) / 4, 0), new Vector2(10, 10));
            markers[i] = marker;
            var m = marker.Transform;
            if (i <= 2)
            {
                var holder = Ui.Node(m, "GOSkeBoxKey", Ui.Center, new Vector2(0, 80), new Vector2(96, 96));
                // The map screen passes null because it keeps no holders; the win popup passes an
                // array and gets the object around each box.
                if (boxHolders != null) boxHolders[i] = holder.GameObject;
                var box = new GameObject("SkeBoxKey");
                box.Transform.SetParent(holder.Transform, false);
                // The box is a plain object inside a pixel-sized holder, so its offset is in world
                // units: 0.45 down, not 0.45 pixels.
                box.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
                box.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
                var ske = box.AddComponent<SkeletonAnimation>();
                // The names "off" and "open" are what code playing these boxes has to ask for, so
                // renaming one here means renaming it there.
                ske.Skeleton = new SkeletonData("pot") { Variant = 3 }.AddAnimation("off", 1f).AddAnimation("open", 0.6f);
                boxes[i] = ske;
            }
            else
            {
                // Picture(56) is about 56 by 100, close to the 96 pixel box holders, so the
                // chapter picture lines up with the boxes at the same height of 80.
                picture = Ui.Image(m, "ImgMapUnlock", MapSelectPanel.MapSprite, Ui.Center, new Vector2(0, 80), Picture(56));
            }
            // The tick sits on the bar itself and is left active here; the array gives the panel
            // the object to switch on or off.
            ticks[i] = Ui.Image(m, "GOTickKey", "stage_dot", Ui.Center, Vector2.Zero, new Vector2(40, 40), TickColor).GameObject;
            needs[i] = PanelBuilder.Caption(m, "TxtKeyLevel", "", Ui.Center, new Vector2(0, -55), new Vector2(80, 44), 36, PanelBuilder.Ink);
        }
        return picture!;
    }

    // ---------------- stage lose ----------------

    private static ClaimLosePanel BuildLose(Transform popups)
    {
        // The popup has two stages in one body. The coin and claim button show first; the boost
        // offers and the skip button are built over the same space but start inactive.
        var panel = PanelBuilder.Panel<ClaimLosePanel>(popups, "Lose Level", "TXT_DEFEAT", new Vector2(940, 1040), out var body);
        var b = body.Transform;
        HideClose(panel);
        // The boost offer follows the claim; a timer that closed the popup would skip it.
        panel.AutoClose = false;
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_LOSE_DES", Ui.Top, new Vector2(0, -60), new Vector2(780, 110), 40, PanelBuilder.Ink);

        var coin = Ui.Node(b, "GOCoin", Ui.Top, new Vector2(0, -300), new Vector2(560, 160));
        Ui.Image(coin.Transform, "Back", "bar_back", Ui.Center, Vector2.Zero, new Vector2(560, 120));
        Ui.Image(coin.Transform, "Coin", "coin", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(100, 100));
        panel.GOCoin = coin.GameObject;
        panel.TxtGold = PanelBuilder.Caption(coin.Transform, "TxtGold", "", Ui.Center, new Vector2(40, 2), new Vector2(380, 90), 70, GoldText);
        // Runs a claim handler that leaves the popup open, since the boost offer appears in this
        // same popup.
        panel.BtnClaim = PanelBuilder.TextButton(b, "BtnClaim", ButtonStyle.Green, "TXT_CLAIM", Ui.Bottom, new Vector2(0, 70), ButtonSize, panel.OnClaimNotClose);

        // Covers 210 to 630 below the body's top, which overlaps the coin row at 220 to 380, so
        // the two are meant to take turns. The lower edge is 210 above the body's bottom, clear of
        // the skip button.
        var boost = Ui.Node(b, "GOBoost", Ui.Top, new Vector2(0, -420), new Vector2(820, 420));
        panel.GOBoost = boost.GameObject;
        var bt = boost.Transform;

        // This node and GOFairy fill the same area of GOBoost. Both are handed to the panel as
        // objects so that it can show one offer and hide the other.
        var fast = Ui.Node(bt, "GOFastGen", Ui.Center, Vector2.Zero, new Vector2(820, 420));
        panel.GOFastGen = fast.GameObject;
        Ui.Image(fast.Transform, "Icon", "icon_boost_fast", Ui.Top, new Vector2(0, -70), new Vector2(130, 130));
        PanelBuilder.Keyed(fast.Transform, "TxtOffer", "TXT_LOSE_FAST_GEN", Ui.Top, new Vector2(0, -190), new Vector2(780, 90), 36, PanelBuilder.Ink);
        // The use button is centred where the watch and gem buttons stand at -190 and 190, so it
        // would overlap both. The three separate holders let the panel show either the use button
        // or the other pair.
        var have = Ui.Node(fast.Transform, "GOHave", Ui.Bottom, new Vector2(0, 70), new Vector2(360, 130));
        panel.GOHave = have.GameObject;
        panel.BtnHave = PanelBuilder.TextButton(have.Transform, "BtnHave", ButtonStyle.Green, "TXT_USE", Ui.Center, Vector2.Zero, ButtonSize, panel.OnUseNormal);
        panel.TxtQty = PanelBuilder.Badge(panel.BtnHave.Transform, "Qty", new Vector2(150, 50), 60);
        // Badge returns the text and leaves its dot, the text's parent, switched off. The dot is
        // turned on here so the quantity is visible whenever GOHave is.
        panel.TxtQty.Transform.Parent!.GameObject.SetActive(true);
        var watch = Ui.Node(fast.Transform, "GOWatch", Ui.Bottom, new Vector2(-190, 70), new Vector2(340, 130));
        panel.GOWatch = watch.GameObject;
        panel.BtnWatch = PanelBuilder.TextButton(watch.Transform, "BtnWatch", ButtonStyle.Blue, "TXT_WATCH_VIDEO", Ui.Center, Vector2.Zero, ButtonSize, panel.OnWatch, 38);
        var gem = Ui.Node(fast.Transform, "GOGem", Ui.Bottom, new Vector2(190, 70), new Vector2(340, 130));
        panel.GOGem = gem.GameObject;
        // No position is given, so the button is centred in its GOGem holder; the holder carries
        // the offset of 190.
        panel.BtnGem = GemButton(gem.Transform, "BtnGem", ClaimLosePanel.FastGenGemPrice, panel.OnGem);

        var fairy = Ui.Node(bt, "GOFairy", Ui.Center, Vector2.Zero, new Vector2(820, 420));
        panel.GOFairy = fairy.GameObject;
        Ui.Image(fairy.Transform, "Icon", "drone", Ui.Top, new Vector2(0, -70), new Vector2(150, 130));
        PanelBuilder.Keyed(fairy.Transform, "TxtOffer", "TXT_LOSE_FAIRY", Ui.Top, new Vector2(0, -190), new Vector2(780, 90), 36, PanelBuilder.Ink);
        PanelBuilder.TextButton(fairy.Transform, "BtnFairyWatch", ButtonStyle.Blue, "TXT_WATCH_VIDEO", Ui.Bottom, new Vector2(-190, 70), ButtonSize, panel.OnFairyWatch, 38);
        // The fairy offer has no holder for this button, so the position is passed and counted
        // from the bottom of the node.
        GemButton(fairy.Transform, "BtnFairyGem", ClaimLosePanel.FairyGemPrice, panel.OnFairyGem, new Vector2(190, 70));
        // Hides both offers at once through their common parent, whatever the state of the nodes
        // inside.
        boost.GameObject.SetActive(false);

        // Has the same anchor, position and size as the claim button, so it can take its place
        // after the claim; until then it is hidden.
        var skip = PanelBuilder.TextButton(b, "BtnSkip", ButtonStyle.Grey, "TXT_SKIP", Ui.Bottom, new Vector2(0, 70), ButtonSize, () => panel.OnClose());
        panel.GOBtnSkip = skip.GameObject;
        skip.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The position also picks the anchor: null means the centre of the parent, any value is
    /// measured from the bottom edge. The price is written once during the build, with the
    /// invariant culture so that the device's region does not affect it.
    /// </summary>
    private static ScaleButton GemButton(Transform parent, string name, int price, Action onClick, Vector2? at = null)
    {
        var button = PanelBuilder.Button(parent, name, PanelBuilder.Sprite(ButtonStyle.Orange), at == null ? Ui.Center : Ui.Bottom, at ?? Vector2.Zero, ButtonSize, onClick);
        Ui.Image(button.Transform, "IconGem", "gem", Ui.Center, new Vector2(-40, 2), new Vector2(60, 60));
        PanelBuilder.Caption(button.Transform, "TxtPrice", price.ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.Center, new Vector2(30, 4), new Vector2(80, 60), 48);
        return button;
    }

    // ---------------- map screen ----------------

    private static MapSelectPanel BuildMap(Transform popups)
    {
        var panel = PanelBuilder.Panel<MapSelectPanel>(popups, "MapSelectPanel", "TXT_TITLE_MAP", new Vector2(1000, 1460), out var body);
        var b = body.Transform;
        panel.ReopenWith = panel.OnOpen;
        // The side cards stay readable: three quarters of the size and most of the light one card off centre.
        panel.scalemax = 240;
        panel.opacitymax = 280;

        var viewport = Ui.Node(b, "Viewport", Ui.Top, new Vector2(0, -290), new Vector2(ViewportWidth, 520));
        // The picture is fully transparent but still a raycast target, so a drag that begins in a
        // gap between cards is caught by the viewport.
        viewport.GameObject.AddComponent<Image>().Sprite = "shade";
        viewport.GameObject.GetComponent<Image>()!.Color = Color.Clear;
        viewport.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var srev = viewport.GameObject.AddComponent<ScrollRectEnsureVisible>();
        srev.Viewport = viewport;
        // Snapping and the progress display are left to the panel: the scroll helper calls back
        // into it through these two delegates.
        srev.OnSnap = panel.ScrollToNearest;
        srev.OnScrolled = panel.SetupKeyProgress;
        panel.srev = srev;

        // One card more than there are chapters; the last is the "coming soon" card. With 3
        // chapters there are 4 cards, and the content is 3 * 320 + 910 = 1870 wide: the first
        // centre is 455 from the left end and the last 455 from the right, half a viewport each.
        int cards = GameTemplates.Chapters + 1;
        // Wide enough that the first and last cards can sit in the middle.
        var content = Ui.Node(viewport.Transform, "Content", new Vector2(0, 0.5f), Vector2.Zero, Vector2.One)
            .Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2((cards - 1) * CardSpacing + ViewportWidth, 500), new Vector2(0, 0.5f));
        // Both the scroll and its helper need the content, which could only be made after the
        // viewport that holds it, so this part of their setup comes last.
        scroll.Content = content;
        srev.Content = content;

        panel.Maps = new MapItem[cards];
        for (int i = 0; i < cards; i++)
        {
            // Maps is indexed by card, so for all but the last entry the index is also the
            // chapter's index.
            panel.Maps[i] = Card(content.Transform, i, i == cards - 1);
            // Adds one sprite name per card to match Maps. The name is the same for all of them; a
            // card's picture differs by its Variant.
            panel.SrMaps.Add(MapSelectPanel.MapSprite);
        }

        var name = Ui.Node(b, "MapName", Ui.Top, new Vector2(0, -610), new Vector2(820, 100));
        panel.ImgMapToUnlock = Ui.Image(name.Transform, "ImgMapToUnlock", MapSelectPanel.MapSprite, new Vector2(0, 0.5f), new Vector2(40, 0), Picture(52));
        panel.TxtMapName = PanelBuilder.Caption(name.Transform, "TxtMapName", "", Ui.Center, new Vector2(40, 0), new Vector2(680, 80), 56, PanelBuilder.Ink);

        var keys = KeyBlock(b, new Vector2(0, -840), out var bar);
        // Keeps the whole block, so the icon, count, bar and milestones can be hidden together.
        panel.GOKeyProgress = keys.GameObject;
        Ui.Image(keys, "KeyIcon", "icon_next_map", Ui.Top, new Vector2(-110, -40), new Vector2(70, 70));
        panel.TxtKey = PanelBuilder.Caption(keys, "TxtKey", "", Ui.Top, new Vector2(40, -40), new Vector2(220, 64), 50, PanelBuilder.Ink);
        panel.PrgKey = Fill(bar);
        panel.ImgMapUnlock = Milestones(bar, panel.TfChapterProgress, panel.TxtKeyLevel, panel.GOTickKey, panel.SkeBoxKey, null);

        panel.GObtnGo = PanelBuilder.TextButton(b, "BtnGo", ButtonStyle.Green, "TXT_PLAY", Ui.Bottom, new Vector2(0, 60), ButtonSize, panel.OnGo).GameObject;
        return panel;
    }

    private static MapItem Card(Transform content, int index, bool comingSoon)
    {
        // Starts half a viewport in, so card 0 is centred at 455, card 1 at 775 and card 2 at
        // 1095.
        var rt = Ui.Node(content, "MapItem" + index, new Vector2(0, 0.5f), new Vector2(ViewportWidth / 2 + index * CardSpacing, 0), CardSize);
        var go = rt.GameObject;
        var item = go.AddComponent<MapItem>();
        item.Index = index;
        item.Rect = rt;
        // Lets the whole card fade as one, with its picture, name and lock.
        item.CG = go.AddComponent<CanvasGroup>();
        // Larger than the card by 120 each way and added before the frame, so it shows as a rim of
        // 60 pixels around the card.
        var star = Ui.Image(rt.Transform, "GOStar", "glow", Ui.Center, Vector2.Zero, CardSize + new Vector2(120, 120), new Color(1f, 0.9f, 0.45f, 0.7f));
        item.GOStar = star.GameObject;
        // The item has to exist by now, since its handler is bound to the button here. Scaling on
        // press is turned off for the card.
        var frame = PanelBuilder.Button(rt.Transform, "BtnCard", "bar_back", Ui.Center, Vector2.Zero, CardSize, item.OnSelectMap);
        frame.isNotScale = true;
        // A width of 230 gives a height of about 409. Half of that plus 14 puts the picture's top
        // edge 14 below the card's, and leaves about 57 at the bottom for the name.
        item.ImgMap = Ui.Image(rt.Transform, "ImgMap", comingSoon ? "splash_bg" : MapSelectPanel.MapSprite, Ui.Top, new Vector2(0, -14 - Picture(230).Y / 2), Picture(230));
        item.ImgMap.Variant = index;
        // The last card's index is one past the final chapter, so no chapter name is asked for it.
        string caption = comingSoon ? Language.GetKey("TXT_COMING_SOON") : MapSelectPanel.ChapterName(index);
        var label = PanelBuilder.Caption(rt.Transform, "TxtName", caption, Ui.Bottom, new Vector2(0, 30), new Vector2(CardSize.X - 30, 48), 32);
        // Does by hand what PanelBuilder.Keyed does, because the label was made with Caption to
        // serve both kinds of card.
        if (comingSoon) label.GameObject.AddComponent<LabelLanguages>().KEY = "TXT_COMING_SOON";
        var skeleton = new GameObject("SkeMap");
        skeleton.Transform.SetParent(rt.Transform, false);
        item.SkeMap = skeleton.AddComponent<SkeletonAnimation>();
        item.SkeMap.Skeleton = MapSkeleton(index);
        // The card's picture is its look; the skeleton only carries the named state.
        item.SkeMap.Enabled = false;
        // Added last so that it covers the picture and name with a dark shade. It starts hidden,
        // and the item switches it through GOLock.
        var locked = Ui.Node(rt.Transform, "GOLock", Ui.Center, Vector2.Zero, CardSize);
        Ui.Image(locked.Transform, "Shade", "shade", Ui.Center, Vector2.Zero, CardSize, new Color(0, 0, 0, 0.55f));
        Ui.Image(locked.Transform, "Lock", "slot_locked", Ui.Center, new Vector2(0, 30), new Vector2(150, 150));
        item.GOLock = locked.GameObject;
        locked.GameObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// Callers select a state by these three names. The chapter number only sets the variant, so
    /// the "coming soon" card can pass its index too.
    /// </summary>
    private static SkeletonData MapSkeleton(int chapter) =>
        new SkeletonData("map") { Variant = chapter }.AddAnimation("idle", 1f).AddAnimation("off", 1f).AddAnimation("star", 1.5f);

    // ---------------- chapter celebration ----------------

    private static UnlockChapterPanel BuildCelebration()
    {
        // Over the popups: the win popup closes under it.
        var canvas = Ui.Canvas("UnlockChapterCanvas", 25);
        // Fills the whole reference screen, and its shade takes the taps so that nothing below
        // reacts.
        var root = Ui.Node(canvas.Transform, "UnlockChapterPanel", Ui.Center, Vector2.Zero, Canvas.ReferenceResolution);
        var panel = root.GameObject.AddComponent<UnlockChapterPanel>();
        var shade = Ui.Image(root.Transform, "Shade", "shade", Ui.Center, Vector2.Zero, Canvas.ReferenceResolution, new Color(0.02f, 0.04f, 0.1f, 0.82f));
        shade.RaycastTarget = true;

        PanelBuilder.Keyed(root.Transform, "TxtTitle", "TXT_CHAPTER_COMPLETE", Ui.Center, new Vector2(0, 640), new Vector2(960, 130), 84, GoldText);
        // Glow, frame, picture and the finished text hang on this node, so the panel can animate
        // the whole card through TfCard.
        var card = Ui.Node(root.Transform, "Card", Ui.Center, new Vector2(0, 60), new Vector2(620, 880));
        panel.TfCard = card.Transform;
        var glow = Ui.Image(card.Transform, "Glow", "glow", Ui.Center, Vector2.Zero, new Vector2(1100, 1100), new Color(1f, 0.88f, 0.4f, 0.85f));
        card.GameObject.AddComponent<RewardShow>().Glow = glow.Transform;
        Ui.Image(card.Transform, "Frame", "panel_frame", Ui.Center, Vector2.Zero, new Vector2(620, 880));
        // Picture(420) is about 747 high and is raised by 40, so in the 880 high card it leaves
        // about 107 below, enough for the 80 high text.
        panel.ImgMapUnlock = Ui.Image(card.Transform, "ImgMapUnlock", MapSelectPanel.MapSprite, Ui.Center, new Vector2(0, 40), Picture(420));
        panel.TxtFinished = PanelBuilder.Caption(card.Transform, "TxtFinished", "", Ui.Bottom, new Vector2(0, 60), new Vector2(560, 80), 56, PanelBuilder.Ink);

        var ske = new GameObject("SkeMap");
        ske.Transform.SetParent(card.Transform, false);
        panel.SkeMap = ske.AddComponent<SkeletonAnimation>();
        panel.SkeMap.Enabled = false;
        // Filled in chapter order so that the position in the list is the chapter's index. The
        // extra "coming soon" card of the map has no entry.
        for (int i = 0; i < GameTemplates.Chapters; i++) panel.SkeDataMap.Add(MapSkeleton(i));

        panel.TxtNext = PanelBuilder.Caption(root.Transform, "TxtNext", "", Ui.Center, new Vector2(0, -520), new Vector2(960, 100), 60);

        var burst = Ui.Node(root.Transform, "PSEffect", Ui.Center, new Vector2(0, 60), new Vector2(800, 800)).GameObject.AddComponent<ParticleSystem>();
        burst.Style = "burst";
        burst.Duration = 1.6f;
        burst.Color = Color.FromRgb(255, 220, 90);
        burst.Transform.LocalScale = new Vector3(6, 6, 1);
        // Stopped at once, so the burst waits until the panel starts it through PSEffect.
        burst.Stop();
        panel.PSEffect = burst;

        // Both the panel and its canvas are switched off, so showing the celebration takes
        // activating both; the panel alone would stay hidden under an inactive parent.
        root.GameObject.SetActive(false);
        canvas.GameObject.SetActive(false);
        return panel;
    }

    // A result popup is answered with its own buttons; closing it without them would lose the gold.
    private static void HideClose(PanelUIController panel) =>
        panel.Transform.Find("Content")!.Find("BtnClose")!.GameObject.SetActive(false);
}
