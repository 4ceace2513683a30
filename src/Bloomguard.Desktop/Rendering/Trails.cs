using System.Numerics;
using Bloomguard.Engine;
using EColor = Bloomguard.Engine.Color;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// The recent points of each trail, kept by the host: a point per frame while the object moves,
/// dropped after the trail's time. A new generation (a pooled object reused) starts empty, and a
/// trail not drawn for a frame is forgotten.
/// </summary>
public sealed class Trails
{
    private sealed class State
    {
        public int Generation;
        public int SeenFrame;
        public readonly List<(Vector2 pos, float time)> Points = new();
    }

    private readonly Dictionary<TrailRenderer, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<TrailRenderer> _stale = new();
    // Bullets come and go many times a second: their trails' states are reused, not made anew.
    private readonly Stack<State> _spare = new();
    private int _frame;

    public int Count => _states.Count;

    public void BeginFrame() => _frame++;

    /// <summary>Adds this frame's point and returns the live points, oldest first.</summary>
    public IReadOnlyList<(Vector2 pos, float time)> Track(TrailRenderer trail, float now)
    {
        if (!_states.TryGetValue(trail, out var s) || s.Generation != trail.Generation || s.SeenFrame < _frame - 1)
        {
            s ??= _spare.Count > 0 ? _spare.Pop() : new State();
            s.Points.Clear();
            s.Generation = trail.Generation;
            _states[trail] = s;
        }
        s.SeenFrame = _frame;
        var p = trail.Transform.Position;
        var pos = new Vector2(p.X, p.Y);
        if (s.Points.Count == 0 || Vector2.DistanceSquared(s.Points[^1].pos, pos) > 1e-6f) s.Points.Add((pos, now));
        int old = 0;
        while (old < s.Points.Count - 1 && now - s.Points[old].time > trail.Time) old++;
        if (old > 0) s.Points.RemoveRange(0, old);
        return s.Points;
    }

    public void Draw(TrailRenderer trail, Letterbox box, float now, float alpha, in AtlasSprite white)
    {
        var pts = Track(trail, now);
        if (pts.Count < 2) return;
        float life = MathF.Max(trail.Time, 1e-3f);
        Vector2 prevL = default, prevR = default;
        Raylib_cs.Color prevC = default;
        for (int i = pts.Count - 1; i >= 0; i--)
        {
            // From the head (newest) backwards: full width and start colour at the head.
            float age = Math.Clamp((now - pts[i].time) / life, 0, 1);
            int j = i == pts.Count - 1 ? i - 1 : i + 1;
            var dir = pts[i].pos - pts[j].pos;
            if (i != pts.Count - 1) dir = -dir;
            if (dir.LengthSquared() < 1e-10f) dir = Vector2.UnitX;
            dir = Vector2.Normalize(dir);
            var n = new Vector2(-dir.Y, dir.X) * (trail.Width * (1 - age) / 2);
            var l = box.ToWindow(pts[i].pos + n);
            var r = box.ToWindow(pts[i].pos - n);
            var c = Quads.Premultiply(EColor.Lerp(trail.StartColor, trail.EndColor, age), alpha * (1 - age));
            if (i != pts.Count - 1) Quads.Solid(white, prevL, l, r, prevR, prevC, c, c, prevC);
            prevL = l; prevR = r; prevC = c;
        }
    }

    public void EndFrame()
    {
        _stale.Clear();
        foreach (var (t, s) in _states)
            if (s.SeenFrame < _frame) _stale.Add(t);
        foreach (var t in _stale)
        {
            _spare.Push(_states[t]);
            _states.Remove(t);
        }
    }
}
