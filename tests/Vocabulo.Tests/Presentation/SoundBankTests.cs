using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo.Tests.Presentation;

public class SoundBankTests
{
    /// <summary>
    /// Built once and shared by the tests, which must not write to the samples.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, AudioClip> Effects = SoundBank.CreateEffects();
    /// <summary>
    /// Lazy, so the long music clips are made only when a music test asks for them, and then once.
    /// </summary>
    private static readonly Lazy<AudioClip> MenuMusic = new(SoundBank.CreateMenuMusic);
    private static readonly Lazy<AudioClip> GameMusic = new(SoundBank.CreateGameMusic);

    /// <summary>Every effect with the duration range (seconds) it must fit.</summary>
    public static TheoryData<string, float, float> EffectDurations => new()
    {
        { "popBotonNextRetryClip", 0.05f, 0.4f },
        { "popOpcionClip", 0.05f, 0.4f },
        { "popNextVictoriaClip", 0.1f, 0.6f },
        { "popNextDerrotaClip", 0.1f, 0.6f },
        { "popMedallaClip", 0.2f, 0.8f },
        { "clickInterfazClip", 0.02f, 0.1f },
        { "clickJuegoClip", 0.03f, 0.2f },
        { "clickOpcionClip", 0.03f, 0.2f },
        { "aciertopOpcionClip", 0.08f, 0.4f },
        { "aciertoOpcionWOClip", 0.1f, 0.6f },
        { "aciertoOpcionUSDEClip", 0.2f, 0.7f },
        { "falloOpcionClip", 0.15f, 0.6f },
        { "pocoTiempoClip", 0.1f, 0.6f },
        { "finTiempoClip", 0.3f, 1.2f },
        { "estrella1Clip", 0.2f, 0.7f },
        { "estrella2Clip", 0.2f, 0.7f },
        { "estrella3Clip", 0.2f, 0.7f },
        { "victoriaLeccionClip", 1.4f, 2.2f },
        { "derrotaLeccionClip", 1.0f, 2.2f },
        { "victoriaJuegoClip", 0.7f, 1.3f },
        { "derrotaJuegoClip", 0.3f, 1.0f },
        { "celebracionClip", 1.2f, 1.8f },
        { "lapizClip", 0.15f, 0.4f },
    };

    /// <summary>
    /// Both name lists are sorted and compared whole, so a missing effect fails as well as an extra
    /// one. A new effect therefore needs its row in the duration table.
    /// </summary>
    [Fact]
    public void CreateEffects_BuildsEveryRoleUnderItsOwnName()
    {
        var expected = EffectDurations.Select(row => (string)row[0]).Order();
        Assert.Equal(expected, Effects.Keys.Order());
        Assert.All(Effects, pair =>
        {
            Assert.Equal(pair.Key, pair.Value.Name);
            Assert.Equal(SoundBank.SampleRate, pair.Value.SampleRate);
        });
    }

    [Theory]
    [MemberData(nameof(EffectDurations))]
    public void Effect_IsShortUnclippedAndStartsAndEndsInSilence(string name, float minSeconds, float maxSeconds)
    {
        var clip = Effects[name];

        Assert.NotEmpty(clip.Samples);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // The lower bound rejects a nearly silent clip, the upper one keeps headroom below full
        // scale. First and last sample must be close to zero, because a jump there is heard as a
        // click.
        Assert.InRange(Peak(clip.Samples), 0.1f, 0.9f);
        Assert.InRange(MathF.Abs(clip.Samples[0]), 0, 0.01f);
        Assert.InRange(MathF.Abs(clip.Samples[^1]), 0, 0.01f);
    }

    [Fact]
    public void Effects_AreAllDifferentSounds()
    {
        var clips = Effects.Values.ToArray();
        // Compares each pair once, 253 pairs for 23 effects. Only identical samples count as the
        // same sound.
        for (int i = 0; i < clips.Length; i++)
        {
            for (int j = i + 1; j < clips.Length; j++)
                Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{clips[i].Name} sounds the same as {clips[j].Name}");
        }
    }

    [Fact]
    public void Stars_RiseInPitchFromOneToThree()
    {
        var rates = new[] { "estrella1Clip", "estrella2Clip", "estrella3Clip" }.Select(n => ZeroCrossingRate(Effects[n])).ToArray();

        Assert.True(rates[0] < rates[1] && rates[1] < rates[2], $"zero-crossing rates {string.Join(", ", rates)}");
    }

    [Theory]
    [InlineData("mainMenuMusic", 0.5f)]
    [InlineData("juegosMusic", 0.3f)]
    public void Music_IsAQuietSeamlessLoop(string name, float maxPeak)
    {
        var clip = name == "mainMenuMusic" ? MenuMusic.Value : GameMusic.Value;
        var x = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 16f, 24f);
        Assert.All(x, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(Peak(x), 0.05f, maxPeak);

        // Across the wrap the wave must step and bend no more than it does just before and after it.
        int n = x.Length;
        // Only at the first and last index do the three samples of a bend span the wrap. The
        // yardstick is the largest bend among samples 2 to 63 from either end, so the seam is
        // judged against its own surroundings.
        float seamBend = MathF.Max(Bend(x, 0), Bend(x, n - 1)), localBend = 0;
        for (int i = 2; i < 64; i++) localBend = MathF.Max(localBend, MathF.Max(Bend(x, i), Bend(x, n - i)));
        Assert.InRange(MathF.Abs(x[^1] - x[0]), 0, 0.05f);
        Assert.True(seamBend <= 1.5f * localBend, $"bend {seamBend} at the seam against {localBend} around it");
    }

    /// <summary>Second difference at i, reading the clip as a loop.</summary>
    private static float Bend(float[] x, int i)
    {
        // Adding n before the remainder keeps the index from going negative at i = 0, where the
        // last sample is the left neighbour. Samples 0, 1, 2 give 0 (a straight line); 0, 1, 0
        // give 2 (a corner).
        int n = x.Length;
        return MathF.Abs(x[(i + 1) % n] - 2 * x[i] + x[(i - 1 + n) % n]);
    }

    private static float Peak(float[] samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>
    /// Sign changes per second; a pure 440 Hz tone gives about 880. Zero counts as positive, so
    /// -0.1, 0, 0.2 is one crossing.
    /// </summary>
    private static float ZeroCrossingRate(AudioClip clip)
    {
        int crossings = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
            if (clip.Samples[i - 1] < 0 != clip.Samples[i] < 0) crossings++;
        return crossings / clip.Length;
    }
}
