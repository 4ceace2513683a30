using System.Diagnostics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Text;

/// <summary>Asks fontconfig for font files. No fontconfig, or no match, is not an error: the caller falls back.</summary>
public static class FontLocator
{
    public const string Regular = "sans";
    public const string Bold = "sans:style=Bold";
    public const string Chinese = "sans:lang=zh-cn";
    public const string ChineseBold = "sans:lang=zh-cn:style=Bold";

    public static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"fc-match is not available ({e.Message}); text falls back to the built-in font.");
            return null;
        }
    }
}
