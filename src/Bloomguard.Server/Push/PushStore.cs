using System.Security.Cryptography;
using System.Text.Json;
using Bloomguard.Server.Data;

namespace Bloomguard.Server.Push;

public sealed record PushMessage(long Id, string Sender, string Data)
{
    /// <summary>The event's data line: the sender and the data keys with their string values.</summary>
    public string Json => $"{{\"from\":{JsonSerializer.Serialize(Sender)},\"data\":{Data}}}";
}

/// <summary>
/// Push channels and messages, all in the database so any server process can deliver a message
/// that another process (or the push verb) stored. A delivery row per device and message makes
/// each message go out once per device, however many streams or processes there are.
/// </summary>
public sealed class PushStore(Database db)
{
    /// <summary>The gift quantities a message may carry, as the game reads them.</summary>
    public static readonly string[] DataKeys = ["AngryBoostQty", "FastGenQty", "AutoMergeQty", "DoubleRichQty", "GemQty"];

    /// <summary>
    /// Opens a stream for the device: its channel id (made the first time the device connects and
    /// kept from then on) and a new stream id. The newest stream of a device is the only one that
    /// takes its messages, so a stream whose connection died unnoticed cannot swallow them.
    /// </summary>
    public async Task<PushStream> OpenStreamAsync(string appId, string deviceId, long now)
    {
        var streamId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await using var c = await db.OpenAsync();
        await Database.ExecuteAsync(c, null,
            "INSERT INTO push_channels (app_id, device_id, channel_id, stream_id, created_at) VALUES (@app, @device, @channel, NULL, @now) ON CONFLICT (app_id, device_id) DO NOTHING;",
            ("@app", appId), ("@device", deviceId), ("@channel", Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant()), ("@now", now));
        await Database.ExecuteAsync(c, null,
            "UPDATE push_channels SET stream_id = @stream WHERE app_id = @app AND device_id = @device;",
            ("@app", appId), ("@device", deviceId), ("@stream", streamId));
        await using var command = Database.Command(c, null,
            "SELECT channel_id, created_at FROM push_channels WHERE app_id = @app AND device_id = @device;", ("@app", appId), ("@device", deviceId));
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return new PushStream(appId, deviceId, streamId, reader.GetString(0), Convert.ToInt64(reader.GetValue(1)));
    }

    /// <param name="deviceId">The one device to reach, or null for every device.</param>
    /// <returns>The message id.</returns>
    public async Task<long> SendAsync(string? deviceId, string sender, IReadOnlyList<KeyValuePair<string, string>> data, long now)
    {
        var json = JsonSerializer.Serialize(data.ToDictionary(kv => kv.Key, kv => kv.Value));
        await using var c = await db.OpenAsync();
        return Convert.ToInt64(await Database.ScalarAsync(c, null,
            "INSERT INTO push_messages (device_id, sender, data, created_at) VALUES (@device, @sender, @data, @now) RETURNING id;",
            ("@device", deviceId), ("@sender", sender), ("@data", json), ("@now", now)));
    }

    /// <summary>
    /// Takes the stream's undelivered messages: those sent to its device, and those sent to every
    /// device since the device's channel was made (a device that joins later does not get older
    /// gifts). A message another stream took first is left out.
    /// </summary>
    /// <returns>Null once a newer stream of the device has opened: this one should end.</returns>
    public async Task<List<PushMessage>?> ClaimAsync(PushStream stream, long now)
    {
        await using var c = await db.OpenAsync();
        var current = await Database.ScalarAsync(c, null,
            "SELECT stream_id FROM push_channels WHERE app_id = @app AND device_id = @device;", ("@app", stream.AppId), ("@device", stream.DeviceId));
        if ((string?)current != stream.StreamId) return null;

        var pending = new List<PushMessage>();
        await using (var command = Database.Command(c, null,
            """
            SELECT m.id, m.sender, m.data FROM push_messages m
            WHERE (m.device_id = @device OR (m.device_id IS NULL AND m.created_at >= @since))
              AND NOT EXISTS (SELECT 1 FROM push_deliveries d WHERE d.message_id = m.id AND d.device_id = @device)
            ORDER BY m.id;
            """, ("@device", stream.DeviceId), ("@since", stream.ChannelCreatedAt)))
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                pending.Add(new PushMessage(Convert.ToInt64(reader.GetValue(0)), reader.GetString(1), reader.GetString(2)));

        var claimed = new List<PushMessage>(pending.Count);
        foreach (var message in pending)
        {
            // Taken only while this is still the device's newest stream.
            int taken = await Database.ExecuteAsync(c, null,
                """
                INSERT INTO push_deliveries (message_id, device_id, delivered_at)
                SELECT @id, @device, @now WHERE EXISTS
                    (SELECT 1 FROM push_channels WHERE app_id = @app AND device_id = @device AND stream_id = @stream)
                ON CONFLICT (message_id, device_id) DO NOTHING;
                """,
                ("@id", message.Id), ("@device", stream.DeviceId), ("@now", now), ("@app", stream.AppId), ("@stream", stream.StreamId));
            if (taken == 1) claimed.Add(message);
        }
        return claimed;
    }
}

/// <summary>One open event stream of a device.</summary>
public sealed record PushStream(string AppId, string DeviceId, string StreamId, string ChannelId, long ChannelCreatedAt);
