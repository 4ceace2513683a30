using Bloomguard.Desktop.Audio;
using Bloomguard.Game;

namespace Bloomguard.Tests.Desktop;

public sealed class ClipLengthTests
{
    [Theory]
    [MemberData(nameof(SynthTests.AllClips), MemberType = typeof(SynthTests))]
    public void A_clip_lasts_its_samples_over_the_rate(string name)
    {
        var samples = Synth.Render(name)!;
        float expected = samples.Length / (float)Synth.Rate;
        Assert.True(expected > 0);
        Assert.Equal(expected, Synth.Length(name), 5);
        // Asked again (now from the cache) it must not change.
        Assert.Equal(expected, Synth.Length(name), 5);
    }

    [Fact]
    public void Clips_differ_in_length()
    {
        // Short clicks and long jingles: a constant answer would break the game's channel timing.
        Assert.True(Synth.Length("button") < Synth.Length("win_stage"));
        Assert.True(Synth.Length("win_stage") < Synth.Length("BGM1"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("no_such_clip")]
    [InlineData("Button")]
    public void An_unknown_clip_has_no_length(string name) => Assert.Equal(0f, Synth.Length(name));

    [Fact]
    public void The_raylib_output_answers_clip_length_itself()
    {
        // Without its own implementation the interface's default (0 for everything) would be used.
        var map = typeof(RaylibAudio).GetInterfaceMap(typeof(IAudioOutput));
        int i = Array.FindIndex(map.InterfaceMethods, m => m.Name == nameof(IAudioOutput.ClipLength));
        Assert.True(i >= 0);
        Assert.Equal(typeof(RaylibAudio), map.TargetMethods[i].DeclaringType);
    }
}
