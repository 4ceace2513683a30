using System.Runtime.InteropServices;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Whether the window still holds the frame presented last when the next one is drawn. GL leaves the
/// back buffer undefined after a swap, and GPU drivers do hand out another one; Mesa's software GL on X
/// (llvmpipe, softpipe) presents by copying its one back buffer to the window and keeps it, and that is
/// also where filling pixels is dear. Anywhere else every frame is drawn whole.
/// </summary>
internal static partial class BackBuffer
{
    /// <summary>Set to 1, every frame is drawn whole even where the window keeps its last one.</summary>
    public const string WholeFramesVariable = "BLOOMGUARD_WHOLE_FRAMES";

    private const uint Renderer = 0x1F01;
    private static bool? _keeps;

    /// <summary>Decided once, on the first frame (the GL context must be current).</summary>
    public static bool KeepsLastFrame => _keeps ??= Decide();

    /// <summary>Mesa's software rasterisers name themselves first; zink and the GPU drivers present other ways.</summary>
    internal static bool KeepsFrames(string? renderer, string? wholeFrames) =>
        wholeFrames != "1" && renderer != null &&
        (renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal));

    private static bool Decide()
    {
        string? renderer = null;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                renderer = Marshal.PtrToStringUTF8(GetString(Renderer));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info($"Could not ask GL for its renderer ({e.Message}); every frame is drawn whole.");
            }
        }
        bool keeps = KeepsFrames(renderer, Environment.GetEnvironmentVariable(WholeFramesVariable));
        if (keeps) Log.Info($"GL is {renderer}: the window keeps its last frame, so only what changes is drawn again.");
        return keeps;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);
}
