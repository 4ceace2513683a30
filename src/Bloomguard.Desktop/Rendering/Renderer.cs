using System.Diagnostics;
using System.Numerics;
using Bloomguard.Desktop.Art;
using Bloomguard.Desktop.Text;
using Bloomguard.Engine;
using Raylib_cs;
using EColor = Bloomguard.Engine.Color;
using Image = Bloomguard.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;
using Transform = Bloomguard.Engine.Transform;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Draws a runtime's scene in its one draw order: sprites, images, labels, skeleton stand-ins,
/// particles and trails, each clipped to its masks and faded by its groups.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly DrawOrder _order = new();
    private readonly SpriteAtlas _atlas = new();
    // fontconfig runs as processes and font files are megabytes: found while the game boots, waited for by the first frame.
    private readonly Task<FontSet> _fontsLoading;
    private FontSet? _fontSet;
    private TextRenderer? _writer;
    private FontSet Fonts => _fontSet ??= _fontsLoading.Result;
    private TextRenderer Writer => _writer ??= new TextRenderer(Fonts);
    private readonly Trails _trails = new();
    private readonly Backdrop _backdrop = new();
    private int _backdropCount;
    private Letterbox _box;
    private Rect? _clip;
    private bool _clipSet;

    /// <summary>A label baked once into its place on an atlas page, drawn as one quad; offsets from the label rect's corner.</summary>
    private sealed class LabelPicture
    {
        public Texture2D Page;
        public PageSpot Spot;
        public int OffsetX, OffsetY;
        /// <summary>Copied to its place; until then the label is drawn glyph by glyph.</summary>
        public bool Placed;
    }

    /// <summary>A label placed on the scratch target this frame, waiting to be drawn there and copied to the page.</summary>
    private readonly record struct PendingBake(Label Label, Rectangle Rect, float Px, Raylib_cs.Color Color, Raylib_cs.Color? Outline, int Sx, int Sy, LabelPicture Picture);

    private List<PendingBake> _pending = new();
    // Drawn on the scratch target last frame, copied to their places this frame: by now software GL has
    // finished drawing them, so reading them back waits for nothing.
    private List<PendingBake> _drawn = new();
    private int _drawnGeneration;
    private readonly LabelScratch _scratch = new(SpriteAtlas.PageSize - 8);
    private int _atlasGeneration;

    private readonly LabelCache<LabelPicture> _labels = new();
    private readonly List<LabelPicture> _released = new();
    // Pictures given back, taken again by the next bakes: text that changes every second makes no garbage.
    private readonly Stack<LabelPicture> _spare = new();
    private LabelPicture?[] _pictures = Array.Empty<LabelPicture?>();
    // Last frame's pictures, to tell whether this frame's differ.
    private LabelPicture?[] _picturesBefore = Array.Empty<LabelPicture?>();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private float _labelsScale = -1;

    public Renderer()
    {
        _fontsLoading = Task.Run(() => new FontSet());
    }

    public SpriteAtlas Atlas => _atlas;

    /// <summary>This frame starts with the backdrop, which covers the window, bars included: no clear is needed before <see cref="Draw"/>.</summary>
    public bool CoversWindow => _backdropCount > 0;

    /// <summary>What the screen is cleared to before a frame is drawn (the letterbox bars show it).</summary>
    public static readonly Raylib_cs.Color ClearColor = new(18, 22, 16, 255);

    /// <summary>Window pixels per reference pixel: the density pictures are baked at.</summary>
    private float Density => _box.Scale / 100f;

    /// <summary>Bakes what the first screen needs before the first frame; the common looks follow in the background once it is drawn.</summary>
    public void Warm(Letterbox box)
    {
        _box = box;
        _ = _atlas.White; // first, so it shares the first page with the common looks
        float scale = box.Scale;
        _atlas.BakeAhead(() => WarmKeys.FirstScreen(scale));
        _warmLater = true;
    }

    private bool _warmLater;

    /// <summary>After a failed frame: leave the GL state as a fresh frame expects it.</summary>
    public void Recover()
    {
        _damage.Forget();
        Quads.StopRecording();
        _aheadValid = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Collects this frame's draw list and notes the glyphs its text needs. No GL work: it may run while
    /// GL still fills the frame before.
    /// </summary>
    public void Prepare(Runtime runtime, Letterbox box)
    {
        _box = box;
        _order.Build(runtime);
        var entries = _order.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var comps = entries[i].GameObject.Components;
            // One pass: looking each kind up on its own walks every object's components twice.
            Label? label = null;
            TextField? field = null;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is Label l) label ??= l;
                else if (comps[c] is TextField f) field ??= f;
            }
            if (label != null && label.Text.Length > 0) Fonts.Note(label.Text, label.Bold);
            if (field != null) Fonts.Note(field.Text.Length > 0 ? field.ShownText : field.Placeholder, false);
        }
    }

    /// <summary>
    /// The prepared frame's texture passes: uploads the looks baked in the background and the glyphs
    /// noted, bakes the labels that have no picture yet onto the label page, and draws the backdrop
    /// again when it changed. Call after <see cref="Prepare"/> and before BeginDrawing (a texture pass
    /// inside the screen pass would lose the screen's scissor and letterbox), once the frame before has
    /// been presented: GL is idle then, where writing a texture the last frame still samples would wait for it.
    /// </summary>
    public void RunTexturePasses()
    {
        _atlas.BeginFrame();
        Fonts.Flush();
        BakeLabels();
        ComposeBackdrop();
    }

    private void BakeLabels()
    {
        // Placing last frame's labels, or giving back places, changes what the pictures show.
        bool changed = _drawn.Count > 0 || _released.Count > 0;
        PlaceDrawn();
        if (_box.Scale != _labelsScale || _atlas.Generation != _atlasGeneration)
        {
            changed = true;
            // Keys are in window pixels: after a resize no picture can be reused. Dropped pages took theirs along.
            _labels.Clear(_released);
            if (_atlas.Generation != _atlasGeneration) _released.Clear();
            _labelsScale = _box.Scale;
            _atlasGeneration = _atlas.Generation;
        }
        // Places released last frame were still drawn then; that frame is over.
        foreach (var pic in _released)
        {
            _atlas.Release(pic.Page, pic.Spot);
            _spare.Push(pic);
        }
        _released.Clear();
        double now = _clock.Elapsed.TotalSeconds;
        _labels.BeginFrame();
        var entries = _order.Entries;
        if (_pictures.Length < entries.Count) _pictures = new LabelPicture?[Math.Max(entries.Count, _pictures.Length * 2)];
        if (_picturesBefore.Length != _pictures.Length) _picturesBefore = new LabelPicture?[_pictures.Length];
        Array.Copy(_pictures, _picturesBefore, _pictures.Length);
        Array.Clear(_pictures);
        _scratch.BeginBatch();
        _pending.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Alpha <= 0.001f || e.GameObject.GetComponent<Label>() is not { } label || label.Text.Length == 0) continue;
            if (!LabelLayout(label, out var rect, out float px)) continue;
            var color = Quads.Premultiply(label.Color);
            Raylib_cs.Color? outline = label.Outline is { } o ? Quads.Premultiply(o) : null;
            var key = LabelKey.Of(label.Text, px, label.Alignment, label.Bold, Pack(color), outline is { } oc ? Pack(oc) : null, rect.Width, rect.Height);
            switch (_labels.Use(key, now, out var hit))
            {
                case LabelUse.Hit:
                    _pictures[i] = hit;
                    break;
                case LabelUse.Bake:
                    var local = new Rectangle(0, 0, rect.Width, rect.Height);
                    if (Writer.Measure(label.Text, local, px, label.Alignment, label.Bold, color, outline) is not { } b) break;
                    int ox = (int)MathF.Floor(b.X) - 1, oy = (int)MathF.Floor(b.Y) - 1;
                    int w = (int)MathF.Ceiling(b.X + b.Width) + 1 - ox, h = (int)MathF.Ceiling(b.Y + b.Height) + 1 - oy;
                    // Too big for this frame's scratch: drawn glyph by glyph, and tried again next frame.
                    if (_scratch.Scratch(w, h) is not { } at) break;
                    var (page, spot) = _atlas.Reserve(w, h);
                    var pic = _spare.Count > 0 ? _spare.Pop() : new LabelPicture();
                    (pic.Page, pic.Spot, pic.OffsetX, pic.OffsetY, pic.Placed) = (page, spot, ox, oy, false);
                    _pending.Add(new PendingBake(label, rect, px, color, outline, at.x, at.y, pic));
                    _labels.Store(key, pic, now, _released);
                    _pictures[i] = pic;
                    break;
            }
        }
        if (_pending.Count > 0)
        {
            DrawPending();
            changed = true;
        }
        _labels.Evict(now, _released);
        for (int i = 0; i < _pictures.Length && !changed; i++)
            changed = !ReferenceEquals(_pictures[i], _picturesBefore[i]);
        if (changed) _labelsVersion++;
    }

    /// <summary>Draws the leading plain sprites into the backdrop when they changed since it was drawn.</summary>
    private void ComposeBackdrop()
    {
        _backdropCount = _backdrop.Take(_order.Entries, _box, _atlas.Version, out bool stale);
        if (_backdropCount == 0 || !stale) return;
        // The version before drawing: a look baked while drawing changes the picture, and is drawn again next frame.
        int version = _atlas.Version;
        _backdrop.BeginDraw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ClearColor);
        bool done = false;
        try
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Rlgl.DisableBackfaceCulling();
            _clipSet = false;
            var entries = _order.Entries;
            for (int i = 0; i < _backdropCount; i++)
            {
                var e = entries[i];
                if (e.Alpha <= 0.001f) continue;
                SetClip(e.Clip);
                var comps = e.GameObject.Components;
                for (int c = 0; c < comps.Count; c++)
                    if (comps[c] is SpriteRenderer s) DrawSprite(s, e.Alpha);
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            done = true;
        }
        finally
        {
            _backdrop.EndDraw();
            if (done) _backdrop.Remember(_box, version);
            else _backdrop.Invalidate();
        }
    }

    /// <summary>Draws this frame's new labels on the scratch target in one pass; the next frame copies each to its place.</summary>
    private void DrawPending()
    {
        _scratch.BeginDraw();
        try
        {
            // Premultiplied glyphs composited "over" a clear target leave premultiplied colour and true coverage.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var p in _pending)
            {
                var l = p.Label;
                var at = new Rectangle(p.Sx - p.Picture.OffsetX, p.Sy - p.Picture.OffsetY, p.Rect.Width, p.Rect.Height);
                Writer.Draw(l.Text, at, p.Px, l.Alignment, l.Bold, p.Color, p.Outline);
            }
            Raylib.EndBlendMode();
        }
        finally
        {
            _scratch.EndDraw();
        }
        (_drawn, _pending) = (_pending, _drawn);
        _drawnGeneration = _atlas.Generation;
    }

    /// <summary>Copies the labels drawn on the scratch target last frame to their places (unless the pages they were meant for are gone).</summary>
    private void PlaceDrawn()
    {
        if (_drawn.Count == 0) return;
        if (_atlas.Generation == _drawnGeneration)
        {
            _scratch.ReadBack();
            // A label whose picture could not be read back stays drawn glyph by glyph.
            foreach (var p in _drawn) p.Picture.Placed = _scratch.Place(p.Sx, p.Sy, p.Picture.Page, p.Picture.Spot);
        }
        _scratch.EndBatch();
        _drawn.Clear();
    }

    private static uint Pack(Raylib_cs.Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    // The prepared frame's quads, worked out ahead while GL still filled the last frame.
    private readonly QuadRecording _ahead = new();
    private readonly Damage _damage = new();
    private bool _aheadValid;
    private (int atlas, int labels, int backdrop) _aheadInputs;
    // Counts the label passes that changed any picture a frame draws.
    private int _labelsVersion;

    private (int atlas, int labels, int backdrop) DrawInputs => (_atlas.Version, _labelsVersion, _backdropCount);

    /// <summary>
    /// Works out the prepared frame's quads now, while GL still fills the last frame (call after
    /// <see cref="Prepare"/>); <see cref="Draw"/> hands them over unless the texture passes changed a
    /// picture they show. Skipped when the fonts have glyphs to add: their pages change before drawing.
    /// </summary>
    public void RecordAhead(Runtime runtime)
    {
        _aheadValid = false;
        if (Fonts.Dirty) return;
        Record(runtime);
        SignAhead();
        _aheadInputs = DrawInputs;
        _aheadValid = true;
    }

    /// <summary>Draws the prepared list. Call after <see cref="RunTexturePasses"/>, between BeginDrawing and EndDrawing.</summary>
    public void Draw(Runtime runtime)
    {
        if (!_aheadValid || _aheadInputs != DrawInputs)
        {
            Record(runtime);
            SignAhead();
        }
        _aheadValid = false;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Mirrored looks and fans reverse their winding; nothing here has a back side to hide.
        Rlgl.DisableBackfaceCulling();
        // Only over a backdrop: it is what a changed rect is put back to.
        bool inPart = _backdropCount > 0 && BackBuffer.KeepsLastFrame;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var changes = inPart
            ? _damage.Changes(new Damage.Inputs(width, height, _backdrop.Picture, _atlas.Version, _atlas.Generation, Fonts.Version))
            : null;
        if (changes == null)
        {
            if (_backdropCount > 0) _backdrop.Present();
            _ahead.Replay();
            RedrawnShare = 1;
        }
        else
        {
            long pixels = 0;
            foreach (var rect in changes)
            {
                pixels += (long)rect.Width * rect.Height;
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
                _backdrop.Restore(rect);
                _ahead.Replay(rect);
            }
            RedrawnShare = (double)pixels / ((long)width * height);
            if (!_drewInPart && changes.Count > 0)
            {
                _drewInPart = true;
                Log.Info($"Drew a frame in part: {changes.Count} rects, {RedrawnShare:P0} of the window.");
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        if (inPart) _damage.Shown();
        else _damage.Forget();
        if (_warmLater)
        {
            // After the first frame, so the bakes neither hold it up nor crowd its memory.
            _warmLater = false;
            Log.Info($"Baked {_atlas.BakedCount} pictures for the first frame; the common looks follow in the background.");
            float scale = _box.Scale;
            _atlas.WarmInBackground(() => WarmKeys.For(scale));
        }
    }

    /// <summary>The share of the window the last <see cref="Draw"/> drew: 1 when whole, less when only what changed.</summary>
    public double RedrawnShare { get; private set; }

    private bool _drewInPart;

    /// <summary>Notes which cells of the window the recorded quads touch, where only changed ones are drawn again.</summary>
    private void SignAhead()
    {
        if (BackBuffer.KeepsLastFrame) _damage.Sign(_ahead, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The window's picture is not the last frame drawn (it was away, or cleared): the next frame is drawn whole.</summary>
    public void RedrawAll()
    {
        _damage.Forget();
        RedrawnShare = 1;
    }

    /// <summary>The prepared list's quads, in drawing order, into <see cref="_ahead"/>.</summary>
    private void Record(Runtime runtime)
    {
        _ahead.Clear();
        Quads.RecordInto(_ahead);
        try
        {
            DrawEntries(runtime);
        }
        finally
        {
            Quads.StopRecording();
        }
    }

    private void DrawEntries(Runtime runtime)
    {
        _clipSet = false;
        SetClip(null);
        float gameTime = (float)runtime.Time.GameTime;
        _trails.BeginFrame();
        var entries = _order.Entries;
        for (int i = _backdropCount; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Alpha <= 0.001f) continue;
            SetClip(e.Clip);
            var comps = e.GameObject.Components;
            Label? label = null;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case TrailRenderer t: _trails.Draw(t, _box, gameTime, e.Alpha, _atlas.White); break;
                    case SpriteRenderer s: DrawSprite(s, e.Alpha); break;
                    case Image img: DrawImage(img, e.Alpha); break;
                    case SkeletonAnimation k when k.Enabled: DrawSkeleton(k, e.Alpha); break;
                    case ParticleSystem p when p.Enabled && p.IsAlive(): Particles.Draw(this, p.Style, p.Color, p.Progress, p.Transform.Position, Scale(p.Transform), e.Alpha); break;
                    case Label l: label = l; break;
                    case TextField f: DrawTextField(f, e.Clip, e.Alpha, runtime.Time.RealTime); break;
                }
            }
            if (label != null)
            {
                if (i < _pictures.Length && _pictures[i] is { Placed: true } pic) DrawPicture(pic, label, e.Alpha);
                else DrawLabel(label, e.Alpha);
            }
        }
        _trails.EndFrame();
    }

    private static float Scale(Transform t)
    {
        var s = t.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y)) / 2;
    }

    /// <summary>Scissor to the mask's rect, always inside the letterboxed screen (the bars stay clean).</summary>
    private void SetClip(Rect? clip)
    {
        if (_clipSet && clip == _clip) return;
        _clipSet = true;
        _clip = clip;
        float x0 = _box.X, y0 = _box.Y, x1 = _box.X + _box.Width, y1 = _box.Y + _box.Height;
        if (clip is { } r)
        {
            var a = _box.ToWindow(new Vector2(r.X, r.YMax));
            var b = _box.ToWindow(new Vector2(r.XMax, r.Y));
            x0 = MathF.Max(x0, a.X); y0 = MathF.Max(y0, a.Y);
            x1 = MathF.Min(x1, b.X); y1 = MathF.Min(y1, b.Y);
        }
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        int w = Math.Max(0, (int)MathF.Ceiling(x1) - ix), h = Math.Max(0, (int)MathF.Ceiling(y1) - iy);
        if (Quads.Recording is { } recording)
        {
            recording.Scissor(ix, iy, w, h);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(ix, iy, w, h);
    }

    // ---------------- pictures ----------------

    /// <summary>
    /// Draws a look around its pivot at a world placement: <paramref name="size"/> in world units
    /// before <paramref name="scale"/> (a negative x mirrors). Nine-patch corners scale with it too.
    /// </summary>
    internal void DrawLook(ArtDef def, int variant, string material, Vector2 worldPos, float rotation, Vector2 size, Vector2 scale, Vector2 pivot, EColor color, float alpha)
    {
        var tint = Quads.Premultiply(color, alpha);
        if (tint.A == 0 || size.X == 0 || size.Y == 0 || scale.X == 0 || scale.Y == 0) return;
        var at = Placement.Of(_box, worldPos, rotation, scale);
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        float x0 = -pivot.X * w, x1 = x0 + w;
        float y1 = pivot.Y * h, y0 = y1 - h; // pivot measured from the top
        DrawInto(def, variant, material, at, x0, y0, x1, y1, tint, null);
    }

    private void DrawInto(ArtDef def, int variant, string material, in Placement at, float x0, float y0, float x1, float y1, Raylib_cs.Color tint,
        (float x0, float y0, float x1, float y1)? crop, float radial = -1)
    {
        float longSidePx = MathF.Max((x1 - x0) * at.AxisX.Length(), (y1 - y0) * at.AxisY.Length());
        if (def.Kind == ArtKind.Flat)
        {
            float cx0 = x0, cy0 = y0, cx1 = x1, cy1 = y1;
            if (crop is { } c) { cx0 = MathF.Max(cx0, c.x0); cy0 = MathF.Max(cy0, c.y0); cx1 = MathF.Min(cx1, c.x1); cy1 = MathF.Min(cy1, c.y1); }
            if (cx1 <= cx0 || cy1 <= cy0) return;
            Quads.Solid(_atlas.White, at.Map(cx0, cy1), at.Map(cx0, cy0), at.Map(cx1, cy0), at.Map(cx1, cy1), tint, tint, tint, tint);
            return;
        }
        var sprite = _atlas.Get(_atlas.Steady(SpriteAtlas.KeyFor(def, variant, material, longSidePx, Density), longSidePx));
        if (radial >= 0)
            Quads.DrawRadial(sprite.Texture, sprite.Source, at, x0, y0, x1, y1, radial, tint);
        else if (def.Kind == ArtKind.NinePatch)
            Quads.DrawNinePatch(sprite.Texture, sprite.Source, sprite.Border, def.Border / 100f, at, x0, y0, x1, y1, tint, crop);
        else if (crop != null || sprite.Trimmed)
        {
            // Cut to the picture's content: software GL pays for every pixel a quad covers, clear ones too.
            var (src, k) = (sprite.Source, sprite.Content);
            float w = x1 - x0, h = y1 - y0;
            float cx0 = x0 + w * (k.X - src.X) / src.Width, cx1 = x0 + w * (k.X + k.Width - src.X) / src.Width;
            float cy1 = y1 - h * (k.Y - src.Y) / src.Height, cy0 = y1 - h * (k.Y + k.Height - src.Y) / src.Height;
            if (crop is { } c) { cx0 = MathF.Max(cx0, c.x0); cy0 = MathF.Max(cy0, c.y0); cx1 = MathF.Min(cx1, c.x1); cy1 = MathF.Min(cy1, c.y1); }
            Quads.DrawCropped(sprite.Texture, src, at, x0, y0, x1, y1, cx0, cy0, cx1, cy1, tint);
        }
        else
            Quads.Draw(sprite.Texture, sprite.Source, at, x0, y0, x1, y1, tint);
    }

    private void DrawSprite(SpriteRenderer s, float alpha)
    {
        if (s.Sprite.Length == 0) return;
        var def = ArtRegistry.Sprite(s.Sprite);
        var t = s.Transform;
        var scale = t.LossyScale;
        var signed = new Vector2(s.FlipX ? -scale.X : scale.X, scale.Y);
        DrawLook(def, s.Variant, s.Material, Flat(t.Position), t.Rotation, s.Size, signed, Centre, s.Color, alpha);
    }

    private void DrawImage(Image img, float alpha)
    {
        if (img.Sprite.Length == 0) return;
        var rt = img.GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var def = ArtRegistry.Sprite(img.Sprite);
        var tint = Quads.Premultiply(img.Color, alpha);
        if (tint.A == 0) return;
        var t = img.Transform;
        var scale = t.LossyScale;
        var at = Placement.Of(_box, Flat(t.Position), t.Rotation, new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        // Local units: the rect's own size in world units, before the transform's scale.
        var r = rt.Size / RectTransform.PixelsPerUnit;
        float x0 = -rt.Pivot.X * r.X, x1 = x0 + r.X;
        float y0 = -rt.Pivot.Y * r.Y, y1 = y0 + r.Y;
        if (img.Type != ImageType.Filled || img.FillAmount >= 1)
        {
            DrawInto(def, img.Variant, img.Material, at, x0, y0, x1, y1, tint, null);
            return;
        }
        float f = Math.Clamp(img.FillAmount, 0, 1);
        if (f <= 0) return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal: DrawInto(def, img.Variant, img.Material, at, x0, y0, x1, y1, tint, (x0, y0, x0 + f * r.X, y1)); break;
            case FillMethod.Vertical: DrawInto(def, img.Variant, img.Material, at, x0, y0, x1, y1, tint, (x0, y0, x1, y0 + f * r.Y)); break;
            default: DrawInto(def, img.Variant, img.Material, at, x0, y0, x1, y1, tint, null, f); break;
        }
    }

    private void DrawSkeleton(SkeletonAnimation k, float alpha)
    {
        var data = k.Skeleton;
        if (data == null) return;
        var def = ArtRegistry.Skeleton(data.Name);
        var pose = Art.EffectMotion.For(data.Name, k.CurrentAnimationName, k.PassProgress, k.Current?.Time ?? 0)
            ?? Motion.For(data.Name, k.CurrentAnimationName, k.PassProgress, k.Current?.Time ?? 0);
        var t = k.Transform;
        var scale = t.LossyScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        bool flip = k.FlipX ^ (scale.X < 0);
        float rot = t.Rotation + pose.Rotation;
        var (sn, cs) = MathF.SinCos(rot * MathF.PI / 180f);
        var off = new Vector2(pose.Offset.X * sx, pose.Offset.Y * sy);
        var pos = Flat(t.Position) + new Vector2(off.X * cs - off.Y * sn, off.X * sn + off.Y * cs);
        var size = new Vector2(def.Size.X / 100f * pose.Scale.X, def.Size.Y / 100f * pose.Scale.Y);
        var tint = Multiply(k.Tint, pose.Tint);
        DrawLook(def, data.Variant, "", pos, rot, size, new Vector2(flip ? -sx : sx, sy), def.Pivot, tint, alpha * pose.Alpha);
        if (pose.Burst > 0)
            Particles.Draw(this, "burst", PotArt.BurstColor(data.Variant), pose.Burst, Flat(t.Position) + new Vector2(0, def.Size.Y / 200f * sy * 0.6f), (sx + sy) / 2 * 1.4f, alpha);
    }

    private static EColor Multiply(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ---------------- text ----------------

    /// <summary>A label's rect and font size in window pixels.</summary>
    private bool LabelLayout(Label label, out Rectangle rect, out float px)
    {
        rect = default;
        px = 0;
        var rt = label.GameObject.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.WorldRect;
        var tl = _box.ToWindow(new Vector2(r.X, r.YMax));
        var br = _box.ToWindow(new Vector2(r.XMax, r.Y));
        px = label.FontSize / 100f * MathF.Abs(label.Transform.LossyScale.Y) * _box.Scale;
        rect = new Rectangle(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
        return true;
    }

    private void DrawLabel(Label label, float alpha)
    {
        if (label.Text.Length == 0 || !LabelLayout(label, out var rect, out float px)) return;
        var color = Quads.Premultiply(label.Color, alpha);
        Raylib_cs.Color? outline = label.Outline is { } o ? Quads.Premultiply(o, alpha) : null;
        Writer.Draw(label.Text, rect, px, label.Alignment, label.Bold, color, outline);
    }

    /// <summary>A baked label as one quad, texel for pixel (the rect's corner rounds to a whole pixel).</summary>
    private void DrawPicture(LabelPicture pic, Label label, float alpha)
    {
        if (!LabelLayout(label, out var rect, out _)) return;
        byte a = (byte)(Math.Clamp(alpha, 0, 1) * 255 + 0.5f);
        if (a == 0) return;
        var s = pic.Spot;
        float x = MathF.Round(rect.X) + pic.OffsetX, y = MathF.Round(rect.Y) + pic.OffsetY;
        Quads.DrawScreen(pic.Page, new Rectangle(s.X, s.Y, s.Width, s.Height), new Rectangle(x, y, s.Width, s.Height), new Raylib_cs.Color(a, a, a, a));
    }

    /// <summary>
    /// Width of one line of text in reference pixels at a font size in reference pixels, measured with
    /// the fonts the screen draws with (text fields place their caret by it).
    /// </summary>
    public float MeasureText(string text, float fontSize)
    {
        if (text.Length == 0) return 0;
        float density = _box.Scale > 0 ? Density : 1;
        Fonts.Note(text, false);
        Fonts.Flush();
        return Writer.Advance(text, fontSize * density, false) / density;
    }

    // ---------------- text fields ----------------

    /// <summary>How long the caret shows, then hides, while it blinks (real seconds).</summary>
    private const double CaretBlink = 0.53;

    /// <summary>A text field: its selection, its text (or the greyed placeholder) and the blinking caret, clipped to its rect.</summary>
    private void DrawTextField(TextField f, Rect? clip, float alpha, double realTime)
    {
        var rt = f.GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var world = rt.WorldRect;
        var tl = _box.ToWindow(new Vector2(world.X, world.YMax));
        var br = _box.ToWindow(new Vector2(world.XMax, world.Y));
        float s = MathF.Abs(f.Transform.LossyScale.Y) * _box.Scale / 100f; // window pixels per reference pixel
        float px = f.FontSize * s;
        if (px < 1 || br.X <= tl.X) return;
        SetClip(clip is { } c ? c.Intersect(world) : world);

        float x0 = tl.X + (TextField.Padding - f.ScrollX) * s;
        float lineH = px * 1.25f;
        float y = (tl.Y + br.Y - lineH) / 2;
        bool focused = f.IsFocused;
        if (focused && f.HasSelection)
        {
            float a = x0 + f.XOf(f.SelectionStart) * s, b = x0 + f.XOf(f.SelectionEnd) * s;
            FlatRect(a, y, b - a, lineH, Quads.Premultiply(f.SelectionColor, alpha));
        }
        bool empty = f.Text.Length == 0;
        var color = Quads.Premultiply(empty ? f.PlaceholderColor : f.TextColor, alpha);
        string shown = empty ? f.Placeholder : f.ShownText;
        // A rect far wider than the text: one line, never wrapped or shrunk; the clip cuts it to the field.
        if (shown.Length > 0) Writer.Draw(shown, new Rectangle(x0, y, 100_000, lineH), px, TextAlign.Left, false, color, null);
        if (focused && (realTime - f.CaretMovedAt) % (2 * CaretBlink) < CaretBlink)
        {
            float cx = x0 + f.XOf(f.Caret) * s;
            float w = MathF.Max(1.5f, 3 * s);
            FlatRect(cx - w / 2, y, w, lineH, Quads.Premultiply(f.CaretColor, alpha));
        }
        SetClip(clip);
    }

    /// <summary>A flat rect in window pixels, from the atlas's white block like every flat quad.</summary>
    private void FlatRect(float x, float y, float w, float h, Raylib_cs.Color color) =>
        Quads.Solid(_atlas.White, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), color, color, color, color);

    public void Dispose()
    {
        _labels.Clear(_released);
        _released.Clear();
        _scratch.Dispose();
        _backdrop.Dispose();
        _atlas.Dispose();
        // Fonts own textures only once a frame has used them; a set never used holds none.
        _fontSet?.Dispose();
    }

}
