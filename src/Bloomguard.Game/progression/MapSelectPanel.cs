using System.Collections;
using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>A map card's look; the names are also its animation names.</summary>
public enum MapSelectType { idle = 0, off = 1, star = 2 }

/// <summary>
/// The map screen: one card per chapter and a last card for chapters to come, in a sideways list that
/// snaps to the nearest card; below it the key progress of the centred chapter.
/// </summary>
public sealed class MapSelectPanel : PanelUIController
{
    /// <summary>The chapter picture: the chapter's board background, one variant per chapter.</summary>
    public const string MapSprite = "board_bg";
    public const float BarWidth = ClaimWinPanel.BarWidth;
    public const int ComingSoonCard = 3;

    public ScrollRectEnsureVisible? srev;
    public MapItem[] Maps = Array.Empty<MapItem>();
    public int CurrentMapIndex;
    public float opacitymax = 500;
    public float scalemax = 100;
    public GameObject? GOKeyProgress;
    public Label? TxtMapName;
    public Label? TxtKey;
    public Image? PrgKey;
    public Image? ImgMapToUnlock;
    public Label?[] TxtKeyLevel = new Label?[4];
    public SkeletonAnimation?[] SkeBoxKey = new SkeletonAnimation?[3];
    public GameObject?[] GOTickKey = new GameObject?[4];
    public Image? ImgMapUnlock;
    public RectTransform?[] TfChapterProgress = new RectTransform?[4];
    public GameObject? GObtnGo;
    public List<string> SrMaps = new();

    private static readonly WaitForSecondsRealtime CentreWait = new(0.25f);

    public new void OnOpen()
    {
        base.OnOpen();
        int c = dm.Chapter;
        int m = Maps.Length;
        for (int i = 0; i < m; i++)
        {
            Maps[i].GOLock?.SetActive(c < i && i < m - 1);
            if (i == ComingSoonCard) continue;
            Maps[i].SetMapType(i < c ? MapSelectType.idle : i == c ? MapSelectType.star : MapSelectType.off);
        }
        StartCoroutine(CentreLater(c));
    }

    private IEnumerator CentreLater(int c)
    {
        yield return CentreWait;
        if (c < Maps.Length) srev?.CenterOnItem(Maps[c].Rect!);
        CurrentMapIndex = c;
        SetupKeyProgress();
        SetOpacityScale();
    }

    public void SetupKeyProgress()
    {
        int i = CurrentMapIndex;
        if (i == ComingSoonCard || i >= gpr.MapData.Count)
        {
            if (TxtMapName != null) TxtMapName.Text = Language.GetKey("TXT_COMING_SOON");
            GOKeyProgress?.SetActive(false);
            GObtnGo?.SetActive(false);
            return;
        }
        GOKeyProgress?.SetActive(true);
        if (TxtMapName != null) TxtMapName.Text = ChapterName(i);
        var milestones = gpr.MapData[i].KeyData;
        int keys = dm.GetKeyByChap(i);
        int total = milestones[3].KeyNeed;
        if (TxtKey != null) TxtKey.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", keys, total);
        if (PrgKey != null) PrgKey.FillAmount = Math.Min(1f, (float)keys / total);
        int current = dm.Chapter;
        GObtnGo?.SetActive(i == current);
        if (ImgMapToUnlock != null)
        {
            ImgMapToUnlock.Sprite = i < SrMaps.Count ? SrMaps[i] : MapSprite;
            ImgMapToUnlock.Variant = i;
        }

        for (int j = 0; j < Maps.Length; j++)
            if (j != ComingSoonCard)
                Maps[j].SetMapType(j > current ? MapSelectType.off : j == i ? MapSelectType.star : MapSelectType.idle);

        for (int k = 0; k < 4; k++)
        {
            int need = milestones[k].KeyNeed;
            bool reached = keys >= need;
            if (TxtKeyLevel[k] is { } level) level.Text = need.ToString(CultureInfo.InvariantCulture);
            GOTickKey[k]?.SetActive(reached);
            if (TfChapterProgress[k] is { } marker)
                marker.AnchoredPosition = new Vector2((float)need / total * BarWidth, marker.AnchoredPosition.Y);
            var tint = reached ? ClaimWinPanel.Claimed : Color.White;
            if (k <= 2) { if (SkeBoxKey[k] is { } box) box.Tint = tint; }
            else if (ImgMapUnlock != null) ImgMapUnlock.Color = tint;
        }
    }

    /// <summary>The chapter's name in the player's language; the configured name when the table has none.</summary>
    public static string ChapterName(int chapter)
    {
        if (chapter >= 0 && chapter < ChapterNameKeys.Length) return Language.GetKey(ChapterNameKeys[chapter]);
        var maps = GamePlayResource.Instance.MapData;
        return chapter >= 0 && chapter < maps.Count ? maps[chapter].Name : "";
    }

    private static readonly string[] ChapterNameKeys = { "TXT_MAP_NAME_0", "TXT_MAP_NAME_1", "TXT_MAP_NAME_2" };

    public void ScrollToIndex(int index)
    {
        if (index < 0 || index >= Maps.Length) return;
        srev?.ScrollToItem(Maps[index].Rect!);
        CurrentMapIndex = index;
    }

