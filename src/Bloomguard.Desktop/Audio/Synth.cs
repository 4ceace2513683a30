/*
 * Turns a clip name into mono float samples by arithmetic alone and packs samples as PCM or WAV
 * bytes. Render picks the recipe for the name; the recipe fills a zeroed buffer, mostly by adding
 * Note, Kick and Hat voices on top of one another, and Normalise then scales the finished mix to
 * that clip's peak. Gains inside a recipe therefore set only the balance between its voices, not
 * the final loudness. Noise comes from generators seeded with fixed values, so the order in which
 * they are drawn from is part of the sound. The only state kept between calls is the table of
 * known lengths.
 */
namespace Bloomguard.Desktop.Audio;

/// <summary>
/// Every sound of the game, synthesised: short effects and two looping music tracks, as mono float
/// samples in -1..1. Deterministic: the same clip comes out the same every run.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>
    /// Names must match Render's cases to the letter, capitals included; one without a case renders
    /// to null and has length 0.
    /// </summary>
    public static readonly string[] Effects =
    {
        "button", "coin", "gem", "merge_success", "flower_pot_land", "unlock_plant", "win_wave", "win_stage",
        "hit", "skill_crit", "skill_freeze", "skill_slow", "pig", "dog", "zb1", "zb2", "Arlam",
    };

    public static readonly string[] Music = { "BGM1", "bgBoss" };

    public static bool IsMusic(string name) => Array.IndexOf(Music, name) >= 0;

    /// <summary>
    /// Ordinal comparison keeps lookups case-sensitive, as Render's switch is.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, float> Lengths = new(StringComparer.Ordinal);

    /// <summary>
    /// Length of a clip in seconds (samples ÷ rate), 0 for a name with no clip. Rendered once per name
    /// when not already known, since the game asks on every effect it plays.
    /// </summary>
    public static float Length(string name)
    {
        if (Lengths.TryGetValue(name, out float known)) return known;
        // Two threads asking at once may both render the clip; they store the same length, so the
        // race costs only time.
        return Remember(name, Render(name));
    }

    /// <summary>Records the length of samples already rendered so asking later costs nothing.</summary>
    internal static float Remember(string name, float[]? samples)
    {
        float seconds = samples == null ? 0f : samples.Length / (float)Rate;
        // A null is not recorded, so a name without a clip falls through to Render each time,
        // which is cheap because no samples are made.
        if (samples != null) Lengths[name] = seconds;
        return seconds;
    }

    /// <summary>
    /// Synthesises a new array on each call and keeps none. The number given to Normalise is the
    /// clip's peak, which is where to change how loud one clip is against another.
    /// </summary>
    public static float[]? Render(string name) => name switch
    {
        "button" => Normalise(Button(), 0.7f),
        "coin" => Normalise(Notes(0.09f, 0.35f, Wave.Square, 0.5f, 83, 88), 0.6f),
        "gem" => Normalise(Sparkle(new[] { 88, 92, 95, 100 }, 0.07f, 0.5f), 0.6f),
        "merge_success" => Normalise(Sparkle(new[] { 72, 76, 79, 84, 88 }, 0.075f, 0.6f), 0.75f),
        "flower_pot_land" => Normalise(Thud(0.28f, 140, 55, 0.35f), 0.85f),
        "unlock_plant" => Normalise(Fanfare(new[] { 67, 72, 76, 79 }, 0.11f, 0.55f), 0.75f),
        "win_wave" => Normalise(Fanfare(new[] { 72, 76, 79, 84 }, 0.1f, 0.6f), 0.75f),
        "win_stage" => Normalise(WinStage(), 0.8f),
        "hit" => Normalise(Thud(0.09f, 220, 90, 0.7f), 0.5f),
        "skill_crit" => Normalise(Crit(), 0.6f),
        "skill_freeze" => Normalise(Freeze(), 0.55f),
        "skill_slow" => Normalise(Slide(0.35f, 700, 220, Wave.Triangle, 9), 0.5f),
        "pig" => Normalise(Voice(0.32f, 300, 220, 0.6f, 11, 0.4f), 0.6f),
        "dog" => Normalise(Voice(0.22f, 520, 300, 0.9f, 0, 0.6f), 0.6f),
        "zb1" => Normalise(Voice(0.55f, 130, 85, 0.8f, 6, 0.25f), 0.6f),
        "zb2" => Normalise(Voice(0.45f, 190, 120, 0.7f, 14, 0.35f), 0.6f),
        "Arlam" => Normalise(Alarm(), 0.6f),
        "BGM1" => Normalise(Track(major: true), 0.55f),
        "bgBoss" => Normalise(Track(major: false), 0.55f),
        _ => null,
    };

    // ---------------- building blocks ----------------

    private enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and 12 notes up doubles it, so 81 gives 880 and 57
    /// gives 220.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>
    /// Phase counts cycles, not radians; callers add frequency / Rate per sample.
    /// </summary>
    private static float Osc(Wave w, double phase)
    {
        double f = phase - Math.Floor(phase);
        // Square swings only to 0.6 and saw to 0.7, while sine and triangle reach 1. The triangle
        // starts at its top: f = 0 gives 1, 0.25 gives 0, 0.5 gives -1.
        return w switch
        {
            Wave.Square => f < 0.5 ? 0.6f : -0.6f,
            Wave.Triangle => (float)(4 * Math.Abs(f - 0.5) - 1),
            Wave.Saw => (float)(2 * f - 1) * 0.7f,
            _ => MathF.Sin((float)(f * Math.Tau)),
        };
    }

    /// <summary>Adds a note: attack, exponential decay; wraps round when <paramref name="loop"/> (music).</summary>
    private static void Note(float[] buf, float start, float length, float freq, Wave w, float gain, float decay, bool loop = false, float attack = 0.005f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        double phase = 0, step = freq / Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Three factors: a linear attack, a decay per second (12 falls to about 37% in 1/12
            // s), and a 10 ms fade over the last 441 samples, without which the note would stop
            // abruptly and click. Attack must be above zero, since 0 / 0 at the first sample would
            // put NaN in the buffer.
            float env = MathF.Min(1, t / attack) * MathF.Exp(-t * decay) * MathF.Min(1, (n - i) / (0.01f * Rate));
            int at = s0 + i;
            // A looping note carries its tail on at the start of the buffer; any other note is cut
            // at the end.
            if (loop) at %= buf.Length;
            else if (at >= buf.Length) break;
            buf[at] += Osc(w, phase) * gain * env;
            phase += step;
        }
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Scales the array in place and returns that same array. A mix peaking at 1.6 with a target of
    /// 0.8 is multiplied by 0.5.
    /// </summary>
    private static float[] Normalise(float[] buf, float peak)
    {
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        // A silent or empty buffer goes back unchanged; dividing by its zero peak would turn the
        // samples into NaN.
        if (max <= 0) return buf;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>Deterministic white noise.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// Zero is replaced because shifts and XORs of zero stay zero, and the output would be
        /// stuck at -1.
        /// </summary>
        private uint _s = seed == 0 ? 1u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // The low 16 bits map to -1 up to just under 1: 0 gives -1, 32768 gives 0.
            return (_s & 0xFFFF) / 32768f - 1f;
        }
    }

    // ---------------- effects ----------------

    private static float[] Button()
    {
        var b = Buffer(0.07f);
        Note(b, 0, 0.07f, 1100, Wave.Sine, 1, 70);
        Note(b, 0, 0.04f, 2200, Wave.Triangle, 0.3f, 120);
        return b;
    }

    private static float[] Notes(float gap, float tail, Wave w, float gain, params int[] notes)
    {
        // The last note starts one gap before the tail's room begins, so the clip ends with one
        // gap of silence. For "coin" that is 0.53 s in all, with the last note over at 0.44 s;
        // Length counts the silence too.
        var b = Buffer(gap * notes.Length + tail);
        for (int i = 0; i < notes.Length; i++) Note(b, i * gap, tail, Midi(notes[i]), w, gain, 12);
        return b;
    }

    private static float[] Sparkle(int[] notes, float gap, float tail)
    {
        var b = Buffer(gap * notes.Length + tail);
        for (int i = 0; i < notes.Length; i++)
        {
            Note(b, i * gap, tail, Midi(notes[i]), Wave.Sine, 0.7f, 7);
            Note(b, i * gap, tail * 0.6f, Midi(notes[i] + 12), Wave.Triangle, 0.2f, 12);
        }
        return b;
    }

    private static float[] Fanfare(int[] notes, float gap, float hold)
    {
        var b = Buffer(gap * notes.Length + hold);
        for (int i = 0; i < notes.Length; i++)
        {
            // Each note but the last runs half a gap into the next, so the line sounds joined; the
            // last is held.
            float len = i == notes.Length - 1 ? hold : gap * 1.5f;
            Note(b, i * gap, len, Midi(notes[i]), Wave.Square, 0.35f, 3, attack: 0.01f);
            Note(b, i * gap, len, Midi(notes[i] - 12), Wave.Triangle, 0.4f, 3, attack: 0.01f);
        }
        return b;
    }

    private static float[] WinStage()
    {
        var b = Buffer(1.8f);
        int[] run = { 72, 74, 76, 79, 84 };
        // The run's last note sounds from 0.36 s to 0.66 s, overlapping the chord that enters at
        // 0.5 s and fills the rest of the buffer.
        for (int i = 0; i < run.Length; i++) Note(b, i * 0.09f, 0.3f, Midi(run[i]), Wave.Square, 0.3f, 6);
        foreach (int n in new[] { 72, 76, 79, 84 }) Note(b, 0.5f, 1.3f, Midi(n), Wave.Triangle, 0.35f, 2.2f, attack: 0.02f);
        Note(b, 0.5f, 1.3f, Midi(48), Wave.Sine, 0.5f, 2.5f);
        return b;
    }

    private static float[] Thud(float seconds, float from, float to, float noise)
    {
        var b = Buffer(seconds);
        var rnd = new Noise(7);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            // Here t is the fraction of the clip played, not seconds, so the sweep and decays
            // stretch with its length.
            float t = i / (float)b.Length;
            float f = from + (to - from) * t;
            // Phase is summed sample by sample because the pitch moves; multiplying the current
            // pitch by elapsed time would bend the sweep wrongly.
            phase += f / Rate;
            float env = MathF.Exp(-t * 9);
            // The noise decays under both envelopes, so it colours only the first moment of the
            // impact.
            b[i] = (MathF.Sin((float)(phase * Math.Tau)) + rnd.Next() * noise * MathF.Exp(-t * 25)) * env;
        }
        return b;
    }

    private static float[] Crit()
    {
        // Thud assigns its samples, so it has to come first; the two notes are then added over it.
        var b = Thud(0.22f, 400, 120, 0.9f);
        Note(b, 0, 0.2f, 1760, Wave.Square, 0.25f, 20);
        Note(b, 0.02f, 0.2f, 2637, Wave.Sine, 0.25f, 18);
        return b;
    }

    private static float[] Freeze()
    {
        var b = Buffer(0.5f);
        int[] notes = { 100, 96, 93, 88, 84 };
        for (int i = 0; i < notes.Length; i++) Note(b, i * 0.05f, 0.3f, Midi(notes[i]), Wave.Sine, 0.5f, 10);
        var rnd = new Noise(11);
        for (int i = 0; i < b.Length; i++) b[i] += rnd.Next() * 0.08f * MathF.Exp(-i / (float)Rate * 8);
        return b;
    }

    private static float[] Slide(float seconds, float from, float to, Wave w, float wobble)
    {
        var b = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)b.Length;
            // Wobble is the number of vibrato cycles in the whole clip, not a rate in Hz; each
            // swings the pitch by 5%.
            float f = (from + (to - from) * t) * (1 + 0.05f * MathF.Sin(t * wobble * MathF.Tau));
            phase += f / Rate;
            b[i] = Osc(w, phase) * MathF.Min(1, t * 40) * (1 - t);
        }
        return b;
    }

    /// <summary>An animal-ish cry: a buzzy tone sliding down, with vibrato and breath.</summary>
    private static float[] Voice(float seconds, float from, float to, float buzz, float vibrato, float breath)
    {
        var b = Buffer(seconds);
        // The seed comes from the pitches, so cries with different pitches get different breath:
        // 300 and 220 give 2320.
        var rnd = new Noise((uint)(from * 7 + to));
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)b.Length;
            float f = (from + (to - from) * t) * (1 + 0.04f * MathF.Sin(t * vibrato * MathF.Tau));
            phase += f / Rate;
            float tone = Osc(Wave.Saw, phase) * buzz + Osc(Wave.Sine, phase) * (1 - buzz);
            float raw = tone + rnd.Next() * breath;
            // Each sample moves a quarter of the way to the raw value, so lp must carry over
            // between samples.
            lp += (raw - lp) * 0.25f; // soften the edge
            float env = MathF.Min(1, t * 20) * MathF.Pow(1 - t, 1.5f);
            b[i] = lp * env;
        }
        return b;
    }

    private static float[] Alarm()
    {
        var b = Buffer(1.2f);
        for (int k = 0; k < 4; k++)
        {
            Note(b, k * 0.3f, 0.15f, 880, Wave.Square, 0.5f, 2, attack: 0.01f);
            Note(b, k * 0.3f + 0.15f, 0.15f, 660, Wave.Square, 0.5f, 2, attack: 0.01f);
        }
        return b;
    }

    // ---------------- music ----------------

    /// <summary>
    /// Eight bars: chords, bass, a plucked melody and a light beat. Tails wrap round to the start so
    /// the loop point is seamless.
    /// </summary>
    private static float[] Track(bool major)
    {
        float bpm = major ? 112 : 144;
        float beat = 60f / bpm;
        int bars = 8;
        // 32 beats: about 17.1 s at 112 bpm and 13.3 s at 144. All voices below wrap at this
        // length.
        var b = new float[(int)(bars * 4 * beat * Rate)];
        int[][] chords = major
            ? new[] { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } }
            : new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 56, 59 } };
        // A fixed melody line in scale degrees; -1 rests.
        int[] majorScale = { 0, 2, 4, 5, 7, 9, 11, 12, 14, 16 };
        // Semitones above the root, indexed by the tune's degrees, so a degree must stay within 0
        // to 9. Degree 6 is 11 semitones, which gives note 80, the same pitch class as the 56 in
        // the last minor chord.
        int[] minorScale = { 0, 2, 3, 5, 7, 8, 11, 12, 14, 15 };
        int[] tune = major
            ? new[] { 4, -1, 5, 4, 2, -1, 0, 2, 4, 4, 5, 7, 5, -1, 4, 2 }
            : new[] { 0, 2, 4, 2, 5, 4, 2, 1, 0, 2, 4, 7, 6, 4, 5, 2 };
        var scale = major ? majorScale : minorScale;
        int root = major ? 72 : 69;
        // One generator serves all the hats, so adding, dropping or reordering a Hat call changes
        // the noise of those after it.
        var rnd = new Noise(major ? 3u : 5u);

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            float t0 = bar * 4 * beat;
            foreach (int n in chord) Note(b, t0, 4 * beat, Midi(n), Wave.Triangle, 0.12f, 0.8f, loop: true, attack: 0.05f);
            for (int q = 0; q < (major ? 4 : 8); q++)
            {
                float step = major ? beat : beat / 2;
                // Two octaves below the chord's first note; the major track alternates with the
                // fifth above, so its first bar goes 36, 43, 36, 43.
                int bass = chord[0] - 24 + (q % 2 == 1 && major ? 7 : 0);
                Note(b, t0 + q * step, step * 0.9f, Midi(bass), major ? Wave.Sine : Wave.Saw, major ? 0.35f : 0.22f, 4, loop: true);
            }
            for (int e = 0; e < 8; e++)
            {
                // The tune holds 16 half-beats: even bars play the first eight, odd bars the last
                // eight.
                int degree = tune[(bar % 2) * 8 + e];
                // Rests must be skipped before the scale lookup, where -1 would throw. The major
                // track also drops its off-beat notes in every fourth bar.
                if (degree < 0 || (major && e % 2 == 1 && bar % 4 == 3)) continue;
                float at = t0 + e * beat / 2;
                // In the minor track the final note starts at beat 3.5 of the last bar and lasts
                // 0.9, so its last 0.4 beat lands at the start of the loop.
                Note(b, at, beat * 0.9f, Midi(root + scale[degree]), major ? Wave.Square : Wave.Square, 0.1f, 6, loop: true);
                Note(b, at, beat * 0.6f, Midi(root + scale[degree] + 12), Wave.Sine, 0.05f, 8, loop: true);
            }
            // Beat: kick on the beats, a soft hat between them.
            for (int q = 0; q < 4; q++)
            {
                float at = t0 + q * beat;
                Kick(b, at, major ? 0.45f : 0.6f);
                Hat(b, at + beat / 2, rnd, major ? 0.06f : 0.1f);
                if (!major) Hat(b, at, rnd, 0.05f);
            }
        }
        return b;
    }

    private static void Kick(float[] b, float at, float gain)
    {
        int s0 = (int)(at * Rate), n = (int)(0.16f * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The pitch drops from 140 Hz towards 50 Hz and is near 54 Hz after 0.1 s.
            phase += (50 + 90 * MathF.Exp(-t * 30)) / Rate;
            b[(s0 + i) % b.Length] += MathF.Sin((float)(phase * Math.Tau)) * gain * MathF.Exp(-t * 18);
        }
    }

    private static void Hat(float[] b, float at, Noise rnd, float gain)
    {
        int s0 = (int)(at * Rate), n = (int)(0.05f * Rate);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float x = rnd.Next();
            float hp = x - prev; // crude high-pass: hats are all edge
            prev = x;
            b[(s0 + i) % b.Length] += hp * gain * MathF.Exp(-i / (float)Rate * 60);
        }
    }

    /// <summary>16-bit little-endian PCM of the samples.</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast so an over-range sample flattens instead of wrapping:
            // 1.2 becomes 39321, then 32767.
            short v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767);
            bytes[2 * i] = (byte)(v & 0xFF);
            bytes[2 * i + 1] = (byte)((v >> 8) & 0xFF);
        }
        return bytes;
    }

    /// <summary>A complete mono 16-bit WAV file (music streams are loaded from one).</summary>
    public static byte[] ToWav(float[] samples)
    {
        var pcm = ToPcm16(samples);
        using var ms = new MemoryStream(44 + pcm.Length);
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as bare bytes; writing a string would put a length prefix in
        // front and break the header.
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of remaining header plus the samples.
        w.Write(36 + pcm.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        // Bytes per second: one channel of 2-byte samples. This, the 2 and the 16 below must
        // change together with the sample format.
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        w.Flush();
        return ms.ToArray();
    }
}
