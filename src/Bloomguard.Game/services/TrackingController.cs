using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Analytics and HTTP telemetry. Events are logged here; the HTTP posts and the analytics
/// log come with the telemetry code.</summary>
public sealed class TrackingController : SingletonCore<TrackingController>
{
    /// <summary>Each analytics event with its parameter pairs, as it is logged.</summary>
    public event Action<string, string[]>? EventLogged;

    public void TrackEvent(string name, params string[] parameters) => EventLogged?.Invoke(name, parameters);
    public void SetUserProperty(string name, string value) { }
    public void TrackHttpEvent(string name, string value) { }

    /// <summary>The telemetry server's name for a stage's events (a fixed server-side key, never shown to players).</summary>
    public static string StageEventName(int stage) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "场景{0}", stage + 1);
    /// <summary>Reports a new push token to the telemetry server.</summary>
    public void TrackFCMToken(string token) { }
    public void TrackLog(string name, string message) => Log.Error(name + " " + message);
    public void LogSpendGem(string source, int amount) { }
    public void LogEarnGem(string source, int amount) =>
        TrackEvent("earn_gem", "source", source, "amount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
