using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bloomguard.Engine;
using Raylib_cs;

namespace Bloomguard.Desktop;

/// <summary>
/// Hears every mouse-button transition of the window as the window library reports it, and passes
/// the left button's presses and releases to a <see cref="PointerFeed"/>. The window library's own
/// handler still runs first, so the drawing library's button state is unchanged.
/// The drawing library links the window library in without exporting it; its symbol table still
/// names the functions, placed relative to an exported one. Where that does not hold (another build,
/// another system) <see cref="Install"/> says so and the host polls once a frame instead.
/// </summary>
public static unsafe class ButtonHook
{
    private const string Exported = "GetWindowHandle";
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const int LeftButton = 0, Release = 0, Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static PointerFeed? _feed;

    /// <summary>Chains the handler onto the open window; false (with a log line) when it cannot.</summary>
    public static bool Install(PointerFeed feed)
    {
        if (!OperatingSystem.IsLinux())
        {
            Log.Info("Mouse buttons are read once a frame on this system.");
            return false;
        }
        try
        {
            var set = FindSetCallback();
            if (set == null) return false;
            _feed = feed;
            _previous = set((nint)Raylib.GetWindowHandle(), &OnButton);
            Log.Info("Mouse buttons are heard as they happen.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"Mouse buttons are read once a frame: {e.Message}");
            return false;
        }
    }

    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> FindSetCallback()
    {
        var (path, mappedAt) = LoadedLibrary();
        if (path == null)
        {
            Log.Info("Mouse buttons are read once a frame: the drawing library's file was not found among the loaded ones.");
            return null;
        }
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), new[] { Exported, SetCallback });
        if (symbols == null || !symbols.TryGetValue(Exported, out ulong exported) || !symbols.TryGetValue(SetCallback, out ulong set))
        {
            Log.Info($"Mouse buttons are read once a frame: {path} does not name {SetCallback}.");
            return null;
        }
        nint handle = NativeLibrary.Load(path);
        nint exportedAt = NativeLibrary.GetExport(handle, Exported);
        nint loadBase = exportedAt - (nint)exported;
        // The table must describe the file that is loaded: its exported function lands where the table says.
        if (loadBase != mappedAt)
        {
            Log.Info($"Mouse buttons are read once a frame: {path} is not laid out as its symbol table says.");
            return null;
        }
        return (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(loadBase + (nint)set);
    }

    /// <summary>The file of the loaded drawing library and where its start is mapped, from the process's own map.</summary>
    private static (string? path, nint mappedAt) LoadedLibrary()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/libraylib.so", StringComparison.Ordinal) && !parts[5].Contains("/libraylib.so.", StringComparison.Ordinal)) continue;
            if (Convert.ToInt64(parts[2], 16) != 0) continue;
            return (parts[5].Trim(), (nint)Convert.ToInt64(parts[0].Split('-')[0], 16));
        }
        return (null, 0);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Nothing may escape into native code: a fault here would end the process.
        try
        {
            if (_previous != null) _previous(window, button, action, mods);
            if (button == LeftButton && action is Press or Release)
                _feed?.Button(action == Press, Raylib.GetMousePosition());
        }
        catch (Exception e)
        {
            Log.Error($"The mouse button handler failed: {e}");
        }
    }
}
