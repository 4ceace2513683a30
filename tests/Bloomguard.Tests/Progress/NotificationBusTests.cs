/*
 * Runs FreedesktopTray against a real dbus-daemon started for the test, so that no notice reaches
 * the user's desktop. The constructor writes the bus configuration, starts the daemon and reads
 * its address; a test then connects a tray to that address, with or without a fake service on the
 * same bus that records its calls. The tray sends its calls in the background, so the tests await
 * Pending before they compare ids, recorded calls or log lines.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Bloomguard.Desktop.Notifications;
using Bloomguard.Engine;
using Tmds.DBus.Protocol;

namespace Bloomguard.Tests.Progress;

/// <summary>Runs only where a D-Bus daemon can be started for the test.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        // A test with Skip set is reported as skipped and its class is not constructed, so the
        // daemon is not started where it is missing.
        if (!File.Exists("/usr/bin/dbus-daemon")) Skip = "dbus-daemon is not installed (apt-get install dbus).";
    }
}

/// <summary>A notification service on a private bus that records what it is asked.</summary>
internal sealed class FakeNotificationService : IPathMethodHandler
{
    /// <summary>
    /// Calls are handled apart from the test's own flow, hence the concurrent queue. It keeps
    /// arrival order, which the test compares.
    /// </summary>
    public readonly ConcurrentQueue<string> Calls = new();
    private uint _next = 40;

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // An error reply still answers the caller, which would otherwise be left waiting.
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        // The reader only moves forward, so the reads must follow the signature susssasa{sv}i. The
        // five values recorded come first; the trailing array, dictionary and integer are left
        // unread and show up only through the recorded signature.
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                string app = reader.ReadString();
                uint replaces = reader.ReadUInt32();
                string icon = reader.ReadString();
                string title = reader.ReadString();
                string body = reader.ReadString();
                Calls.Enqueue($"Notify {request.SignatureAsString} {app} {replaces} '{icon}' '{title}' '{body}'");
                using var writer = context.CreateReplyWriter("u");
                // Incremented before it is written: from 40, the first notice gets id 41 and the
                // second 42.
                writer.WriteUInt32(++_next);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                Calls.Enqueue($"Close {reader.ReadUInt32()}");
                // A null signature gives a reply without a body, which tells the caller that the
                // call is done.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }
}

/// <summary>
/// xunit builds a new instance for each test, so each one gets its own daemon, address and log.
/// </summary>
public sealed class NotificationBusTests : IDisposable
{
    private readonly Process _daemon;
    private readonly string _address;
    /// <summary>
    /// The tray is handed only an address, yet its message is looked for in this log, so the
    /// runtime has to exist before a tray is used.
    /// </summary>
    private readonly Runtime _runtime = new(new RuntimeOptions { Log = new DebugLog(null, toStderr: false, capture: true) });

    // A bus of our own that starts no services on demand (the system's would start its notification daemon).
    private const string BusConfig = """
        <busconfig>
          <type>session</type>
          <listen>unix:tmpdir=/tmp</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    private readonly string _config = Path.Combine(Path.GetTempPath(), "bloomguard-test-bus-" + Guid.NewGuid().ToString("N") + ".conf");

    public NotificationBusTests()
    {
        File.WriteAllText(_config, BusConfig);
        // With --nofork the daemon stays this child process, so killing it in Dispose really ends
        // the bus.
        _daemon = Process.Start(new ProcessStartInfo("/usr/bin/dbus-daemon", $"--config-file={_config} --nofork --print-address=1")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // The socket name under /tmp is chosen by the daemon, so the address can only be learned
        // from its output. ReadLine also blocks until the daemon has printed it.
        _address = _daemon.StandardOutput.ReadLine()!.Trim();
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _daemon.Kill();
        _daemon.WaitForExit();
        _daemon.Dispose();
        File.Delete(_config);
    }

    [BusFact]
    public async Task A_notice_goes_to_the_notification_service_and_is_taken_back_by_its_id()
    {
        using var service = new DBusConnection(_address);
        await service.ConnectAsync();
        var fake = new FakeNotificationService();
        service.AddMethodHandler(fake);
        // The name is claimed after the handler is added, so a call sent to the name finds
        // something to answer it.
        await service.RequestNameAsync("org.freedesktop.Notifications");

        using var tray = new FreedesktopTray(_address);
        tray.Show("Your garden misses you!", "Come back, the gold is waiting.", "icon_large");
        await tray.Pending.WaitAsync(TimeSpan.FromSeconds(30)); // a hang guard only
        tray.Show("Second", "Text", "icon_large");
        await tray.Pending.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(new uint[] { 41, 42 }, tray.Shown);

        tray.CloseShown();
        await tray.Pending.WaitAsync(TimeSpan.FromSeconds(30));
        // Taking back empties the list, so this second call must add no further Close to the four
        // calls expected below.
        tray.CloseShown(); // nothing left to take back
        Assert.Empty(tray.Shown);
        Assert.Equal(new[]
        {
            "Notify susssasa{sv}i Bloomguard 0 '' 'Your garden misses you!' 'Come back, the gold is waiting.'",
            "Notify susssasa{sv}i Bloomguard 0 '' 'Second' 'Text'",
            "Close 41",
            "Close 42",
        }, fake.Calls);
        Assert.Empty(_runtime.Log.Lines);
    }

    [BusFact]
    public async Task A_bus_without_a_notification_service_shows_nothing_and_says_so_once()
    {
        // Nobody owns the notification name here and the bus starts no service on demand, so both
        // notices fail. One log line for two failures shows that the report is not repeated, and
        // it must not count as an error.
        using var tray = new FreedesktopTray(_address);
        tray.Show("title", "text", "icon_large");
        await tray.Pending.WaitAsync(TimeSpan.FromSeconds(30));
        tray.Show("title", "text", "icon_large");
        await tray.Pending.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Empty(tray.Shown);
        var line = Assert.Single(_runtime.Log.Lines);
        Assert.StartsWith("Desktop notifications do not show: the notification service did not take the notice", line, StringComparison.Ordinal);
        Assert.Empty(_runtime.Log.Errors);
    }
}
