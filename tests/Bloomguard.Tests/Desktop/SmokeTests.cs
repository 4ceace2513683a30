/*
 * Starts the built desktop assembly as a child process and judges it from outside, by its exit
 * code, its console text and the PNG it leaves behind. A test puts together the flags, RunDesktop
 * runs the program to its end, and the exit code is looked at first, so that a crash is reported
 * with the program's own output. Screenshots and saved data go into a temporary directory that
 * belongs to one test case.
 */
using System.Diagnostics;

namespace Bloomguard.Tests.Desktop;

/// <summary>Runs the real desktop program in a window for some frames and looks at its screenshot.</summary>
public sealed class SmokeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own directory
    /// and cannot start from data another row saved.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomguard-smoke-" + Guid.NewGuid().ToString("N"));

    public SmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only an IOException is swallowed: a file still held open leaves the directory behind
        // instead of failing a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int exit, string output) RunDesktop(params string[] args) => RunDesktop(null, args);

    private (int exit, string output) RunDesktop(IDictionary<string, string>? env, params string[] args)
    {
        string dll = typeof(Bloomguard.Desktop.Program).Assembly.Location;
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child runs
        // on the same host as the tests; without it, dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // These are laid over the inherited environment; a variable of the same name is replaced.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        // The assembly has to come first: the dotnet host hands whatever follows it to the program
        // as its arguments.
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. If they were read only after the wait, a
        // child that filled a pipe's buffer would block on writing and never quit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Two minutes at most. Assert.Fail throws, so ExitCode is never read from a killed
        // process.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The desktop program did not quit after its frames.");
        }
        // All of stdout comes before all of stderr, so the order between the two streams is lost
        // and tests should only look for pieces of text.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [DisplayTheory]
    [InlineData("game", 3000)]
    [InlineData("plants", 2000)]
    [InlineData("ui", 2000)]
    [InlineData("battle", 3000)]
    public void The_window_draws_a_picture_and_writes_it_at_quit(string page, int minColours)
    {
        string shot = Path.Combine(_dir, page + ".png");
        var args = new List<string> { "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--seed", "3" };
        if (page != "game") args.AddRange(new[] { "--gallery", page });

        var (exit, output) = RunDesktop(args.ToArray());

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        var picture = PngReader.Read(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours >= minColours, $"only {picture.DistinctColours} colours: the window looks blank");
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [DisplayTheory]
    // The battle: plants, particles, flying gold and timers over a still ground.
    [InlineData("--scenario battle", 240)]
    [InlineData("--scenario battle", 300)]
    public void A_frame_drawn_only_where_it_changed_looks_as_if_drawn_whole(string page, int frames)
    {
        (PngReader.Picture picture, string output) Run(string whole)
        {
            string shot = Path.Combine(_dir, $"frame-{frames}-{whole}.png");
            // The page string is split at spaces, so "--scenario battle" arrives as two arguments.
            // The data directory is named after the mode, which keeps the second run from loading
            // what the first one saved.
            var args = page.Split(' ').Concat(new[] { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + whole), "--seed", "3" }).ToArray();
            var (exit, output) = RunDesktop(new Dictionary<string, string> { [Bloomguard.Desktop.Rendering.BackBuffer.WholeFramesVariable] = whole }, args);
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            return (PngReader.Read(shot), output);
        }

        var inPart = Run("0");
        var whole = Run("1");

        // Checked before the early return, so it holds on GPU drivers too.
        Assert.DoesNotContain("Drew a frame in part", whole.output);
        // GPU drivers draw every frame whole: then there is nothing to compare.
        if (!inPart.output.Contains("only what changes is drawn again", StringComparison.Ordinal)) return;
        Assert.Contains("Drew a frame in part", inPart.output);
        // Seed and frame count are the same in both runs, so the pixels must be equal one by one;
        // a single stale pixel fails.
        Assert.Equal(whole.picture.Pixels, inPart.picture.Pixels);
    }

    [DisplayFact]
    public void A_wide_window_letterboxes_the_screen_with_bars_at_the_sides()
    {
        string shot = Path.Combine(_dir, "wide.png");
        var (exit, output) = RunDesktop("--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--window", "800x600");

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        var picture = PngReader.Read(shot);
        Assert.Equal((800, 600), (picture.Width, picture.Height));
        // 600 px tall fits 337.5 px of width; the rest is the dark bar colour on both sides.
        uint bar = picture.At(5, 300);
        // Each bar is (800 - 337.5) / 2 = 231.25 px wide, so x = 5 and x = 200 lie in the left
        // bar, 795 in the right one and 400 in the picture.
        Assert.Equal(bar, picture.At(795, 300));
        Assert.Equal(bar, picture.At(200, 10));
        Assert.NotEqual(bar, picture.At(400, 300));
    }

    [SoundFact]
    public void Every_sound_plays_through_a_real_audio_device()
    {
        // ALSA's null device: a working sound output that needs no sound card.
        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // ALSA reads .asoundrc from the home directory, which is why the child is given its own
        // HOME.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");

        // 25 s of game time (frames are stepped at 1/60 s): every effect over the first track, then the second.
        var (exit, output) = RunDesktop(new Dictionary<string, string> { ["HOME"] = home },
            "--gallery", "sounds", "--frames", "1500", "--uncapped", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.DoesNotContain("No audio device", output);
        Assert.DoesNotContain("could not be loaded", output);
        Assert.DoesNotContain("No sound named", output);
    }

    [DisplayFact]
    public void Without_any_font_the_text_falls_back_to_the_built_in_font()
    {
        // A fontconfig with no font folders: fc-match finds nothing.
        string conf = Path.Combine(_dir, "fonts.conf");
        // FONTCONFIG_FILE takes the place of the system configuration, and the cache is kept in
        // the test's directory.
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?><fontconfig><cachedir>{_dir}/fc-cache</cachedir></fontconfig>");
        string shot = Path.Combine(_dir, "nofont.png");

        var (exit, output) = RunDesktop(new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf },
            "--gallery", "ui", "--frames", "10", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.Contains("using the built-in font", output);
        Assert.True(PngReader.Read(shot).DistinctColours >= 2000);
    }

    [Fact]
    public void Bad_flags_are_refused_with_the_usage_text()
    {
        var (exit, output) = RunDesktop("--frames", "zero");

        Assert.Equal(64, exit);
        Assert.Contains("--frames needs a whole number", output);
        Assert.Contains("Usage:", output);
    }
}
