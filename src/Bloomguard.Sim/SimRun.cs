/*
 * Plays one seed of the game with the bot and records the player's state as samples, which ToCsv
 * and FromCsv convert to text and back. Play owns the game for the length of the call: it steps
 * frame by frame, samples at intervals, and jumps the clock over breaks while the game is paused.
 * Snapshot reads the state through the static DataManager.Instance, so it belongs inside that
 * loop. Samples and Errors are only ever added to, so use a new SimRun for each run.
 */
using System.Globalization;
using System.Text;
using Bloomguard.Bench;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Sim;

/// <summary>The state of one player at one moment of a run.</summary>
public readonly record struct Sample(double Seconds, int Stage, int HighestLevel, double Gold, int Gems, int Slots, int Losses, bool Away);

/// <summary>One seed of one variant, played by the bot in this process.</summary>
public sealed class SimRun
{
    /// <summary>
    /// Column order shared by ToCsv and FromCsv; FromCsv demands this exact header, so all three
    /// change together.
    /// </summary>
    public const string CsvHeader = "seconds,stage,highest_level,gold,gems,slots,losses,away";

    private readonly SimOptions _options;
    /// <summary>
    /// Null plays the built-in documents.
    /// </summary>
    private readonly IReadOnlyDictionary<string, string>? _config;
    private readonly int _seed;

    public List<Sample> Samples { get; } = new();
    /// <summary>
    /// Null until Play has created the game.
    /// </summary>
    public Bot? Bot { get; private set; }
    /// <summary>The first error lines the game logged (a rejected document shows up here).</summary>
    public List<string> Errors { get; } = new();

    public SimRun(SimOptions options, int seed, IReadOnlyDictionary<string, string>? config)
    {
        _options = options;
        _seed = seed;
        _config = config;
    }

    /// <summary>Plays the whole run; <paramref name="progress"/> gets the share done now and then.</summary>
    public void Play(string? dataDir, Action<double>? progress = null)
    {
        var log = new DebugLog(dataDir == null ? null : Path.Combine(dataDir, "bloomguard.log"), toStderr: false, capture: true);
        // Runtime.Current is read inside the lambda, when the services are requested, and not
        // here, where the game has yet to be created.
        Func<GameSettings, PlatformServices>? platform = _config == null ? null
            : s => new PlatformServices { Settings = s, RemoteConfig = new FixedRemoteConfig(_config, Runtime.Current.Clock) };
        using var game = new BenchGame(_seed, platform, dataDir, log);
        var runtime = game.Runtime;
        // The first-time tutorial steers by a moving hint hand that the bot cannot read; it is a minute of
        // scripted play that leaves the economy untouched, so it is ended the way the game ends it.
        if (!DataManager.Instance.GD.DoneHardTut) TutorialController.Instance.FinishHardTut();
        // The game and the bot get the same seed.
        var bot = Bot = new Bot(runtime, new BotPolicy { AdProbability = _options.AdProbability }, _seed);

        double total = _options.Hours * 3600, session = _options.SessionMinutes * 60, away = _options.AwayMinutes * 60;
        float frame = _options.FrameSeconds;
        // With a zero session or a zero break length the next break lies at double.MaxValue and
        // the break branch is not entered.
        double t = 0, nextSample = 0, nextBreak = session > 0 && away > 0 ? session : double.MaxValue, nextProgress = 0;
        while (t < total)
        {
            if (t >= nextSample)
            {
                Samples.Add(Snapshot(t, bot, false));
                // Adds to the planned time, not to t, so the overshoot of a frame does not build
                // up: a sample taken at 60.03 is still followed by one due at 120.
                nextSample += _options.SampleSeconds;
            }
            if (t >= nextBreak)
            {
                // A break is cut at the end of the run: with 100 seconds left, a 1800-second break
                // lasts 100.
                double gone = Math.Min(away, total - t);
                runtime.Pause(true);
                // The two samples marked away enclose the break, and Summary.StageSeconds skips a
                // gap whose ends are both away. Without the pair the break would count as play on
                // that stage.
                Samples.Add(Snapshot(t, bot, true));
                game.Clock.Advance(TimeSpan.FromSeconds(gone));
                t += gone;
                // Taken before the game resumes, so changes made on resuming first show in a later
                // sample.
                Samples.Add(Snapshot(t, bot, true));
                runtime.Pause(false);
                nextBreak = t + session;
                nextSample = t + _options.SampleSeconds;
                // Returns to the loop condition, since the break may have used up the run.
                continue;
            }
            // A gesture may span several frames; the bot finishes it before it decides on anything
            // new, and acts before the frame is stepped.
            if (bot.Busy) bot.ContinueGesture();
            else bot.BeforeFrame(frame);
            game.Step(frame);
            t += frame;
            if (progress != null && t >= nextProgress)
            {
                progress(Math.Min(1, t / total));
                nextProgress = t + 60;
            }
        }
        // The closing sample gives the end state that the summary table reads from the last entry.
        // After a break that ended the run it has the same time as the sample before it and adds
        // no play time.
        Samples.Add(Snapshot(t, bot, false));
        Errors.AddRange(log.Errors.Take(100));
        progress?.Invoke(1);
    }

    private static Sample Snapshot(double t, Bot bot, bool away)
    {
        var dm = DataManager.Instance;
        var gd = dm.GD;
        return new Sample(t, gd.CurrentStage, gd.HighestPlantLevel, dm.Gold, dm.Gem, gd.SlotUnlockedCount, bot.Losses, away);
    }

    /// <summary>
    /// Numbers use the invariant culture, because a decimal comma would split a field. Gold keeps
    /// its full precision, while seconds are rounded to two decimals.
    /// </summary>
    public static string ToCsv(IEnumerable<Sample> samples)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(CsvHeader).Append('\n');
        foreach (var s in samples)
            sb.Append(string.Create(inv, $"{s.Seconds:0.##},{s.Stage},{s.HighestLevel},{s.Gold:R},{s.Gems},{s.Slots},{s.Losses},{(s.Away ? 1 : 0)}\n"));
        return sb.ToString();
    }

    /// <exception cref="InvalidDataException">The text is not a run's CSV.</exception>
    public static List<Sample> FromCsv(string text)
    {
        // Trimming also removes a carriage return, so files with Windows line ends are accepted.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0 || lines[0] != CsvHeader) throw new InvalidDataException($"expected the header \"{CsvHeader}\"");
        var inv = CultureInfo.InvariantCulture;
        var list = new List<Sample>();
        for (int i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split(',');
            try
            {
                if (f.Length != 8) throw new FormatException($"{f.Length} fields");
                list.Add(new Sample(double.Parse(f[0], inv), int.Parse(f[1], inv), int.Parse(f[2], inv), double.Parse(f[3], inv),
                    int.Parse(f[4], inv), int.Parse(f[5], inv), int.Parse(f[6], inv), f[7] == "1"));
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"line {i + 1}: {e.Message}");
            }
        }
        return list;
    }
}
