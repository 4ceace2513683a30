using System.Threading.RateLimiting;

namespace Bloomguard.Server.Http;

/// <summary>
/// The checks every device request passes once its body is read: a known application id and
/// the per-device rate limit (the device id is in the body, so the limit cannot run before it).
/// </summary>
public sealed class RequestGate : IDisposable
{
    private readonly ServerSettings _settings;
    private readonly PartitionedRateLimiter<string> _perDevice;

    public RequestGate(ServerSettings settings)
    {
        _settings = settings;
        _perDevice = PartitionedRateLimiter.Create<string, string>(deviceId =>
            RateLimitPartition.GetFixedWindowLimiter(deviceId, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.DevicePermits,
                Window = settings.RateWindow,
                QueueLimit = 0,
            }));
    }

    public void CheckApp(string appId)
    {
        if (!_settings.AppIds.Contains(appId)) throw new RequestRejected(403, "Unknown appId");
    }

    public void CheckDevice(string deviceId)
    {
        using var lease = _perDevice.AttemptAcquire(deviceId);
        if (!lease.IsAcquired) throw new RequestRejected(429, "Too many requests from this device; try again later");
    }

    public void Dispose() => _perDevice.Dispose();
}
