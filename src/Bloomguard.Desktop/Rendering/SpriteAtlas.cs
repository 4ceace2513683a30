using System.Collections.Concurrent;
using Bloomguard.Desktop.Art;
using Bloomguard.Engine;
using Raylib_cs;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Where a baked look sits: a texture and the texel rect, plus the nine-patch border in texels, and the
/// part of the rect that holds every texel not fully transparent, one texel wider on each side.
/// </summary>
public readonly record struct AtlasSprite(Texture2D Texture, Rectangle Source, int Border, Rectangle Content)
{
    /// <summary>The content is smaller than the rect (it always lies inside it).</summary>
    public bool Trimmed => Content.Width != Source.Width || Content.Height != Source.Height;
}

/// <summary>A painted picture and its content: the texels not fully transparent, one texel wider, relative to the picture.</summary>
internal readonly record struct Painted(BakedArt Art, Rectangle Content);

/// <summary>The identity of one baked picture.</summary>
public readonly record struct BakeKey(ArtDef Def, int Variant, string Material, int SizeKey)
{
    // Looks are registered once, so the instance is the look: a record's field-by-field equality and
    // hash (its painter delegate too) on every look drawn cost more than the rest of the look-up.
    public bool Equals(BakeKey other) =>
        ReferenceEquals(Def, other.Def) && Variant == other.Variant && SizeKey == other.SizeKey && string.Equals(Material, other.Material, StringComparison.Ordinal);

    public override int GetHashCode() =>
        HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Def), Variant, SizeKey, Material?.Length ?? 0);
}

