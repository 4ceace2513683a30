using System.Numerics;

namespace Bloomguard.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, OutCubic }

/// <summary>
/// A running tween: a delayed call, a move or a float animation. Runs on real time unless
/// <see cref="SetUpdate"/> says game time; <see cref="TimeScale"/> stretches it on top of that.
/// </summary>
public class Tween
{
    // Double, like the runtime's clocks, so a tween and a routine of the same length end on the same frame.
    internal double Elapsed;
    private bool _begun;
    internal double Delay;
    internal int CreatedFrame = -1;
    // In the manager's lists: a reused tween that is still listed must not be added a second time.
    internal bool Listed;
    // Bumped by a reuse, so a tween re-armed from its own completion callback is not then ended.
    private int _uses;
    private Action? _onComplete;
    private Action? _onUpdate;

    public float Duration { get; protected set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>True when the tween runs on real time (the default); false for game time.</summary>
    public bool IgnoreTimeScale { get; private set; } = true;
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public object? Target { get; internal set; }
    public int Loops { get; private set; } = 1;

    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetTarget(object target) { Target = target is Transform tr ? tr.GameObject : target; return this; }
    /// <summary>-1 loops forever.</summary>
    public Tween SetLoops(int loops) { Loops = loops; return this; }

    /// <summary>ignoreTimeScale true = real time; false = game time (frozen while the time scale is 0).</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }

    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        int use = _uses;
        if (complete)
        {
            Apply(1f);
            Finish();
        }
        if (use == _uses) IsActive = false;
    }

    internal void Tick(float dt)
    {
        if (!IsActive) return;
        int use = _uses;
        double step = (double)dt * TimeScale;
        if (Delay > 0)
        {
            Delay -= step;
            if (Delay > 0) return;
            step = -Delay;
            Delay = 0;
        }
        if (!_begun) { _begun = true; Begin(); }
        Elapsed += step;
        float t = Duration <= 0 ? 1f : (float)Math.Min(1.0, Elapsed / Duration);
        Apply(Eased(t));
        _onUpdate?.Invoke();
        if (t < 1f || !IsActive || use != _uses) return;
        if (Loops < 0 || --Loops > 0)
        {
            Elapsed = 0;
            Restart();
            return;
        }
        Finish();
        if (use == _uses) IsActive = false;
    }

    /// <summary>Back to a fresh tween for a new use: the old use's callbacks and settings are dropped.</summary>
    internal void ResetForReuse()
    {
        _uses++;
        Elapsed = 0; Delay = 0; _begun = false;
        _onComplete = null; _onUpdate = null;
        TimeScale = 1f; IgnoreTimeScale = true; Ease = Ease.OutQuad;
        IsActive = true; IsComplete = false; Target = null; Loops = 1;
        ClearCallbacks();
    }

    protected virtual void ClearCallbacks() { }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    private float Eased(float t) => Ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };

    /// <summary>Called once when the tween first runs (after its delay): captures start values.</summary>
    protected virtual void Begin() { }
    protected virtual void Restart() { }
    /// <summary>Sets the animated value for eased progress e.</summary>
    protected virtual void Apply(float e) { }

    internal static Tween Delayed(float delay) => new() { Duration = delay, Ease = Ease.Linear };
}

internal sealed class MoveTween : Tween
{
    private Transform _t;
    private Vector3 _to;
    private bool _local;
    private Vector3 _from;

    public MoveTween(Transform t, Vector3 to, float duration, bool local) { _t = t; Set(t, to, duration, local); }

    internal MoveTween Set(Transform t, Vector3 to, float duration, bool local)
    {
        _t = t; _to = to; _local = local; Duration = duration; Target = t.GameObject;
        return this;
    }

    protected override void Begin() => _from = _local ? _t.LocalPosition : _t.Position;
    protected override void Restart() { if (_local) _t.LocalPosition = _from; else _t.Position = _from; }

    protected override void Apply(float e)
    {
        var p = Vector3.Lerp(_from, _to, e);
        if (_local) _t.LocalPosition = p; else _t.Position = p;
    }
}

internal sealed class ScaleTween : Tween
{
    private readonly Transform _t;
    private readonly Vector3 _to;
    private Vector3 _from;

