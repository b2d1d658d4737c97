/*
 * Checks that audio sources keep their playing state and position in game time when the host has
 * no real sound device, so the results depend on the frames run and not on the machine.
 */
namespace Vocabulo.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// 4000 samples at 8000 a second last 0.5 s, the length that the expected times are worked out
    /// from.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("blip", new float[4000], 8000);

    private static AudioSource Source(bool loop)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.clip = HalfSecond;
        source.loop = loop;
        return source;
    }

    [Theory]
    [InlineData(false, 0.4f, true)]
    [InlineData(false, 0.6f, false)]
    [InlineData(false, 3f, false)]
    [InlineData(true, 0.6f, true)]
    [InlineData(true, 3.3f, true)]
    public void On_the_null_device_a_source_plays_in_game_time(bool loop, float seconds, bool playing)
    {
        using var host = TestGame.Empty();
        Assert.False(host.Backend.Audio.IsReal);
        var source = Source(loop);
        source.Play();
        host.Run(seconds);

        Assert.Equal(playing, source.IsPlaying);
        // A looping source wraps at 0.5 s, so after 3.3 s it should stand near 0.3; the margin of
        // 0.02 s is a little more than one frame.
        if (playing) Assert.InRange(source.time, (seconds % 0.5f) - 0.02f, (seconds % 0.5f) + 0.02f);
    }

    [Fact]
    public void Play_starts_over_and_stop_or_destroy_ends_playback()
    {
        using var host = TestGame.Empty();
        var source = Source(loop: true);
        source.Play();
        host.Run(0.3f);
        source.Play();
        // Read before another frame runs, so the position must go back to 0 in Play itself.
        Assert.Equal(0f, source.time);
        host.Run(0.3f);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);

        // Started again because the source was just stopped, and destroying a silent one would
        // prove nothing.
        source.Play();
        SceneObject.DestroyImmediate(source.gameObject);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_does_not_play()
    {
        using var host = TestGame.Empty();
        var source = new SceneObject("Mute").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
    }
}
