using System.Text.Json;
using System.Text.Json.Serialization;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The signed-in account, kept in the data folder in a file only the user can read (the token is a
/// password in all but name), written atomically. It lives as long as the platform services, so a
/// scene reload or a write that completes during one keeps the version it learned.
/// </summary>
public sealed class CloudSessionStore
{
    public const string FileName = "cloud-session.json";

    private readonly string? _path;
    private bool _loaded;
    private CloudSession? _session;

    /// <param name="dataDir">Data folder; null keeps the session in memory only.</param>
    public CloudSessionStore(string? dataDir) => _path = dataDir == null ? null : Path.Combine(dataDir, FileName);

    public string? FilePath => _path;

    /// <summary>The signed-in account, read from the file once; an expired one is dropped.</summary>
    public CloudSession? Current(DateTimeOffset now)
    {
        if (!_loaded)
        {
            _loaded = true;
            _session = Read();
            if (_session is { Decided: false })
            {
                // The game ended while the player had not yet chosen between two copies: uploading at
                // this start would overwrite the cloud one unseen.
                Log.Info($"The last sign-in to cloud account {_session.UserId} ended before its progress was settled; signed out.");
                Clear();
            }
        }
        if (_session != null && _session.ExpiresAt <= now)
        {
            Log.Info($"The cloud sign-in of account {_session.UserId} expired at {_session.ExpiresAt:O}; signed out.");
            Clear();
        }
        return _session;
    }

    public void Save(CloudSession session)
    {
        _loaded = true;
        _session = session;
        Write(session);
    }

    /// <summary>The sign-in decision is over: from now on starts upload the local record.</summary>
    public void Decide(string userId)
    {
        if (_session == null || _session.UserId != userId || _session.Decided) return;
        Save(_session with { Decided = true });
    }

    /// <summary>Remembers the cloud record version last read or written for the signed-in account.</summary>
    public void RememberVersion(string userId, long version)
    {
        if (_session == null || _session.UserId != userId || _session.Version == version) return;
        Save(_session with { Version = version });
    }

    public void Clear()
    {
        _loaded = true;
        _session = null;
        if (_path == null) return;
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The cloud sign-in file {_path} could not be removed ({e.Message}); it is ignored from now on.");
        }
    }

    private sealed class Stored
    {
        [JsonPropertyName("userId")] public string UserId { get; set; } = "";
        [JsonPropertyName("email")] public string Email { get; set; } = "";
        [JsonPropertyName("token")] public string Token { get; set; } = "";
        [JsonPropertyName("expiresAt")] public DateTimeOffset ExpiresAt { get; set; }
        [JsonPropertyName("version")] public long Version { get; set; }
        [JsonPropertyName("decided")] public bool Decided { get; set; }
    }

    private CloudSession? Read()
    {
        if (_path == null || !File.Exists(_path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(_path));
            if (s == null || s.UserId.Length == 0 || s.Token.Length == 0) throw new JsonException("no account in it");
            return new CloudSession(s.UserId, s.Token, s.ExpiresAt, s.Email, s.Version, s.Decided);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Only the sign-in is lost: the player signs in again; the record is elsewhere.
            Log.Error($"The cloud sign-in file {_path} could not be read ({e.Message}); signed out.");
            return null;
        }
    }

    private void Write(CloudSession session)
    {
        if (_path == null) return;
        var temp = _path + ".tmp";
        try
        {
            var text = JsonSerializer.Serialize(new Stored
            {
                UserId = session.UserId,
                Email = session.Email,
                Token = session.Token,
                ExpiresAt = session.ExpiresAt,
                Version = session.Version,
                Decided = session.Decided,
            });
            using (var file = File.Create(temp))
            {
                // Owner-only before a byte of the token is in it.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using var writer = new StreamWriter(file);
                writer.Write(text);
                writer.Flush();
                file.Flush(true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The cloud sign-in could not be kept in {_path} ({e.Message}); it lasts until the game quits.");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
