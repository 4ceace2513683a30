namespace Bloomguard.Engine;

/// <summary>The debug log: plain lines to stderr and, when a data folder is known, a log file.</summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly bool _toStderr;
    private readonly List<string>? _captured;

    /// <param name="filePath">Log file, or null for none.</param>
    /// <param name="toStderr">Mirror lines to standard error.</param>
    /// <param name="capture">Keep lines in memory (tests read them).</param>
    public DebugLog(string? filePath = null, bool toStderr = true, bool capture = false)
    {
        _toStderr = toStderr;
        if (capture) _captured = new List<string>();
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Log file {filePath} could not be opened: {e.Message}");
            }
        }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _captured?.ToArray() ?? Array.Empty<string>(); }
    }

    public bool Contains(string fragment)
    {
        lock (_gate) return _captured?.Any(l => l.Contains(fragment, StringComparison.Ordinal)) ?? false;
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _captured?.Add(line);
            if (_toStderr) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}

/// <summary>Static access to the current runtime's debug log. Information and error lines, no prefixes.</summary>
public static class Log
{
    private static DebugLog Sink => Runtime.CurrentOrNull?.Log ?? Fallback;
    private static readonly DebugLog Fallback = new(null, toStderr: true);

    public static void Info(string message) => Sink.Write(message);
    public static void Error(string message) => Sink.Write(message);
    public static void Warning(string message) => Sink.Write(message);
}
