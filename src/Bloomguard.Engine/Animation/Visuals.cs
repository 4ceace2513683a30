using System.Numerics;

namespace Bloomguard.Engine;

/// <summary>A world-space picture: the host draws the named sprite at the object's placement.</summary>
public sealed class SpriteRenderer : Component
{
    public string Sprite { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public bool FlipX { get; set; }
    /// <summary>A material name (for example a grey or freeze look); empty for the default.</summary>
    public string Material { get; set; } = "";
    /// <summary>Free number the renderer uses to vary the look (a plant level, a chapter...).</summary>
    public int Variant { get; set; }
}

/// <summary>A trail left behind a moving object; the host keeps the recent points.</summary>
public sealed class TrailRenderer : Component
{
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;
    public float Time { get; set; } = 0.2f;
    public float Width { get; set; } = 0.15f;
    /// <summary>Bumped by Clear(): the host forgets the old points (a pooled bullet must not draw a line from its last life).</summary>
    public int Generation { get; private set; }
    public void Clear() => Generation++;
}

/// <summary>
/// A particle burst stand-in: alive for its duration after Play (or after activation when PlayOnAwake);
/// the host draws it from its progress.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private double _startedAt = double.NegativeInfinity;

    public float Duration { get; set; } = 1f;
    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; }
    public Color Color { get; set; } = Color.White;
    public string Style { get; set; } = "burst";

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play() => _startedAt = Runtime.Current.Time.GameTime;
    public void Stop() => _startedAt = double.NegativeInfinity;

    public float Elapsed => (float)(Runtime.Current.Time.GameTime - _startedAt);

    public bool IsAlive() => IsActiveAndEnabled && (Loop ? !double.IsNegativeInfinity(_startedAt) : Elapsed < Duration);

    public float Progress => Duration <= 0 ? 1 : Loop ? Elapsed % Duration / Duration : Math.Clamp(Elapsed / Duration, 0, 1);
}
