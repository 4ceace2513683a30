/*
 * Runs the plant shop and decides what a row may sell. ShopUIController builds the rows once;
 * opening, re-enabling and gold changes then ask them to refresh, and a row gathers such requests
 * into one redraw a moment later. The redraw takes the gold price from the UI controller and the
 * purchase on offer from ShopOffers, and the buy handlers act on the level of that last redraw.
 * Levels count from zero in the code and are shown plus one. Between redraws a row compares its
 * height with the shop's band to show or hide its content.
 */
using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The plant shop: one row per plant level, refreshed whenever the gold changes, scrolled by drag and
/// wheel. Rows outside the visible band hide their content so only what is on screen is drawn.
/// </summary>
public sealed class ShopUIController : PanelUIController
{
    /// <summary>Highest levels up to this open the list at its top; above it the list starts six rows below the highest.</summary>
    public const int SnapFromHighest = 3;
    public const int SnapRowsBelowHighest = 6;

    public Template? PfShopItem;
    public RectTransform? TfContent;
    public List<ShopPlantItem> ShopPlantItems = new();
    public ScrollRect? scrollRect;
    public bool InitItem;
    /// <summary>Height of one row in reference pixels: the content is this times the number of rows.</summary>
    public float RowHeight = 240;

    /// <summary>
    /// Set once Start has subscribed, so that destroying a panel that never started leaves the
    /// event alone.
    /// </summary>
    private bool _subscribed;

    protected override void Start()
    {
        InitItems();
        dm.OnGoldChange += OnGoldChange;
        _subscribed = true;
    }

    protected override void OnEnable()
    {
        // Before the first build there is nothing to refresh; Start or OnOpen does that build.
        if (InitItem) InitItems();
    }

    protected override void OnDestroy()
    {
        // HasInstance is asked first because the data manager may be gone before this panel is.
        if (_subscribed && DataManager.HasInstance) DataManager.Instance.OnGoldChange -= OnGoldChange;
    }

    // A closed shop catches up when it is shown again (OnEnable).
    private void OnGoldChange()
    {
        if (GameObject.ActiveInHierarchy) InitItems();
    }

    public new void OnOpen()
    {
        base.OnOpen();
        // The rows have to exist before the snap below indexes them.
        InitItems();
        int highest = dm.GD.HighestPlantLevel;
        if (scrollRect == null || TfContent == null) return;
        if (highest > SnapFromHighest)
        {
            // With a highest level of 10 the list starts at row 4; with 4 or 5 the difference is
            // negative and Math.Max holds it at row 0.
            Constants.SnapTo(scrollRect, ShopPlantItems[Math.Max(highest - SnapRowsBelowHighest, 0)].rt!);
            scrollRect.Clamp();
        }
        else
        {
            TfContent.AnchoredPosition = new Vector2(TfContent.AnchoredPosition.X, 0);
        }
    }

    public new float OnClose() => base.OnClose(false);

    public void InitItems()
    {
        int levels = gpr.PlantDatas.Count;
        if (!InitItem && PfShopItem != null && TfContent != null)
        {
            // Starts after the rows already in the list, so those are kept and only the missing
            // levels are created.
            for (int level = ShopPlantItems.Count; level < levels; level++)
            {
                var go = PfShopItem.Create();
                go.Transform.SetParent(TfContent.Transform, false);
                var row = go.GetComponent<ShopPlantItem>()!;
                row.Shop = this;
                // Rows run downwards by level: at 240 a row, level 3 sits at -720.
                row.rt!.AnchoredPosition = new Vector2(0, -level * RowHeight);
                ShopPlantItems.Add(row);
            }
            TfContent.Size = new Vector2(TfContent.Size.X, levels * RowHeight);
        }
        for (int level = 0; level < ShopPlantItems.Count; level++) ShopPlantItems[level].SetupData(level);
        InitItem = true;
    }

    /// <summary>World heights between which a row shows its content: the viewport and one row more on each side.</summary>
    public (float Bottom, float Top) Band
    {
        get
        {
            var view = scrollRect?.GameObject.GetComponent<RectTransform>();
            // With no viewport to measure, the band is endless and a row counts as visible at any
            // height.
            if (view == null) return (float.NegativeInfinity, float.PositiveInfinity);
            var r = view.WorldRect;
            // RowHeight is in reference pixels and the band in world units, hence the division.
            float margin = RowHeight / RectTransform.PixelsPerUnit;
            return (r.Y - margin, r.YMax + margin);
        }
    }
}

/// <summary>
/// None is the state before the first check: whichever side of the band a row is on, its content
/// then gets switched once.
/// </summary>
public enum RoomPosState { None, Mid, Off }

/// <summary>One level's row: its plant, stats and skill, and the one purchase the player's progress allows.</summary>
public sealed class ShopPlantItem : BehaviourCore
{
    public const float RefreshDelay = 0.05f;
    /// <summary>A gold purchase raises its level's count 0.1 s later; the row shows the new price after that.</summary>
    public const float RefreshAfterBuy = 0.15f;

