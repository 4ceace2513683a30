using System.Diagnostics;
using Bloomguard.Desktop;

namespace Bloomguard.Tests.Desktop;

/// <summary>A real-window test driven by xdotool: skipped without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set); run the suite under xvfb-run.";
        else if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
            Skip = "xdotool is not installed.";
    }
}

/// <summary>Plays the real program with the X server's own mouse and keyboard events.</summary>
public sealed class RealInputTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomguard-xinput-" + Guid.NewGuid().ToString("N"));

    public RealInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [XdotoolFact]
    public void A_click_quicker_than_a_frame_focuses_a_text_field_and_typing_reaches_it()
    {
        string shot = Path.Combine(_dir, "typed.png");
        string dll = typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--gallery", "ui", "--frames", "420", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var output = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();

        string window = "";
        for (int i = 0; i < 200 && window.Length == 0; i++)
        {
            window = Xdotool("search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            if (window.Length == 0) Thread.Sleep(50);
        }
        Assert.True(window.Length > 0, "the window did not appear");
        var geometry = Xdotool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
        // The first frames are drawn well within a second of the window appearing.
        Thread.Sleep(1500);

        var box = Letterbox.Fit(geometry["WIDTH"], geometry["HEIGHT"]);
        var at = box.ToWindow(Gallery.HintFieldAt);
        // xdotool's click sends the press and the release back to back: both land between two frames.
        Xdotool("mousemove", (geometry["X"] + (int)at.X).ToString(), (geometry["Y"] + (int)at.Y).ToString(), "click", "1");
        Thread.Sleep(300);
        Xdotool("type", "--delay", "60", "WWW");

        Assert.True(game.WaitForExit(60_000), "the program did not quit after its frames");
        Assert.True(game.ExitCode == 0, output.Result);
        var picture = PngReader.Read(shot);
        // Black text (and the caret) in the field; the grey hint alone has no pixel this dark.
        float half = Gallery.FieldSize.X / 2 / 100 * box.Scale - 30;
        int dark = 0;
        for (int x = (int)(at.X - half); x < at.X + half; x++)
            for (int y = (int)at.Y - 10; y <= at.Y + 10; y++)
                if (Dark(picture.At(x, y))) dark++;
        Assert.True(dark > 20, $"the field shows no typed text ({dark} dark pixels):\n{output.Result}");
    }

    private static bool Dark(uint rgba) => (rgba & 0xff) < 60 && (rgba >> 8 & 0xff) < 60 && (rgba >> 16 & 0xff) < 60;
}
