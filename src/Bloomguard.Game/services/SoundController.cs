namespace Bloomguard.Game;

/// <summary>Sound and vibration service. Effects and music go to the host's audio output; the mute
/// settings and the language come with the sound code.</summary>
public sealed class SoundController : SingletonCore<SoundController>
{
    private static IAudioOutput Audio => PlatformServices.Current.Audio;

    public string CurrentBgm { get; private set; } = "";

    public void PlaySound(string clip) => Audio.PlaySfx(clip);

    public void PlayBGM(string track, bool loop)
    {
        CurrentBgm = track;
        Audio.PlayMusic(track);
    }

    public void PlayWarningSound() => Audio.PlaySfx("warning");
    public void StopWarningSound() { }

    /// <summary>Phones vibrate; the desktop has nothing to shake.</summary>
    public void Vibrate(int milliseconds) { }
}
