using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bloomguard.Engine;
using Bloomguard.Game;

// Starts the real game again and again on one data folder and ends it at random moments: SIGKILL
// mostly, SIGTERM now and then (the quit save must land), and two starts at once now and then (one
// must step back). After every end the save on disk must be whole, no older than the one before, and
// temporary files must not pile up; each start must load it without falling back or starting anew.
//
// Usage: Bloomguard.KillTest --game PATH/Bloomguard.Desktop.dll --kills N [--seed S] [--data-dir DIR]
// The game needs a display (DISPLAY), as it opens its window.

var opts = KillOptions.Parse(args);
if (opts == null)
{
    Console.Error.WriteLine("Usage: Bloomguard.KillTest --game PATH/Bloomguard.Desktop.dll --kills N [--seed S] [--data-dir DIR]");
    return 64;
}
return new KillRun(opts).Run();

internal sealed record KillOptions(string Game, int Kills, int Seed, string DataDir)
{
    public static KillOptions? Parse(string[] args)
    {
        string? game = null, dir = null;
        int kills = 0, seed = Environment.TickCount;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--game": game = args[i + 1]; break;
                case "--data-dir": dir = args[i + 1]; break;
                case "--kills" when int.TryParse(args[i + 1], out var k) && k > 0: kills = k; break;
                case "--seed" when int.TryParse(args[i + 1], out var s): seed = s; break;
                default: return null;
            }
        }
        if (game == null || kills == 0) return null;
        return new KillOptions(game, kills, seed, dir ?? Path.Combine(Path.GetTempPath(), "bloomguard-kill-" + Environment.ProcessId));
    }
}

internal sealed class KillRun(KillOptions o)
{
    private const string Key = "PP_PLAYER_DATA";
    private string Prefs => Path.Combine(o.DataDir, "prefs.json");
    private string Previous => PreferenceStore.PreviousPath(Prefs);

    private readonly Random _random = new(o.Seed);
    private readonly List<string> _faults = new();
    private int _kills, _terms, _pairs, _changed, _mostTemporary, _startsBeforeLoad;

    public int Run()
    {
        Console.WriteLine($"kill test: {o.Kills} kills on {o.DataDir} (seed {o.Seed})");
        Directory.CreateDirectory(o.DataDir);
        if (!Prepare()) return Report();

        DateTime last = ReadWhole(Prefs, "prefs.json before the first kill")?.TimeOffline ?? DateTime.MinValue;
        for (int round = 1; _kills < o.Kills && _faults.Count == 0; round++)
        {
            var kind = round % 10 == 0 ? End.Term : round % 10 == 5 ? End.Pair : End.Kill;
            var stderr = Play(kind, round);
            var now = Check(round, last, stderr);
            if (now == null) break;
            if (now.Value != last) _changed++;
            last = now.Value;
            if (round % 100 == 0) Console.WriteLine($"  {_kills} kills, {_terms} quits, {_pairs} double starts, record changed in {_changed} rounds");
        }

        // A last clean quit: nothing temporary may stay behind.
        Play(End.Term, 0);
        Check(0, last, null);
        var left = Temporary();
        if (left.Length > 0) _faults.Add($"after the last quit {left.Length} temporary files are left: {string.Join(", ", left.Select(Path.GetFileName))}");
        return Report();
    }

    private enum End { Kill, Term, Pair }

    /// <summary>
    /// A first start makes the record; it is then given running auto merge and fast generation with the
    /// tutorials done, so that the game merges, starts waves and saves on its own while it runs.
    /// </summary>
    private bool Prepare()
    {
        if (!File.Exists(Prefs)) Play(End.Term, 0);
        Log.UseForProcess(new DebugLog(null, toStderr: false));
        var store = new PreferenceStore(Prefs);
        if (!GameDataJson.TryDeserialize(store.GetString(Key, "null"), out var gd, out var error))
        {
            _faults.Add($"the first start left no readable record ({error})");
            return false;
        }
        gd.DoneHardTut = gd.DoneTrashTut = gd.DoneAngryTut = gd.DoneFastGenTut = true;
        gd.DoneDoubleRichTut = gd.DoneSlowDownTut = gd.DoneAutoMergeTut = true;
        gd.AutoMergeing = true;
        gd.TimeAutoMerge = 3600;
        gd.TimeFastGen = 200;
        gd.Gold = Math.Max(gd.Gold, 1e9);
        store.SetString(Key, GameDataJson.Serialize(gd));
        store.Save();
        return true;
    }

