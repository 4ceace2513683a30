using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>A coin, gem or boost icon flying from where it was earned to its counter: a burst, then a curve.</summary>
public sealed class SpawnableItem : Behaviour
{
    public Image? Img;
    public GameObject? Particle;

    private enum Phase { Idle, Burst, Curve }

    // Stepped each frame rather than by a timed routine, as many fly each second and a routine is
    // garbage; after the frame's updates, where the routine stepped.
    private Phase _phase;
    private int _startedFrame;
    private float _speed, _time;
    private Vector3 _burst, _p0, _middle, _dest;
    private Action? _landed;

    /// <summary>Counts flights, so a watcher can tell its flight from a later one of the same pooled item.</summary>
    public int Use { get; private set; }

    public bool Flying => _phase != Phase.Idle;

    /// <summary>Starts the flight to (x, y); the first step is taken now, one more each frame after.</summary>
    public void Fly(string sprite, float x, float y, float speed, Action? landed)
    {
        Use++;
        if (Img != null) Img.Sprite = sprite;
        var start = Transform.Position;
        _burst = new Vector3(start.X + Rng.Range(-0.5f, 0.5f), start.Y + Rng.Range(-0.5f, 0.5f), 0);
        _dest = new Vector3(x, y, 0);
        _speed = speed;
        _landed = landed;
        _phase = Phase.Burst;
        _startedFrame = Time.FrameCount;
        Step();
    }

    protected override void LateUpdate()
    {
        if (_phase != Phase.Idle && Time.FrameCount != _startedFrame) Step();
    }

    // Despawned mid-flight: the flight is over without landing.
    protected override void OnDisable()
    {
        _phase = Phase.Idle;
        _landed = null;
    }

    private void Step()
    {
        if (_phase == Phase.Burst)
        {
            var p = Transform.Position;
            if (Vector2.Distance(Flat(p), Flat(_burst)) > 0.2f)
            {
                var dir = Vector3.Normalize(_burst - p);
                Transform.Position = p + dir * (_speed * 10f * 0.02f);
                return;
            }
            _time = 0;
            _p0 = p;
            float r = Rng.Range(-4f, -2f);
            _middle = new Vector3(r + (_p0.X + _dest.X) * 0.5f, (_p0.Y + _dest.Y) / 3f, 0);
            _phase = Phase.Curve;
        }
        if (Vector2.Distance(Flat(Transform.Position), Flat(_dest)) > 0.3f)
        {
            Transform.Position = CalculateQuadraticBezierPoint(_time, _p0, _middle, _dest);
            _time += _speed * 0.02f;
            return;
        }
        var landed = _landed;
        _phase = Phase.Idle;
        _landed = null;
        landed?.Invoke();
        SmartPool.Instance.Despawn(GameObject);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public static Vector3 CalculateQuadraticBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }
}

/// <summary>A circular countdown clock (the golden plant's pot).</summary>
public sealed class ClockProcess : BehaviourCore
{
    public Image? Prg;
    public Label? Txt;
    public int Time;
    public int TimeStart;
    public Action? Callback;

    private static readonly WaitForSeconds OneSecond = new(1f);

    public void SetupData(int seconds, Action? callback)
    {
        Time = TimeStart = seconds;
        Callback = callback;
        StopAllCoroutines();
        StartCoroutine(Tick());
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            if (Prg != null) Prg.FillAmount = TimeStart == 0 ? 0 : (float)Time / TimeStart;
            if (Txt != null) Txt.Text = Time.ToString();
            if (Time == 0)
            {
                Callback?.Invoke();
                yield break;
            }
            Time--;
            yield return OneSecond;
        }
    }
}

/// <summary>The tree at the end of the path and the border that warns as the leading enemy nears it.</summary>
public sealed class TreeWarning : BehaviourCore
{
    public Image? ImgWarnBound;
    public SkeletonAnimation? SkeMamCay;

    public void SetWarnOpacity(float opacity)
    {
        if (ImgWarnBound != null) ImgWarnBound.Color = new Color(1, 1, 1, opacity);
    }

    public void MamCayWarn() { if (SkeMamCay != null) Constants.SetAnim(SkeMamCay, "warning", true, true, true); }
    public void MamCayAlive() { if (SkeMamCay != null) Constants.SetAnim(SkeMamCay, "alive", true, true, true); }
    public void MamCayDie() { if (SkeMamCay != null) Constants.SetAnim(SkeMamCay, "die", false, true, true); }
}

/// <summary>
/// Damage numbers, on the board's own layer: over the enemies, under the HUD. Hits that land together
/// stay readable: a new number takes the first free spot above where the enemy was struck, and when
/// those are all taken the oldest numbers in the way make room.
/// </summary>
public sealed class DamageNumbers : SingletonCore<DamageNumbers>
{
    /// <summary>Real seconds a number shows: shorter than a gold text, as there are many more of them.</summary>
    public const float Lifetime = 0.9f;

    // The space a number's letters take, in world units: bold digits at the floating number's size.
    private const float CharWidth = 0.3f, Height = 0.5f;

    // On the struck point and stacked above it, over the path: a spot to the side would cover the slots beside it.
    private static readonly Vector2[] Spots = { new(0, 0), new(0, Height), new(0, 2 * Height), new(0, 3 * Height) };

    private readonly List<(TextGold number, int use)> _live = new();

    public void Show(double damage, bool crit, Vector3 at)
    {
        if (gpr.PfTextGold == null) return;
        _live.RemoveAll(n => !Alive(n));
        var text = gpr.SpawnSomething(gpr.PfTextGold, at, 0, Lifetime, Transform);
        text.Transform.LocalScale = Vector3.One;
        var number = text.GetComponent<TextGold>();
        if (number == null) return;
        number.SetText(damage, false, crit);
        float width = (number.Txt?.Text.Length ?? 1) * CharWidth;
        var spot = FreeSpot(at, width);
        text.Transform.Position = new Vector3(spot.X, spot.Y, at.Z);
        _live.Add((number, text.GetComponent<PoolIdentify>()?.SpawnCount ?? 0));
    }

    private Vector2 FreeSpot(Vector3 at, float width)
    {
        foreach (var offset in Spots)
        {
            var p = new Vector2(at.X, at.Y) + offset;
            if (!AnyCovers(p, width)) return p;
        }
        // Crowded: the oldest numbers on the struck point go first.
        var first = new Vector2(at.X, at.Y);
        for (int i = 0; i < _live.Count; i++)
        {
            if (!Covers(_live[i].number, first, width)) continue;
            SmartPool.Instance.Despawn(_live[i].number.GameObject);
            _live.RemoveAt(i--);
        }
        return first;
    }

    // A loop, not a lambda over the list: a capturing lambda is garbage on every hit.
    private bool AnyCovers(Vector2 p, float width)
    {
        for (int i = 0; i < _live.Count; i++) if (Covers(_live[i].number, p, width)) return true;
        return false;
    }

    private static bool Alive((TextGold number, int use) n) =>
        n.number.GameObject.ActiveInHierarchy && (n.number.GetComponent<PoolIdentify>()?.SpawnCount ?? 0) == n.use;

    private static bool Covers(TextGold other, Vector2 p, float width)
    {
        var q = other.Transform.Position;
        float otherWidth = (other.Txt?.Text.Length ?? 1) * CharWidth;
        return MathF.Abs(q.X - p.X) < (width + otherWidth) / 2 && MathF.Abs(q.Y - p.Y) < Height;
    }
}
