namespace Bloomguard.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: plain lines to stderr and, when a data folder is known, a log file. Writing never
/// throws: a log file that stops taking lines (a full disk) is closed with one note on stderr.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly string? _filePath;
    private StreamWriter? _file;
    private readonly bool _toStderr;
    private readonly List<(LogLevel Level, string Line)>? _captured;

    /// <param name="filePath">Log file, or null for none.</param>
    /// <param name="toStderr">Mirror lines to standard error.</param>
    /// <param name="capture">Keep lines in memory (tests read them).</param>
    public DebugLog(string? filePath = null, bool toStderr = true, bool capture = false)
    {
        _toStderr = toStderr;
        _filePath = filePath;
        if (capture) _captured = new();
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                ToStderr($"Log file {filePath} could not be opened: {e.Message}");
            }
        }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _captured?.Select(c => c.Line).ToArray() ?? Array.Empty<string>(); }
    }

    /// <summary>The captured lines written at error level.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (_gate) return _captured?.Where(c => c.Level == LogLevel.Error).Select(c => c.Line).ToArray() ?? Array.Empty<string>(); }
    }

    public bool Contains(string fragment)
    {
        lock (_gate) return _captured?.Any(c => c.Line.Contains(fragment, StringComparison.Ordinal)) ?? false;
    }

    public void Write(string line) => Write(LogLevel.Info, line);

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            _captured?.Add((level, line));
            if (_toStderr) ToStderr(line);
            if (_file == null) return;
            try
            {
                _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                CloseFile();
                ToStderr($"Log file {_filePath} could not be written ({e.Message}); log lines go to standard error only from now on.");
            }
        }
    }

    private static void ToStderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { } // no one is reading standard error
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (IOException) { } // the flush of what did not fit fails the same way
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}

/// <summary>Static access to the current runtime's debug log. Information and error lines, no prefixes.</summary>
public static class Log
{
    private static readonly DebugLog StderrOnly = new(null, toStderr: true);
    private static DebugLog? _process;

    private static DebugLog Sink => Runtime.CurrentOrNull?.Log ?? _process ?? StderrOnly;

    /// <summary>
    /// The host's log for lines written while no runtime is current (start-up, shut-down), so the log
    /// file holds the same lines as standard error. Null goes back to standard error alone.
    /// </summary>
    public static void UseForProcess(DebugLog? log) => _process = log;

    public static void Info(string message) => Sink.Write(LogLevel.Info, message);
    public static void Error(string message) => Sink.Write(LogLevel.Error, message);
    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);
}
