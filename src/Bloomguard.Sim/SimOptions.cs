/*
 * Holds the settings of a simulation and converts them from and to command-line arguments. Parse
 * starts from the defaults and replaces one property per flag, then turns the collected
 * configurations into one or two labelled variants. WorkerArgs goes the other way for a single
 * seed and variant, and its output is read by Parse again in the child process, so a new setting
 * that affects play has to be added to both. RunName gives each run the name that ties its worker
 * to its result.
 */
using System.Globalization;

namespace Bloomguard.Sim;

/// <summary>One balance variant: a label and its documents (none = the built-in ones).</summary>
public sealed record Variant(string Label, string? ConfigPath);

/// <summary>The simulator's command line.</summary>
public sealed record SimOptions
{
    /// <summary>
    /// Game time of a run, breaks included: SimRun.Play counts both toward the total.
    /// </summary>
    public double Hours { get; init; } = 8;
    public int Seeds { get; init; } = 4;
    public int FirstSeed { get; init; } = 1;
    /// <summary>
    /// Upper limit on worker processes running at the same time.
    /// </summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;
    public string OutDir { get; init; } = "sim-out";
    public double AdProbability { get; init; } = 0.5;
    /// <summary>Minutes of play between two breaks; 0 = no breaks.</summary>
    public double SessionMinutes { get; init; } = 45;
    /// <summary>Minutes each break lasts.</summary>
    public double AwayMinutes { get; init; } = 30;
    /// <summary>Game seconds per stepped frame; longer frames play faster and coarser.</summary>
    public float FrameSeconds { get; init; } = 0.05f;
    /// <summary>
    /// Game seconds between regular samples; a break adds two of its own and restarts the interval.
    /// </summary>
    public double SampleSeconds { get; init; } = 60;
    /// <summary>
    /// Empty on a plain new SimOptions; Parse fills in one or two.
    /// </summary>
    public List<Variant> Variants { get; init; } = new();

    // Set in the worker processes the simulator starts, one per seed and variant.
    public bool Worker { get; init; }
    public int Seed { get; init; }

    /// <summary>The variant name, and the configuration argument, that stand for the built-in documents.</summary>
    public const string BuiltIn = "default";

    /// <summary>
    /// Leaves out --worker, --seed and --label, which Parse accepts from the simulator's own child
    /// processes.
    /// </summary>
    public const string Usage =
        "Usage: Bloomguard.Sim [--hours H] [--seeds N] [--first-seed S] [--jobs J] [--out DIR]\n" +
        "                      [--ads P] [--session MIN] [--away MIN] [--frame SECONDS] [--sample SECONDS]\n" +
        "                      [--config FILE_OR_FOLDER]... [--compare A B]\n" +
        "A configuration is a JSON object of remote-configuration keys, or a folder of KEY.json documents.\n" +
        "Two configurations are played side by side and drawn in the same plots; \"default\" names the built-in one.";