    public RectTransform? rt;
    public Label? TxtLevel, TxtSkill, TxtPrice, TxtDamage, TxtFirerate, TxtPriceGem, TxtLevelNextPlant;
    public Image? ImgIconPlant, ImgIconPlantUnlock;
    public int Level;
    public ScaleButton? BtnBuy, BtnBuyVideo, BtnBuyGem;
    public Image[] Images = Array.Empty<Image>();
    /// <summary>
    /// Price at the last redraw; OnBuy checks and charges this amount, the same one the row
    /// displays.
    /// </summary>
    public double Cost;
    public RoomPosState roomPosState = RoomPosState.None;
    public GameObject? goGraphic;
    public Transform? anchor;
    public ShopUIController? Shop;

    /// <summary>
    /// Level waiting for the scheduled redraw; -1 means that none is scheduled.
    /// </summary>
    private int _pendingLevel = -1;
    private readonly List<Image> _images = new();

    protected override void Start()
    {
        if (BtnBuy != null) BtnBuy.DisableAction += uic.OnBuyPlantDisable;
    }

    /// <summary>Refreshes the row a moment later, once for a burst of changes.</summary>
    public void SetupData(int level)
    {
        // Further calls within the 0.05 s only replace the level, so the single redraw uses the
        // latest one. Until it runs, Level, Cost and the buttons keep their old state.
        bool scheduled = _pendingLevel >= 0;
        _pendingLevel = level;
        if (scheduled) return;
        Tweens.Schedule(RefreshDelay, static (s, _) => ((ShopPlantItem)s).ApplySetup(), this);
    }

    private void ApplySetup()
    {
        int level = _pendingLevel;
        // Cleared before the early return as well as before the redraw, so the next SetupData can
        // schedule again.
        _pendingLevel = -1;
        if (IsDestroyed || level < 0) return;
        var res = gpr;
        var d = res.PlantDatas[level];
        int highest = dm.GD.HighestPlantLevel;
        Level = level;
        if (TxtLevel != null) TxtLevel.Text = (level + 1).ToString(CultureInfo.InvariantCulture);

        Cost = uic.PlantPrice(level);
        if (TxtPrice != null) TxtPrice.Text = ToolHelper.FormatDouble(Cost);
        bool discovered = highest >= level;
        if (TxtDamage != null) TxtDamage.Text = discovered ? ToolHelper.FormatDouble(d.Damage) : "?";
        if (TxtFirerate != null) TxtFirerate.Text = discovered ? d.Firerate.ToString("0.##", CultureInfo.InvariantCulture) : "?";

        if (ImgIconPlant != null) ShowIcon(ImgIconPlant, level);
        if (goGraphic != null)
        {
            _images.Clear();
            goGraphic.GetComponentsInChildren(_images, includeInactive: true);
            // The array is reused while the number of images stays the same, which spares a new
            // one on frequent refreshes.
            if (Images.Length != _images.Count) Images = _images.ToArray();
            else _images.CopyTo(Images);
        }
        BtnBuy?.GameObject.SetActive(false);
        BtnBuyVideo?.GameObject.SetActive(false);
        BtnBuyGem?.GameObject.SetActive(false);

        // Levels past the end of the table get a chance of 0. The three skill texts take turns:
        // levels 0, 1 and 2 use keys 1, 2 and 3, and level 3 uses key 1 again.
        float chance = level < res.SkillChance.Length ? res.SkillChance[level] : 0;
        if (TxtSkill != null)
            TxtSkill.Text = string.Format(CultureInfo.InvariantCulture, Language.GetKey("SKILL_DES_" + (level % 3 + 1)), chance);

        // An undiscovered plant shows as a grey silhouette; its buttons follow the same rules as any row.
        foreach (var img in Images) img.Material = discovered ? "" : res.MtGrey;
        if (ImgIconPlant != null) ImgIconPlant.Color = discovered ? Color.White : Color.Black;

        if (level > 0)
        {
            // ShopLevelUnlock counts from one like the shown levels, so the icon index is one
            // lower: an unlock level of 8 shows icon 7.
            if (ImgIconPlantUnlock != null) ShowIcon(ImgIconPlantUnlock, Math.Max(0, d.ShopLevelUnlock - 1));
            if (TxtLevelNextPlant != null) TxtLevelNextPlant.Text = string.Format(Language.GetKey("TXT_SHOP_UNLOCK_PLANT"), d.ShopLevelUnlock);
        }

        // The result is a single value, so at most one of the unlock hint and the three buttons is
        // switched on below.
        var offer = ShopOffers.For(level, highest, d.ShopLevelUnlock, dm.VideoLevelPlant, dm.GD.PlantVideoBuy[level],
            AdsManager.Instance.IsReady, res.GemMinUnlock);
        var hint = ImgIconPlantUnlock?.Transform.Parent?.GameObject;
        hint?.SetActive(offer == ShopOffer.Locked);
        BtnBuyVideo?.GameObject.SetActive(offer == ShopOffer.Video);
        BtnBuyGem?.GameObject.SetActive(offer == ShopOffer.Gem);
        BtnBuy?.GameObject.SetActive(offer == ShopOffer.Gold);
        if (TxtPriceGem != null) TxtPriceGem.Text = Constants.FormatNum(d.GemPrice);
        // Too little gold disables the button in advance; a gem button stays as it is, and
        // OnBuyGem gives the notice instead.
        if (BtnBuy != null) BtnBuy.interactable = Cost <= dm.Gold;
    }

