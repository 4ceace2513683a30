/*
 * Checks the game's sound from both ends: which channel, mute state and volume SoundController
 * chooses, and whether the desktop synthesiser can supply the clips. Most tests start a
 * RecordedGame, act on the static SoundController and read the recorded effects, volumes and
 * pulses, stepping game time where a clip or the alarm has to run on. MusicLoopTests needs no game
 * and measures the rendered samples directly.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Services;

public class SoundTests
{
    private static SoundController Sc => SoundController.Instance;

    [Fact]
    public void The_game_starts_its_music_muted_until_the_hud_applies_the_switches_then_plays_BGM1()
    {
        using var g = new RecordedGame();
        // The music channel was turned down at scene start, then up by the HUD start.
        Assert.Equal(0f, g.Audio.MusicVolumes.First());
        // The recorder keeps every volume in order, so first 0 and last 1 together show that the
        // music began silent and was raised later.
        Assert.Equal(1f, g.Audio.MusicVolumes.Last());
        Assert.Equal("BGM1", g.Audio.Music.Last().track);
        Assert.Equal("BGM1", Sc.CurrentBgm);
        Assert.True(Sc.BGM.IsPlaying && Sc.BGM.Loop);
    }

    [Fact]
    public void An_effect_starting_while_the_first_channel_sounds_takes_the_second()
    {
        using var g = new RecordedGame();
        Quiet();
        // The length is what keeps the first channel busy, so it is set before the clip plays. The
        // coin comes at the same moment and finds that channel taken; after 0.6 s the 0.5 s clip
        // is over, and the gem gets the first channel again.
        g.Audio.Lengths["merge_success"] = 0.5f;
        Sc.PlaySound("merge_success");
        Sc.PlaySound("coin");
        Assert.Equal("merge_success", Sc.Sound.Clip!.Name);
        Assert.Equal("coin", Sc.Sound2.Clip!.Name);
        g.H.StepSeconds(0.6f);
        Sc.PlaySound("gem");
        Assert.Equal("gem", Sc.Sound.Clip!.Name);
        Assert.Equal(new[] { "merge_success", "coin", "gem" }, g.Audio.Effects.TakeLast(3));
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_is_reported_once()
    {
        using var g = new RecordedGame();
        int before = g.Audio.Effects.Count;
        Sc.PlaySound("no_such_clip");
        Sc.PlaySound("no_such_clip");
        Assert.Equal(before, g.Audio.Effects.Count);
        Assert.Null(Sc.GetAudioClipByName("no_such_clip"));
        // The name was looked up three times, by two plays and one direct request, yet the log has
        // a single line.
        Assert.Single(g.H.Log.Lines, l => l.Contains("No sound clip named 'no_such_clip'"));
    }

    [Fact]
    public void Every_clip_the_game_plays_is_listed_and_synthesised_by_the_desktop()
    {
        using var g = new RecordedGame();
        foreach (var name in SoundController.ClipNames)
        {
            Assert.NotNull(Sc.GetAudioClipByName(name));
            // Null means the synthesiser has no sound for the name, so a clip added to ClipNames
            // needs one there too.
            Assert.NotNull(Bloomguard.Desktop.Audio.Synth.Render(name));
        }
    }

    [Fact]
    public void Turning_effects_off_mutes_both_channels_and_stays_off_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new RecordedGame(dataDir: dir))
            {
                var toggle = new GameObject("TBSFX").AddComponent<ToggleButton>();
                // OnToggle flips the button and OnToggleSFX then carries its state to the record
                // and the channels, so the order matters.
                toggle.OnToggle();
                toggle.OnToggleSFX();
                Assert.False(DataManager.Instance.GD.SFXOn);
                Assert.True(Sc.Sound.Mute && Sc.Sound2.Mute);
                int before = g.Audio.Effects.Count;
                Sc.PlaySound("coin");
                Assert.Equal(before, g.Audio.Effects.Count);
                // Saved explicitly, so the second game has the switch on disk to read.
                DataManager.Instance.Save(false);
            }
            using (var g = new RecordedGame(dataDir: dir))
            {
                Assert.True(Sc.Sound.Mute && Sc.Sound2.Mute);
                Sc.PlaySound("coin");
                // The whole recording can be searched because this game has its own recorder and
                // the only coin so far was the muted one.
                Assert.DoesNotContain("coin", g.Audio.Effects);
                // Switching back on sounds again at once.
                var toggle = new GameObject("TBSFX").AddComponent<ToggleButton>();
                // Puts the new button in the off position without touching the sound, so the flip
                // that follows turns it on.
                toggle.OnToggleIdle(false);
                toggle.OnToggle();
                toggle.OnToggleSFX();
                Sc.PlaySound("coin");
                Assert.Contains("coin", g.Audio.Effects);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void After_an_advert_the_channels_follow_exactly_the_stored_switches(bool sfx, bool bgm)
    {
        using var g = new RecordedGame();
        var gd = DataManager.Instance.GD;
        // Written straight to the record, so the channels learn of it only when ApplySettings
        // runs. Both are muted in between, which means a switch that is on must be actively
        // restored.
        gd.SFXOn = sfx;
        gd.BGMOn = bgm;
        // What the advert does: both off while it shows, then the stored switches.
        Sc.MuteSound(true);
        Sc.MuteBGM(true);
        Sc.ApplySettings();
        Assert.Equal(!sfx, Sc.Sound.Mute);
        Assert.Equal(!sfx, Sc.Sound2.Mute);
        Assert.Equal(!bgm, Sc.BGM.Mute);
        Assert.Equal(bgm ? 1f : 0f, g.Audio.MusicVolumes.Last());
    }

    [Fact]
    public void The_boss_alarm_repeats_every_11_game_seconds_pauses_with_the_game_and_stops()
    {
        using var g = new RecordedGame();
        Quiet();
        Sc.PlayWarning();
        Assert.Equal(1, g.Audio.Count("Arlam"));
        // The alarm sounds at once and then at 11 s: 10.5 s leaves the count at 1, and 0.7 s more
        // makes it 2.
        g.H.StepSeconds(10.5f);
        Assert.Equal(1, g.Audio.Count("Arlam"));
        g.H.StepSeconds(0.7f);
        Assert.Equal(2, g.Audio.Count("Arlam"));

        Time.TimeScale = 0;
        // Fifteen seconds would be enough for another alarm if it ran on real time.
        g.H.StepSeconds(15f);
        Assert.Equal(2, g.Audio.Count("Arlam"));
        Time.TimeScale = 1;
        g.H.StepSeconds(11.2f);
        Assert.Equal(3, g.Audio.Count("Arlam"));

        // Starting again replaces the running alarm instead of doubling it.
        Sc.PlayWarning();
        g.H.StepSeconds(11.2f);
        // The restart sounds the fourth at once and the fifth 11 s later. Had the old alarm kept
        // running, its own turn at 33 game seconds would have fallen inside this step and made
        // six.
        Assert.Equal(5, g.Audio.Count("Arlam"));

        Sc.StopWarning();
        Assert.False(Sc.WarningRunning);
        // Long enough for two more alarms if the stop had failed.
        g.H.StepSeconds(25f);
        Assert.Equal(5, g.Audio.Count("Arlam"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mini_boss_deaths_and_arriving_visible_coins_vibrate_only_while_vibration_is_on(bool on)
    {
        using var g = new RecordedGame();
        Quiet();
        DataManager.Instance.GD.VIBOn = on;
        var boss = EnemyAt(5, EnemyType.MiniBoss);
        // One point more than its health kills the boss in a single hit; the 3 s after that give
        // its coins time to fly to the counter.
        boss.DealDamage(boss.HP + 1, false);
        g.H.StepSeconds(3f);
        if (!on)
        {
            Assert.Empty(g.Vibrator.Pulses);
            return;
        }
        // One 30 ms pulse for the mini-boss, one 20 ms pulse per coin that reached the counter.
        Assert.Equal(1, g.Vibrator.Pulses.Count(p => p == 30));
        Assert.InRange(g.Vibrator.Pulses.Count(p => p == 20), 5, 6);
    }
}

public class MusicLoopTests
{
    [Theory]
    [InlineData("BGM1")]
    [InlineData("bgBoss")]
    public void The_music_tracks_join_their_end_to_their_start_without_a_click(string track)
    {
        var s = Bloomguard.Desktop.Audio.Synth.Render(track)!;
        Assert.True(s.Length > Bloomguard.Desktop.Audio.Synth.Rate * 4, "a track of some seconds");
        // The step from the last sample to the first is no bigger than the steps inside the track.
        var steps = new float[s.Length - 1];
        // Entry i - 1 is the jump from sample i - 1 to sample i, so there is one step fewer than
        // samples.
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // Needs the sorted order. With 1,000 steps this is index 990, leaving nine larger ones
        // above it, so a few sharp jumps inside the track cannot excuse a loud seam.
        float usual = steps[(int)(steps.Length * 0.99)];
        float seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= usual, $"seam {seam:F5} against the 99th percentile step {usual:F5} (largest {steps[^1]:F5})");
    }
}
