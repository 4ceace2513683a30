using System.ComponentModel;
using System.Diagnostics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop;

/// <summary>A desktop notification through the session's notification service, when there is one.</summary>
internal static class DesktopNotice
{
    private const int WaitMilliseconds = 3000;

    /// <summary>Shows the notice; false (and nothing shown) without a session bus or a tool to reach it.</summary>
    public static bool Show(string title, string body)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return false;
        return TryRun("notify-send", "--app-name=Bloomguard", title, body)
            || TryRun("gdbus", "call", "--session", "--dest", "org.freedesktop.Notifications",
                "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
                "Bloomguard", "0", "", Quoted(title), Quoted(body), "[]", "{}", "5000");
    }

    // gdbus reads its arguments as GVariant text, where a string is quoted.
    private static string Quoted(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private static bool TryRun(string tool, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
            if (p == null) return false;
            if (!p.WaitForExit(WaitMilliseconds))
            {
                p.Kill();
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (Win32Exception)
        {
            return false; // the tool is not installed
        }
        catch (InvalidOperationException e)
        {
            Log.Info($"Desktop notification through {tool} failed: {e.Message}");
            return false;
        }
    }
}