    /// <summary>After a drag: the nearest card wins (ties keep the earlier one) and the list settles on it.</summary>
    public void ScrollToNearest()
    {
        if (srev == null || Maps.Length == 0) return;
        float best = 2147483648f;
        int nearest = CurrentMapIndex;
        for (int i = 0; i < Maps.Length; i++)
        {
            float d = srev.GetDistanceToCenter(Maps[i].Rect!);
            if (d < best) { best = d; nearest = i; }
        }
        CurrentMapIndex = nearest;
        srev.ScrollToItem(Maps[nearest].Rect!);
        SetupKeyProgress();
    }

    /// <summary>Cards fade and shrink with their distance from the centre; none grows past its own size.</summary>
    public void SetOpacityScale()
    {
        if (srev == null) return;
        float half = srev.ViewportWidth / 2;
        foreach (var card in Maps)
        {
            float d = srev.GetDistanceToCenter(card.Rect!);
            float s = Math.Min(1, scalemax / d);
            card.Transform.LocalScale = new Vector3(s, s, 1);
            // Nothing clips the list, so a card that would reach past the viewport's edge is not shown at all.
            bool inView = d + card.Rect!.Size.X * s / 2 <= half;
            if (card.CG != null)
            {
                card.CG.Alpha = inView ? Math.Min(1, opacitymax / d) : 0;
                card.CG.BlocksRaycasts = inView;
            }
        }
    }

    /// <summary>The play button: back to the board of the current chapter.</summary>
    public void OnGo() => OnClose();

    protected override void Update()
    {
        base.Update();
        if (IsOpen) SetOpacityScale();
    }
}

/// <summary>One chapter's card on the map screen.</summary>
public sealed class MapItem : BehaviourCore
{
    public static readonly Color Faded = new(0.45f, 0.45f, 0.5f);

    public int Index;
    public MapSelectType MapSelectType;
    public RectTransform? Rect;
    public CanvasGroup? CG;
    public Image? ImgMap;
    public SkeletonAnimation? SkeMap;
    public GameObject? GOLock;
    /// <summary>The glow behind the chosen card.</summary>
    public GameObject? GOStar;

    public void OnSelectMap()
    {
        var panel = uic.MapSelectPanel;
        if (panel == null || panel.CurrentMapIndex == Index) return;
        panel.ScrollToIndex(Index);
    }

    public void SetMapType(MapSelectType type)
    {
        MapSelectType = type;
        if (SkeMap != null) Constants.SetAnim(SkeMap, type.ToString(), true);
        if (ImgMap != null) ImgMap.Color = type == MapSelectType.off ? Faded : Color.White;
        GOStar?.SetActive(type == MapSelectType.star);
    }
}

/// <summary>
/// Centres the cards of a sideways list: at once, or by a smooth scroll that ends with the card centred.
/// Distances are reference pixels in the viewport's space. A drag that ends lets the map screen snap.
/// </summary>
public sealed class ScrollRectEnsureVisible : Behaviour, IEndDragHandler
{
    public RectTransform? Viewport;
    public RectTransform? Content;
    /// <summary>Reference pixels a second at the start of a scroll; it slows as it nears the card.</summary>
    public float ScrollSpeed = 3000;
    public Action? OnSnap;
    /// <summary>A smooth scroll has reached its card.</summary>
    public Action? OnScrolled;

    private Coroutine? _scroll;

    public float GetDistanceToCenter(RectTransform item) => MathF.Abs(Offset(item));

    public float ViewportWidth => (Viewport ?? GameObject.GetComponent<RectTransform>())!.Size.X;

    public void CenterOnItem(RectTransform item)
    {
        StopScroll();
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(p.X - Offset(item), p.Y);
    }

    public void ScrollToItem(RectTransform item)
    {
        StopScroll();
        if (Content == null) return;
        _scroll = StartCoroutine(Scroll(item));
    }

    private IEnumerator Scroll(RectTransform item)
    {
        while (Content != null)
        {
            float left = Offset(item);
            if (MathF.Abs(left) < 0.5f) break;
            // Eases out: a tenth of the way each frame at 60 frames a second, never slower than a floor.
            float step = MathF.Max(MathF.Abs(left) * MathF.Min(1, 6 * Time.UnscaledDeltaTime), ScrollSpeed * 0.05f * Time.UnscaledDeltaTime);
            step = MathF.Min(step, MathF.Min(MathF.Abs(left), ScrollSpeed * Time.UnscaledDeltaTime));
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(p.X - MathF.Sign(left) * step, p.Y);
            yield return null;
        }
        if (Content != null)
        {
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(p.X - Offset(item), p.Y);
        }
        _scroll = null;
        OnScrolled?.Invoke();
    }

    private void StopScroll()
    {
        if (_scroll != null) StopCoroutine(_scroll);
        _scroll = null;
    }

    public void OnEndDrag(PointerEventData e) => OnSnap?.Invoke();

    /// <summary>How far right of the viewport's centre the card's centre lies, in reference pixels.</summary>
    private float Offset(RectTransform item)
    {
        var viewport = (Viewport ?? GameObject.GetComponent<RectTransform>())!;
        // In the viewport's own pixels, so the popup's opening zoom does not change the answer.
        float scale = MathF.Abs(viewport.Transform.LossyScale.X);
        if (scale <= 0) return 0;
        return (item.WorldRect.Center.X - viewport.WorldRect.Center.X) * RectTransform.PixelsPerUnit / scale;
    }
}
