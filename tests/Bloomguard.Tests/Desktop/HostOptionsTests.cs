/*
 * Checks the command-line parser of the desktop program: defaults, accepted values, refusals and
 * the data folder. Parse returns a pair, with null options and a reason when a flag is refused.
 * The environment is passed in as a lookup function, so the results do not depend on the variables
 * of the machine running the tests.
 */
using Bloomguard.Desktop;

namespace Bloomguard.Tests.Desktop;

public sealed class HostOptionsTests
{
    /// <summary>
    /// With XDG_DATA_HOME unset, the default data folder is built from HOME.
    /// </summary>
    private static string? Env(string name) => name switch { "HOME" => "/home/ada", _ => null };

    private static HostOptions Parse(params string[] args)
    {
        var (o, error) = HostOptions.Parse(args, Env);
        // The parser's reason becomes the failure message, so an unexpected refusal explains
        // itself.
        Assert.True(o != null, error);
        return o!;
    }

    [Fact]
    public void No_flags_give_the_defaults()
    {
        var o = Parse();
        Assert.Equal("/home/ada/.local/share/bloomguard", o.DataDir);
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Gallery);
        Assert.Null(o.DrawBench);
        Assert.False(o.Uncapped);
        Assert.False(o.Stats);
        Assert.Equal((540, 960), (o.Width, o.Height));
    }

    [Fact]
    public void Every_flag_is_read()
    {
        // The seed -7 must be read as a value although it starts with a dash.
        var o = Parse("--data-dir", "/tmp/d", "--frames", "120", "--screenshot", "/tmp/s.png", "--seed", "-7",
            "--uncapped", "--stats", "--gallery", "enemies", "--window", "800x600");
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/s.png", o.Screenshot);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Uncapped);
        Assert.True(o.Stats);
        Assert.Equal("enemies", o.Gallery);
        Assert.Equal((800, 600), (o.Width, o.Height));
    }

    [Fact]
    public void Relative_paths_become_absolute()
    {
        var o = Parse("--data-dir", "save", "--screenshot", "shot.png");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "save"), o.DataDir);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shot.png"), o.Screenshot);
    }

    /// <summary>
    /// The first string is a fragment of the expected reason and the rest is the command line. In
    /// "--data-dir --stats" the second flag must not be swallowed as a folder name.
    /// </summary>
    [Theory]
    [InlineData("--frames needs", "--frames")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "-3")]
    [InlineData("--frames needs", "--frames", "ten")]
    [InlineData("--seed needs", "--seed", "1.5")]
    [InlineData("--data-dir needs", "--data-dir")]
    [InlineData("--data-dir needs", "--data-dir", "--stats")]
    [InlineData("--screenshot needs", "--screenshot")]
    [InlineData("--gallery needs", "--gallery", "monsters")]
    [InlineData("--window needs", "--window", "wide")]
    [InlineData("--window needs", "--window", "10x10")]
    [InlineData("--draw-bench takes", "--draw-bench", "5")]
    [InlineData("--draw-bench takes", "--draw-bench", "many")]
    [InlineData("unknown flag '--fullscreen'", "--fullscreen")]
    public void Bad_flags_are_refused_with_a_reason(string reason, params string[] args)
    {
        var (o, error) = HostOptions.Parse(args, Env);
        Assert.Null(o);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// 600 is the count used when no number follows. In the second case --stats comes where the
    /// number could be, and must still be read as a flag of its own.
    /// </summary>
    [Theory]
    [InlineData(600, "--draw-bench")]
    [InlineData(600, "--draw-bench", "--stats")]
    [InlineData(150, "--draw-bench", "150")]
    public void The_drawing_benchmark_takes_an_optional_frame_count(int frames, params string[] args)
    {
        var o = Parse(args);
        Assert.Equal(frames, o.DrawBench);
        Assert.Equal(args.Contains("--stats"), o.Stats);
    }

    /// <summary>
    /// An unset, empty or relative XDG_DATA_HOME falls back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ada", "/data/xdg/bloomguard")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/bloomguard")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/bloomguard")]
    [InlineData("relative/path", "/home/ada", "/home/ada/.local/share/bloomguard")] // XDG paths must be absolute
    public void The_data_folder_follows_the_xdg_rules(string? xdg, string home, string expected)
    {
        string? env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, HostOptions.DefaultDataDir(env));
    }
}
