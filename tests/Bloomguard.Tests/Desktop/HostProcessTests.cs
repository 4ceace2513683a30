/*
 * Runs the built desktop program in child processes and judges it by exit code, output streams,
 * log and stored record. Start launches a child and begins reading its output, and Run.Wait
 * collects the results once it exits. Tests that need a game in progress use StartPlaying, which
 * waits for a log line before the test acts. The log, the preferences and the instance lock live
 * in one folder per test, and Dispose kills leftover children before deleting it.
 */
using System.Diagnostics;
using Bloomguard.Game;

namespace Bloomguard.Tests.Desktop;

/// <summary>The desktop program as real processes: one data folder, two starts, signals, the log file.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps one case's lock,
    /// log and preferences away from another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomguard-host-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();

    public HostProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Children go first because a running game still writes into the folder. Kill does not
        // wait for the exit, so the delete may collide with a last write; that IOException must
        // not fail the test.
        foreach (var p in _started)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string LogFile => Path.Combine(_dir, "bloomguard.log");
    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    private sealed record Run(Process Process, Task<string> Stdout, Task<string> Stderr)
    {
        public (int exit, string stderr, string stdout) Wait()
        {
            // After two minutes the test fails instead of hanging. The child left behind is killed
            // by Dispose.
            if (!Process.WaitForExit(120_000)) Assert.Fail("The desktop program did not quit.");
            return (Process.ExitCode, Stderr.Result, Stdout.Result);
        }
    }

    private Run Start(params string[] args) => Start(null, args);

    private Run Start(IDictionary<string, string?>? env, params string[] args)
    {
        string dll = typeof(Bloomguard.Desktop.Program).Assembly.Location;
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child runs
        // on the same installation; otherwise dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A null value leaves the variable out of the child's environment, which is how a test
        // takes the display away.
        foreach (var (k, v) in env ?? new Dictionary<string, string?>()) psi.Environment[k] = v;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _started.Add(p);
        // Both streams are drained from the start. If one were left unread, its pipe could fill up
        // and block the child before it quits.
        return new Run(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    /// <summary>A game that plays until told otherwise, once its game scene has loaded its record.</summary>
    private Run StartPlaying()
    {
        // The frame count is far more than a test lasts, so the game ends by a signal or by
        // Dispose.
        var run = Start("--data-dir", _dir, "--frames", "1000000", "--seed", "2");
        WaitForLog("load data datamanager", run);
        return run;
    }

    private void WaitForLog(string fragment, Run run)
    {
        // An exit also ends the wait, so a crash is reported at once and not after 60 seconds.
        // That makes seen true for a dead process too, hence the second check of HasExited below.
        bool seen = SpinWait.SpinUntil(() => run.Process.HasExited || ReadLog().Contains(fragment, StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        Assert.True(seen && !run.Process.HasExited, $"no \"{fragment}\" in the log:\n{ReadLog()}");
    }

    private string ReadLog()
    {
        try
        {
            // The game may have the log open for writing, so the reader has to share both access
            // modes. Before the log exists the text counts as empty and the wait goes on.
            using var fs = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    private static void Signal(Process p, string signal)
    {
        using var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    [DisplayFact]
    public void A_second_start_on_the_same_folder_says_the_game_is_running_and_brings_the_first_forward()
    {
        var first = StartPlaying();

        // Ten frames bound the second start: if it wrongly began to play, it would soon quit by
        // itself and fail the exit code check.
        var (exit, stderr, _) = Start("--data-dir", _dir, "--frames", "10").Wait();

        Assert.Equal(Bloomguard.Desktop.DesktopHost.AlreadyRunningExit, exit);
        Language.EnsureLoaded(Languages.en);
        Assert.Contains(Language.GetKey("TEXT_ALREADY_RUNNING"), stderr);
        // The second process only asks; the first one raises its window and logs it, possibly
        // after the second has gone.
        WaitForLog("bringing the window forward", first);
        Assert.False(first.Process.HasExited);
    }

    [Fact]
    public void The_lock_is_checked_before_the_display_so_a_second_start_without_one_is_told_the_same()
    {
        // The first start holds the lock from before it looks for a display until it quits.
        using var held = Bloomguard.Desktop.InstanceLock.TryTake(_dir, out _);
        Assert.NotNull(held);
        // A stand-in notification tool that writes down what it was asked to show.
        var tools = Path.Combine(_dir, "tools");
        Directory.CreateDirectory(tools);
        var notifySend = Path.Combine(tools, "notify-send");
        // The script writes each argument on its own line to a file named after itself plus
        // ".args", which is read back below.
        File.WriteAllText(notifySend, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$0.args\"\n");
        File.SetUnixFileMode(notifySend, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var helper = Start(new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent",
            ["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH"),
        }, "--data-dir", _dir, "--frames", "10");
        var (exit, stderr, _) = helper.Wait();

        Assert.Equal(Bloomguard.Desktop.DesktopHost.AlreadyRunningExit, exit);
        Assert.DoesNotContain("No display", stderr);
        Language.EnsureLoaded(Languages.en);
        Assert.Contains(Language.GetKey("TEXT_ALREADY_RUNNING"), File.ReadAllLines(notifySend + ".args"));
        // Here the test holds the lock, so it plays the first game's part: it takes the raise
        // request, and taking it must also remove the request file.
        Assert.True(held!.TakeRaiseRequest());
        Assert.False(File.Exists(Path.Combine(_dir, Bloomguard.Desktop.InstanceLock.RaiseRequestName)));
    }

    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_quit_signal_closes_the_game_with_its_quit_save(string signal)
    {
        var game = StartPlaying();
        // Every save stamps the record with the time it was written; the quit save comes after the signal.
        var sent = DateTime.Now;
        Signal(game.Process, signal);
        var (exit, stderr, _) = game.Wait();

        Assert.True(exit == 0, $"exit code {exit}:\n{stderr}");
        var record = StoredRecord();
        Assert.NotNull(record);
        Assert.True(record.TimeOffline >= sent, $"the record was last saved at {record.TimeOffline:O}, before the signal at {sent:O}");
    }

    /// <summary>
    /// Gives null when nothing was stored yet; a record that is there but cannot be read fails the
    /// test with the parser's error.
    /// </summary>
    private GameData? StoredRecord()
    {
        if (!File.Exists(PrefsFile)) return null;
        var prefs = new Bloomguard.Engine.PreferenceStore(PrefsFile);
        if (!prefs.HasKey(Constants.PP_PLAYER_DATA)) return null;
        Assert.True(GameDataJson.TryDeserialize(prefs.GetString(Constants.PP_PLAYER_DATA), out var record, out var error), error);
        return record;
    }

    [DisplayFact]
    public void The_log_file_holds_the_lines_of_standard_error()
    {
        var (exit, stderr, _) = Start("--data-dir", _dir, "--frames", "30").Wait();

        Assert.Equal(0, exit);
        var logged = File.ReadAllLines(LogFile);
        // The sound library writes its own complaints straight to standard error.
        var ours = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
        Assert.Contains(ours, l => l.StartsWith("Baked ", StringComparison.Ordinal));
        // Lines must match in content, number and order, so a line that reaches only one of the
        // two places fails.
        Assert.Equal(ours, logged);
    }

    [DisplayFact]
    public void A_measured_scenario_removes_its_throwaway_folder_when_it_quits()
    {
        // The scenario's folder goes under the temporary folder, which TMPDIR points here.
        var (exit, stderr, _) = Start(new Dictionary<string, string?> { ["TMPDIR"] = _dir }, "--scenario", "battle", "--frames", "30").Wait();

        Assert.True(exit == 0, stderr);
        Assert.Empty(Directory.GetDirectories(_dir, "bloomguard-scenario-*"));
    }
}