    /// <exception cref="ArgumentException">An unknown flag, a missing or out-of-range value.</exception>
    public static SimOptions Parse(IReadOnlyList<string> args)
    {
        var o = new SimOptions();
        // Kept in command-line order, which decides the order of the variants and who gets the
        // suffix A or B.
        var configs = new List<string>();
        string? label = null;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Moves the loop's own index forward, so the value is not read as the next flag. The
            // following argument is taken whatever it looks like, even when it starts with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{flag} needs a value.");
            double Number(double min, double max)
            {
                var text = Value();
                // The range test is written as a negated "inside" so that NaN, which parses as a
                // number, is rejected too; "below min or above max" would let it through.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= min && v <= max))
                    throw new ArgumentException($"{flag} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{text}\".");
                return v;
            }
            // Goes through Number, so "1e3" is accepted as 1000 while "2.5" is refused. Each int
            // is exact as a double, and the callers' ranges keep the cast from overflowing.
            int Whole(int min, int max)
            {
                var v = Number(min, max);
                if (v != Math.Floor(v)) throw new ArgumentException($"{flag} takes a whole number, not {v.ToString(CultureInfo.InvariantCulture)}.");
                return (int)v;
            }
            switch (flag)
            {
                case "--hours": o = o with { Hours = Number(0.01, 24 * 365) }; break;
                case "--seeds": o = o with { Seeds = Whole(1, 10_000) }; break;
                // The upper limit leaves room for the largest --seeds value, so the last seed
                // still fits in an int.
                case "--first-seed": o = o with { FirstSeed = Whole(0, int.MaxValue - 10_000) }; break;
                case "--jobs": o = o with { Jobs = Whole(1, 1024) }; break;
                case "--out": o = o with { OutDir = Value() }; break;
                case "--ads": o = o with { AdProbability = Number(0, 1) }; break;
                case "--session": o = o with { SessionMinutes = Number(0, 24 * 60 * 365) }; break;
                case "--away": o = o with { AwayMinutes = Number(0, 24 * 60 * 365) }; break;
                case "--frame": o = o with { FrameSeconds = (float)Number(0.005, 0.2) }; break;
                case "--sample": o = o with { SampleSeconds = Number(1, 24 * 3600) }; break;
                case "--config": configs.Add(Value()); break;
                case "--compare": configs.Add(Value()); configs.Add(Value()); break;
                case "--worker": o = o with { Worker = true }; break;
                case "--seed": o = o with { Seed = Whole(0, int.MaxValue) }; break;
                case "--label": label = Value(); break;
                default: throw new ArgumentException($"Unknown option \"{flag}\".");
            }
        }
        // Checked after the loop because --config and --compare may be mixed; both add to the same
        // list.
        if (configs.Count > 2) throw new ArgumentException("At most two configurations can be compared.");
        // The word "default" is matched before any path handling, so it selects the built-in
        // documents and gets no path.
        var variants = configs.Count == 0
            ? new List<Variant> { new(BuiltIn, null) }
            : configs.Select(c => c == BuiltIn ? new Variant(BuiltIn, null) : new Variant(LabelOf(c), c)).ToList();
        // Labels key the results and name the run files, so they must differ. Comparing
        // a/base.json with b/base.json gives "base-A" and "base-B".
        if (variants.Count == 2 && variants[0].Label == variants[1].Label)
            variants = variants.Select((v, k) => v with { Label = $"{v.Label}-{(char)('A' + k)}" }).ToList();
        // A worker plays one variant under the name the simulator gave it.
        if (label != null) variants = variants.Take(1).Select(v => v with { Label = label }).ToList();
        return o with { Variants = variants };
    }

    /// <summary>A variant's name: its file or folder name without the extension.</summary>
    public static string LabelOf(string path)
    {
        // A trailing separator would leave an empty name, so it is trimmed first: "configs/easy/"
        // gives "easy".
        var name = Path.GetFileNameWithoutExtension(Path.TrimEndingDirectorySeparator(path));
        return string.IsNullOrEmpty(name) ? "config" : name;
    }

    /// <summary>The arguments that make a worker play one seed of one variant.</summary>
    public IEnumerable<string> WorkerArgs(Variant v, int seed)
    {
        // Parse reads numbers with the invariant culture; a decimal comma written here would be
        // refused by the worker.
        var inv = CultureInfo.InvariantCulture;
        yield return "--worker";
        yield return "--seed"; yield return seed.ToString(inv);
        yield return "--label"; yield return v.Label;
        // "R" writes text that parses back to the same value, so the worker plays with exactly
        // these settings.
        yield return "--hours"; yield return Hours.ToString("R", inv);
        yield return "--out"; yield return OutDir;
        yield return "--ads"; yield return AdProbability.ToString("R", inv);
        yield return "--session"; yield return SessionMinutes.ToString("R", inv);
        yield return "--away"; yield return AwayMinutes.ToString("R", inv);
        yield return "--frame"; yield return FrameSeconds.ToString("R", inv);
        yield return "--sample"; yield return SampleSeconds.ToString("R", inv);
        // Without a path the worker's Parse falls back to the built-in variant, and --label then
        // restores a name such as "default-A".
        if (v.ConfigPath != null) { yield return "--config"; yield return v.ConfigPath; }
    }

    /// <summary>
    /// Simulator.Run looks for a run's CSV under this name in OutDir, as in "base-seed3.csv".
    /// </summary>
    public static string RunName(Variant v, int seed) => $"{v.Label}-seed{seed}";
}
