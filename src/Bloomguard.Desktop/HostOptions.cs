using System.Globalization;

namespace Bloomguard.Desktop;

/// <summary>The command line of the desktop host. Parsing never throws: a bad flag gives an error text.</summary>
public sealed record HostOptions
{
    public string DataDir { get; init; } = "";
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG of the whole window written at quit.</summary>
    public string? Screenshot { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool Uncapped { get; init; }
    public bool Stats { get; init; }
    /// <summary>Review page to show instead of the game: one of <see cref="GalleryPages"/>.</summary>
    public string? Gallery { get; init; }
    /// <summary>A measured scene to start on instead of the player's game: one of <see cref="Scenarios"/>.</summary>
    public string? Scenario { get; init; }
    /// <summary>Window size at start, in pixels.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The size came from --window; it then wins over the size remembered from the last run.</summary>
    public bool WindowGiven { get; init; }
    /// <summary>Development keys on the board (slow, stun or reset the enemies, restart the stage, the plant-unlock panel).</summary>
    public bool Debug { get; init; }
    public bool Help { get; init; }
    /// <summary>Frames to measure of the bare window and then of the battle (--draw-bench); null when not measuring.</summary>
    public int? DrawBench { get; init; }

    public static readonly string[] GalleryPages = { "plants", "enemies", "ui", "battle", "sounds" };
    public static readonly string[] Scenarios = { Bloomguard.Game.BattleSetup.Name };

    public const string Usage =
        "Usage: Bloomguard.Desktop [--data-dir DIR] [--frames N] [--screenshot FILE.png] [--seed N]\n" +
        "                          [--uncapped] [--stats] [--window WxH] [--gallery plants|enemies|ui|battle|sounds]\n" +
        "                          [--scenario battle] [--debug] [--draw-bench [N]]";

    /// <summary>The data folder when none is given: $XDG_DATA_HOME/bloomguard, else ~/.local/share/bloomguard.</summary>
    public static string DefaultDataDir(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "bloomguard");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "bloomguard");
    }

    public static (HostOptions? options, string? error) Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var o = new HostOptions { DataDir = DefaultDataDir(env) };
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (flag)
            {
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) return (null, "--data-dir needs a folder");
                    o = o with { DataDir = Path.GetFullPath(dir) };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return (null, "--frames needs a whole number of at least 1");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) return (null, "--screenshot needs a file name");
                    o = o with { Screenshot = Path.GetFullPath(shot) };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return (null, "--seed needs a whole number");
                    o = o with { Seed = seed };
                    break;
                case "--gallery":
                    var page = Value();
                    if (page == null || Array.IndexOf(GalleryPages, page) < 0)
                        return (null, "--gallery needs one of: " + string.Join(", ", GalleryPages));
                    o = o with { Gallery = page };
                    break;
                case "--window":
                    if (!TryParseSize(Value(), out int w, out int h)) return (null, "--window needs a size such as 540x960 (at least 90x160)");
                    o = o with { Width = w, Height = h, WindowGiven = true };
                    break;
                case "--scenario":
                    var scenario = Value();
                    if (scenario == null || Array.IndexOf(Scenarios, scenario) < 0)
                        return (null, "--scenario needs one of: " + string.Join(", ", Scenarios));
                    o = o with { Scenario = scenario };
                    break;
                case "--draw-bench":
                    int bench = 600;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                        && (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out bench) || bench < 10))
                        return (null, "--draw-bench takes a whole number of frames of at least 10");
                    o = o with { DrawBench = bench };
                    break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--debug": o = o with { Debug = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                default: return (null, $"unknown flag '{flag}'");
            }
        }
        return (o, null);
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 90 && height >= 160 && width <= 8192 && height <= 8192;
    }
}
