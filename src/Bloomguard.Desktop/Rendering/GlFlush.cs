using System.Runtime.InteropServices;
using Bloomguard.Engine;
using Raylib_cs;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Hands what the frame has drawn to GL to fill now instead of at the present: software GL then fills
/// it on its own threads while the main thread steps the next frame, and a GPU starts sooner too.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Resolve();

    /// <summary>Sends raylib's batch and asks GL to start on it; returns without waiting for the pixels.</summary>
    public static void StartFilling()
    {
        Rlgl.DrawRenderBatchActive();
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Resolve()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        // Without it the frame is filled at the present, as before: slower, not wrong.
        if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var flush))
            return (delegate* unmanaged<void>)flush;
        Log.Info($"glFlush not found in {library}; frames are filled when presented.");
        return null;
    }
}
