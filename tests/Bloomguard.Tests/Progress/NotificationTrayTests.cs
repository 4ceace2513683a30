/*
 * Checks that the desktop tray gives up quietly when no session bus answers. Show starts work that
 * the test awaits through Pending, and the captured log tells the outcome.
 */
using Bloomguard.Desktop.Notifications;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Progress;

public class NotificationTrayTests
{
    /// <summary>No session bus, or one that nobody listens on: notices quietly do not show, said once.</summary>
    [Theory]
    [InlineData("", "there is no session bus")]
    [InlineData("unix:path=/nonexistent/bloomguard-test-bus", "the session bus cannot be reached")]
    public async Task Without_a_session_bus_notices_do_not_show_and_the_log_says_so_once(string address, string why)
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new DebugLog(null, toStderr: false, capture: true) });
        using var tray = new FreedesktopTray(address);
        tray.Show("title", "text", "icon_large");
        await tray.Pending.WaitAsync(TimeSpan.FromSeconds(30)); // a hang guard only
        // A second notice after the first has failed is what tests "once": the log must still hold
        // a single line.
        tray.Show("again", "text", "icon_large");
        await tray.Pending.WaitAsync(TimeSpan.FromSeconds(30));
        // Closing with nothing shown must pass without an exception.
        tray.CloseShown();

        Assert.Empty(tray.Shown);
        var line = Assert.Single(runtime.Log.Lines);
        Assert.StartsWith("Desktop notifications do not show: " + why, line, StringComparison.Ordinal);
        Assert.Empty(runtime.Log.Errors);
    }
}
