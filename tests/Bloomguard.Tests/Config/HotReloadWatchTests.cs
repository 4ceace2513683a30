using Bloomguard.Game;

namespace Bloomguard.Tests.Config;

/// <summary>When the file watch calls for a reload, driven by hand: its clock is the engine's real seconds.</summary>
public class HotReloadWatchTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "bloomguard-watch-" + Guid.NewGuid().ToString("N") + ".json");
    // The watcher's notes are kept, not run: the poll alone must notice every edit.
    private readonly List<Action> _posted = new();

    public HotReloadWatchTests() => File.WriteAllText(_file, "{}");

    public void Dispose()
    {
        try { File.Delete(_file); } catch (IOException) { }
    }

    public enum Edit { None, Write, Delete, ThreeQuickWrites }

    [Theory]
    // edit, seconds stepped after it, reloads due
    [InlineData(Edit.None, 5.0, 0)]
    [InlineData(Edit.Write, 1.0, 1)]
    [InlineData(Edit.Delete, 1.0, 1)]
    [InlineData(Edit.ThreeQuickWrites, 1.0, 1)]
    [InlineData(Edit.Write, 0.1, 0)] // noticed at the next poll, then the file must stay quiet a while
    public void An_edit_calls_for_one_reload_once_the_file_is_quiet(Edit edit, double seconds, int expected)
    {
        using var watch = new ConfigFileWatch(_file, _posted.Add, 0);
        double now = 0;
        int due = 0;
        void Run(double span)
        {
            for (double end = now + span; now < end; now += 1.0 / 60)
                if (watch.Tick(now)) due++;
        }
        Run(1);
        switch (edit)
        {
            case Edit.Write: File.WriteAllText(_file, "{\"LogEvent\": \"1\"}"); break;
            case Edit.Delete: File.Delete(_file); break;
            case Edit.ThreeQuickWrites:
                for (int i = 1; i <= 3; i++)
                {
                    File.WriteAllText(_file, "{\"LogEvent\": \"" + new string('1', i) + "\"}");
                    Run(0.1); // each write lands within the quiet time of the one before
                }
                break;
        }
        Run(seconds);
        Assert.Equal(expected, due);
    }

    [Fact]
    public void A_note_from_the_watcher_makes_the_next_tick_look_at_once()
    {
        using var watch = new ConfigFileWatch(_file, _posted.Add, 0);
        Assert.False(watch.Tick(0.3)); // the first poll: nothing changed
        File.WriteAllText(_file, "{\"LogEvent\": \"1\"}");
        SpinWait.SpinUntil(() => { lock (_posted) return _posted.Count > 0; }, TimeSpan.FromSeconds(5));
        Action[] notes;
        lock (_posted) notes = _posted.ToArray();
        Assert.NotEmpty(notes);
        foreach (var note in notes) note();
        // Well before the next poll (0.55): the note made this tick read the file.
        Assert.False(watch.Tick(0.31));
        Assert.True(watch.Tick(0.52));
    }
}
