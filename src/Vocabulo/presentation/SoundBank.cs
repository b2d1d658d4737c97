/*
 * Builds short effects and two looping music tracks as mono sample buffers computed from notes and
 * noise. A recipe creates a Synth of fixed length, mixes notes in with Tone and Noise, may run
 * Echo or LowPass over the whole mix, and ends with Effect or Finish, which scale the buffer and
 * hand it to an AudioClip. Tone splits a note into sine partials taken from a Voice; each partial,
 * like each noise burst, gets an Envelope and an oscillator that Play steps through the buffer.
 * The order matters: filters see just what was mixed before them, and scaling comes last.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>Synthesises every sound effect and both music loops from small recipes.</summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    /// <summary>
    /// Synthesises the clips afresh on each call and keys them by clip name, which is the string
    /// passed to Effect. Dictionary.Add throws on a repeated name, so a copied recipe that keeps
    /// its old name fails here at once. The music loops are left out and have their own methods.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> CreateEffects()
    {
        AudioClip[] clips =
        [
            PopBotonNextRetry(), PopOpcion(), PopNextVictoria(), PopNextDerrota(), PopMedalla(),
            ClickInterfaz(), ClickJuego(), ClickOpcion(),
            AciertopOpcion(), AciertoOpcionWO(), AciertoOpcionUSDE(), FalloOpcion(),
            PocoTiempo(), FinTiempo(), Estrella1(), Estrella2(), Estrella3(),
            VictoriaLeccion(), DerrotaLeccion(), VictoriaJuego(), DerrotaJuego(),
            Celebracion(), Lapiz(),
        ];
        var effects = new Dictionary<string, AudioClip>(clips.Length);
        foreach (var clip in clips) effects.Add(clip.Name, clip);
        return effects;
    }

    // ---- Pops ----

    public static AudioClip PopBotonNextRetry()
    {
        // The tone glides from 320 to 980 Hz in the first 0.05 s and then holds 980 Hz. Effect
        // scales the finished mix to a peak of 0.6, so the amplitudes 1 and 0.2 balance the layers
        // against each other and do not set the loudness.
        var s = new Synth(0.16f);
        s.Tone(0, 0.15f, 320, 1f, Pop, glideTo: 980, glideTime: 0.05f);
        s.Noise(0, 0.02f, 0.2f, 1500, 6000, 0.001f, 120, 0.01f);
        return s.Effect("popBotonNextRetryClip", 0.6f);
    }

    public static AudioClip PopOpcion()
    {
        var s = new Synth(0.22f);
        s.Tone(0, 0.2f, 180, 1f, Pop with { Decay = 18 }, glideTo: 540, glideTime: 0.07f);
        s.Noise(0, 0.16f, 0.12f, 300, 2200, 0.04f, 10, 0.08f);
        return s.Effect("popOpcionClip", 0.5f);
    }

    public static AudioClip PopNextVictoria()
    {
        var s = new Synth(0.4f);
        s.Tone(0, 0.14f, 400, 1f, Pop, glideTo: 1200, glideTime: 0.05f);
        // The two glass notes enter while the pop is still sounding, and the last one ends at 0.4
        // s, exactly the buffer's length; a longer one would be cut off.
        s.Tone(0.05f, 0.3f, Hz("G6"), 0.35f, Glass with { Decay = 9 });
        s.Tone(0.1f, 0.3f, Hz("C7"), 0.25f, Glass with { Decay = 10 });
        return s.Effect("popNextVictoriaClip", 0.6f);
    }

    public static AudioClip PopNextDerrota()
    {
        var s = new Synth(0.34f);
        s.Tone(0, 0.14f, 260, 0.8f, Pop, glideTo: 560, glideTime: 0.06f);
        s.Tone(0.04f, 0.3f, Hz("G4"), 0.5f, Soft with { Decay = 7 });
        return s.Effect("popNextDerrotaClip", 0.5f);
    }

    public static AudioClip PopMedalla()
    {
        var s = new Synth(0.6f);
        s.Tone(0, 0.12f, 300, 0.9f, Pop, glideTo: 900, glideTime: 0.05f);
        s.Tone(0.03f, 0.56f, Hz("C6"), 0.6f, Bell with { Decay = 5 });
        s.Tone(0.03f, 0.56f, Hz("G6"), 0.3f, Glass with { Decay = 6 });
        return s.Effect("popMedallaClip", 0.6f);
    }

    // ---- Clicks ----

    public static AudioClip ClickInterfaz()
    {
        var s = new Synth(0.05f);
        s.Tone(0, 0.04f, 2200, 0.6f, Wood with { Decay = 90 });
        s.Noise(0, 0.012f, 0.3f, 3000, 8000, 0.0005f, 400, 0.004f);
        return s.Effect("clickInterfazClip", 0.4f);
    }

    public static AudioClip ClickJuego()
    {
        var s = new Synth(0.1f);
        s.Tone(0, 0.09f, 700, 1f, Pop with { Decay = 45, Attack = 0.001f }, glideTo: 420, glideTime: 0.03f);
        s.Tone(0, 0.08f, 180, 0.4f, Bass with { Decay = 40 });
        return s.Effect("clickJuegoClip", 0.55f);
    }

    public static AudioClip ClickOpcion()
    {
        var s = new Synth(0.1f);
        s.Tone(0, 0.1f, 1000, 1f, Wood with { Decay = 35 });
        s.Noise(0, 0.01f, 0.15f, 2000, 7000, 0.0005f, 300, 0.004f);
        return s.Effect("clickOpcionClip", 0.55f);
    }

    // ---- Answers ----

    public static AudioClip AciertopOpcion()
    {
        var s = new Synth(0.2f);
        s.Tone(0, 0.19f, Hz("C6"), 1f, Chime with { Decay = 14 }, glideTo: Hz("C7"), glideTime: 0.04f);
        s.Tone(0.03f, 0.16f, Hz("G6"), 0.2f, Glass with { Decay = 16 });
        return s.Effect("aciertopOpcionClip", 0.55f);
    }

    public static AudioClip AciertoOpcionWO()
    {
        var s = new Synth(0.42f);
        string[] notes = ["G5", "B5", "D6"];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.05f, 0.3f, Hz(notes[i]), 1f - i * 0.1f, Marimba with { Decay = 9 });
        return s.Effect("aciertoOpcionWOClip", 0.6f);
    }

    public static AudioClip AciertoOpcionUSDE()
    {
        var s = new Synth(0.58f);
        s.Tone(0, 0.3f, Hz("G5"), 0.8f, Chime);
        s.Tone(0.1f, 0.46f, Hz("C6"), 1f, Chime);
        // Echo runs after both notes so that it repeats them together. The buffer does not grow,
        // so repeats past 0.58 s are lost.
        s.Echo(0.09f, 0.2f, 0.5f);
        return s.Effect("aciertoOpcionUSDEClip", 0.6f);
    }

    public static AudioClip FalloOpcion()
    {
        var s = new Synth(0.36f);
        // Slightly detuned pair: a soft warble instead of a harsh buzz.
        s.Tone(0, 0.35f, Hz("G3"), 1f, Buzz, glideTo: Hz("D3"), glideTime: 0.3f);
        // Both glide ends are scaled by 1.012, so the interval stays constant as the pitch falls.
        // At G3, 196 Hz, the fundamentals differ by about 2.4 Hz.
        s.Tone(0, 0.35f, Hz("G3") * 1.012f, 0.7f, Buzz, glideTo: Hz("D3") * 1.012f, glideTime: 0.3f);
        s.LowPass(900);
        return s.Effect("falloOpcionClip", 0.5f);
    }

    // ---- Timer ----

    public static AudioClip PocoTiempo()
    {
        var s = new Synth(0.28f);
        for (int i = 0; i < 2; i++)
        {
            float at = i * 0.15f;
            s.Tone(at, 0.09f, Hz("D6"), 0.8f, Soft with { Attack = 0.005f, Release = 0.03f });
            s.Tone(at, 0.03f, 2400, 0.3f, Wood with { Decay = 80 });
        }
        return s.Effect("pocoTiempoClip", 0.55f);
    }

    public static AudioClip FinTiempo()
    {
        var s = new Synth(0.9f);
        s.Tone(0, 0.5f, Hz("E5"), 0.8f, Bell with { Decay = 5 });
        s.Tone(0.28f, 0.6f, Hz("C5"), 1f, Bell with { Decay = 4 });
        s.Tone(0.28f, 0.6f, Hz("C4"), 0.3f, Soft with { Decay = 4 });
        return s.Effect("finTiempoClip", 0.6f);
    }

    // ---- Stars ----

    public static AudioClip Estrella1() => Star("estrella1Clip", Hz("C6"));
    public static AudioClip Estrella2() => Star("estrella2Clip", Hz("E6"));
    public static AudioClip Estrella3() => Star("estrella3Clip", Hz("G6"));

    private static readonly (float At, float Ratio, float Amp)[] StarSparkles =
        [(0.04f, 2, 0.25f), (0.08f, 3, 0.18f), (0.13f, 2.5f, 0.2f), (0.19f, 4, 0.12f), (0.26f, 3, 0.15f)];

    /// <summary>Every component scales with the base note, so each star sounds the same but higher.</summary>
    private static AudioClip Star(string name, float baseHz)
    {
        // Tone drops partials above its frequency limit, so a higher star can lose some: the
        // sparkle at ratio 4 keeps its second partial on C6, 8372 Hz, but not on G6, 12544 Hz.
        var s = new Synth(0.5f);
        s.Tone(0, 0.48f, baseHz, 1f, Glass with { Decay = 6 });
        foreach (var (at, ratio, amp) in StarSparkles)
            s.Tone(at, 0.12f, baseHz * ratio, amp, Chime with { Decay = 30 });
        return s.Effect(name, 0.6f);
    }

    // ---- Results ----

    public static AudioClip VictoriaLeccion()
    {
        var s = new Synth(1.9f);
        string[] run = ["G4", "C5", "E5", "G5"];
        for (int i = 0; i < run.Length; i++)
            s.Tone(i * 0.12f, 0.16f, Hz(run[i]), 0.7f, Brass);
        foreach (var n in Chord("C5 E5 G5 C6"))
            s.Tone(0.5f, 1.35f, n, 0.45f, Brass with { Decay = 0.9f, Release = 0.4f });
        s.Tone(0.5f, 1.0f, Hz("C3"), 0.6f, Bass with { Decay = 4 }, glideTo: Hz("C3") * 0.94f, glideTime: 0.3f);
        s.Tone(0.5f, 1.0f, Hz("C7"), 0.15f, Glass with { Decay = 4 });
        s.Echo(0.16f, 0.25f, 0.4f);
        return s.Effect("victoriaLeccionClip", 0.8f);
    }

    public static AudioClip DerrotaLeccion()
    {
        var s = new Synth(1.95f);
        foreach (var n in Chord("A3 C4 E4")) s.Tone(0, 1.0f, n, 0.22f, Pad with { Attack = 0.15f, Release = 0.3f });
        // The second chord fades in at 0.9 s while the first is in its release, which runs from
        // 0.7 to 1.0 s, so the pads cross without a gap.
        foreach (var n in Chord("F3 A3 C4")) s.Tone(0.9f, 1.0f, n, 0.22f, Pad with { Attack = 0.15f, Release = 0.5f });
        (float At, string Note, float Dur)[] melody = [(0, "A4", 0.4f), (0.3f, "C5", 0.4f), (0.6f, "E5", 0.4f), (0.9f, "D5", 1.0f)];
        foreach (var (at, note, dur) in melody) s.Tone(at, dur, Hz(note), 0.5f, EPiano with { Decay = 2.5f });
        s.Echo(0.2f, 0.2f, 0.5f);
        return s.Effect("derrotaLeccionClip", 0.6f);
    }

    public static AudioClip VictoriaJuego()
    {
        var s = new Synth(1.05f);
        string[] run = ["C5", "E5", "G5"];
        for (int i = 0; i < run.Length; i++) s.Tone(i * 0.09f, 0.2f, Hz(run[i]), 0.7f, Pluck with { Decay = 6 });
        foreach (var n in Chord("E5 G5 C6")) s.Tone(0.28f, 0.75f, n, 0.4f, Pluck with { Decay = 2.5f, Release = 0.25f });
        s.Tone(0.28f, 0.6f, Hz("C7"), 0.25f, Chime with { Decay = 6 });
        s.Tone(0.34f, 0.5f, Hz("E7"), 0.15f, Chime with { Decay = 8 });
        s.Echo(0.12f, 0.2f, 0.4f);
        return s.Effect("victoriaJuegoClip", 0.75f);
    }

    public static AudioClip DerrotaJuego()
    {
        var s = new Synth(0.75f);
        (float At, string Note, float Dur)[] notes = [(0, "G4", 0.2f), (0.15f, "Eb4", 0.2f), (0.3f, "C4", 0.44f)];
        foreach (var (at, note, dur) in notes) s.Tone(at, dur, Hz(note), 0.8f, Soft with { Decay = 3, Release = 0.12f });
        return s.Effect("derrotaJuegoClip", 0.5f);
    }

    public static AudioClip Celebracion()
    {
        var s = new Synth(1.5f);
        s.Noise(0, 0.15f, 0.5f, 700, 5000, 0.002f, 25, 0.05f);
        s.Tone(0.02f, 0.35f, 600, 0.2f, Soft with { Attack = 0.05f, Release = 0.15f }, glideTo: 1800, glideTime: 0.3f);
        float[] scale = Chord("C6 D6 E6 G6 A6 C7 D7 E7");
        // The fixed seed makes the clip come out the same on each run. The loop draws time, pitch
        // and level in that order, so reordering the draws changes the sound.
        uint seed = 0x2545F491;
        for (int i = 0; i < 36; i++)
        {
            // A power above 1 crowds the notes towards the start: a draw of 0.5 becomes 0.33 and a
            // start near 0.43 s. Starts stay below 1.2 s, so the 0.25 s notes fit in the buffer.
            float at = 0.05f + 1.15f * MathF.Pow(Random01(ref seed), 1.6f);
            float hz = scale[(int)(Random01(ref seed) * scale.Length) % scale.Length];
            s.Tone(at, 0.25f, hz, 0.15f + 0.2f * Random01(ref seed), Chime with { Decay = 14 });
        }
        s.Echo(0.12f, 0.3f, 0.4f);
        return s.Effect("celebracionClip", 0.7f);
    }

    public static AudioClip Lapiz()
    {
        var s = new Synth(0.26f);
        // With a decay of 0 the noise holds its level between attack and release. Both layers have
        // the same length and hence the same seed, so they are two bands of one random sequence
        // with different grain.
        s.Noise(0, 0.25f, 1f, 1500, 4500, 0.03f, 0, 0.07f, grain: 0.8f);
        s.Noise(0, 0.25f, 0.15f, 300, 1000, 0.04f, 0, 0.08f, grain: 0.5f);
        return s.Effect("lapizClip", 0.5f);
    }

    // ---- Music ----

    public static AudioClip CreateMenuMusic()
    {
        // 72 bpm in 3/4: a beat is exactly 18375 samples, eight bars last 20 s.
        const int beatSamples = 18375, beatsPerBar = 3, bars = 8;
        const float beat = beatSamples / (float)SampleRate, bar = beat * beatsPerBar;
        // Passing whole samples avoids rounding from seconds: 18375 * 3 * 8 = 441000, so the loop
        // length matches the beat grid exactly.
        var s = new Synth(beatSamples * beatsPerBar * bars, loop: true);
        string[] chords = ["F3 A3 C4", "D3 F3 A3", "Bb2 D3 F3", "C3 E3 G3", "F3 A3 C4", "D3 F3 A3", "G3 Bb3 D4", "C3 E3 G3"];
        string[] bass = ["F2", "D2", "Bb2", "C3", "F2", "D2", "G2", "C3"];
        int[] arp = [0, 1, 2, 3, 2, 1];
        for (int b = 0; b < bars; b++)
        {
            float t = b * bar;
            float[] chord = Chord(chords[b]);
            // Pads run 0.3 s into the next bar to overlap its chord; in the last bar that tail
            // wraps to the start of the loop.
            foreach (var n in chord) PadNote(s, t, bar + 0.3f, n, 0.08f);
            s.Tone(t, bar * 0.9f, Hz(bass[b]), 0.35f, Bass with { Decay = 1.2f });
            for (int i = 0; i < arp.Length; i++)
            {
                // Indices 0 to 2 play the chord an octave up, and 3 plays its root two octaves up.
                // For F3 A3 C4 the bar runs F4 A4 C5 F5 C5 A4.
                float hz = arp[i] < chord.Length ? chord[arp[i]] * 2 : chord[0] * 4;
                s.Tone(t + i * beat / 2, beat * 1.5f, hz, 0.16f, Harp);
            }
        }
        (float Beat, string Note, float Beats)[] melody =
        [
            (0, "A4", 2), (2, "C5", 1), (3, "D5", 2), (5, "C5", 1), (6, "Bb4", 1), (7, "D5", 1), (8, "F5", 1), (9, "E5", 3),
            (12, "A5", 2), (14, "G5", 1), (15, "F5", 2), (17, "D5", 1), (18, "D5", 1), (19, "C5", 1), (20, "Bb4", 1), (21, "G4", 2), (23, "C5", 1),
        ];
        foreach (var (at, note, beats) in melody)
            s.Tone(at * beat, beats * beat + 0.4f, Hz(note), 0.3f, EPiano);
        s.Echo(beat * 0.75f, 0.3f, 0.35f);
        // Finish is used in place of Effect because Effect's fades would leave a dip at the loop's
        // seam.
        return s.Finish("mainMenuMusic", 0.45f);
    }

    public static AudioClip CreateGameMusic()
    {
        // 90 bpm in 4/4: a beat is exactly 14700 samples, eight bars last 21.33 s.
        const int beatSamples = 14700, beatsPerBar = 4, bars = 8;
        const float beat = beatSamples / (float)SampleRate, bar = beat * beatsPerBar;
        var s = new Synth(beatSamples * beatsPerBar * bars, loop: true);
        string[] chords = ["G3 B3 D4", "E3 G3 B3", "C3 E3 G3", "D3 F#3 A3", "G3 B3 D4", "E3 G3 B3", "A3 C4 E4", "D3 F#3 A3"];
        string[] bass = ["G2", "E2", "C3", "D3", "G2", "E2", "A2", "D3"];
        int[] arp = [0, 1, 2, 1, 3, 1, 2, 1];
        for (int b = 0; b < bars; b++)
        {
            float t = b * bar;
            float[] chord = Chord(chords[b]);
            foreach (var n in chord) PadNote(s, t, bar + 0.3f, n, 0.07f);
            // The bass sounds on the first and third beats of the bar, softer the second time at
            // 0.22 against 0.3.
            for (int half = 0; half < 2; half++)
                s.Tone(t + half * 2 * beat, beat * 1.8f, Hz(bass[b]), 0.3f - half * 0.08f, Bass with { Decay = 1.6f });
            for (int i = 0; i < arp.Length; i++)
            {
                float hz = arp[i] < chord.Length ? chord[arp[i]] * 2 : chord[0] * 4;
                s.Tone(t + i * beat / 2, beat * 1.2f, hz, i % 2 == 0 ? 0.14f : 0.1f, Pluck);
            }
        }
        (float Beat, string Note)[] motif =
            [(6, "D5"), (6.5f, "E5"), (7, "G5"), (14, "F#5"), (14.5f, "A5"), (15, "D5"), (22, "D5"), (22.5f, "E5"), (23, "B5"), (30, "A5"), (30.5f, "F#5"), (31, "D5")];
        // The motif comes at the end of every second bar. Its last note starts at beat 31 and
        // lasts 1.5 beats in a loop of 32, so half a beat wraps to the start.
        foreach (var (at, note) in motif) s.Tone(at * beat, beat * 1.5f, Hz(note), 0.14f, Marimba);
        s.Echo(beat * 0.75f, 0.25f, 0.4f);
        return s.Finish("juegosMusic", 0.25f);
    }

    /// <summary>Two slightly detuned voices for a soft, moving pad.</summary>
    private static void PadNote(Synth s, float at, float dur, float hz, float amp)
    {
        s.Tone(at, dur, hz, amp, Pad);
        // The voices differ by 0.3 percent, so they drift in and out of phase: at F3, about 174.6
        // Hz, roughly once every two seconds.
        s.Tone(at, dur, hz * 1.003f, amp * 0.8f, Pad);
    }

    // ---- Voices ----

    /// <summary>Partials (frequency ratios and gains) with an envelope; upper partials decay faster by UpperDecay per step.</summary>
    private struct Voice(float[] ratios, float[] gains, float attack, float decay, float release, float upperDecay = 0)
    {
        /// <summary>
        /// Ratios and Gains are read by the same index, so they need equal length. Copying the
        /// struct copies the references, so variants made through a with expression share the
        /// arrays, which must not be written to.
        /// </summary>
        public float[] Ratios = ratios, Gains = gains;
        /// <summary>
        /// Attack and Release are in seconds; Decay is a rate per second, where 0 means the level
        /// holds.
        /// </summary>
        public float Attack = attack, Decay = decay, Release = release, UpperDecay = upperDecay;
    }

    private static readonly Voice Pop = new([1, 2], [1, 0.15f], 0.002f, 28, 0.02f);
    private static readonly Voice Soft = new([1, 3, 5], [1, 0.11f, 0.04f], 0.01f, 0, 0.06f);
    private static readonly Voice Wood = new([1, 2.76f, 5.4f], [1, 0.4f, 0.15f], 0.001f, 40, 0.01f, 0.5f);
    private static readonly Voice Chime = new([1, 2, 3.01f, 4.2f], [1, 0.4f, 0.18f, 0.08f], 0.003f, 5, 0.08f, 1.2f);
    private static readonly Voice Glass = new([1, 2, 3, 4], [1, 0.45f, 0.2f, 0.08f], 0.002f, 6, 0.05f, 1);
    private static readonly Voice Bell = new([1, 2, 2.76f, 4.07f, 5.4f], [1, 0.55f, 0.4f, 0.22f, 0.12f], 0.002f, 4, 0.05f, 0.8f);
    private static readonly Voice EPiano = new([1, 2, 3, 4], [1, 0.4f, 0.15f, 0.06f], 0.012f, 1.4f, 0.1f, 1.2f);
    private static readonly Voice Marimba = new([1, 3.93f, 9.7f], [1, 0.25f, 0.06f], 0.002f, 6, 0.03f, 1.5f);
    private static readonly Voice Pluck = new([1, 2, 3, 4, 5], [1, 0.5f, 0.25f, 0.12f, 0.06f], 0.004f, 2.5f, 0.05f, 0.6f);
    private static readonly Voice Harp = new([1, 2, 3, 4], [1, 0.3f, 0.12f, 0.05f], 0.006f, 1.6f, 0.1f, 0.9f);
    private static readonly Voice Brass = new([1, 2, 3, 4, 5, 6], [1, 0.75f, 0.55f, 0.38f, 0.22f, 0.12f], 0.03f, 0.8f, 0.06f, 0.25f);
    private static readonly Voice Pad = new([1, 2, 3], [1, 0.2f, 0.06f], 0.6f, 0.15f, 0.8f, 0.3f);
    private static readonly Voice Bass = new([1, 2, 3], [1, 0.35f, 0.1f], 0.01f, 1.2f, 0.15f, 0.5f);
    private static readonly Voice Buzz = new([1, 2, 3, 4, 5], [1, 0.5f, 0.33f, 0.25f, 0.2f], 0.015f, 2, 0.08f, 0.3f);

    // ---- Helpers ----

    /// <summary>Frequency of a note such as "C4", "F#3" or "Bb2" (A4 = 440 Hz).</summary>
    private static float Hz(string note)
    {
        int semitone = note[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new ArgumentException($"Unknown note \"{note}\".", nameof(note)),
        };
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        // The octave is one digit, and a name without it runs off the string and throws. A4 gives
        // 12 * 5 + 9 = 69 and so 440 Hz; Bb2 gives 12 * 3 + 10 = 46, about 116.5 Hz.
        int midi = 12 * (note[i] - '0' + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    private static float[] Chord(string notes)
    {
        var names = notes.Split(' ');
        var hz = new float[names.Length];
        for (int i = 0; i < names.Length; i++) hz[i] = Hz(names[i]);
        return hz;
    }

    private static float Random01(ref uint state)
    {
        // One xorshift step; the state must not be zero, since zero maps to itself. The top 24
        // bits fit a float exactly, so the result runs from 0 up to but not including 1.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    // Odd polynomial for sin(2*pi*b) on b in [0, 0.25] (error below 1e-6).
    private const float S1 = 6.2831639f, S3 = -41.337132f, S5 = 81.340424f, S7 = -70.990905f;

    /// <summary>Sine of phases in turns (one turn is a full cycle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<float> Sine(Vector<float> turns)
    {
        var quarter = new Vector<float>(0.25f);
        // Subtracting the nearest whole turn puts x between -0.5 and 0.5, and the fold below maps
        // it to b, at most a quarter turn, the range the polynomial covers. For 0.9 turns x is
        // -0.1 and b is 0.1, giving 0.588, which the sign of x turns into -0.588.
        var x = turns - Vector.Floor(turns + new Vector<float>(0.5f));
        var b = quarter - Vector.Abs(Vector.Abs(x) - quarter);
        var b2 = b * b;
        var p = b * (new Vector<float>(S1) + b2 * (new Vector<float>(S3) + b2 * (new Vector<float>(S5) + b2 * new Vector<float>(S7))));
        return Vector.ConditionalSelect(Vector.LessThan(x, Vector<float>.Zero), -p, p);
    }

    private static readonly Vector<float> LaneIndex = CreateLaneIndex();

    private static Vector<float> CreateLaneIndex()
    {
        Span<float> lanes = stackalloc float[Vector<float>.Count];
        for (int i = 0; i < lanes.Length; i++) lanes[i] = i;
        return new Vector<float>(lanes);
    }

    /// <summary>Lane i holds value * factor^i, or with cumulative the sum of the first i such terms.</summary>
    private static Vector<float> Geometric(float value, float factor, bool cumulative = false)
    {
        // With value 2, factor 3 and four lanes the result is 2, 6, 18, 54, or 0, 2, 8, 26 when
        // cumulative.
        Span<float> lanes = stackalloc float[Vector<float>.Count];
        float sum = 0;
        for (int i = 0; i < lanes.Length; i++, value *= factor)
        {
            lanes[i] = cumulative ? sum : value;
            sum += value;
        }
        return new Vector<float>(lanes);
    }

    /// <summary>Adds the first dst.Length lanes of a block (a chunk's last, short block).</summary>
    private static void AddPartial(Span<float> dst, Vector<float> block)
    {
        // The block goes through a stack buffer because writing the whole vector would run past
        // the end of dst.
        Span<float> lanes = stackalloc float[Vector<float>.Count];
        block.CopyTo(lanes);
        for (int i = 0; i < dst.Length; i++) dst[i] += lanes[i];
    }

    /// <summary>A mono mix buffer; a looping one wraps note tails and echoes round to its start.</summary>
    private sealed class Synth
    {
        /// <summary>
        /// Partials above this are dropped; beyond half the sample rate, 11025 Hz, they would fold
        /// back as false lower tones.
        /// </summary>
        private const float MaxPartialHz = SampleRate * 0.45f;
        private readonly float[] _data;
        private readonly bool _loop;

        public Synth(float seconds) : this(Samples(seconds), false) { }

        public Synth(int samples, bool loop)
        {
            _data = new float[samples];
            _loop = loop;
        }

        /// <summary>Additive note; upper partials fade faster, an optional exponential glide bends the pitch.</summary>
        public void Tone(float at, float dur, float hz, float amp, Voice v, float glideTo = 0, float glideTime = 0)
        {
            // Without both a target and a time there is no glide. Otherwise the per-sample factor
            // raised to the power glideN equals glideTo / hz, so the pitch reaches glideTo after
            // glideN samples.
            int glideN = glideTo > 0 && glideTime > 0 ? Math.Max(1, Samples(glideTime)) : 0;
            float glideMul = glideN > 0 ? MathF.Pow(glideTo / hz, 1f / glideN) : 1;
            // The limit is tested against the higher end of the glide, so a partial that would
            // cross it midway is left out from the start.
            float highest = glideN > 0 ? MathF.Max(hz, glideTo) : hz;
            for (int k = 0; k < v.Ratios.Length; k++)
            {
                if (highest * v.Ratios[k] > MaxPartialHz) continue;
                // Upper partials decay faster and may end sooner: for Chime the fourth, k = 3,
                // decays at 5 * (1 + 1.2 * 3) = 23 per second.
                var env = new Envelope(Samples(dur), Samples(v.Attack), Samples(v.Release), v.Decay * (1 + v.UpperDecay * k));
                var osc = new SineOsc
                {
                    Step = hz * v.Ratios[k] / SampleRate,
                    Level = amp * v.Gains[k],
                    DecayMul = env.DecayMul,
                    GlideMul = glideMul,
                    GlideEnd = glideN,
                };
                Play(Samples(at), env, ref osc, glideN);
            }
        }

        /// <summary>Band-limited white noise; grain adds a slow random roughness, like graphite on paper.</summary>
        public void Noise(float at, float dur, float amp, float lowCut, float highCut, float attack, float decay, float release, float grain = 0)
        {
            var env = new Envelope(Samples(dur), Samples(attack), Samples(release), decay);
            // The seed comes from the note's length, so a recipe yields the same noise on each
            // run, and bursts of equal length share one sequence.
            var osc = new NoiseOsc
            {
                HighPass = OnePole(lowCut),
                LowPass = OnePole(highCut),
                GrainPole = OnePole(150),
                Grain = grain,
                Seed = 0x9E3779B9u ^ (uint)env.Length,
                Rough = 0.5f,
                RoughTarget = 0.5f,
                Level = amp * 3,
                DecayMul = env.DecayMul,
            };
            Play(Samples(at), env, ref osc, 0);
        }

        /// <summary>Runs an oscillator through the envelope's attack, body and release, wrapping round a loop.</summary>
        private void Play<T>(int start, in Envelope env, ref T osc, int extraCut) where T : struct, IOscillator
        {
            // The oscillator is passed by ref so that its phase, level and filters carry over from
            // one chunk to the next. The start must not be negative.
            var d = _data;
            int n = env.Length;
            if (_loop) start %= d.Length;
            int i = 0;
            while (i < n)
            {
                // A segment stops at the next change of slope or glide, so that Render can treat
                // both as constant. With n = 1000, attack 100, a glide end at 400 and release
                // start 800, the segments are 0-100, 100-400, 400-800 and 800-1000.
                int next = n;
                if (env.Attack > i && env.Attack < next) next = env.Attack;
                if (env.ReleaseStart > i && env.ReleaseStart < next) next = env.ReleaseStart;
                if (extraCut > i && extraCut < next) next = extraCut;
                float ramp, rampStep;
                if (i < env.Attack) { ramp = i * env.InvAttack; rampStep = env.InvAttack; }
                else if (i >= env.ReleaseStart) { ramp = (n - i) * env.InvRelease; rampStep = -env.InvRelease; }
                else { ramp = 1; rampStep = 0; }
                while (i < next)
                {
                    int idx = start + i;
                    if (idx >= d.Length)
                    {
                        // Without a loop the rest of the note is dropped; with one it goes on at
                        // the start of the buffer.
                        if (!_loop) return;
                        idx %= d.Length;
                    }
                    int chunk = Math.Min(next - i, d.Length - idx);
                    osc.Render(d.AsSpan(idx, chunk), i, ref ramp, rampStep);
                    i += chunk;
                }
            }
        }

        /// <summary>Damped feedback echo, a cheap room; on a loop it runs in steady state round the seam.</summary>
        public void Echo(float delay, float feedback, float damping)
        {
            var d = _data;
            int delayN = Samples(delay), len = d.Length;
            // A loop needs two passes: the first has no echoes from the end to draw on yet, and
            // the second wraps j round to read them. Both add to the dry copy, since adding to d
            // again would double the echoes. In the menu loop, sample 0 then reads sample 441000 -
            // 13781 = 427219.
            float[]? dry = _loop ? (float[])d.Clone() : null;
            float lp = 0;
            for (int pass = 0; pass < (_loop ? 2 : 1); pass++)
            {
                for (int i = 0; i < len; i++)
                {
                    // By then d[j] holds its own echo, so repeats feed further repeats, scaled by
                    // feedback and dulled by lp. On a loop the delay must not exceed the buffer,
                    // or j stays negative.
                    int j = i - delayN;
                    if (j < 0) { if (pass == 0) continue; j += len; }
                    lp += damping * (d[j] - lp);
                    d[i] = (dry != null ? dry[i] : d[i]) + feedback * lp;
                }
            }
        }

        /// <summary>One-pole low-pass over the mix; meant for effects, as it does not wrap round a loop.</summary>
        public void LowPass(float cutoff)
        {
            float a = OnePole(cutoff), y = 0;
            foreach (ref var x in _data.AsSpan()) x = y += a * (x - y);
        }

        /// <summary>Pins both ends to silence with short fades, then scales to the peak.</summary>
        public AudioClip Effect(string name, float peak)
        {
            // The fades are 22 and 176 samples, capped at a quarter of the buffer. Index 0 of each
            // loop multiplies by 0, so the first and last samples become exactly silent, which
            // avoids a click.
            int fadeIn = Math.Min(Samples(0.001f), _data.Length / 4), fadeOut = Math.Min(Samples(0.008f), _data.Length / 4);
            for (int i = 0; i < fadeIn; i++) _data[i] *= i / (float)fadeIn;
            for (int i = 0; i < fadeOut; i++) _data[_data.Length - 1 - i] *= i / (float)fadeOut;
            return Finish(name, peak);
        }

        /// <summary>Scales the mix to the given peak.</summary>
        public AudioClip Finish(string name, float peak)
        {
            float max = 0;
            foreach (var x in _data) max = MathF.Max(max, MathF.Abs(x));
            if (max > 0)
            {
                float gain = peak / max;
                foreach (ref var x in _data.AsSpan()) x *= gain;
            }
            // The clip is given the Synth's own buffer, so nothing should be mixed in after this
            // call.
            return new AudioClip(name, _data, SampleRate);
        }
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    private static float DecayPerSample(float perSecond) => MathF.Exp(-perSecond / SampleRate);

    private static float OnePole(float cutoff) => 1 - MathF.Exp(-MathF.Tau * cutoff / SampleRate);

    /// <summary>Linear attack and release round an exponential decay; a note ends early once it has decayed to silence.</summary>
    private readonly struct Envelope
    {
        private const float Silent = 1e-5f;
        public readonly int Length, Attack, ReleaseStart;
        public readonly float InvAttack, InvRelease, DecayMul;

        public Envelope(int length, int attack, int release, float decayPerSecond)
        {
            DecayMul = DecayPerSample(decayPerSecond);
            // Solves DecayMul^n = 1e-5 for n and ends the note there if that is sooner. A decay of
            // 138 per second reaches it after about 0.083 s, so a 0.12 s note is shortened.
            if (decayPerSecond > 0) length = Math.Min(length, (int)(MathF.Log(Silent) / MathF.Log(DecayMul)));
            // At least 2 samples make Length / 2 at least 1, which Math.Clamp needs to accept its
            // bounds. Capping both at half keeps attack and release from overlapping.
            Length = Math.Max(2, length);
            Attack = Math.Clamp(attack, 1, Length / 2);
            int rel = Math.Clamp(release, 1, Length / 2);
            ReleaseStart = Length - rel;
            InvAttack = 1f / Attack;
            InvRelease = 1f / rel;
        }
    }

    /// <summary>Adds one voice into a span; ramp carries the envelope's linear part across calls.</summary>
    private interface IOscillator
    {
        /// <summary>
        /// The noteIndex counts from the start of the note, not of the buffer. An implementation
        /// adds to dst and must leave ramp at the value for the next sample.
        /// </summary>
        void Render(Span<float> dst, int noteIndex, ref float ramp, float rampStep);
    }

    /// <summary>A sine partial: phase in turns, exponential level and an optional exponential glide.</summary>
    private struct SineOsc : IOscillator
    {
        public float Phase, Step, Level, DecayMul, GlideMul;
        public int GlideEnd;

        /// <summary>
        /// Works on w samples at a time and stores the state for the sample after the last one, so
        /// the next chunk continues the wave without a jump. The glide factor is read once, so a
        /// call must not straddle GlideEnd; Play cuts there.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Render(Span<float> dst, int noteIndex, ref float ramp, float rampStep)
        {
            int w = Vector<float>.Count;
            float glide = noteIndex < GlideEnd ? GlideMul : 1;
            // Lane l runs l samples ahead; a block of w samples advances lane l by step * glide^l * (glide^w - 1) / (glide - 1).
            float glideW = MathF.Pow(glide, w);
            // A glide of exactly 1 would give 0 / 0, so the sum is then w. With glide 2 and four
            // lanes the formula gives 15 / 1, the sum 1 + 2 + 4 + 8.
            float blockSpan = glide == 1 ? w : (glideW - 1) / (glide - 1);
            var ph = new Vector<float>(Phase) + Geometric(Step, glide, cumulative: true);
            var advance = Geometric(Step * blockSpan, glide);
            var lvl = Geometric(Level, DecayMul);
            var rmp = new Vector<float>(ramp) + LaneIndex * rampStep;
            var glideStep = new Vector<float>(glideW);
            var lvlMul = new Vector<float>(MathF.Pow(DecayMul, w));
            var rampW = new Vector<float>(rampStep * w);
            int i = 0;
            for (; i <= dst.Length - w; i += w)
            {
                var span = dst.Slice(i, w);
                (new Vector<float>(span) + lvl * rmp * Sine(ph)).CopyTo(span);
                ph += advance;
                // Dropping whole turns keeps the phase small, so float precision does not fade
                // over a long note.
                ph -= Vector.Floor(ph);
                advance *= glideStep;
                lvl *= lvlMul;
                rmp += rampW;
            }
            int rest = dst.Length - i;
            if (rest > 0) AddPartial(dst[i..], lvl * rmp * Sine(ph));
            // Lane rest is the first one not written, so it holds the next sample's values; with
            // rest = 0 it is lane 0 of the following block.
            Phase = ph[rest];
            Level = lvl[rest];
            ramp = rmp[rest];
            Step *= MathF.Pow(glide, dst.Length);
        }
    }

    /// <summary>White noise through a two-pole high-pass and a two-pole low-pass (a soft band-pass).</summary>
    private struct NoiseOsc : IOscillator
    {
        public uint Seed;
        public float HighPass, LowPass, GrainPole, Grain, Rough, RoughTarget, Level, DecayMul;
        private float _hp1, _hp2, _lp1, _lp2;

        public void Render(Span<float> dst, int noteIndex, ref float ramp, float rampStep)
        {
            float r = ramp;
            for (int i = 0; i < dst.Length; i++)
            {
                float x = Random01(ref Seed) * 2 - 1;
                // Each high-pass stage tracks the slow part of the signal and subtracts it; the
                // low-pass stages then smooth what is left.
                _hp1 += HighPass * (x - _hp1);
                x -= _hp1;
                _hp2 += HighPass * (x - _hp2);
                x -= _hp2;
                _lp1 += LowPass * (x - _lp1);
                _lp2 += LowPass * (_lp1 - _lp2);
                // A new target is drawn every 64 samples of the note. Using noteIndex keeps that
                // spacing when a note is split into chunks.
                if (((noteIndex + i) & 63) == 0) RoughTarget = Random01(ref Seed);
                Rough += GrainPole * (RoughTarget - Rough);
                // Rough moves around 0.5, so the factor centres on 1 and grain changes texture
                // more than loudness: at 0.8 it can range from 0.2 to 1.8.
                dst[i] += Level * r * (1 - Grain + Grain * 2 * Rough) * _lp2;
                Level *= DecayMul;
                r += rampStep;
            }
            ramp = r;
        }
    }
}
