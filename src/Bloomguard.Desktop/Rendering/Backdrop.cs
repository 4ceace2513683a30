using System.Numerics;
using Bloomguard.Engine;
using Raylib_cs;
using EColor = Bloomguard.Engine.Color;
using Image = Bloomguard.Engine.Image;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// The plain sprites a frame starts with (the scene's background), drawn into a window-sized target
/// only when one of them changes and otherwise copied to the screen texel for pixel, without
/// filtering or blending. Software GL pays for every pixel a filtered, blended quad covers, and a
/// full-screen background is the largest of those a frame draws.
/// </summary>
internal sealed class Backdrop : IDisposable
{
    /// <summary>Everything about a leading sprite that changes its pixels.</summary>
    private readonly record struct Part(string Sprite, int Variant, string Material, Vector3 Position, float Rotation, Vector3 Scale,
        Vector2 Size, bool FlipX, EColor Color, float Alpha, Rect? Clip);

    /// <summary>Below this share of the screen the sprites are cheaper to draw than the copy.</summary>
    public const float MinCover = 0.5f;

    private readonly List<Part> _parts = new();
    private readonly List<Part> _drawn = new();
    private Letterbox _drawnBox;
    private int _drawnVersion;
    private bool _valid;
    private RenderTexture2D _target;

    /// <summary>Counts the times the picture was drawn (or left half drawn): a window showing an older one must be drawn whole.</summary>
    public int Picture { get; private set; }

    /// <summary>
    /// How many leading entries the backdrop stands for this frame: the run of entries that draw plain
    /// sprites or nothing, when those sprites cover at least <see cref="MinCover"/> of the screen; 0 otherwise.
    /// <paramref name="stale"/> says its picture must be drawn again first.
    /// </summary>
    public int Take(IReadOnlyList<DrawEntry> entries, Letterbox box, int atlasVersion, out bool stale)
    {
        _parts.Clear();
        float cover = 0;
        int count = 0;
        for (; count < entries.Count; count++)
        {
            var e = entries[count];
            var comps = e.GameObject.Components;
            bool plain = true;
            for (int c = 0; c < comps.Count && plain; c++)
            {
                switch (comps[c])
                {
                    case SpriteRenderer s when e.Alpha > 0.001f && s.Sprite.Length > 0:
                        var t = s.Transform;
                        var scale = t.LossyScale;
                        _parts.Add(new Part(s.Sprite, s.Variant, s.Material, t.Position, t.Rotation, scale, s.Size, s.FlipX, s.Color, e.Alpha, e.Clip));
                        cover += MathF.Abs(s.Size.X * scale.X * s.Size.Y * scale.Y);
                        break;
                    case SpriteRenderer:
                        break;
                    case TrailRenderer or Image or SkeletonAnimation or ParticleSystem or Label or TextField:
                        plain = false;
                        break;
                }
            }
            if (!plain) break;
        }
        stale = false;
        if (cover < MinCover * Letterbox.WorldWidth * Letterbox.WorldHeight) return 0;
        stale = !_valid || box != _drawnBox || atlasVersion != _drawnVersion || !SameParts();
        return count;
    }

    private bool SameParts()
    {
        if (_parts.Count != _drawn.Count) return false;
        for (int i = 0; i < _parts.Count; i++)
            if (_parts[i] != _drawn[i]) return false;
        return true;
    }

    /// <summary>Binds the target, window-sized and cleared to the screen's clear colour; the leading sprites are drawn next, then <see cref="EndDraw"/>.</summary>
    public void BeginDraw(int windowWidth, int windowHeight, Raylib_cs.Color clear)
    {
        if (_target.Id != 0 && (_target.Texture.Width != windowWidth || _target.Texture.Height != windowHeight))
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
        if (_target.Id == 0)
        {
            _target = Raylib.LoadRenderTexture(windowWidth, windowHeight);
            WindowCopy.StoreInWindowOrder(_target);
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(clear);
    }

    public void EndDraw()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>The picture now shows the sprites <see cref="Take"/> found, through this letterbox and atlas version.</summary>
    public void Remember(Letterbox box, int atlasVersion)
    {
        _drawn.Clear();
        _drawn.AddRange(_parts);
        _drawnBox = box;
        _drawnVersion = atlasVersion;
        _valid = true;
        Picture++;
    }

    /// <summary>The picture must be drawn again (a failure left it half drawn, or the target was resized).</summary>
    public void Invalidate()
    {
        _valid = false;
        Picture++;
    }

    /// <summary>
    /// Copies the picture over the whole window, pixel for pixel. It covers the window, so the frame
    /// needs no clear before it; first in the frame, the copy waits for no drawing.
    /// </summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        WindowCopy.ToWindow(_target);
    }

    /// <summary>
    /// Puts the picture back over <paramref name="rect"/> as one quad in the frame's batch: point-sampled
    /// texel for pixel, and opaque, so blending "over" leaves its texels as they are.
    /// </summary>
    public void Restore(in PixelRect rect)
    {
        float w = _target.Texture.Width, h = _target.Texture.Height;
        float x0 = rect.X, y0 = rect.Y, x1 = rect.Right, y1 = rect.Bottom;
        // The target's rows run bottom-up.
        float u0 = x0 / w, u1 = x1 / w, v0 = 1 - y0 / h, v1 = 1 - y1 / h;
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        Quads.Send(_target.Texture.Id, new(x0, y0, u0, v0, white), new(x0, y1, u0, v1, white), new(x1, y1, u1, v1, white), new(x1, y0, u1, v0, white));
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
