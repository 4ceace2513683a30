using System.Diagnostics;

namespace Bloomguard.Tests.Support;

/// <summary>
/// Makes a real folder refuse new files. A normal user gets mode 0555; root ignores modes, so for
/// root the folder is also marked immutable (chattr +i), which the kernel enforces for everyone.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class ReadOnlyFolder
{
    public static void Make(string dir)
    {
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        if (!Refuses(dir)) Chattr("+i", dir);
        Assert.True(Refuses(dir), $"{dir} still takes new files: neither its mode nor chattr +i is enforced here.");
    }

    public static void Undo(string dir)
    {
        if (!Directory.Exists(dir)) return;
        Chattr("-i", dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Refuses(string dir)
    {
        var probe = Path.Combine(dir, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return false;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return true;
        }
    }

    private static void Chattr(string flag, string dir)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", new[] { flag, dir }) { RedirectStandardError = true, UseShellExecute = false });
            p?.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr: the mode alone has to do.
        }
    }
}
