using System.Runtime.InteropServices;

namespace Bloomguard.Desktop;

/// <summary>
/// Hands the C heap's free memory back to the system. The start paints pictures, parses fonts and
/// uploads pages through large native buffers that are freed by the first frame, but the C library
/// keeps such memory for reuse: about 8 MB here that a running game would otherwise hold for good.
/// </summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library (musl has no such call): nothing to give back this way.
            _unavailable = true;
        }
    }
}
