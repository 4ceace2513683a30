using System.Runtime.InteropServices;
using Bloomguard.Engine;
using Bloomguard.Game;
using Raylib_cs;

namespace Bloomguard.Desktop.Audio;

/// <summary>
/// The game's sound output through raylib: synthesised effects (a few voices each, so repeats can
/// overlap) and looping music streams. With no audio device everything is silently ignored.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 3;

    private readonly Dictionary<string, Sound[]> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextVoice = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Music music, IntPtr data)> _music = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private string? _playing;
    private float _musicVolume = 1f;

    /// <summary>The device is open and the sounds are loaded on it.</summary>
    public bool Ready { get; private set; }

    private bool _started, _deviceOpen;

    private Task<float[][]>? _rendering;
    private string[] _names = Array.Empty<string>();
    private string? _wanted;

    /// <summary>
    /// Opens the audio device and renders the sounds in the background; they load on the frame they
    /// are ready. Called after the first frame: the device and the synthesis are not worth a later first picture.
    /// </summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        try
        {
            Raylib.InitAudioDevice();
            _deviceOpen = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"Audio could not start ({e.Message}); playing silence.");
        }
        if (!_deviceOpen)
        {
            Log.Warning("No audio device; the game plays in silence.");
            return;
        }
        var names = Synth.Effects.Concat(Synth.Music).ToArray();
        _names = names;
        _rendering = Task.Run(() =>
        {
            var rendered = new float[names.Length][];
            Parallel.For(0, names.Length, i => rendered[i] = Synth.Render(names[i])!);
            return rendered;
        });
    }

    /// <summary>Loads the rendered sounds onto the device, then plays the music asked for meanwhile.</summary>
    private void LoadRendered()
    {
        var rendered = _rendering!.Result;
        _rendering = null;
        for (int i = 0; i < _names.Length; i++)
        {
            Synth.Remember(_names[i], rendered[i]);
            if (Synth.IsMusic(_names[i])) LoadMusic(_names[i], rendered[i]);
            else LoadEffect(_names[i], rendered[i]);
        }
        Ready = true;
        if (_wanted is { } track) PlayMusic(track, _musicVolume);
        _wanted = null;
    }

    private void LoadEffect(string name, float[] samples)
    {
        var pcm = Synth.ToPcm16(samples);
        fixed (byte* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = data };
            var sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            var voices = new Sound[VoicesPerClip];
            voices[0] = sound;
            for (int v = 1; v < VoicesPerClip; v++) voices[v] = Raylib.LoadSoundAlias(sound);
            _effects[name] = voices;
        }
    }

    private void LoadMusic(string name, float[] samples)
    {
        // A music stream reads its file as it plays, so the bytes live in unmanaged memory until unload.
        var wav = Synth.ToWav(samples);
        var mem = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, mem, wav.Length);
        fixed (byte* type = ".wav\0"u8)
        {
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)mem, wav.Length);
            if (music.Stream.Buffer == IntPtr.Zero)
            {
                Marshal.FreeHGlobal(mem);
                Log.Error($"Music '{name}' could not be loaded.");
                return;
            }
            music.Looping = true;
            _music[name] = (music, mem);
        }
    }

    private void Missing(string name)
    {
        if (_reported.Add(name)) Log.Warning($"No sound named '{name}'.");
    }

    /// <summary>Known without a device too: the game times its effect channels by it either way.</summary>
    public float ClipLength(string clip) => Synth.Length(clip);

    public void PlaySfx(string clip, float volume = 1f)
    {
        if (!Ready) return;
        if (!_effects.TryGetValue(clip, out var voices)) { Missing(clip); return; }
        int v = _nextVoice.GetValueOrDefault(clip);
        _nextVoice[clip] = (v + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[v], Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(voices[v]);
    }

    public void PlayMusic(string track, float volume = 1f)
    {
        if (!Ready)
        {
            // Still loading: the track starts once it is there.
            _wanted = track;
            _musicVolume = Math.Clamp(volume, 0, 1);
            return;
        }
        if (!_music.TryGetValue(track, out var next)) { Missing(track); return; }
        _musicVolume = Math.Clamp(volume, 0, 1);
        if (_playing != track)
        {
            StopMusic();
            Raylib.PlayMusicStream(next.music);
            _playing = track;
        }
        Raylib.SetMusicVolume(next.music, _musicVolume);
    }

    public void StopMusic()
    {
        _wanted = null;
        if (!Ready || _playing == null) return;
        Raylib.StopMusicStream(_music[_playing].music);
        _playing = null;
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0, 1);
        if (Ready && _playing != null) Raylib.SetMusicVolume(_music[_playing].music, _musicVolume);
    }

    /// <summary>Feeds the playing music stream; once a frame.</summary>
    public void Update()
    {
        if (_rendering is { IsCompleted: true }) LoadRendered();
        if (Ready && _playing != null) Raylib.UpdateMusicStream(_music[_playing].music);
    }

    public void Dispose()
    {
        // Quit before the sounds were loaded: the device is open all the same.
        _rendering?.Wait();
        _rendering = null;
        if (!_deviceOpen) return;
        StopMusic();
        foreach (var voices in _effects.Values)
        {
            for (int v = 1; v < voices.Length; v++) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        foreach (var (music, mem) in _music.Values)
        {
            Raylib.UnloadMusicStream(music);
            Marshal.FreeHGlobal(mem);
        }
        _effects.Clear();
        _music.Clear();
        Raylib.CloseAudioDevice();
        _deviceOpen = Ready = false;
    }
}