    private void ShowIcon(Image image, int level)
    {
        var icons = gpr.SrIconPlant;
        // A level without its own icon falls back to the general one; Variant carries the level
        // either way.
        image.Sprite = level < icons.Count ? icons[level] : "icon_plant";
        image.Variant = level;
    }

    protected override void Update()
    {
        if (anchor == null || goGraphic == null || Shop == null) return;
        var (bottom, top) = Shop.Band;
        float y = anchor.Position.Y;
        // The content is switched only when the state changes, not on each frame. A height exactly
        // on an edge of the band fits neither branch, so the row keeps its state.
        if (y > bottom && y < top)
        {
            if (roomPosState != RoomPosState.Mid)
            {
                roomPosState = RoomPosState.Mid;
                goGraphic.SetActive(true);
            }
        }
        else if ((y > top || y < bottom) && roomPosState != RoomPosState.Off)
        {
            roomPosState = RoomPosState.Off;
            goGraphic.SetActive(false);
        }
    }

    public void OnBuy()
    {
        if (dm.Gold < Cost) return;
        if (!gpc.AddPlant(PlantShowUpType.Shop, Level, true))
        {
            nu.ShowNotice(UIController.TxtFullBoard);
            return;
        }
        // Charged only after the plant has found a place, so a full board costs nothing.
        dm.Gold -= Cost;
        // SetupData adds its own 0.05 s, so this redraw comes about 0.2 s after the purchase,
        // later than the rise of the count at 0.1 s.
        Tweens.Schedule(RefreshAfterBuy, static (s, _) => ((ShopPlantItem)s).SetupData(((ShopPlantItem)s).Level), this);
    }

    public void OnBuyGem()
    {
        int price = gpr.PlantDatas[Level].GemPrice;
        // The board is checked before the gems, so a player with neither room nor gems hears about
        // the full board first.
        if (gpc.GetFreeGridPlant() == null)
        {
            nu.ShowNotice(UIController.TxtFullBoard);
            return;
        }
        if (dm.Gem < price)
        {
            nu.ShowNotice(Language.GetKey("TXT_NOT_ENOUGH_GEM"));
            return;
        }
        if (!gpc.AddPlant(PlantShowUpType.Shop, Level, false)) return;
        dm.Gem -= price;
        trc.TrackEvent("BuyPlantInShop", "levelPlant", "lv" + (Level + 1).ToString(CultureInfo.InvariantCulture));
        trc.LogSpendGem("buy_plant", price);
    }

    public void OnBuyVideo()
    {
        // Checked before the video starts, so nobody watches one for a plant that has no room.
        if (gpc.GetFreeGridPlant() == null)
        {
            nu.ShowNotice(UIController.TxtFullBoard);
            return;
        }
        // Copied because a redraw may change Level while the video plays; the reward must be for
        // the plant that was offered.
        int level = Level;
        AdsManager.Instance.ShowRewardVideo(() => OnBuyVideoDone(level));
    }

    private void OnBuyVideoDone(int level)
    {
        // The board may have filled while the video played: the offer stays for another time.
        if (!gpc.AddPlant(PlantShowUpType.Shop, level, false))
        {
            nu.ShowNotice(UIController.TxtFullBoard);
            return;
        }
        // Set only once the plant is placed; from then on ShopOffers no longer returns Video for
        // this level.
        dm.GD.PlantVideoBuy[level] = true;
        Shop?.OnClose();
        trc.TrackEvent("WatchAdInShop");
    }
}

public enum ShopOffer { Locked, Gold, Gem, Video }

/// <summary>Which purchase a shop row offers for the player's progress.</summary>
public static class ShopOffers
{
    /// <summary>The video offer starts above this level.</summary>
    public const int VideoAbove = 3;

    /// <summary>
    /// The first matching rule wins, so the order matters: a locked row offers nothing, and a video
    /// comes before gems for the same level. When the video is not ready or already used, the row
    /// falls through to gems or gold.
    /// </summary>
    public static ShopOffer For(int level, int highest, int shopLevelUnlock, int videoLevel, bool videoBought, bool videoReady, int gemMinUnlock)
    {
        // The unlock level counts from one and highest from zero: with an unlock level of 8, a
        // highest of 6 is locked and 7 is open.
        if (highest < shopLevelUnlock - 1) return ShopOffer.Locked;
        if (level == videoLevel && level > VideoAbove && !videoBought && videoReady) return ShopOffer.Video;
        int below = highest - level;
        // With a highest level of 9 this covers levels 7 and 6, provided they reach gemMinUnlock.
        // Level 8, one below, and level 5, four below, are sold for gold.
        if ((below == 2 || below == 3) && level >= gemMinUnlock) return ShopOffer.Gem;
        return ShopOffer.Gold;
    }
}
