/*
 * Checks an address against a short list of schemes and hands it to xdg-open; refusals and failed
 * starts are logged, not thrown.
 */
using System.Diagnostics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop;

/// <summary>Opens web and mail addresses the game asks for with the desktop's handler, without a shell.</summary>
public static class UrlOpener
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }

    public static void Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Error($"Refused to open '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            // Passed as one separate argument, so the address needs no quoting.
            psi.ArgumentList.Add(url);
            // Disposing releases only the handle; the handler runs on and its exit code is not
            // read.
            using var process = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open '{url}' with xdg-open: {e.Message}");
        }
    }
}
