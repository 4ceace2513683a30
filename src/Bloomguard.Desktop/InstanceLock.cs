namespace Bloomguard.Desktop;

/// <summary>
/// One game per data folder: a lock file held open exclusively for the life of the process (the
/// kernel drops it when the process ends, however it ends). A second start leaves a request file
/// that the running game polls to bring its window forward.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";
    public const string RaiseRequestName = "raise-request";
    private const long PollMilliseconds = 500;

    private readonly FileStream? _file;
    private readonly string _raiseRequest;
    private long _nextPoll;

    private InstanceLock(FileStream? file, string dataDir)
    {
        _file = file;
        _raiseRequest = Path.Combine(dataDir, RaiseRequestName);
    }

    /// <summary>
    /// Takes the folder's lock. Null when another process holds it. A folder where no lock file can be
    /// made (read-only) gives a lock that holds nothing, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static InstanceLock? TryTake(string dataDir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on the file, which a second process cannot get.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                file.SetLength(0);
                file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                file.Flush();
            }
            catch (IOException)
            {
                // A full disk: the lock is held all the same; the process id is only a note.
            }
            var taken = new InstanceLock(file, dataDir);
            // A request left for a game that has since quit is not for this one.
            if (File.Exists(taken._raiseRequest)) taken.DeleteRequest();
            return taken;
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The data folder {dataDir} cannot hold a lock file ({e.Message}); a second start would not be noticed.";
            return new InstanceLock(null, dataDir);
        }
    }

    /// <summary>Asks the game holding the folder's lock to bring its window forward; false if the request could not be left.</summary>
    public static bool RequestRaise(string dataDir)
    {
        try
        {
            File.WriteAllText(Path.Combine(dataDir, RaiseRequestName), Environment.ProcessId + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True once for each request left by a later start (looked for twice a second at most).</summary>
    public bool TakeRaiseRequest()
    {
        long now = Environment.TickCount64;
        if (now < _nextPoll) return false;
        _nextPoll = now + PollMilliseconds;
        return File.Exists(_raiseRequest) && DeleteRequest();
    }

    private bool DeleteRequest()
    {
        try
        {
            File.Delete(_raiseRequest);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _file?.Dispose();
}
