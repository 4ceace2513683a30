/*
 * Checks where log lines end up: in the runtime's captured list, on standard error, or in a file.
 * Lines go to the current runtime's log, or to a host log registered for the process when there is
 * no runtime. A file that can't be written must not disturb the other outputs.
 */
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public sealed class LogTests
{
    /// <summary>Runs the action with standard error captured.</summary>
    private static string WithStderr(Action action)
    {
        // Console.Error is shared by the whole process, so it is restored even if the action
        // throws.
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try { action(); }
        finally { Console.SetError(saved); }
        return captured.ToString();
    }

    [Fact]
    public void A_log_file_on_a_full_disk_never_throws_and_is_reported_once()
    {
        // /dev/full answers every write with "no space left on device".
        DebugLog? log = null;
        var stderr = WithStderr(() =>
        {
            log = new DebugLog("/dev/full", toStderr: true, capture: true);
            // Repeats the write so that a failure reported per line would show up as many reports.
            for (int i = 0; i < 50; i++) log.Write("line " + i);
            log.Dispose();
        });

        Assert.Equal(50, log!.Lines.Count);
        Assert.Contains("line 49", stderr);
        Assert.Single(stderr.Split('\n'), l => l.Contains("/dev/full", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_keep_their_level_and_only_errors_count_as_errors()
    {
        using var rt = TestRuntime.Create();
        Log.Info("started");
        Log.Warning("no sound card");
        Log.Error("the save could not be written");

        Assert.Equal(new[] { "started", "no sound card", "the save could not be written" }, rt.Log.Lines);
        // The warning is kept among the lines but must not count as an error.
        Assert.Equal(new[] { "the save could not be written" }, rt.Log.Errors);
    }

    [Fact]
    public void Lines_before_any_runtime_go_to_the_host_log_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "bloomguard-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            using (var host = new DebugLog(path, toStderr: false))
            {
                Log.UseForProcess(host);
                try
                {
                    Log.Info("Font for 'sans': a font");
                }
                finally
                {
                    // Unregisters the host before it is disposed, so Log does not keep a closed
                    // log.
                    Log.UseForProcess(null);
                }
            }
            // Reads only after the host is disposed and has let go of the file.
            Assert.Equal(new[] { "Font for 'sans': a font" }, File.ReadAllLines(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
