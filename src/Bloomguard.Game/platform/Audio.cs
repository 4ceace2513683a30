namespace Bloomguard.Game;

/// <summary>The host's sound output. Clips are named; an absent device plays nothing.</summary>
public interface IAudioOutput
{
    void PlaySfx(string clip, float volume = 1f);
    void PlayMusic(string track, float volume = 1f);
    void StopMusic();
    void SetMusicVolume(float volume);

    /// <summary>
    /// Length of a clip in seconds, 0 when unknown. The game uses it to tell whether an effect channel
    /// is still sounding; a host that does not know keeps every effect on the first channel.
    /// </summary>
    float ClipLength(string clip) => 0f;
}

public sealed class SilentAudio : IAudioOutput
{
    public void PlaySfx(string clip, float volume = 1f) { }
    public void PlayMusic(string track, float volume = 1f) { }
    public void StopMusic() { }
    public void SetMusicVolume(float volume) { }
}

/// <summary>The platform's haptic pulse. Phones have one; the desktop has nothing to shake.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);
}

public sealed class NoVibrator : IVibrator
{
    public void Vibrate(long milliseconds) { }
}
