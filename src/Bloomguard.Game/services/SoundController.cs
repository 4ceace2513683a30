using System.Collections;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>A sound the scene lists, found by its name.</summary>
public sealed record AudioClip(string Name);

/// <summary>
/// One source of sound: the clip it plays, a mute switch and looping. An effect channel counts as
/// playing for its clip's length (as the host reports it), muted or not; the music channel plays until
/// stopped, and muting it turns the host's music down without stopping it.
/// </summary>
public sealed class AudioChannel
{
    private bool _mute;
    private bool _musicPlaying;
    private double _endsAt = double.NegativeInfinity;

    public AudioChannel(bool music) { IsMusic = music; }

    private static IAudioOutput Output => PlatformServices.Current.Audio;
    private static double Now => Runtime.Current.Time.RealTime;

    public bool IsMusic { get; }
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (IsMusic) Output.SetMusicVolume(value ? 0f : 1f);
        }
    }

    public bool IsPlaying => IsMusic ? _musicPlaying : Now < _endsAt;

    public void Play()
    {
        if (Clip == null) { Stop(); return; }
        if (IsMusic)
        {
            Output.PlayMusic(Clip.Name, _mute ? 0f : 1f);
            _musicPlaying = true;
            return;
        }
        if (!_mute) Output.PlaySfx(Clip.Name);
        _endsAt = Now + Output.ClipLength(Clip.Name);
    }

    public void Stop()
    {
        if (IsMusic)
        {
            if (_musicPlaying) Output.StopMusic();
            _musicPlaying = false;
        }
        _endsAt = double.NegativeInfinity;
    }
}

/// <summary>
/// Sound service: effects on two channels (an effect that starts while the first still sounds takes the
/// second), one music channel, and the boss alarm that repeats every 11 s of game time.
/// </summary>
public sealed class SoundController : SingletonCore<SoundController>
{
    /// <summary>Every clip the game plays, effects then the two music tracks.</summary>
    public static readonly string[] ClipNames =
    {
        "button", "coin", "gem", "merge_success", "flower_pot_land", "unlock_plant", "win_wave", "win_stage",
        "hit", "skill_crit", "skill_freeze", "skill_slow", "pig", "dog", "zb1", "zb2", "Arlam", "BGM1", "bgBoss",
    };

    public const float WarningInterval = 11f;

    public List<AudioClip> AudioClips = new();
    public readonly AudioChannel Sound = new(music: false);
    public readonly AudioChannel Sound2 = new(music: false);
    public readonly AudioChannel BGM = new(music: true);
    public Coroutine? CPlayWarning;

    private static readonly WaitForSeconds WarningWait = new(WarningInterval);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public string CurrentBgm => BGM.Clip?.Name ?? "";

    protected override void Awake()
    {
        base.Awake();
        // The scene's clip list is the game's clip names; the host renders them.
        if (AudioClips.Count == 0)
            foreach (var name in ClipNames) AudioClips.Add(new AudioClip(name));
        // Silent until the HUD applies the player's switches.
        BGM.Mute = true;
    }

    /// <summary>Applies the stored switches and starts the normal music.</summary>
    public void Init()
    {
        ApplySettings();
        PlayBGM("BGM1", true);
    }

    /// <summary>Mutes effects and music exactly as the player's switches say (also after an advert).</summary>
    public void ApplySettings()
    {
        var gd = dm.GD;
        MuteSound(!gd.SFXOn);
        MuteBGM(!gd.BGMOn);
    }

    public AudioClip? GetAudioClipByName(string name)
    {
        for (int i = 0; i < AudioClips.Count; i++)
            if (AudioClips[i].Name == name) return AudioClips[i];
        if (_reportedMissing.Add(name)) Log.Error($"No sound clip named '{name}'; it plays nothing.");
        return null;
    }

    public void PlaySound(string name)
    {
        var clip = GetAudioClipByName(name);
        if (clip == null) return;
        var channel = Sound.IsPlaying ? Sound2 : Sound;
        channel.Clip = clip;
        channel.Loop = false;
        channel.Play();
    }

    public void PlayButtonSound() => PlaySound("button");

    public void StopSound()
    {
        Sound.Stop();
        Sound2.Stop();
    }

    public void MuteSound(bool mute)
    {
        Sound.Mute = mute;
        Sound2.Mute = mute;
    }

    public void PlayBGM(string name, bool loop)
    {
        BGM.Clip = GetAudioClipByName(name);
        BGM.Loop = loop;
        BGM.Play();
    }

    public void StopBGM() => BGM.Stop();

    public void MuteBGM(bool mute) => BGM.Mute = mute;

    /// <summary>Starts the repeating alarm; a running one is replaced, so two never sound together.</summary>
    public void PlayWarning()
    {
        StopWarning();
        CPlayWarning = StartCoroutine(WarningLoop());
    }

    /// <summary>Stops the repeats; an alarm already sounding plays out.</summary>
    public void StopWarning()
    {
        if (CPlayWarning != null) StopCoroutine(CPlayWarning);
        CPlayWarning = null;
    }

    public bool WarningRunning => CPlayWarning is { IsRunning: true };

    private IEnumerator WarningLoop()
    {
        while (true)
        {
            PlaySound("Arlam");
            // Game time: the alarm pauses while a popup freezes the game.
            yield return WarningWait;
        }
    }

    // Names the board code calls.
    public void PlayWarningSound() => PlayWarning();
    public void StopWarningSound() => StopWarning();
    public void Vibrate(int milliseconds) => Vibration.Vibrate(milliseconds);
}

/// <summary>Short haptic pulses, only while the player's vibration switch is on.</summary>
public static class Vibration
{
    /// <summary>The platform's vibrator; the desktop has none.</summary>
    public static IVibrator Device { get; set; } = new NoVibrator();

    public static void Vibrate(long milliseconds)
    {
        if (!DataManager.Instance.GD.VIBOn) return;
        Device.Vibrate(milliseconds);
    }
}
