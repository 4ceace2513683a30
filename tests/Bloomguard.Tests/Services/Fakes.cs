/*
 * Replaces sound and vibration with recorders, so a test can run a started game and read back what
 * it tried to play. RecordedGame hands its audio recorder to the harness as a platform service,
 * but the vibrator is the static Vibration.Device, so it is swapped on construction and put back
 * on Dispose.
 */
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Services;

/// <summary>An audio output that remembers what it was asked to play; clips last as long as told.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    public readonly List<string> Effects = new();
    public readonly List<(string track, float volume)> Music = new();
    public readonly List<float> MusicVolumes = new();
    public readonly Dictionary<string, float> Lengths = new();
    public int MusicStops;

    public void PlaySfx(string clip, float volume = 1f) => Effects.Add(clip);
    public void PlayMusic(string track, float volume = 1f) => Music.Add((track, volume));
    public void StopMusic() => MusicStops++;
    public void SetMusicVolume(float volume) => MusicVolumes.Add(volume);
    /// <summary>
    /// A clip with no entry in Lengths lasts 0 seconds, so a test that depends on timing must fill
    /// in the length first.
    /// </summary>
    public float ClipLength(string clip) => Lengths.GetValueOrDefault(clip);

    public int Count(string clip) => Effects.Count(e => e == clip);
}

internal sealed class RecordingVibrator : IVibrator
{
    public readonly List<long> Pulses = new();
    public void Vibrate(long milliseconds) => Pulses.Add(milliseconds);
}

/// <summary>A started game whose sound and vibration are recorded; puts the desktop's stand-ins back afterwards.</summary>
internal sealed class RecordedGame : IDisposable
{
    public readonly RecordingAudio Audio = new();
    public readonly RecordingVibrator Vibrator = new();
    public readonly GameHarness H;
    private readonly IVibrator _previous;

    public RecordedGame(int seed = 1, string? dataDir = null, Action<RecordedGame>? beforeStart = null)
    {
        _previous = Vibration.Device;
        Vibration.Device = Vibrator;
        H = new GameHarness(seed, dataDir, settings => new PlatformServices { Settings = settings, Audio = Audio });
        // Runs once H exists but before the game starts, so the callback can still change the
        // harness or set clip lengths that the start will use.
        beforeStart?.Invoke(this);
        H.StartGame();
    }

    public void Dispose()
    {
        H.Dispose();
        Vibration.Device = _previous;
    }
}