    /// <summary>Runs one start (two for <see cref="End.Pair"/>) and ends it; returns the standard error of the start that played.</summary>
    private string Play(End kind, int round)
    {
        using var game = Start();
        using var second = kind == End.Pair ? Start() : null;
        var lines = new Lines(game);
        var secondLines = second != null ? new Lines(second) : null;

        if (second != null)
        {
            // One of the two must step back with the already-running code, the other plays on.
            var (quitter, player, quitterLines, playerLines) = WhichQuits(game, second, lines, secondLines!);
            if (quitter == null)
            {
                _faults.Add($"round {round}: neither of two starts at once stepped back");
                Kill(game);
                Kill(second);
                return lines.Text;
            }
            if (quitter.ExitCode != 3) _faults.Add($"round {round}: the second start ended with {quitter.ExitCode}, not 3 ({quitterLines.Text.Trim()})");
            Thread.Sleep(_random.Next(200, 4000));
            Kill(player!);
            _pairs++;
            _kills++;
            return playerLines!.Text;
        }

        if (kind == End.Term)
        {
            // The quit save only happens once the game has loaded; a signal before it just ends the start.
            if (!lines.WaitFor("load data datamanager", TimeSpan.FromSeconds(60)))
            {
                _faults.Add($"round {round}: the game did not load within a minute: {lines.Text}");
                Kill(game);
                return lines.Text;
            }
            Thread.Sleep(_random.Next(100, 3000));
            var sent = DateTime.Now;
            Signal(game, "TERM");
            if (!game.WaitForExit(20_000))
            {
                _faults.Add($"round {round}: the game did not quit within 20 s of SIGTERM");
                Kill(game);
                return lines.Text;
            }
            game.WaitForExit();
            if (game.ExitCode != 0) _faults.Add($"round {round}: the game quit on SIGTERM with {game.ExitCode}");
            var saved = ReadWhole(Prefs, $"round {round}: prefs.json after SIGTERM");
            if (saved != null && saved.TimeOffline < sent)
                _faults.Add($"round {round}: the quit save is missing: the record was saved at {saved.TimeOffline:O}, SIGTERM went at {sent:O}");
            if (round > 0) _terms++;
            return lines.Text;
        }

        // Anywhere from the splash to a few seconds of play, when waves start and plants merge.
        Thread.Sleep(_random.Next(150, 6000));
        if (!lines.Text.Contains("load data datamanager", StringComparison.Ordinal)) _startsBeforeLoad++;
        Kill(game);
        _kills++;
        return lines.Text;
    }

    private static (Process?, Process?, Lines, Lines?) WhichQuits(Process a, Process b, Lines la, Lines lb)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (a.HasExited) return (a, b, la, lb);
            if (b.HasExited) return (b, a, lb, la);
            Thread.Sleep(20);
        }
        return (null, null, la, null);
    }

    private Process Start()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { o.Game, "--data-dir", o.DataDir, "--frames", "1000000", "--uncapped", "--seed", _random.Next().ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
    }

    private static void Kill(Process p)
    {
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
    }

    private static void Signal(Process p, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>The checks after one end; returns the save time of the record on disk, or null on a fault.</summary>
    private DateTime? Check(int round, DateTime before, string? stderr)
    {
        string at = round == 0 ? "last quit" : $"round {round}";
        int faults = _faults.Count;
        var now = ReadWhole(Prefs, $"{at}: prefs.json");
        if (now != null && now.TimeOffline < before)
            _faults.Add($"{at}: the record went back from {before:O} to {now.TimeOffline:O}");
        if (File.Exists(Previous))
        {
            var previous = ReadWhole(Previous, $"{at}: prefs.json.bak");
            if (now != null && previous != null && previous.TimeOffline > now.TimeOffline)
                _faults.Add($"{at}: the previous save {previous.TimeOffline:O} is newer than the save {now.TimeOffline:O}");
        }
        var temporary = Temporary();
        _mostTemporary = Math.Max(_mostTemporary, temporary.Length);
        // At most the one write the end cut short; the next start clears it.
        if (temporary.Length > 1) _faults.Add($"{at}: {temporary.Length} temporary files pile up");
        if (stderr != null)
        {
            foreach (var bad in new[] { "previous save", "is not valid JSON", "could not be read", "started a new record", "is missing;" })
                if (stderr.Contains(bad, StringComparison.Ordinal))
                    _faults.Add($"{at}: the start logged \"{bad}\": {stderr.Split('\n').First(l => l.Contains(bad, StringComparison.Ordinal))}");
        }
        return _faults.Count == faults ? now?.TimeOffline ?? before : null;
    }

    private string[] Temporary() => Directory.GetFiles(o.DataDir, "prefs.json.*.tmp");

    /// <summary>Reads a store file as the game would, without the store's fallbacks; a fault unless it holds a whole record.</summary>
    private GameData? ReadWhole(string path, string what)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e)
        {
            _faults.Add($"{what} cannot be read: {e.Message}");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var record = doc.RootElement.GetProperty("strings").GetProperty(Key).GetString() ?? "";
            if (GameDataJson.TryDeserialize(record, out var gd, out var error)) return gd;
            _faults.Add($"{what} holds a torn record ({error})");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            _faults.Add($"{what} is torn or empty ({text.Length} bytes: {e.Message})");
        }
        return null;
    }

    private int Report()
    {
        Console.WriteLine($"kill.sigkill: {_kills} count");
        Console.WriteLine($"kill.sigkill_before_load: {_startsBeforeLoad} count");
        Console.WriteLine($"kill.sigterm: {_terms} count");
        Console.WriteLine($"kill.double_start: {_pairs} count");
        Console.WriteLine($"kill.record_changed: {_changed} rounds");
        Console.WriteLine($"kill.most_temporary_files: {_mostTemporary} count");
        Console.WriteLine($"kill.faults: {_faults.Count} count");
        foreach (var f in _faults) Console.WriteLine("FAULT " + f);
        return _faults.Count == 0 ? 0 : 1;
    }
}

/// <summary>Collects a process's standard error (and drains its output) as it comes.</summary>
internal sealed class Lines
{
    private readonly System.Text.StringBuilder _text = new();

    public Lines(Process p)
    {
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_text) _text.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
    }

    public string Text { get { lock (_text) return _text.ToString(); } }

    public bool WaitFor(string fragment, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (Text.Contains(fragment, StringComparison.Ordinal)) return true;
            Thread.Sleep(20);
        }
        return false;
    }
}
