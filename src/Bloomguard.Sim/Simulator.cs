/*
 * Runs the whole simulation from the parent process. Run checks the configurations, starts one
 * child process per variant and seed, then reads the CSV files back, prints the summary and has
 * Plots draw the charts. RunWorker starts a child and follows its standard output for progress and
 * speed figures. Runs overlap, so the failure list and the static speed totals are changed under
 * locks and read after the last task has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Spectre.Console;

namespace Bloomguard.Sim;

/// <summary>Plays every seed of every variant in worker processes, then writes the plots and a summary.</summary>
public static class Simulator
{
    /// <summary>
    /// Returns 0 when every worker succeeded, 1 when one failed or no result could be read, and 3
    /// when a configuration cannot be loaded.
    /// </summary>
    public static int Run(SimOptions o)
    {
        foreach (var v in o.Variants.Where(v => v.ConfigPath != null))
        {
            try
            {
                // Loaded only to validate and to list the keys; the workers receive the path. A
                // bad document thus stops the program before any process is started.
                var keys = ConfigSource.Load(v.ConfigPath!).Keys;
                AnsiConsole.MarkupLineInterpolated($"[grey]{v.Label}: {v.ConfigPath} replaces {string.Join(", ", keys)}[/]");
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }
        }
        Directory.CreateDirectory(o.OutDir);
        // Each variant plays the same seeds, which keeps the comparison even: two variants with 4
        // seeds from 1 make 8 jobs, seeds 1 to 4 for each.
        var jobs = o.Variants.SelectMany(v => Enumerable.Range(o.FirstSeed, o.Seeds).Select(seed => (Variant: v, Seed: seed))).ToList();
        var failures = new List<string>();
        var wall = Stopwatch.StartNew();

        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var overall = ctx.AddTask($"[bold]{jobs.Count} runs of {o.Hours.ToString(CultureInfo.InvariantCulture)} h[/]", maxValue: jobs.Count);
                // All tasks are created at once, but only this many pass the gate together: 8 runs
                // with 4 jobs keep at most 4 workers alive.
                var gate = new SemaphoreSlim(Math.Min(o.Jobs, jobs.Count));
                var tasks = jobs.Select(job => Task.Run(async () =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        var name = SimOptions.RunName(job.Variant, job.Seed);
                        // Added after the gate, so a bar appears once its run may start. The name
                        // is escaped because square brackets in a file name would be read as
                        // markup.
                        var bar = ctx.AddTask(Markup.Escape(name), maxValue: 1);
                        var error = await RunWorker(o, job.Variant, job.Seed, share => bar.Value = share);
                        // Filled for failed runs as well; the failure itself is reported from the
                        // list after the display closes.
                        bar.Value = 1;
                        bar.StopTask();
                        // List is not thread-safe, and several tasks may fail at the same moment.
                        if (error != null) lock (failures) failures.Add($"{name}: {error}");
                        overall.Increment(1);
                    }
                    finally { gate.Release(); }
                })).ToArray();
                // Blocks until the runs are over, since the progress display ends with this
                // callback. An exception in a task surfaces here.
                Task.WaitAll(tasks);
            });
        wall.Stop();
        foreach (var f in failures) AnsiConsole.MarkupLineInterpolated($"[red]{f}[/]");

        var variants = new Dictionary<string, List<List<Sample>>>();
        foreach (var (variant, seed) in jobs)
        {
            var csv = Path.Combine(o.OutDir, SimOptions.RunName(variant, seed) + ".csv");
            if (!File.Exists(csv)) continue;
            try
            {
                var samples = SimRun.FromCsv(File.ReadAllText(csv));
                // The entry is created with the first run that could be read, so a variant without
                // results is absent and the dictionary is empty only when nothing was read.
                if (!variants.TryGetValue(variant.Label, out var list)) variants[variant.Label] = list = new();
                list.Add(samples);
            }
            catch (InvalidDataException e)
            {
                AnsiConsole.MarkupLineInterpolated($"[red]{csv}: {e.Message}[/]");
            }
        }
        if (variants.Count == 0)
        {
            Console.Error.WriteLine("No run finished; nothing to plot.");
            return 1;
        }

        // Counts the full length for each run that was read: 8 runs of 8 hours make 64 game hours.
        double clock = o.Hours * 3600 * variants.Values.Sum(l => l.Count);
        AnsiConsole.MarkupLineInterpolated($"Played {clock / 3600:0.#} game hours (breaks included) in {wall.Elapsed.TotalSeconds:0.0} s wall.");
        // Stays 0 when no worker reported its figures; the test avoids dividing by it.
        if (_cpuSeconds > 0)
            AnsiConsole.MarkupLineInterpolated($"Speed: {_playSeconds / _cpuSeconds:0} game seconds of play per CPU second ({_playSeconds / 3600:0.#} h of play, breaks left out, in {_cpuSeconds:0.0} CPU s over all workers).");
        PrintSummary(variants);
        foreach (var path in Plots.Write(o.OutDir, variants, o.Hours))
            AnsiConsole.MarkupLineInterpolated($"[green]wrote[/] {path}");
        return failures.Count == 0 ? 0 : 1;
    }

    private static void PrintSummary(Dictionary<string, List<List<Sample>>> variants)
    {
        var table = new Table().AddColumns("variant", "runs", "median stage at the end", "median highest level", "stall: stage", "minutes there");
        foreach (var (label, runs) in variants)
        {
            // Needs at least one sample per run; SimRun.Play closes each run with one.
            var ends = runs.Select(r => r[^1]).ToList();
            // The stall is the stage with the largest median time, not the median of each run's
            // own stall. It is null when no stage has any time, and the table then shows "-".
            var stall = Summary.Stall(Summary.MedianStageSeconds(runs.Cast<IReadOnlyList<Sample>>().ToList()));
            table.AddRow(label, runs.Count.ToString(CultureInfo.InvariantCulture),
                (Summary.Median(ends.Select(e => (double)e.Stage + 1).ToList())).ToString("0.#", CultureInfo.InvariantCulture),
                (Summary.Median(ends.Select(e => (double)e.HighestLevel + 1).ToList())).ToString("0.#", CultureInfo.InvariantCulture),
                stall is { } s ? (s.Stage + 1).ToString(CultureInfo.InvariantCulture) : "-",
                stall is { } m ? (m.Seconds / 60).ToString("0", CultureInfo.InvariantCulture) : "-");
        }
        AnsiConsole.Write(table);
    }

    /// <summary>
    /// Totals over the workers, added to under SpeedGate by whichever task reads a matching line.
    /// </summary>
    private static double _playSeconds, _cpuSeconds;
    private static readonly object SpeedGate = new();

    /// <summary>Runs one worker to its end; null when it succeeded, else what went wrong.</summary>
    private static async Task<string?> RunWorker(SimOptions o, Variant v, int seed, Action<double> progress)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started as "dotnet Bloomguard.Sim.dll" or as the apphost: the worker is started the same way.
        var self = Environment.ProcessPath!;
        psi.FileName = self;
        // Under the dotnet host the first argument must be the assembly to run; an apphost already
        // is the program.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        // ArgumentList passes each item as one argument, so a path with spaces needs no quoting.
        foreach (var a in o.WorkerArgs(v, seed)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the worker process did not start");
        // Reading starts before the output loop so that both pipes are drained together. Otherwise
        // a worker that filled the error pipe would block, and the loop would wait for it forever.
        var errors = p.StandardError.ReadToEndAsync();
        string? line;
        // Ends when the worker closes its output. Lines with neither prefix, or with numbers that
        // do not parse, are ignored.
        while ((line = await p.StandardOutput.ReadLineAsync()) != null)
            if (line.StartsWith(Worker.ProgressPrefix, StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(Worker.ProgressPrefix.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var share))
                progress(share);
            else if (line.StartsWith(Worker.PlayedPrefix, StringComparison.Ordinal))
            {
                // Expects four fields separated by single spaces, with play seconds in the second
                // and CPU seconds in the fourth.
                var f = line.Split(' ');
                if (f.Length == 4 && double.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var play)
                    && double.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var cpu))
                    lock (SpeedGate) { _playSeconds += play; _cpuSeconds += cpu; }
            }
        // The output can close before the process is gone, and ExitCode may be read only after the
        // exit.
        await p.WaitForExitAsync();
        var err = (await errors).Trim();
        if (p.ExitCode != 0) return $"worker exited with {p.ExitCode}: {err}";
        // Error text with exit code 0 is shown as a warning, and the run still counts as a
        // success.
        if (err.Length > 0) AnsiConsole.MarkupLineInterpolated($"[yellow]{SimOptions.RunName(v, seed)} logged errors:[/] {err}");
        return null;
    }
}
