namespace Bloomguard.Game;

/// <summary>The host's sound output. Clips are named; an absent device plays nothing.</summary>
public interface IAudioOutput
{
    void PlaySfx(string clip, float volume = 1f);
    void PlayMusic(string track, float volume = 1f);
    void StopMusic();
    void SetMusicVolume(float volume);
}

public sealed class SilentAudio : IAudioOutput
{
    public void PlaySfx(string clip, float volume = 1f) { }
    public void PlayMusic(string track, float volume = 1f) { }
    public void StopMusic() { }
    public void SetMusicVolume(float volume) { }
}
