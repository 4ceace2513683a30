using System.Diagnostics;
using System.Globalization;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Text;

/// <summary>A font file and the face inside it (non-zero only in a collection).</summary>
public readonly record struct FontMatch(string Path, int Index);

/// <summary>Asks fontconfig for font files. No fontconfig, or no match, is not an error: the caller falls back.</summary>
public static class FontLocator
{
    public const string Regular = "sans";
    public const string Bold = "sans:style=Bold";
    public const string Chinese = "sans:lang=zh-cn";
    public const string ChineseBold = "sans:lang=zh-cn:style=Bold";

    public static FontMatch? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            // The index picks the face of a collection: Noto's CJK file holds the Japanese face first.
            psi.ArgumentList.Add("%{file}\n%{index}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var lines = p.StandardOutput.ReadToEnd().Split('\n');
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            string path = lines[0].Trim();
            int index = lines.Length > 1 && int.TryParse(lines[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? i : 0;
            return p.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? new FontMatch(path, index) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"fc-match is not available ({e.Message}); text falls back to the built-in font.");
            return null;
        }
    }
}
