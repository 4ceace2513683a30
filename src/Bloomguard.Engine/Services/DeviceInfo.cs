/*
 * Supplies device facts through IDeviceInfo, either read from the desktop or set by hand for
 * tests. LocalDeviceInfo settles its id once, in the constructor, which reads or writes a file in
 * the data folder; its other facts are queried afresh on each read.
 */
using System.Net.NetworkInformation;
using System.Reflection;

namespace Bloomguard.Engine;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrier = 1, ReachableViaLocalArea = 2 }

/// <summary>Facts about the device the game runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>Unique per install and stable across runs.</summary>
    string UniqueId { get; }
    string Model { get; }
    string Name { get; }
    string AppVersion { get; }
    NetworkReachability Reachability { get; }
}

/// <summary>The desktop's device facts; the unique id is made once and kept in the data folder.</summary>
public sealed class LocalDeviceInfo : IDeviceInfo
{
    public LocalDeviceInfo(string dataDir)
    {
        UniqueId = LoadOrCreateId(Path.Combine(dataDir, "device-id"));
    }

    public string UniqueId { get; }
    /// <summary>
    /// Gives the platform family and the system's architecture, such as "Unix X64" on Linux.
    /// </summary>
    public string Model => $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";
    public string Name => Environment.MachineName;
    public string AppVersion =>
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>
    /// An available network is reported as local area whatever its type, and does not prove that
    /// the internet can be reached.
    /// </summary>
    public NetworkReachability Reachability
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    private static string LoadOrCreateId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // Returned as stored, not reformatted, so the id stays the same string from run to
                // run.
                if (Guid.TryParse(text, out _)) return text;
                Log.Error($"Device id file {path} is unreadable; making a new id.");
            }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception e)
        {
            Log.Error($"Device id could not be stored: {e.Message}");
            // When reading or storing fails, this id lasts for this object only; the next start
            // tries the file again.
            return Guid.NewGuid().ToString("N");
        }
    }
}

/// <summary>Fixed device facts for tests.</summary>
public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string UniqueId { get; set; } = "test-device";
    public string Model { get; set; } = "TestModel";
    public string Name { get; set; } = "TestDevice";
    public string AppVersion { get; set; } = "1.0.0";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalArea;
}
