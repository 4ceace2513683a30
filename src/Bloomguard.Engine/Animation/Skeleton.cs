using System.Numerics;

namespace Bloomguard.Engine;

/// <summary>One named animation of a skeleton asset: its length and the events it raises at given times.</summary>
public sealed record SkeletonAnimationData(string Name, float Duration, IReadOnlyList<(string Name, float Time)> Events)
{
    public SkeletonAnimationData(string name, float duration) : this(name, duration, Array.Empty<(string, float)>()) { }
}

/// <summary>
/// A skeleton asset as data: named animations and named bones (offsets from the root that bone
/// followers read). The look is drawn by the host from <see cref="Name"/> and the current animation.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimationData> _animations = new();
    private readonly Dictionary<string, Vector2> _bones = new();

    public SkeletonData(string name) { Name = name; }

    public string Name { get; }
    /// <summary>Free numbers the renderer uses to vary the look (level, variant...).</summary>
    public int Variant { get; init; }

    public SkeletonData AddAnimation(string name, float duration, params (string, float)[] events)
    {
        _animations[name] = new SkeletonAnimationData(name, duration, events);
        return this;
    }

    public SkeletonData AddBone(string name, Vector2 offset)
    {
        _bones[name] = offset;
        return this;
    }

    public SkeletonAnimationData? FindAnimation(string name) => _animations.TryGetValue(name, out var a) ? a : null;
    public bool TryGetBone(string name, out Vector2 offset) => _bones.TryGetValue(name, out offset);
    public IEnumerable<string> AnimationNames => _animations.Keys;
    public IEnumerable<string> BoneNames => _bones.Keys;
}

/// <summary>
/// The entry playing on a track. A skeleton keeps two and alternates, so setting an animation makes
/// no garbage while the entry a callback was handed still describes the animation that raised it.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry() { Animation = null!; }

    public SkeletonAnimationData Animation { get; private set; }
    public bool Loop { get; private set; }
    /// <summary>Seconds played since it was set (across passes of a loop).</summary>
    public float Time { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>A one-shot that reached its end; it holds its last pose.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>Seconds into the current pass, 0..duration.</summary>
    internal float PassTime;

    internal void Reset(SkeletonAnimationData animation, bool loop)
    {
        Animation = animation;
        Loop = loop;
        Time = 0;
        PassTime = 0;
        TimeScale = 1f;
        IsDone = false;
    }
}

/// <summary>
/// Plays a skeleton's animations on track 0 on game time. Raises Complete at the end of every pass of
/// a looping animation (and once at the end of a non-looping one) and Event at each event's time.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    private TrackEntry? _track;
    private readonly TrackEntry _entryA = new(), _entryB = new();
    // Bumped whenever the track is set or cleared, so a callback that does so ends the walk.
    private int _version;

    public SkeletonData? Skeleton { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Mirror horizontally (the look faces the other way).</summary>
    public bool FlipX { get; set; }
    public Color Tint { get; set; } = Color.White;
    /// <summary>A material name (freeze, glow, snow looks); empty for the default.</summary>
    public string Material { get; set; } = "";
    /// <summary>Count of returns to the setup pose; the renderer snaps back when it changes.</summary>
    public int SetupPoseVersion { get; private set; }

    public TrackEntry? Current => _track;
    public string? CurrentAnimationName => _track?.Animation.Name;

    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, string>? Event;

    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop)
    {
        var anim = Skeleton?.FindAnimation(name);
        if (anim == null)
        {
            Log.Error($"Animation not found: {name} on '{GameObject?.Name}'");
            return null;
        }
        var entry = _track == _entryA ? _entryB : _entryA;
        entry.Reset(anim, loop);
        _track = entry;
        _version++;
        return entry;
    }

    public void ClearTracks()
    {
        _track = null;
        _version++;
    }

    public void SetToSetupPose() => SetupPoseVersion++;

    /// <summary>World position of a bone (for bone followers such as an HP bar or a muzzle).</summary>
    public Vector3 BonePosition(string bone)
    {
        if (Skeleton == null || !Skeleton.TryGetBone(bone, out var off)) return Transform.Position;
        return Transform.TransformPoint(new Vector3(FlipX ? -off.X : off.X, off.Y, 0));
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the playing animation on by dt game seconds, raising its events.</summary>
    public void Advance(float dt)
    {
        var entry = _track;
        if (entry == null || entry.IsDone) return;
        float step = dt * TimeScale * entry.TimeScale;
        if (step <= 0) return;
        int version = _version;
        float duration = entry.Animation.Duration;
        entry.Time += step;

        if (duration <= 0)
        {
            if (!entry.Loop) entry.IsDone = true;
            Complete?.Invoke(entry);
            return;
        }

        // Walk pass by pass on the time within the pass, so events and completes keep their order
        // on a long frame and a pass end is never met twice.
        float left = step;
        while (true)
        {
            float from = entry.PassTime;
            float toEnd = duration - from;
            if (left < toEnd)
            {
                entry.PassTime = from + left;
                RaiseEvents(entry, from, entry.PassTime, version);
                return;
            }
            entry.PassTime = duration;
            RaiseEvents(entry, from, duration, version);
            if (_version != version) return;
            left -= toEnd;
            if (!entry.Loop)
            {
                entry.Time = duration;
                entry.IsDone = true;
                Complete?.Invoke(entry);
                return;
            }
            entry.PassTime = 0;
            Complete?.Invoke(entry);
            if (_version != version || left <= 0) return;
        }
    }

    /// <summary>Events in (from, to] of the pass; one at time 0 belongs to the pass that starts there.</summary>
    private void RaiseEvents(TrackEntry entry, float from, float to, int version)
    {
        var events = entry.Animation.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var (name, time) = events[i];
            bool inRange = time == 0 ? from == 0 && to > 0 : time > from && time <= to;
            if (!inRange) continue;
            Event?.Invoke(entry, name);
            if (_version != version) return;
        }
    }

    /// <summary>Progress through the current pass, 0..1, for drawing.</summary>
    public float PassProgress
    {
        get
        {
            var e = _track;
            if (e == null || e.Animation.Duration <= 0) return 0;
            if (e.IsDone) return 1;
            return e.PassTime / e.Animation.Duration;
        }
    }
}
