using System.Text.Json;
using System.Text.Json.Serialization;
using Bloomguard.Engine;

namespace Bloomguard.Desktop;

/// <summary>Where the window was and how big, in screen pixels; remembered between runs in the data folder.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 8192;
    /// <summary>How much of the window's top edge must be on a screen for it to be found and dragged.</summary>
    private const int GrabWidth = 100, GrabHeight = 40;

    [JsonIgnore]
    public bool SizeIsSane => Width >= MinWidth && Height >= MinHeight && Width <= MaxSide && Height <= MaxSide;

    /// <summary>A strip of the window's top, where the title bar is, lies on one of the screens (x, y, width, height).</summary>
    public bool IsOnScreen(IEnumerable<(int x, int y, int w, int h)> screens)
    {
        foreach (var (sx, sy, sw, sh) in screens)
        {
            int overlapW = Math.Min(X + Width, sx + sw) - Math.Max(X, sx);
            int overlapH = Math.Min(Y + GrabHeight, sy + sh) - Math.Max(Y, sy);
            if (overlapW >= Math.Min(GrabWidth, Width) && overlapH >= GrabHeight) return true;
        }
        return false;
    }

    /// <summary>The remembered placement, or null when there is none or it cannot be used (with a log line).</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        WindowPlacement? placement;
        try
        {
            placement = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's place in {path} cannot be read ({e.Message}); the window opens at its default size.");
            return null;
        }
        if (placement == null || !placement.SizeIsSane)
        {
            Log.Warning($"The window size in {path} is not usable; the window opens at its default size.");
            return null;
        }
        return placement;
    }

    public void Save(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's place could not be written to {path}: {e.Message}");
        }
    }
}
