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

    public bool Ready { get; private set; }

    public RaylibAudio()
    {
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"Audio could not start ({e.Message}); playing silence.");
            Ready = false;
        }
        if (!Ready)
        {
            Log.Warning("No audio device; the game plays in silence.");
            return;
        }

        var names = Synth.Effects.Concat(Synth.Music).ToArray();
        var rendered = new float[names.Length][];
        Parallel.For(0, names.Length, i => rendered[i] = Synth.Render(names[i])!);
        for (int i = 0; i < names.Length; i++)
        {
            Synth.Remember(names[i], rendered[i]);
            if (Synth.IsMusic(names[i])) LoadMusic(names[i], rendered[i]);
            else LoadEffect(names[i], rendered[i]);
        }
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
        if (!Ready) return;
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
        if (Ready && _playing != null) Raylib.UpdateMusicStream(_music[_playing].music);
    }

    public void Dispose()
    {
        if (!Ready) return;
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
        Ready = false;
    }
}
