using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Bloomguard.Engine;

/// <summary>
/// String, int and float values by key, kept in one JSON file. Writes are atomic (temporary file,
/// flush to disk, rename) so a crash never leaves a half-written store. Sets are held in memory and
/// written by <see cref="Save"/>, which the runtime also calls at the end of a frame that changed it.
/// A write that fails keeps the last good file, is logged once and is tried again after a growing pause.
/// Each write keeps the file it replaces as the previous save, which is read when the store cannot be.
/// </summary>
public sealed partial class PreferenceStore
{
    internal sealed class Document
    {
        [JsonPropertyName("strings")] public Dictionary<string, string> Strings { get; set; } = new();
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
    }

    // NaN and infinities are legal floats to store; without this one such value fails every write.
    // Generated at build time, so no load or save builds its serialisation code by reflection (on a
    // new folder the first save comes in the first frame, and that took it 35-40 ms).
    [JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
    [JsonSerializable(typeof(Document))]
    [JsonSerializable(typeof(string))]
    [JsonSerializable(typeof(int))]
    [JsonSerializable(typeof(float))]
    internal sealed partial class Json : JsonSerializerContext;

    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(60);

    private readonly string? _path;
    private readonly IClock _clock;
    private Document _doc = new();

    // A file that could not be read whole must be copied aside before anything replaces it.
    private bool _keepOriginalFirst;
    // Only a file that read back whole becomes the previous save; an unreadable one is kept aside instead.
    private bool _rotate;
    // Said once until keeping the previous save works again.
    private bool _previousFailing;
    private int _failedWrites;
    private TimeSpan _retryPause;
    private DateTimeOffset _nextTry;
    private bool _failureNoticePending;

    /// <param name="path">The store's file, or null for a store that lives in memory only.</param>
    /// <param name="clock">Paces the retries of a failing write.</param>
    public PreferenceStore(string? path, IClock? clock = null)
    {
        _path = path;
        _clock = clock ?? new SystemClock();
        if (path != null) Load(path);
    }

    public bool IsDirty { get; private set; }
    public int WriteCount { get; private set; }

    /// <summary>True while writes fail (the file on disk is the last good one).</summary>
    public bool WriteFailing => _failedWrites > 0;

    /// <summary>True once per run of failing writes, for telling the player.</summary>
    public bool TakeFailureNotice()
    {
        bool pending = _failureNoticePending;
        _failureNoticePending = false;
        return pending;
    }

    /// <summary>The save before the last one, kept beside the store and read when the store cannot be.</summary>
    public static string PreviousPath(string path) => path + ".bak";

    private enum ReadResult { Missing, Locked, Broken, Read }

    private void Load(string path)
    {
        int stale = AtomicFile.RemoveStaleTemporaryFiles(path);
        if (stale > 0) Log.Info($"Preference store {path}: removed {stale} temporary file{(stale == 1 ? "" : "s")} left by a write that never finished.");

        var current = new Document();
        var result = TryRead(path, current, out var problem, out int dropped);
        if (result == ReadResult.Read)
        {
            _doc = current;
            _rotate = true;
            if (dropped > 0) KeepOriginal($"had {dropped} unreadable entr{(dropped == 1 ? "y" : "ies")}", "kept the rest");
            return;
        }
        if (result == ReadResult.Locked) _keepOriginalFirst = true;

        var previousPath = PreviousPath(path);
        var previous = new Document();
        bool fellBack = File.Exists(previousPath) && TryRead(previousPath, previous, out _, out _) == ReadResult.Read;
        if (fellBack) _doc = previous;
        var outcome = fellBack ? $"read the previous save {previousPath} instead" : "started empty";
        switch (result)
        {
            case ReadResult.Missing:
                if (fellBack) Log.Error($"Preference store {path} is missing; {outcome}.");
                break;
            case ReadResult.Locked:
                Log.Error($"Preference store {path} could not be read ({problem}); it is left in place and not overwritten; {outcome}.");
                break;
            case ReadResult.Broken:
                KeepOriginal(problem, outcome);
                break;
        }
    }

    /// <summary>Reads one store file into <paramref name="into"/>; entries of the wrong type are counted and left out.</summary>
    private ReadResult TryRead(string path, Document into, out string problem, out int dropped)
    {
        problem = "";
        dropped = 0;
        if (!File.Exists(path)) return ReadResult.Missing;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadResult.Locked;
        }

        JsonDocument parsed;
        try { parsed = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            problem = $"is not valid JSON ({e.Message})";
            return ReadResult.Broken;
        }
        using (parsed)
        {
            var root = parsed.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return ReadResult.Read;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"is not a JSON object but {root.ValueKind}";
                return ReadResult.Broken;
            }
            dropped = ReadSection(path, root, "strings", "text", into.Strings)
                + ReadSection(path, root, "ints", "whole number", into.Ints)
                + ReadSection(path, root, "floats", "number", into.Floats);
            return ReadResult.Read;
        }
    }

    /// <summary>Reads one section entry by entry; an entry of the wrong type is left out with a log line.</summary>
    private static int ReadSection<T>(string path, JsonElement root, string name, string kind, Dictionary<string, T> into)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind == JsonValueKind.Null) return 0;
        if (section.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"Preference store {path}: section \"{name}\" is {section.ValueKind}, not an object; dropped it.");
            return 1;
        }
        int dropped = 0;
        foreach (var entry in section.EnumerateObject())
        {
            T? value = default;
            bool read;
            try
            {
                value = entry.Value.Deserialize((JsonTypeInfo<T>)Json.Default.GetTypeInfo(typeof(T))!);
                read = value is not null;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                read = false;
            }
            if (!read)
            {
                Log.Error($"Preference store {path}: \"{entry.Name}\" in \"{name}\" is not a {kind} ({entry.Value.ValueKind}); dropped it.");
                dropped++;
                continue;
            }
            into[entry.Name] = value!;
        }
        return dropped;
    }

    /// <summary>Copies the file as it was aside, so nothing in it is lost when the store is next written.</summary>
    private void KeepOriginal(string problem, string outcome)
    {
        var keep = TryKeepOriginal();
        if (keep != null)
        {
            Log.Error($"Preference store {_path} {problem}; kept it as {keep} and {outcome}.");
        }
        else
        {
            Log.Error($"Preference store {_path} {problem} and {outcome}; it is left in place and not overwritten until a copy of it can be kept.");
            _keepOriginalFirst = true;
        }
    }

    /// <param name="quiet">Leave the failure to the caller's log line (a retried write says so once).</param>
    private string? TryKeepOriginal(bool quiet = false)
    {
        var keep = _path + ".broken-" + _clock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Copy(_path!, keep, overwrite: true);
            return keep;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) Log.Error($"Preference store {_path} could not be copied to {keep}: {e.Message}");
            return null;
        }
    }

    public bool HasKey(string key) => _doc.Strings.ContainsKey(key) || _doc.Ints.ContainsKey(key) || _doc.Floats.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (!_doc.Strings.TryGetValue(key, out var v)) return defaultValue;
        if (_utf8.TryGetValue(key, out var utf8) && utf8.Pending)
        {
            v = _doc.Strings[key] = System.Text.Encoding.UTF8.GetString(utf8.Bytes.WrittenSpan);
            utf8.Pending = false;
        }
        return v;
    }
    public int GetInt(string key, int defaultValue = 0) => _doc.Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _doc.Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) { Remove(key); _doc.Strings[key] = value; IsDirty = true; }
    public void SetInt(string key, int value) { Remove(key); _doc.Ints[key] = value; IsDirty = true; }
    public void SetFloat(string key, float value) { Remove(key); _doc.Floats[key] = value; IsDirty = true; }

    /// <summary>
    /// Sets a text given as UTF-8 (such as a JSON record the caller wrote), copied into a buffer of
    /// the store's own; the file reads as if <see cref="SetString"/> had been given the text. The string
    /// is made only when <see cref="GetString"/> asks for it, so a value rewritten often makes none.
    /// </summary>
    public void SetStringUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        Remove(key);
        _doc.Strings[key] = "";
        if (!_utf8.TryGetValue(key, out var value)) _utf8[key] = value = new Utf8Value();
        value.Bytes.ResetWrittenCount();
        value.Bytes.Write(utf8);
        value.Pending = true;
        IsDirty = true;
    }

    public void DeleteKey(string key) { if (Remove(key)) IsDirty = true; }

    private bool Remove(string key)
    {
        if (_utf8.TryGetValue(key, out var utf8)) utf8.Pending = false;
        return _doc.Strings.Remove(key) | _doc.Ints.Remove(key) | _doc.Floats.Remove(key);
    }

    /// <summary>A value set by <see cref="SetStringUtf8"/>: its bytes, newer than the string while pending.</summary>
    private sealed class Utf8Value
    {
        public readonly System.Buffers.ArrayBufferWriter<byte> Bytes = new(256);
        public bool Pending;
    }

    private readonly Dictionary<string, Utf8Value> _utf8 = new();
    private Utf8JsonWriter? _writer;

    /// <summary>
    /// The document as the serialiser writes it — sections in order, entries in the dictionaries'
    /// order, named literals for floats that are not finite — with the pending UTF-8 values in place.
    /// </summary>
    private void WriteDocument(Utf8JsonWriter w) => WriteDocument(w, _doc, _utf8);

    private static void WriteDocument(Utf8JsonWriter w, Document doc, Dictionary<string, Utf8Value> utf8Values)
    {
        w.WriteStartObject();
        w.WriteStartObject("strings");
        foreach (var (key, value) in doc.Strings)
        {
            if (utf8Values.TryGetValue(key, out var utf8) && utf8.Pending) w.WriteString(key, utf8.Bytes.WrittenSpan);
            else if (value == null) w.WriteNull(key);
            else w.WriteString(key, value);
        }
        w.WriteEndObject();
        w.WriteStartObject("ints");
        foreach (var (key, value) in doc.Ints) w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (key, value) in doc.Floats)
        {
            if (float.IsFinite(value)) w.WriteNumber(key, value);
            else w.WriteString(key, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(4096);

    /// <summary>
    /// Writes a small store to nowhere, so the writing code is compiled before the first real save
    /// (on a new folder that save comes in the first frame). Hosts call it on a background thread at start.
    /// </summary>
    public static void PrepareWriter()
    {
        var doc = new Document { Strings = { ["s"] = "" }, Ints = { ["i"] = 0 }, Floats = { ["f"] = float.NaN } };
        using var writer = new Utf8JsonWriter(new System.Buffers.ArrayBufferWriter<byte>());
        WriteDocument(writer, doc, new Dictionary<string, Utf8Value> { ["s"] = new Utf8Value { Pending = true } });
        writer.Flush();
    }

    /// <summary>
    /// Writes the store if anything changed since the last write. While writes fail, tries only once
    /// the pause since the last failure is over, unless <paramref name="ignoreBackOff"/> (the quit save).
    /// </summary>
    public void Save(bool ignoreBackOff = false)
    {
        if (!IsDirty || _path == null) { IsDirty = false; return; }
        if (WriteFailing && !ignoreBackOff && _clock.NowOffset < _nextTry) return;
        try
        {
            if (_keepOriginalFirst && File.Exists(_path))
            {
                var keep = TryKeepOriginal(quiet: true) ?? throw new IOException("the unreadable file could not be copied aside first, so it is not replaced");
                Log.Info($"Preference store {_path}: kept the unreadable file as {keep}.");
            }
            _keepOriginalFirst = false;
            // Serialised straight to bytes in a kept buffer: the store is written often and holds
            // the whole player record, so a text copy of it each time would be waste.
            _buffer.ResetWrittenCount();
            if (_writer == null) _writer = new Utf8JsonWriter(_buffer);
            else _writer.Reset(_buffer);
            try
            {
                WriteDocument(_writer);
                _writer.Flush();
            }
            catch
            {
                // A writer that failed mid-document is in no state to be reset and used again.
                _writer = null;
                throw;
            }
            if (!AtomicFile.WriteAllBytes(_path, _buffer.WrittenSpan, _rotate ? PreviousPath(_path) : null))
            {
                if (!_previousFailing) Log.Error($"Preference store {_path}: the previous save could not be kept as {PreviousPath(_path)}; the store itself is written.");
                _previousFailing = true;
            }
            else _previousFailing = false;
        }
        catch (Exception e)
        {
            // Whatever the cause (disk full, folder read-only, a value that does not serialise), the
            // game goes on and the file on disk stays the last good one.
            Failed(e);
            return;
        }
        IsDirty = false;
        _rotate = true;
        WriteCount++;
        if (WriteFailing) Log.Info($"Preference store {_path} written again after {_failedWrites} failed attempt{(_failedWrites == 1 ? "" : "s")}.");
        _failedWrites = 0;
    }

    private void Failed(Exception e)
    {
        // Said once per run of failures: a full disk must not also fill up with log lines.
        if (!WriteFailing)
        {
            Log.Error($"Preference store {_path} could not be written ({e.Message}); the file on disk stays as it was, trying again later.");
            _failureNoticePending = true;
            _retryPause = FirstRetry;
        }
        else
        {
            _retryPause = _retryPause * 2 < LongestRetry ? _retryPause * 2 : LongestRetry;
        }
        _failedWrites++;
        _nextTry = _clock.NowOffset + _retryPause;
    }
}

public static class AtomicFile
{
    /// <summary>
    /// Writes a temporary file beside the target, flushes it to disk, then renames it over the target.
    /// The temporary name is unique per write, so two writers never rename each other's half-written file.
    /// </summary>
    /// <param name="keepPreviousAs">Where the file being replaced is kept (a hard link made before the
    /// rename, so the target is complete at every moment); null keeps nothing.</param>
    /// <returns>False when the previous file was asked for and could not be kept; the write is done anyway.</returns>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? keepPreviousAs = null)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = TempName(full);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            bool kept = true;
            if (keepPreviousAs != null && File.Exists(full))
            {
                try
                {
                    File.Replace(tmp, full, keepPreviousAs, ignoreMetadataErrors: true);
                    return true;
                }
                // Something in the way of the copy: the new file matters more than the old one.
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = false; }
            }
            File.Move(tmp, full, overwrite: true);
            return kept;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>As <see cref="WriteAllBytes"/>, for text in UTF-8.</summary>
    public static void WriteAllText(string path, string text) => _ = WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    private static string TempName(string full) =>
        $"{full}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}.tmp";

    private static readonly System.Text.RegularExpressions.Regex TempSuffix = new(@"^\.(\d+)-[0-9a-f]{8}\.tmp$");

    /// <summary>
    /// Deletes the temporary files beside <paramref name="path"/> whose writer is no longer running
    /// (killed mid-write); a running writer's file stays. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        if (!Directory.Exists(dir)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(dir, name + ".*.tmp"))
        {
            var m = TempSuffix.Match(Path.GetFileName(file)[name.Length..]);
            if (!m.Success || !int.TryParse(m.Groups[1].Value, out int pid) || IsRunning(pid)) continue;
            if (TryDelete(file)) removed++;
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
