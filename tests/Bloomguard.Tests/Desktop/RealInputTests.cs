/*
 * Starts the desktop program as a process of its own and checks it from outside with X tools. One
 * test clicks and types, then looks for dark pixels in the screenshot the program saves; the other
 * polls the window's icon property. The two attributes decide on construction whether a test is
 * skipped. Both tests find the window by process id, keep their files in a temporary directory
 * made for the test, and hold the process in a KillOnDispose so that it ends with them.
 */
using System.Diagnostics;
using Bloomguard.Desktop;

namespace Bloomguard.Tests.Desktop;

/// <summary>A real-window test driven by xdotool: skipped without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs the test when Skip stays null. The display is checked first, so that reason is
    /// the one reported when both are missing.
    /// </summary>
    public XdotoolFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set); run the suite under xvfb-run.";
        else if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
            Skip = "xdotool is not installed.";
    }
}

/// <summary>A real-window test that also reads window properties with xprop.</summary>
public sealed class XpropFactAttribute : FactAttribute
{
    public XpropFactAttribute()
    {
        // Takes over the other attribute's verdict, and looks for xprop only if that one found
        // nothing missing.
        Skip = new XdotoolFactAttribute().Skip;
        if (Skip == null && !File.Exists("/usr/bin/xprop")) Skip = "xprop is not installed (apt-get install x11-utils).";
    }
}

/// <summary>Plays the real program with the X server's own mouse and keyboard events.</summary>
public sealed class RealInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each its own directory, even
    /// with several runs at once.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomguard-xinput-" + Guid.NewGuid().ToString("N"));

    public RealInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open, or a directory already gone, must not turn a finished test into
        // a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns what xdotool printed and ignores its exit code, so a search that finds no window
    /// comes back as empty text, which callers check for.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full output pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [XdotoolFact]
    public void A_click_quicker_than_a_frame_focuses_a_text_field_and_typing_reaches_it()
    {
        string shot = Path.Combine(_dir, "typed.png");
        string dll = typeof(Bloomguard.Desktop.Program).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The program quits by itself after 600 frames, so the click and the typing have to happen
        // within them.
        foreach (var a in new[] { dll, "--gallery", "ui", "--frames", "600", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        // Both output handlers run on other threads while the test reads the text, hence the lock
        // around every use.
        var log = new System.Text.StringBuilder();
        using var game = new Process { StartInfo = psi };
        game.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        game.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        game.Start();
        // A failed check must not leave the window (or whatever was started) running after the test.
        using var stop = new KillOnDispose(game);
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        string Output() { lock (log) return log.ToString(); }

        // The loop says how it reads the buttons just before its first frame.
        var started = Stopwatch.StartNew();
        while (!Output().Contains("Mouse buttons are") && !game.HasExited && started.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        // The wait above accepts any wording about the buttons, an early exit or 30 seconds gone;
        // only this exact message lets the test go on, and otherwise the log is shown.
        Assert.True(Output().Contains("Mouse buttons are heard as they happen"), "the button hook is not in place:\n" + Output());
        Thread.Sleep(500);
        // Takes the last id when the search prints several, and an empty string when it prints
        // none.
        string window = Xdotool("search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        Assert.True(window.Length > 0, "the window was not found");
        // Each line has the form KEY=number, such as WIDTH=540.
        var geometry = Xdotool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));

        // Fitted to the size the window really has, so that the field's position maps to the right
        // pixel.
        var box = Letterbox.Fit(geometry["WIDTH"], geometry["HEIGHT"]);
        var at = box.ToWindow(Gallery.HintFieldAt);
        // xdotool's click sends the press and the release back to back: both land between two frames.
        Xdotool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString(), "click", "1");
        // Gives the program time to handle the click and focus the field before the keys arrive.
        Thread.Sleep(300);
        Xdotool("type", "--delay", "60", "WWW");

        Assert.True(game.WaitForExit(60_000), "the program did not quit after its frames");
        // The call with a timeout can return before the last output lines are delivered; this one
        // waits for them too, so Output() is complete below.
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, Output());
        var picture = PngReader.Read(shot);
        // Black text (and the caret) in the field; the grey hint alone has no pixel this dark.
        float half = Gallery.FieldSize.X / 2 / 100 * box.Scale - 30;
        // Counts over 21 rows around the click point, stopping 30 pixels short of the field's ends
        // so that its edges are left out.
        int dark = 0;
        for (int x = (int)(at.X - half); x < at.X + half; x++)
            for (int y = (int)at.Y - 10; y <= at.Y + 10; y++)
                if (Dark(picture.At(x, y))) dark++;
        Assert.True(dark > 20, $"the field shows no typed text ({dark} dark pixels):\n{Output()}");
    }

    [XpropFact]
    public void The_window_gets_the_daisy_icon_once_it_shows()
    {
        string dll = typeof(Bloomguard.Desktop.Program).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Far more frames than the wait needs, so the program is still running while it is polled;
        // KillOnDispose ends it.
        foreach (var a in new[] { dll, "--gallery", "ui", "--frames", "100000", "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        using var stop = new KillOnDispose(game);
        // Nobody uses the text. Reading it only keeps the pipes from filling up and stalling the
        // program.
        game.StandardOutput.ReadToEndAsync();
        game.StandardError.ReadToEndAsync();

        // The icon is painted after the first frame, so wait for it rather than read it once.
        string icon = "";
        var waited = Stopwatch.StartNew();
        while (!icon.Contains("Icon (") && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(100);
            // Searched again on each pass, because the window may not exist yet on the first ones.
            string window = Xdotool("search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            if (window.Length > 0) icon = Run("xprop", "-id", window, "_NET_WM_ICON");
        }
        // Without one, xprop says the property is not found.
        Assert.Contains("Icon (", icon);
    }

    private static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// Declared after the process in each test, so it is disposed first, while the Process object
    /// can still be asked and killed.
    /// </summary>
    private sealed class KillOnDispose(Process process) : IDisposable
    {
        public void Dispose()
        {
            // The process can exit between the check and Kill, which may then throw
            // InvalidOperationException; by then there is nothing left to stop.
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// All three channels must be low: 0x3B3B3B counts as dark, pure red 0xFF0000 does not. The
    /// channel order makes no difference.
    /// </summary>
    private static bool Dark(uint rgba) => (rgba & 0xff) < 60 && (rgba >> 8 & 0xff) < 60 && (rgba >> 16 & 0xff) < 60;
}
