/*
 * Renders the synthesised clips in memory and checks them as plain sample arrays, with no audio
 * device. AllClips feeds the effect and music names from Synth into the per-clip theory, while
 * other tests pin the set of names, the lengths, the loop seam and the WAV bytes.
 */
using Bloomguard.Desktop.Audio;

namespace Bloomguard.Tests.Desktop;

public sealed class SynthTests
{
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (var n in Synth.Effects.Concat(Synth.Music)) data.Add(n);
        return data;
    }

    [Fact]
    public void Every_clip_the_game_names_exists()
    {
        string[] named =
        {
            "BGM1", "bgBoss", "button", "coin", "gem", "merge_success", "flower_pot_land", "unlock_plant", "win_wave",
            "win_stage", "hit", "skill_crit", "skill_freeze", "skill_slow", "pig", "dog", "zb1", "zb2", "Arlam",
        };
        // Both sides are sorted, so order is free, but a missing, extra or doubled name fails.
        Assert.Equal(named.Order(), Synth.Effects.Concat(Synth.Music).Order());
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Each_clip_is_audible_and_within_range(string name)
    {
        var samples = Synth.Render(name)!;
        Assert.NotEmpty(samples);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
        // A second render must give identical samples, so a clip may not depend on unseeded
        // randomness or on state left by an earlier render.
        Assert.Equal(samples, Synth.Render(name));
    }

    [Theory]
    [InlineData("button", 0.02, 0.3)]
    [InlineData("hit", 0.02, 0.3)]
    [InlineData("win_stage", 0.8, 3)]
    [InlineData("BGM1", 8, 40)]
    [InlineData("bgBoss", 8, 40)]
    public void Effects_are_short_and_music_is_long(string name, double minSeconds, double maxSeconds)
    {
        double seconds = Synth.Render(name)!.Length / (double)Synth.Rate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
    }

    [Theory]
    [InlineData("BGM1")]
    [InlineData("bgBoss")]
    public void Music_loops_without_a_click(string name)
    {
        var s = Synth.Render(name)!;
        // The jump from the last sample to the first is no bigger than the usual step between samples.
        double typical = Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
        // With an average step of 0.01 the seam may jump by just under 0.01 * 20 + 0.05 = 0.25.
        Assert.True(Math.Abs(s[0] - s[^1]) < typical * 20 + 0.05, "loop seam jumps");
    }

    [Fact]
    public void An_unknown_clip_has_no_samples() => Assert.Null(Synth.Render("no_such_clip"));

    [Fact]
    public void The_wav_file_has_a_correct_header()
    {
        var wav = Synth.ToWav(new[] { 0f, 0.5f, -1f });
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(Synth.Rate, BitConverter.ToInt32(wav, 24));
        // The data size: three samples of two bytes each, starting at byte 44.
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        // Samples are scaled by 32767: 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767,
        // not -32768.
        Assert.Equal(new short[] { 0, 16384, -32767 }, new[] { BitConverter.ToInt16(wav, 44), BitConverter.ToInt16(wav, 46), BitConverter.ToInt16(wav, 48) });
    }
}
