using System.Globalization;
using System.Numerics;
using System.Reflection;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Small shared utilities. The built-in configuration documents live beside these.</summary>
public static partial class Constants
{
    private static readonly DateTime UnixBase2000 = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static float ToFloat(int value) => value;

    /// <summary>Truncates toward zero.</summary>
    public static int ToInt(double value) => (int)value;

    public static string FormatNum(int value) => string.Format(CultureInfo.CurrentCulture, "{0:#,0}", value);

    /// <summary>Room for any int in <see cref="FormatNum(int)"/>'s form.</summary>
    public const int FormattedNumMax = 32;

    /// <summary><see cref="FormatNum(int)"/>'s text written into <paramref name="into"/>; its length.</summary>
    public static int FormatNum(int value, Span<char> into) =>
        value.TryFormat(into, out int written, "#,0", CultureInfo.CurrentCulture) ? written : 0;

    public static string FormatNum(double value) => string.Format(CultureInfo.CurrentCulture, "{0:#,0}", value);

    public static void SetActive(Behaviour behaviour, bool active) => behaviour.GameObject.SetActive(active);

    /// <summary>The one way the game starts a named skeletal animation.</summary>
    public static void SetAnim(SkeletonAnimation skeleton, string animation, bool loop, bool clearTrack = false, bool resetSlots = false)
    {
        if (clearTrack) skeleton.ClearTracks();
        if (resetSlots) skeleton.SetToSetupPose();
        skeleton.SetAnimation(0, animation, loop);
    }

    /// <summary>Seconds since 2000-01-01 00:00:00 UTC; callers only use differences.</summary>
    public static double ConvertToUnixTime(DateTime time)
    {
        var utc = time.Kind switch
        {
            DateTimeKind.Utc => time,
            DateTimeKind.Local => time.ToUniversalTime(),
            _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        };
        return (utc - UnixBase2000).TotalSeconds;
    }

    /// <summary>Scrolls so that <paramref name="target"/> lands at the content's origin.</summary>
    public static void SnapTo(ScrollRect scroll, RectTransform target)
    {
        var content = scroll.Content;
        if (content == null) return;
        var contentLocal = scroll.Transform.InverseTransformPoint(content.Transform.Position);
        var targetLocal = scroll.Transform.InverseTransformPoint(target.Transform.Position);
        var ap = content.AnchoredPosition;
        content.AnchoredPosition = new Vector2(ap.X, (contentLocal.Y - targetLocal.Y) * RectTransform.PixelsPerUnit);
    }

    /// <summary>Text of a built-in resource, or empty when there is none. No game path needs it.</summary>
    public static string LoadJson(string name)
    {
        var text = Resources.LoadText(name) ?? "";
        Log.Info(text);
        return text;
    }
}

/// <summary>Text assets embedded in the game assembly, by name without extension ("Languages/en").</summary>
public static class Resources
{
    private static readonly Assembly Assembly = typeof(Resources).Assembly;

    public static string? LoadText(string name)
    {
        foreach (var candidate in Assembly.GetManifestResourceNames())
        {
            var dot = candidate.LastIndexOf('.');
            var bare = dot > 0 ? candidate[..dot] : candidate;
            if (bare.Replace('\\', '/') != name) continue;
            using var s = Assembly.GetManifestResourceStream(candidate)!;
            using var r = new StreamReader(s);
            return r.ReadToEnd();
        }
        return null;
    }
}
