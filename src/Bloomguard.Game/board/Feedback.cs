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

    public IEnumerator IMove(string sprite, float x, float y, float speed, Action? callback)
    {
        if (Img != null) Img.Sprite = sprite;
        var start = Transform.Position;
        var burst = new Vector3(start.X + Rng.Range(-0.5f, 0.5f), start.Y + Rng.Range(-0.5f, 0.5f), 0);
        while (Vector2.Distance(Flat(Transform.Position), Flat(burst)) > 0.2f)
        {
            var p = Transform.Position;
            var dir = Vector3.Normalize(burst - p);
            Transform.Position = p + dir * (speed * 10f * 0.02f);
            yield return null;
        }
        float time = 0;
        var p0 = Transform.Position;
        var dest = new Vector3(x, y, 0);
        float r = Rng.Range(-4f, -2f);
        var middle = new Vector3(r + (p0.X + dest.X) * 0.5f, (p0.Y + dest.Y) / 3f, 0);
        while (Vector2.Distance(Flat(Transform.Position), Flat(dest)) > 0.3f)
        {
            Transform.Position = CalculateQuadraticBezierPoint(time, p0, middle, dest);
            time += speed * 0.02f;
            yield return null;
        }
        callback?.Invoke();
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