    public ScaleTween(Transform t, Vector3 to, float duration) { _t = t; _to = to; Duration = duration; Target = t.GameObject; }
    protected override void Begin() => _from = _t.LocalScale;
    protected override void Restart() => _t.LocalScale = _from;
    protected override void Apply(float e) => _t.LocalScale = Vector3.Lerp(_from, _to, e);
}

internal sealed class FloatTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _to;
    private float _from;

    public FloatTween(Func<float> get, Action<float> set, float to, float duration) { _get = get; _set = set; _to = to; Duration = duration; }
    protected override void Begin() => _from = _get();
    protected override void Restart() => _set(_from);
    protected override void Apply(float e) => _set(_from + (_to - _from) * e);
}

/// <summary>
/// Moves along waypoints at constant speed (linear path), calling back with the index of each waypoint
/// as it is reached; waypoint 0 is reported at the start.
/// </summary>
public sealed class PathTween : Tween
{
    private Transform _t;
    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _cumulative = Array.Empty<float>();
    private Action<int>? _onWaypoint;
    private int _reached = -1;

    internal PathTween(Transform t, Vector3[] points, float duration) { _t = t; Set(t, points, duration); }

    internal PathTween Set(Transform t, Vector3[] points, float duration)
    {
        _t = t; _points = points; Duration = duration; Target = t.GameObject;
        SetEase(Ease.Linear);
        _reached = -1;
        if (_cumulative.Length != points.Length) _cumulative = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        return this;
    }

    protected override void ClearCallbacks() => _onWaypoint = null;

    public PathTween OnWaypointChange(Action<int> action) { _onWaypoint += action; return this; }

    public int CurrentWaypoint => _reached;

    protected override void Restart() => _reached = -1;

    protected override void Apply(float e)
    {
        if (_points.Length == 0) return;
        float total = _cumulative[^1];
        float d = e * total;
        int seg = _reached < 0 ? 0 : _reached;
        while (seg < _points.Length - 1 && _cumulative[seg + 1] <= d) seg++;
        if (seg >= _points.Length - 1)
        {
            _t.Position = _points[^1];
        }
        else
        {
            float len = _cumulative[seg + 1] - _cumulative[seg];
            float f = len <= 0 ? 1 : (d - _cumulative[seg]) / len;
            _t.Position = Vector3.Lerp(_points[seg], _points[seg + 1], f);
        }
        // Report every waypoint passed, in order, even when a frame skips several.
        while (_reached < seg && IsActive)
        {
            _reached++;
            _onWaypoint?.Invoke(_reached);
        }
    }
}

/// <summary>Runs tweens each frame after the routines.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private readonly Runtime _runtime;

    /// <summary>A call made after a delay with no tween object behind it (see <see cref="Tweens.Schedule"/>).</summary>
    private struct ScheduledCall
    {
        public double Delay, Elapsed;
        public bool RealTime;
        public int CreatedFrame;
        public Action<object, int> Callback;
        public object State;
        public int Number;
    }

    private readonly List<ScheduledCall> _calls = new();
    private readonly List<ScheduledCall> _callsAdded = new();

    /// <summary>Scheduled calls not yet made.</summary>
    public int ScheduledCount => _calls.Count + _callsAdded.Count;

    internal void Schedule(float delay, Action<object, int> callback, object state, int number, bool realTime)
    {
        _callsAdded.Add(new ScheduledCall
        {
            Delay = delay, RealTime = realTime, CreatedFrame = _runtime.Time.FrameCount,
            Callback = callback, State = state, Number = number,
        });
    }

    private void TickCalls(float real, float game, int frame)
    {
        if (_callsAdded.Count > 0) { _calls.AddRange(_callsAdded); _callsAdded.Clear(); }
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            // Like a tween: one made during this frame starts counting with the next.
            if (c.CreatedFrame != frame) c.Elapsed += c.RealTime ? real : game;
            if (c.CreatedFrame == frame || c.Elapsed < c.Delay)
            {
                _calls[kept++] = c;
                continue;
            }
            try { c.Callback(c.State, c.Number); }
            catch (Exception e) { Log.Error($"Delayed call failed: {e}"); }
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    internal TweenManager(Runtime runtime) { _runtime = runtime; }

    public int Count => _tweens.Count + _added.Count;

    internal T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = _runtime.Time.FrameCount;
        if (!tween.Listed) _added.Add(tween);
        tween.Listed = true;
        return tween;
    }

    internal void Tick()
    {
        if (_added.Count > 0) { _tweens.AddRange(_added); _added.Clear(); }
        float real = _runtime.Time.UnscaledDeltaTime, game = _runtime.Time.DeltaTime;
        int frame = _runtime.Time.FrameCount;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var tw = _tweens[i];
            // A tween made during this frame starts with the next one: this frame's time had passed.
            if (!tw.IsActive || tw.CreatedFrame == frame) continue;
            if (tw.Target is GameObject go && go.IsDestroyed) { tw.IsActive = false; continue; }
            try { tw.Tick(tw.IgnoreTimeScale ? real : game); }
            catch (Exception e)
            {
                tw.IsActive = false;
                Log.Error($"Tween callback failed: {e}");
            }
        }
        _tweens.RemoveAll(static t =>
        {
            if (t.IsActive) return false;
            t.Listed = false;
            return true;
        });
        TickCalls(real, game, frame);
    }

    /// <summary>Kills the tweens of a target; a transform stands for its object, which moves and scales keep as target.</summary>
    public void Kill(object target, bool complete = false)
    {
        if (target is Transform tr) target = tr.GameObject;
        for (int i = 0; i < _tweens.Count; i++) if (Equals(_tweens[i].Target, target)) _tweens[i].Kill(complete);
        for (int i = 0; i < _added.Count; i++) if (Equals(_added[i].Target, target)) _added[i].Kill(complete);
    }

    internal void KillTargetsOf(GameObject go) => Kill(go);
}

