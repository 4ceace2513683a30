/*
 * Runs iterators as timed routines spread over frames. RoutineScheduler runs a new body at once up
 * to its first wait and lists it as a Coroutine; each later Tick tests the wait stored in that
 * object and, once it is over, Advance steps the iterator until it waits again or ends. Finishing,
 * failing and stopping all just clear IsRunning, and Tick sweeps such entries out after its loop.
 * Frame waits count calls of Tick, so it has to be called once per frame.
 */
using System.Collections;

namespace Bloomguard.Engine;

/// <summary>A running timed routine: an iterator stepped by the runtime.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { None, Frames, GameUntil, RealUntil, Until, While, Routine, Operation }

    // The running iterator, and the ones that yielded to it; the stack is only made when routines nest.
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _callers;
    /// <summary>
    /// Selects which of the fields below describes the current wait; the others may still hold
    /// values from earlier waits.
    /// </summary>
    internal WaitKind Kind;
    internal int FramesLeft;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Coroutine? Awaited;
    internal AsyncOperation? Operation;
    internal int StartedFrame;

    internal Coroutine(Behaviour? owner) { Owner = owner; }

    public Behaviour? Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal void Push(IEnumerator routine)
    {
        if (Top != null) (_callers ??= new Stack<IEnumerator>()).Push(Top);
        Top = routine;
    }

    /// <summary>Drops the finished top routine; false when none is left.</summary>
    internal bool Pop()
    {
        Top = _callers != null && _callers.Count > 0 ? _callers.Pop() : null;
        return Top != null;
    }
}

/// <summary>Steps every running routine once per frame, after the behaviours' updates.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Coroutine> _running = new();
    /// <summary>
    /// Routines started while Tick loops land here, so the list it walks keeps its length; the next
    /// Tick moves them over.
    /// </summary>
    private readonly List<Coroutine> _added = new();
    private readonly Runtime _runtime;

    internal RoutineScheduler(Runtime runtime) { _runtime = runtime; }

    /// <summary>
    /// A stopped routine still counts until a Tick sweeps it out.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            // An already stopped handle rather than null, so a routine that yields it carries on
            // without waiting.
            return new Coroutine(owner) { IsRunning = false };
        }
        return Begin(new Coroutine(owner), routine);
    }

    internal Coroutine StartUnowned(IEnumerator routine) => Begin(new Coroutine(null), routine);

    private Coroutine Begin(Coroutine co, IEnumerator routine)
    {
        co.Push(routine);
        co.StartedFrame = _runtime.Time.FrameCount;
        // The body up to the first yield runs now, as callers expect.
        Advance(co);
        // A body that ended or failed in its first step is never listed.
        if (co.IsRunning) _added.Add(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.IsRunning = false;

    /// <summary>
    /// Tick does not check the owner's state, so routines of an owner that goes inactive keep
    /// running until stopped here or by Stop. Only flags change, which lets a routine call this
    /// while Tick is looping.
    /// </summary>
    internal void StopAll(Behaviour owner)
    {
        foreach (var co in _running) if (co.Owner == owner) co.IsRunning = false;
        foreach (var co in _added) if (co.Owner == owner) co.IsRunning = false;
    }

    internal void Tick()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        int frame = _runtime.Time.FrameCount;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            // The first part already ran in the start frame, so a Tick later in that frame must
            // neither step the routine nor count down its wait: started in frame 10, it is first
            // tested in frame 11.
            if (!co.IsRunning || co.StartedFrame == frame) continue;
            if (IsReady(co)) Advance(co);
        }
        _running.RemoveAll(static c => !c.IsRunning);
    }

    private bool IsReady(Coroutine co)
    {
        var t = _runtime.Time;
        switch (co.Kind)
        {
            case Coroutine.WaitKind.None: return true;
            // With 3 frames the count goes 2, 1, 0 and the third test resumes; 0 or less resumes
            // on the first.
            case Coroutine.WaitKind.Frames: return --co.FramesLeft <= 0;
            case Coroutine.WaitKind.GameUntil: return t.GameTime >= co.ResumeAt;
            case Coroutine.WaitKind.RealUntil: return t.RealTime >= co.ResumeAt;
            case Coroutine.WaitKind.Until: return co.Condition!();
            case Coroutine.WaitKind.While: return !co.Condition!();
            // Also true when the awaited routine was stopped or failed. If it ends during a Tick,
            // a waiter listed after it resumes in that Tick, one listed before it in the next.
            case Coroutine.WaitKind.Routine: return !co.Awaited!.IsRunning;
            case Coroutine.WaitKind.Operation: return co.Operation!.IsDone;
            default: return true;
        }
    }

    private void Advance(Coroutine co)
    {
        var t = _runtime.Time;
        while (co.IsRunning)
        {
            var top = co.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of '{co.Owner?.Name ?? "runtime"}' failed: {e}");
                // A failure in a nested iterator ends the whole routine; the callers on the stack
                // are not resumed.
                co.IsRunning = false;
                return;
            }
            if (!co.IsRunning) return; // stopped itself from inside
            if (!moved)
            {
                if (!co.Pop()) { co.IsRunning = false; return; }
                continue; // resume the caller in the same frame
            }

            // Without this reset, a plain one-frame yield after a WaitUntil would test the old
            // condition again.
            co.Kind = Coroutine.WaitKind.None;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    // The end time is fixed here, so changing Seconds on a cached instance does
                    // not move a wait under way. At game time 12, 1.5 seconds ends on the first
                    // Tick at 13.5 or later.
                    co.Kind = Coroutine.WaitKind.GameUntil; co.ResumeAt = t.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    co.Kind = Coroutine.WaitKind.RealUntil; co.ResumeAt = t.RealTime + w.Seconds; return;
                case WaitForFrames w:
                    co.Kind = Coroutine.WaitKind.Frames; co.FramesLeft = w.Frames; return;
                case WaitUntil w:
                    // A condition that already holds costs no frame.
                    if (w.Condition()) continue;
                    co.Kind = Coroutine.WaitKind.Until; co.Condition = w.Condition; return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    co.Kind = Coroutine.WaitKind.While; co.Condition = w.Condition; return;
                case IEnumerator nested:
                    co.Push(nested); continue;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    co.Kind = Coroutine.WaitKind.Routine; co.Awaited = other; return;
                case AsyncOperation op:
                    if (op.IsDone) continue;
                    co.Kind = Coroutine.WaitKind.Operation; co.Operation = op; return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
