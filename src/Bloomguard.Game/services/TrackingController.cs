namespace Bloomguard.Game;

/// <summary>HTTP telemetry service; its posts come with the telemetry code.</summary>
public sealed class TrackingController : SingletonCore<TrackingController> { }