/// <summary>Tween factory in the style the game code is written in.</summary>
public static class Tweens
{
    private static TweenManager M => Runtime.Current.Tweens;

    /// <summary>Calls back after a delay; real time unless ignoreTimeScale is false.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        M.Add(Tween.Delayed(delay)).SetUpdate(ignoreTimeScale).OnComplete(callback);

    /// <summary>
    /// Calls back after a delay (real time unless ignoreTimeScale is false) with no tween to keep or
    /// kill. With a static callback it makes no garbage, for things done many times a second.
    /// </summary>
    public static void Schedule(float delay, Action<object, int> callback, object state, int number = 0, bool ignoreTimeScale = true) =>
        M.Schedule(delay, callback, state, number, ignoreTimeScale);

    public static Tween MoveTo(this Transform t, Vector3 to, float duration) => M.Add(new MoveTween(t, to, duration, false));

    /// <summary>
    /// A move that takes over <paramref name="reuse"/>, the caller's own earlier move, when it is one:
    /// that tween stops, drops its callbacks and settings and starts again as this move. For moves
    /// made over and over by one owner; nobody else may still hold the old tween.
    /// </summary>
    public static Tween MoveTo(this Transform t, Vector3 to, float duration, Tween? reuse)
    {
        if (reuse is not MoveTween move) return t.MoveTo(to, duration);
        move.ResetForReuse();
        return M.Add(move.Set(t, to, duration, false));
    }
    public static Tween LocalMoveTo(this Transform t, Vector3 to, float duration) => M.Add(new MoveTween(t, to, duration, true));
    public static Tween ScaleTo(this Transform t, Vector3 to, float duration) => M.Add(new ScaleTween(t, to, duration));
    public static Tween ScaleTo(this Transform t, float to, float duration) => t.ScaleTo(new Vector3(to, to, 1), duration);
    public static PathTween MovePath(this Transform t, Vector3[] waypoints, float duration) => M.Add(new PathTween(t, waypoints, duration));

    /// <summary>A path move that takes over the caller's own earlier one, as <see cref="MoveTo(Transform, Vector3, float, Tween?)"/> does.</summary>
    public static PathTween MovePath(this Transform t, Vector3[] waypoints, float duration, PathTween? reuse)
    {
        if (reuse == null) return t.MovePath(waypoints, duration);
        reuse.ResetForReuse();
        return M.Add(reuse.Set(t, waypoints, duration));
    }
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) => M.Add(new FloatTween(getter, setter, to, duration));

    public static void Kill(object target, bool complete = false) => M.Kill(target, complete);
}
