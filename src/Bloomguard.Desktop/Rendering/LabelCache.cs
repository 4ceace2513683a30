using System.Runtime.InteropServices;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Everything that changes a label's pixels, in window pixels. Colours are premultiplied RGBA at
/// full alpha packed into one number; the group alpha is applied when the picture is drawn.
/// </summary>
public readonly record struct LabelKey(string Text, float FontPx, TextAlign Align, bool Bold, uint Color, uint? Outline, float Width, float Height)
{
    /// <summary>Sizes snap to 1/64 px: a label that moves carries float noise in its size that changes no pixel.</summary>
    public static LabelKey Of(string text, float fontPx, TextAlign align, bool bold, uint color, uint? outline, float width, float height) =>
        new(text, Snap(fontPx), align, bold, color, outline, Snap(width), Snap(height));

    private static float Snap(float v) => MathF.Round(v * 64) / 64;
}

/// <summary>What to do with a label this frame.</summary>
public enum LabelUse { Hit, Bake, Direct }

/// <summary>
/// Which label pictures to keep. A look is baked the second frame in a row it is seen, so text
/// whose size or colour animates every frame never pays for a bake it cannot reuse. Pictures
/// unused for <see cref="MaxIdleSeconds"/> go, and the oldest go first past <see cref="Capacity"/>.
/// </summary>
public sealed class LabelCache<T>
{
    public const double MaxIdleSeconds = 2;

    // A struct kept in place in the dictionary: a label baked or pushed out allocates nothing.
    private struct Slot
    {
        public T Value;
        public double LastUsed;
    }

    private readonly Dictionary<LabelKey, Slot> _slots = new();
    private HashSet<LabelKey> _seenBefore = new(), _seenNow = new();
    private readonly List<LabelKey> _doomed = new();

    public LabelCache(int capacity = 400, int bakesPerFrame = 48)
    {
        Capacity = capacity;
        BakesPerFrame = bakesPerFrame;
    }

    public int Capacity { get; }
    public int BakesPerFrame { get; }
    public int Count => _slots.Count;
    private int _bakesLeft;

    /// <summary>Starts a frame: sightings older than the last frame are forgotten.</summary>
    public void BeginFrame()
    {
        (_seenBefore, _seenNow) = (_seenNow, _seenBefore);
        _seenNow.Clear();
        _bakesLeft = BakesPerFrame;
    }

    /// <summary>Looks a label up; a hit counts as a use at <paramref name="now"/>.</summary>
    public LabelUse Use(in LabelKey key, double now, out T? value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, key);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref slot))
        {
            slot.LastUsed = now;
            value = slot.Value;
            return LabelUse.Hit;
        }
        value = default;
        _seenNow.Add(key);
        if (!_seenBefore.Contains(key) || _bakesLeft <= 0) return LabelUse.Direct;
        _bakesLeft--;
        return LabelUse.Bake;
    }

    /// <summary>Keeps a freshly baked picture; returns any picture pushed out to make room.</summary>
    public void Store(in LabelKey key, T value, double now, List<T> released)
    {
        if (_slots.Remove(key, out var old)) released.Add(old.Value);
        while (_slots.Count >= Capacity && Capacity > 0) EvictOldest(released);
        if (Capacity <= 0) { released.Add(value); return; }
        _slots[key] = new Slot { Value = value, LastUsed = now };
    }

    /// <summary>Drops pictures idle longer than <see cref="MaxIdleSeconds"/> into <paramref name="released"/>.</summary>
    public void Evict(double now, List<T> released)
    {
        _doomed.Clear();
        foreach (var (key, slot) in _slots)
            if (now - slot.LastUsed > MaxIdleSeconds) _doomed.Add(key);
        foreach (var key in _doomed)
            if (_slots.Remove(key, out var slot)) released.Add(slot.Value);
    }

    /// <summary>Drops everything (a resize, or the end).</summary>
    public void Clear(List<T> released)
    {
        foreach (var slot in _slots.Values) released.Add(slot.Value);
        _slots.Clear();
        _seenBefore.Clear();
        _seenNow.Clear();
    }

    private void EvictOldest(List<T> released)
    {
        LabelKey oldest = default;
        double t = double.MaxValue;
        bool found = false;
        foreach (var (key, slot) in _slots)
            if (slot.LastUsed < t) { t = slot.LastUsed; oldest = key; found = true; }
        if (!found) return;
        if (_slots.Remove(oldest, out var gone)) released.Add(gone.Value);
    }
}
