using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bloomguard.Engine;

/// <summary>
/// String, int and float values by key, kept in one JSON file. Writes are atomic (temporary file,
/// flush to disk, rename) so a crash never leaves a half-written store. Sets are held in memory and
/// written by <see cref="Save"/>, which the runtime also calls at the end of a frame that changed it.
/// </summary>
public sealed class PreferenceStore
{
    private sealed class Document
    {
        [JsonPropertyName("strings")] public Dictionary<string, string> Strings { get; set; } = new();
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
    }

    // NaN and infinities are legal floats to store; without this one such value fails every write.
    private static readonly JsonSerializerOptions Json = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    private readonly string? _path;
    private Document _doc = new();

    /// <param name="path">The store's file, or null for a store that lives in memory only.</param>
    public PreferenceStore(string? path)
    {
        _path = path;
        if (path != null) Load(path);
    }

    public bool IsDirty { get; private set; }
    public int WriteCount { get; private set; }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e)
        {
            Log.Error($"Preference store {path} could not be read: {e.Message}");
            return;
        }
        try
        {
            _doc = JsonSerializer.Deserialize<Document>(text, Json) ?? new Document();
            // A section written as null reads as empty.
            _doc.Strings ??= new();
            _doc.Ints ??= new();
            _doc.Floats ??= new();
        }
        catch (JsonException e)
        {
            // Keep the unreadable file beside the new one so nothing is lost.
            var keep = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Copy(path, keep, overwrite: true); } catch (IOException) { }
            Log.Error($"Preference store {path} is not valid JSON ({e.Message}); kept it as {keep} and started empty.");
            _doc = new Document();
        }
    }

    public bool HasKey(string key) => _doc.Strings.ContainsKey(key) || _doc.Ints.ContainsKey(key) || _doc.Floats.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _doc.Strings.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _doc.Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _doc.Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) { Remove(key); _doc.Strings[key] = value; IsDirty = true; }
    public void SetInt(string key, int value) { Remove(key); _doc.Ints[key] = value; IsDirty = true; }
    public void SetFloat(string key, float value) { Remove(key); _doc.Floats[key] = value; IsDirty = true; }

    public void DeleteKey(string key) { if (Remove(key)) IsDirty = true; }

    private bool Remove(string key) => _doc.Strings.Remove(key) | _doc.Ints.Remove(key) | _doc.Floats.Remove(key);

    /// <summary>Writes the store if anything changed since the last write.</summary>
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(4096);

    public void Save()
    {
        if (!IsDirty) return;
        IsDirty = false;
        if (_path == null) return;
        try
        {
            // Serialised straight to bytes in a kept buffer: the store is written often and holds
            // the whole player record, so a text copy of it each time would be waste.
            _buffer.ResetWrittenCount();
            using (var writer = new Utf8JsonWriter(_buffer))
                JsonSerializer.Serialize(writer, _doc, Json);
            AtomicFile.WriteAllBytes(_path, _buffer.WrittenSpan);
            WriteCount++;
        }
        catch (Exception e)
        {
            IsDirty = true; // try again next time
            Log.Error($"Preference store {_path} could not be written: {e.Message}");
        }
    }
}

public static class AtomicFile
{
    /// <summary>Writes a temporary file beside the target, flushes it to disk, then renames it over the target.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Writes a temporary file beside the target, flushes it to disk, then renames it over the target.</summary>
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
    }
}
