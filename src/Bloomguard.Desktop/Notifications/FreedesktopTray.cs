using Bloomguard.Engine;
using Bloomguard.Game;
using Tmds.DBus.Protocol;

namespace Bloomguard.Desktop.Notifications;

/// <summary>
/// The session's notification service (org.freedesktop.Notifications on the session bus). Without a
/// session bus or a service on it nothing shows, and the log says so once.
/// </summary>
internal sealed class FreedesktopTray : INotificationTray, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string AppName = "Bloomguard";
    /// <summary>Let the notification service decide how long a notice stays.</summary>
    private const int ServerDefaultTimeout = -1;

    private readonly object _gate = new();
    private readonly List<uint> _shown = new();
    // Null until the first notice: the bus library loads only when a reminder is actually shown.
    private readonly string? _givenAddress;
    private Task<DBusConnection?>? _connection;
    private bool _saidUnavailable;

    /// <param name="address">The session bus address; null reads it from the environment.</param>
    public FreedesktopTray(string? address = null)
    {
        _givenAddress = address;
    }

    /// <summary>Ids the service gave the notices shown and not yet closed.</summary>
    public IReadOnlyList<uint> Shown
    {
        get { lock (_gate) return _shown.ToArray(); }
    }

    /// <summary>The last show or close that was asked for (for tests and the quit path).</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    public void Show(string title, string text, string icon) => Pending = ShowAsync(title, text);

    public void CloseShown()
    {
        uint[] ids;
        lock (_gate)
        {
            if (_shown.Count == 0) return;
            ids = _shown.ToArray();
            _shown.Clear();
        }
        Pending = CloseAsync(ids);
    }

    private async Task ShowAsync(string title, string text)
    {
        var connection = await ConnectionAsync().ConfigureAwait(false);
        if (connection == null) return;
        try
        {
            uint id = await connection.CallMethodAsync(NotifyMessage(connection, title, text),
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            lock (_gate) _shown.Add(id);
        }
        catch (Exception e)
        {
            Unavailable($"the notification service did not take the notice: {e.Message}");
        }
    }

    private async Task CloseAsync(uint[] ids)
    {
        var connection = await ConnectionAsync().ConfigureAwait(false);
        if (connection == null) return;
        foreach (uint id in ids)
        {
            try
            {
                await connection.CallMethodAsync(CloseMessage(connection, id)).ConfigureAwait(false);
            }
            catch (DBusErrorReplyException)
            {
                // Already closed by the player or timed out: nothing to take back.
            }
            catch (Exception e)
            {
                Unavailable($"closing a notice failed: {e.Message}");
            }
        }
    }

    private Task<DBusConnection?> ConnectionAsync()
    {
        lock (_gate) return _connection ??= ConnectAsync();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        var address = _givenAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            Unavailable("there is no session bus");
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return connection;
        }
        catch (Exception e)
        {
            connection.Dispose();
            Unavailable($"the session bus cannot be reached: {e.Message}");
            return null;
        }
    }

    private void Unavailable(string why)
    {
        lock (_gate)
        {
            if (_saidUnavailable) return;
            _saidUnavailable = true;
        }
        Log.Info($"Desktop notifications do not show: {why}.");
    }

    private static MessageBuffer NotifyMessage(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0); // a new notice, replacing none
        writer.WriteString(""); // the service's own icon for the app
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(ServerDefaultTimeout);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    public void Dispose()
    {
        Task<DBusConnection?>? connection;
        lock (_gate) connection = _connection;
        if (connection is { IsCompletedSuccessfully: true, Result: { } open }) open.Dispose();
    }
}
