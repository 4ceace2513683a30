using System.Runtime.InteropServices;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Settings for the software GL the game runs on where there is no GPU (a virtual machine, a remote
/// desktop). Its rasteriser takes a thread per core by default; while it fills a frame the main
/// thread steps the next one and the display server copies the last, and with every core filling,
/// those wait for a core and the frame with them. GPU drivers ignore the setting.
/// </summary>
internal static partial class SoftwareGl
{
    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// The rasteriser threads to ask for on a machine with <paramref name="cores"/> cores: three cores
    /// left to the main thread, the display server and the rest, but never more than half taken away.
    /// Null when the player set the count themselves.
    /// </summary>
    public static int? RasterThreads(string? setByPlayer, int cores) =>
        string.IsNullOrEmpty(setByPlayer) ? Math.Max(1, Math.Max(cores - 3, cores / 2)) : null;

    /// <summary>Sets the rasteriser's thread count; before the window opens, as GL reads it when it starts.</summary>
    public static void LeaveCoresFree()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (RasterThreads(Environment.GetEnvironmentVariable(ThreadsVariable), Environment.ProcessorCount) is not { } threads) return;
        // The runtime's own environment is a copy: GL reads the C library's.
        try
        {
            if (SetEnv(ThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) != 0)
                Log.Info($"Could not set {ThreadsVariable}; software GL keeps its own thread count.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Could not set {ThreadsVariable} ({e.Message}); software GL keeps its own thread count.");
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
