using Bloomguard.Server.Data;

namespace Bloomguard.Server.Cloud;

/// <summary>One JSON record per account with a version that every write moves on by one.</summary>
public sealed class CloudStore(Database db)
{
    public async Task<(long Version, string Record)?> GetAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        await using var command = Database.Command(c, null, "SELECT version, record FROM cloud_records WHERE user_id = @user;", ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? (Convert.ToInt64(reader.GetValue(0)), reader.GetString(1)) : null;
    }

    /// <summary>Replaces the record if it is still at <paramref name="replaces"/> (0 = none yet).</summary>
    /// <returns>The new version, or null when the stored version differs.</returns>
    public async Task<long?> PutAsync(string userId, long replaces, string record, long now)
    {
        await using var c = await db.OpenAsync();
        int changed = replaces == 0
            ? await Database.ExecuteAsync(c, null,
                "INSERT INTO cloud_records (user_id, version, record, updated_at) VALUES (@user, 1, @record, @now) ON CONFLICT (user_id) DO NOTHING;",
                ("@user", userId), ("@record", record), ("@now", now))
            : await Database.ExecuteAsync(c, null,
                "UPDATE cloud_records SET version = version + 1, record = @record, updated_at = @now WHERE user_id = @user AND version = @replaces;",
                ("@user", userId), ("@record", record), ("@now", now), ("@replaces", replaces));
        return changed == 1 ? replaces + 1 : null;
    }
}
