/*
 * Tests the audio manager alone in a scene: short effects, manually held sources, music and the
 * sound switch. Effects sit in fxSources_ and are removed after they fall silent, manual sources
 * stay in fxSourcesManual_ until deleted, and music has a single source that changes track after a
 * 0.3 s fade. StartAudio steps one frame before a test uses the manager through Audio. The last
 * test boots the whole app instead, to see the setting of a new install.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;

namespace Vocabulo.Tests.Presentation;

public class AudioManagerTests
{
    /// <summary>
    /// Silent samples at 8000 a second, so 0.1 s is 800 of them; only the length matters here.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    private static readonly AudioClip Tap = Clip("tap", 0.1f), Ding = Clip("ding", 0.2f);
    /// <summary>
    /// At 10 s the tracks outlast every run in these tests, so none ends or loops by itself.
    /// </summary>
    private static readonly AudioClip TrackA = Clip("trackA", 10), TrackB = Clip("trackB", 10);

    /// <summary>A scene with nothing but the audio manager on its object.</summary>
    private static HeadlessHost StartAudio()
    {
        var host = HeadlessHost.Start(folder => new GameDefinition
        {
            FirstScene = "Audio",
            Scenes = new Dictionary<string, Action> { ["Audio"] = () => new SceneObject("Audio").AddComponent<AudioManager>() },
            DataFolder = folder,
            ResourcesFolder = folder,
        });
        host.Step();
        return host;
    }

    private static AudioManager Audio => AudioManager.Instance!;

    [Fact]
    public void TwoEffectsInAFrame_PlayOnTwoSources_RemovedOnceSilent()
    {
        using var host = StartAudio();
        var a = Audio.PlaySound(Tap, 1);
        var b = Audio.PlaySound(Tap, 0.5f);

        Assert.NotSame(a, b);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal([a, b], Audio.fxSources_);
        // Both play the same clip and started together, so they end in the same frame. They are
        // still listed in that frame; the next step removes them from the list and the object.
        host.RunUntil(() => !a.IsPlaying, 1);
        Assert.False(b.IsPlaying);
        Assert.Equal(2, Audio.fxSources_.Count);

        host.Step();
        Assert.Empty(Audio.fxSources_);
        Assert.DoesNotContain(a, Audio.gameObject.Components);
        Assert.DoesNotContain(b, Audio.gameObject.Components);
        Assert.Contains(Audio.musicSource_, Audio.gameObject.Components);
    }

    [Fact]
    public void SoundOff_StillPlaysEffects_AtNoVolume()
    {
        using var host = StartAudio();
        Audio.SetVolume(false);

        // The requested volumes of 1 and 0.8 give way to 0, but the sources are created and run as
        // usual.
        var s = Audio.PlaySound(Ding, 1);
        var manual = Audio.PlayManualSound(Ding, null, 0.8f)!;

        Assert.True(s.IsPlaying);
        Assert.Equal(0, s.volume);
        Assert.Contains(s, Audio.fxSources_);
        Assert.True(Audio.IsManualSoundPlaying(manual));
        Assert.Equal(0, manual.volume);
    }

    [Fact]
    public void ManualSources_NotInTheList_AreRefused()
    {
        using var host = StartAudio();
        var mine = Audio.PlayManualSound(Ding, null, 1)!;
        // This source belongs to the effects list, so the manual calls refuse it with null or
        // false. Passing back a source from the manual list reuses it with the new clip and
        // volume.
        var foreign = Audio.PlaySound(Tap, 1);

        Assert.Null(Audio.PlayManualSound(Ding, foreign, 1));
        Assert.False(Audio.DeleteManualAudioSource(foreign));
        Assert.Same(mine, Audio.PlayManualSound(Tap, mine, 0.4f));
        Assert.Equal(Tap, mine.clip);
        Assert.Equal(0.4f, mine.volume);
        Assert.True(Audio.DeleteManualAudioSource(mine));
        Assert.Empty(Audio.fxSourcesManual_);
        Assert.DoesNotContain(mine, Audio.gameObject.Components);
        // A deleted source is unknown to StopSound, while an effect still in its list can be
        // stopped.
        Assert.False(Audio.StopSound(mine));
        Assert.True(Audio.StopSound(foreign));
        Assert.False(foreign.IsPlaying);
    }

    [Fact]
    public void PlayMusic_SameTrackKeepsPlaying_AnotherFadesTheOldOneOut()
    {
        using var host = StartAudio();
        var music = Audio.musicSource_;
        Audio.PlayMusic(TrackA, 0.8f);
        Assert.True(music.loop);
        host.Run(0.5f);
        float at = music.time;

        // Asking for the track already playing changes nothing: it neither restarts nor takes the
        // new volume of 0.3.
        Audio.PlayMusic(TrackA, 0.3f);
        host.Step();
        Assert.Equal(at + HeadlessHost.FrameTime, music.time, 0.001f);
        Assert.Equal(0.8f, music.volume);

        Audio.PlayMusic(TrackB, 0.6f);
        host.Step(9); // half of 0.3 s
        Assert.Same(TrackA, music.clip);
        Assert.Equal(0.5f, music.volume, 0.02f); // from 1, whatever the volume was
        host.Step(9);
        // The swap may fall a frame after the 18 steps of the fade because of rounding, so it is
        // awaited.
        host.RunUntil(() => music.clip == TrackB, 0.1f);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.6f, music.volume); // no fade-in
        Assert.True(music.time < 0.05f);
        Assert.False(Audio.changingMusic_);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayMusic_DuringAFadeOut(bool sameTrack)
    {
        using var host = StartAudio();
        var music = Audio.musicSource_;
        Audio.PlayMusic(TrackA, 1);
        host.Run(0.5f);

        Audio.StopMusic(true);
        // A frame is 1/60 s, so 12 frames are 0.2 s of the 0.3 s fade and leave a third of the
        // volume. Each further frame takes off 1/18.
        host.Step(12); // 0.2 s into the fade
        Assert.Equal(1 / 3f, music.volume, 0.02f);
        Audio.PlayMusic(sameTrack ? TrackA : TrackB, 1);
        host.Step();

        if (sameTrack)
        {
            // Asking for the same track does not rescue it: the fade runs out and the music stops.
            Assert.Equal(1 / 3f - 1 / 18f, music.volume, 0.02f); // the fade goes on
            host.Run(0.15f);
            Assert.False(music.IsPlaying);
            Assert.False(Audio.changingMusic_);
        }
        else
        {
            Assert.Equal(1 - 1 / 18f, music.volume, 0.02f); // the fade clock starts again
            // About 0.17 s into the restarted fade the old track is still there; 0.2 s more passes
            // the 0.3 s mark and brings the new one.
            host.Run(0.15f);
            Assert.Same(TrackA, music.clip);
            host.Run(0.2f);
            Assert.Same(TrackB, music.clip);
            Assert.True(music.IsPlaying);
        }
    }

    /// <summary>
    /// The two ways back differ: the toggle sets the music to 1, while SetVolume returns it to the
    /// 0.2 it was played at. An effect started at 0.5 comes back at 1 either way.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.2f)]
    public void SwitchingTheSoundBackOn(bool byToggle, float musicVolume)
    {
        using var host = StartAudio();
        var label = new SceneObject("Caption").AddComponent<TextLabel>();
        Audio.soundText = label;
        Audio.PlayMusic(TrackA, 0.2f);
        var effect = Audio.PlaySound(TrackB, 0.5f);
        var manual = Audio.PlayManualSound(TrackB, null, 0.5f)!;

        if (byToggle) Audio.ToggleVolume(); else Audio.SetVolume(false);
        Assert.Equal(0, Audio.musicSource_.volume);
        Assert.Equal(0, effect.volume);
        Assert.Equal(byToggle ? 0.5f : 0, manual.volume); // the toggle leaves manual sources alone
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, host.Preferences.GetInt(AudioManager.SoundKey, -1));
        // The caption names what the next press will do, so it reads "Sound On" while the sound is
        // off.
        if (byToggle) Assert.Equal("Sound On", label.text);

        if (byToggle) Audio.ToggleVolume(); else Audio.SetVolume(true);
        Assert.True(Audio.GetVolume());
        Assert.Equal(musicVolume, Audio.musicSource_.volume);
        Assert.Equal(1, effect.volume);
        Assert.Equal(byToggle ? 0.5f : 1, manual.volume);
        Assert.Equal(1, host.Preferences.GetInt(AudioManager.SoundKey, -1));
        Assert.Equal(byToggle ? "Sound Off" : "", label.text); // SetVolume leaves the caption to its caller
        // The setting reaches the file at once, under its key with the prefix PP_.
        Assert.Contains("\"PP_sound\": 1", File.ReadAllText(host.Preferences.FilePath));
    }

    [Fact]
    public void AFreshInstall_StartsWithTheSoundOn()
    {
        using var host = AppHost.Start();

        Assert.True(Audio.GetVolume());
        // With -1 as the fallback, a 1 here means that starting the app has written the default.
        Assert.Equal(1, host.Preferences.GetInt(AudioManager.SoundKey, -1));
        Assert.True(Audio.IsMusicPlaying());
        Assert.Same(MG_GameManager.Instance!.mainMenuMusic, Audio.musicSource_.clip);
        Assert.Equal(0.2f, Audio.musicSource_.volume);
    }
}