/// <summary>
/// Baked looks packed into a few large textures so a frame binds few textures. Pictures are baked
/// per power-of-two size on screen; nine-patches per pixel density. Misses bake on the spot; the
/// first screen's looks bake while the game boots and the common ones in the background, which keeps
/// misses rare.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>
    /// The first page is small: the first screen puts only its loading bar, the white block and a few
    /// labels there (its background is a picture of its own). Software GL clears a new texture in
    /// full, so a page costs its whole size in memory from the start.
    /// </summary>
    public const int FirstPageSize = 512;
    private const int Gutter = 2;
    private const int MaxPages = 12;

    private readonly Dictionary<BakeKey, AtlasSprite> _baked = new();
    private readonly List<Texture2D> _pages = new();
    private readonly List<Texture2D> _loose = new();
    private readonly List<ShelfPacker> _packers = new();
    private bool _clearPending;

    public int BakedCount => _baked.Count;

    /// <summary>Counts the pictures stored and the times all were dropped: a look drawn before may be drawn from another picture since.</summary>
    public int Version { get; private set; }

    /// <summary>A small white block on the first page, for flat quads.</summary>
    public AtlasSprite White
    {
        get
        {
            if (_white is { } w) return w;
            var (page, x, y) = Place(4, 4);
            var pixels = new byte[4 * 4 * 4];
            Array.Fill(pixels, (byte)255);
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, 4, 4), pixels);
            var white = new Rectangle(x + 1, y + 1, 2, 2);
            _white = new AtlasSprite(page, white, 0, white);
            return _white.Value;
        }
    }

    private AtlasSprite? _white;

    /// <summary>Size key for a picture drawn with its longer side this many pixels on screen.</summary>
    public static int PictureBucket(float screenPx)
    {
        int b = 16;
        while (b < screenPx && b < 2048) b *= 2;
        return b;
    }

    /// <summary>Size key (pixels per reference pixel × 100) for nine-patches at this window scale.</summary>
    public static int DensityKey(float pixelsPerReferencePixel)
    {
        foreach (var s in DensitySteps) if (pixelsPerReferencePixel <= s + 1e-3f) return (int)(s * 100);
        return 300;
    }

    private static readonly float[] DensitySteps = { 0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 3f };

    public static BakeKey KeyFor(ArtDef def, int variant, string material, float screenPxLongSide, float density)
    {
        material = Materials.IsKnown(material) ? material : "";
        int size = def.Kind switch
        {
            ArtKind.NinePatch => DensityKey(density),
            ArtKind.Flat => 0,
            _ => PictureBucket(screenPxLongSide),
        };
        return new BakeKey(def, def.NormaliseVariant(variant), material, size);
    }

    public AtlasSprite Get(BakeKey key)
    {
        if (_baked.TryGetValue(key, out var s))
        {
            if (_pages.Count > 1 && s.Texture.Id != _pages[^1].Id) MoveToNewestPage(key, s);
            return s;
        }
        if (_firstScreen != null)
        {
            StoreFirstScreen();
            if (_baked.TryGetValue(key, out s)) return s;
        }
        if (key.Def.Kind != ArtKind.Picture || _stopBaking) return Store(key, Bake(key));
        // A picture new at this size: the full one bakes in the background (a bake on the spot is a
        // dropped frame); meanwhile it shows another size already baked, or a quick small one.
        if (_requested.Add(key)) Request(key);
        if (StandInSize(key, _isBaked) is { } baked) return _baked[key with { SizeKey = baked }];
        var quick = key with { SizeKey = Math.Max(16, key.SizeKey / 4) };
        return Store(quick, Bake(quick));
    }

    /// <summary>
    /// A look drawn from an older page is baked again in the background and stored on the newest one,
    /// where the frame's other looks are: between two pages every quad would switch textures, and each
    /// switch is a draw call of its own. Pictures with a texture of their own stay where they are.
    /// </summary>
    private void MoveToNewestPage(BakeKey key, AtlasSprite s)
    {
        foreach (var t in _loose)
            if (t.Id == s.Texture.Id) return;
        if (!_stopBaking && _moving.Add(key)) Request(key);
    }

    /// <summary>Looks being baked again for the newest page; until then they are drawn from where they are.</summary>
    private readonly HashSet<BakeKey> _moving = new();

    /// <summary>
    /// The size of the same look to show while <paramref name="key"/> bakes: the nearest larger one
    /// baked (it scales down cleanly), else the nearest smaller; null when none is.
    /// </summary>
    internal static int? StandInSize(BakeKey key, Func<BakeKey, bool> baked)
    {
        for (int size = key.SizeKey * 2; size <= 2048; size *= 2)
            if (baked(key with { SizeKey = size })) return size;
        for (int size = key.SizeKey / 2; size >= 16; size /= 2)
            if (baked(key with { SizeKey = size })) return size;
        return null;
    }

    /// <summary>Above this share of its size, a picture is drawn from the next size up when that is baked.</summary>
    public const float KeepLargerFrom = 0.85f;

    /// <summary>
    /// The size to draw <paramref name="key"/> at when it is <paramref name="screenPx"/> on screen: the next
    /// size up when that is baked and the picture is close under the boundary, so a look that breathes
    /// across the boundary keeps one size instead of flipping with each breath.
    /// </summary>
    internal static BakeKey Steady(BakeKey key, float screenPx, Func<BakeKey, bool> baked)
    {
        if (key.Def.Kind != ArtKind.Picture || key.SizeKey >= 2048 || screenPx <= key.SizeKey * KeepLargerFrom) return key;
        var larger = key with { SizeKey = key.SizeKey * 2 };
        return baked(larger) ? larger : key;
    }

    /// <summary><see cref="Steady(BakeKey, float, Func{BakeKey, bool})"/> against what this atlas has baked.</summary>
    public BakeKey Steady(BakeKey key, float screenPx) => Steady(key, screenPx, _isBaked);

    // Made once: a method group turned into a delegate on every look of every frame is garbage each frame.
    private readonly Func<BakeKey, bool> _isBaked;

    public SpriteAtlas() => _isBaked = _baked.ContainsKey;

    private Task<List<(BakeKey Key, Painted Art)>>? _firstScreen;

    /// <summary>
    /// Starts baking the looks the first frame draws, so they paint while the game boots; the first
    /// draw waits for them. The keys are made on the worker too: the looks' definitions take tens of
    /// milliseconds to build the first time.
    /// </summary>
    public void BakeAhead(Func<IEnumerable<BakeKey>> keys) =>
        _firstScreen = Task.Run(() => keys().Distinct().Select(key => (key, Bake(key))).ToList());

    /// <summary>Stores the first screen's looks, waiting for them if need be; a failed bake leaves them to be baked on use.</summary>
    private void StoreFirstScreen()
    {
        var first = _firstScreen!;
        _firstScreen = null;
        foreach (var (key, art) in first.Result)
            if (!_baked.ContainsKey(key)) Store(key, art);
    }

    private readonly ConcurrentQueue<BakeKey> _wanted = new();
    private readonly ConcurrentQueue<(BakeKey key, Painted art)> _ready = new();
    private readonly HashSet<BakeKey> _requested = new();
    private volatile bool _stopBaking;
    private int _working;
    private Task? _background;

    /// <summary>
    /// Bakes keys on one background thread, tallest first; <see cref="BeginFrame"/> uploads what is
    /// ready. A key drawn before its turn shows a stand-in until then, as any new picture does.
    /// </summary>
    public void WarmInBackground(Func<IEnumerable<BakeKey>> keys) =>
        // Listed and sorted on a worker as well: the first use of that code costs the main thread a frame.
        _warmKeys = Task.Run(() => keys().Distinct().OrderByDescending(ExpectedHeight).ToList());

    private Task<List<BakeKey>>? _warmKeys;

    /// <summary>Queues the listed looks for the baker once the list is ready.</summary>
    private void QueueWarmKeys()
    {
        if (_warmKeys is not { IsCompleted: true } listed) return;
        _warmKeys = null;
        foreach (var key in listed.Result)
            if (!_baked.ContainsKey(key) && _requested.Add(key)) _wanted.Enqueue(key);
        Kick();
    }

    private void Request(BakeKey key)
    {
        _wanted.Enqueue(key);
        Kick();
    }

    /// <summary>Starts the background baker unless it is running; it stops when nothing is wanted.</summary>
    private void Kick()
    {
        if (Interlocked.CompareExchange(ref _working, 1, 0) != 0) return;
        _background = Task.Run(() =>
        {
            do
            {
                while (!_stopBaking && _wanted.TryDequeue(out var key)) _ready.Enqueue((key, Bake(key)));
                Volatile.Write(ref _working, 0);
                // A request that came after the last look but before the flag dropped starts it again here.
            } while (!_stopBaking && !_wanted.IsEmpty && Interlocked.CompareExchange(ref _working, 1, 0) == 0);
        });
    }

    /// <summary>The height a key's picture will have, as <see cref="ArtRegistry.Bake"/> sizes it.</summary>
    private static float ExpectedHeight(BakeKey key)
    {
        var size = key.Def.Size;
        float scale = key.Def.Kind == ArtKind.NinePatch ? key.SizeKey / 100f : key.SizeKey / MathF.Max(size.X, size.Y);
        return size.Y * scale;
    }

    /// <summary>Uploads at most this long of ready background bakes per frame.</summary>
    private const double UploadBudgetMs = 2;

    /// <summary>Called at the start of a frame: uploads ready background bakes, and drops everything if the pages filled up (a resize spree).</summary>
    public void BeginFrame()
    {
        QueueWarmKeys();
        if (!_ready.IsEmpty)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs && _ready.TryDequeue(out var done))
            {
                _requested.Remove(done.key);
                if (_moving.Remove(done.key) && _baked.TryGetValue(done.key, out var old)) Move(done.key, old, done.art);
                else if (!_baked.ContainsKey(done.key)) Store(done.key, done.art);
            }
        }
        if (!_clearPending) return;
        _clearPending = false;
        Log.Info($"Sprite atlas full ({_baked.Count} pictures); baking again as needed.");
        Unload();
    }

    private static Painted Bake(BakeKey key)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        float density = key.SizeKey / 100f;
        var art = ArtRegistry.Bake(key.Def, key.Variant, key.Material, key.SizeKey, density);
        if (watch.ElapsedMilliseconds > 100)
            Log.Info($"Baking {key.Def.Name} #{key.Variant} at {art.Width}x{art.Height} took {watch.ElapsedMilliseconds} ms.");
        // Nine-patches stretch their edges, so only whole pictures are drawn by their content.
        var whole = new Rectangle(0, 0, art.Width, art.Height);
        return new Painted(art, key.Def.Kind == ArtKind.Picture ? ContentOf(art) : whole);
    }

    /// <summary>
    /// The rect holding every texel with any alpha, one texel wider on each side (inside the picture):
    /// a filtered sample outside it reads only clear texels, so a quad cut to it draws the same pixels.
    /// </summary>
    internal static Rectangle ContentOf(BakedArt art)
    {
        int w = art.Width, h = art.Height;
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        var px = art.Pixels;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        if (x1 < 0) return new Rectangle(0, 0, 0, 0);
        x0 = Math.Max(0, x0 - 1); y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(w - 1, x1 + 1); y1 = Math.Min(h - 1, y1 + 1);
        return new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private AtlasSprite Store(BakeKey key, Painted painted)
    {
        var art = painted.Art;
        var c = painted.Content;
        AtlasSprite sprite;
        // Backgrounds and other pictures over half a page get a texture of their own: on a page they
        // would take its best rows, and they are drawn alone anyway, into the backdrop.
        if (art.Width + Gutter > PageSize / 2 || art.Height + Gutter > PageSize / 2)
        {
            var tex = Upload(art.Width, art.Height);
            Raylib.UpdateTextureRec(tex, new Rectangle(0, 0, art.Width, art.Height), art.Pixels);
            _loose.Add(tex);
            sprite = new AtlasSprite(tex, new Rectangle(0, 0, art.Width, art.Height), art.BorderPx, c);
        }
        else
        {
            var (page, x, y) = Place(art.Width, art.Height);
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, art.Width, art.Height), art.Pixels);
            sprite = new AtlasSprite(page, new Rectangle(x, y, art.Width, art.Height), art.BorderPx, new Rectangle(x + c.X, y + c.Y, c.Width, c.Height));
        }
        _baked[key] = sprite;
        Version++;
        return sprite;
    }

    /// <summary>Stores a look again on the newest page and gives its old place back.</summary>
    private void Move(BakeKey key, AtlasSprite old, Painted art)
    {
        Store(key, art);
        Release(old.Texture, new PageSpot((int)old.Source.X, (int)old.Source.Y, (int)old.Source.Width, (int)old.Source.Height));
    }

    private (Texture2D page, int x, int y) Place(int w, int h)
    {
        var (page, spot) = Reserve(w, h);
        return (page, spot.X, spot.Y);
    }

    /// <summary>
    /// A free place on a page, a new page when none has room. Baked labels take places too and give
    /// them back, so a frame's text and pictures share pages.
    /// </summary>
    public (Texture2D page, PageSpot spot) Reserve(int w, int h)
    {
        // The newest page first, so a frame's looks gather on one page rather than in the corners of older ones.
        for (int i = _pages.Count - 1; i >= 0; i--)
            if (_packers[i].Allocate(w, h) is { } free) return (_pages[i], free);
        if (_pages.Count >= MaxPages) _clearPending = true;
        // The first page is the small one, unless the first thing placed does not fit it.
        var packer = _pages.Count == 0 ? new ShelfPacker(FirstPageSize, FirstPageSize, Gutter) : null;
        if (packer?.Allocate(w, h) is not { } spot)
        {
            packer = new ShelfPacker(PageSize, PageSize, Gutter);
            spot = packer.Allocate(w, h)!.Value;
        }
        _pages.Add(Upload(packer.Width, packer.Height));
        _packers.Add(packer);
        // Flat quads and particles are drawn with the white block in between pictures: it moves to the
        // new page too, or every frame would switch between the two.
        if (_pages.Count > 1) _white = null;
        return (_pages[^1], spot);
    }

    /// <summary>Gives back a place <see cref="Reserve"/> handed out (a page dropped since is ignored).</summary>
    public void Release(Texture2D page, PageSpot spot)
    {
        for (int i = 0; i < _pages.Count; i++)
            if (_pages[i].Id == page.Id) _packers[i].Free(spot);
    }

    /// <summary>Counts the times every page was dropped: places handed out before are gone.</summary>
    public int Generation { get; private set; }

    /// <summary>A new transparent texture, bilinear.</summary>
    internal static Texture2D Upload(int w, int h)
    {
        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private void Unload()
    {
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        foreach (var t in _loose) Raylib.UnloadTexture(t);
        _pages.Clear();
        _packers.Clear();
        Generation++;
        Version++;
        _loose.Clear();
        _baked.Clear();
        _moving.Clear();
        _white = null;
    }

    public void Dispose()
    {
        _stopBaking = true;
        _background?.Wait();
        while (_background is { IsCompleted: false }) _background.Wait();
        try { _firstScreen?.Wait(); }
        catch (AggregateException) { } // drawing has reported it, or never needed the looks
        _firstScreen = null;
        _ready.Clear();
        Unload();
    }
}
