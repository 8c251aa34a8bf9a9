/*
 * Checks the audio manager's fixed pools of sound sources: three for music and ten for effects.
 * Each test makes its world first, because AudioManager.Instance belongs to the current world, and
 * disposes it at the end. Time passes only when a test runs frames, so sounds started one after
 * another overlap.
 */
using Audio;
using Engine;

namespace Game.Tests.Frame;

public class AudioManagerTests
{
    [Fact]
    public void Init_creates_three_music_and_ten_effect_sources()
    {
        using var world = FrameWorld.Create();
        var audio = AudioManager.Instance;
        Assert.Equal(3, audio.BgmSources.Count);
        Assert.Equal(10, audio.SeSources.Count);
        Assert.True(audio.Object.IsPersistent);
    }

    [Fact]
    public void Effects_take_the_first_free_source_and_a_full_pool_skips_the_sound_with_a_warning()
    {
        using var world = FrameWorld.Create();
        var audio = AudioManager.Instance;
        audio.PlaySE(AudioConsts.Move);
        audio.PlaySE(AudioConsts.Fire);
        Assert.Equal(new[] { true, true, false }, audio.SeSources.Take(3).Select(s => s.IsPlaying));
        Assert.Null(audio.SeSources[0].Clip); // a one-shot leaves the source's own clip alone

        // Once the clips have finished, the first source is free again.
        world.RunFrames(60, 1f / 30f);
        // Sixty frames of 1/30 s make two seconds, enough for the Move clip to end.
        Assert.False(audio.SeSources[0].IsPlaying);
        audio.PlaySE(AudioConsts.Click);
        Assert.True(audio.SeSources[0].IsPlaying);

        // Click holds source 0, so nine more sounds fill the ten. No frame runs in between, so
        // none has finished when Swap, the eleventh, asks for a source.
        for (var i = 0; i < 9; i++) audio.PlaySE(AudioConsts.GameOver);
        Assert.All(audio.SeSources, s => Assert.True(s.IsPlaying));
        audio.PlaySE(AudioConsts.Swap);
        Assert.True(world.Logger.Contains("every sound source is busy"));
    }

    [Fact]
    public void Music_without_a_clip_in_the_database_plays_nothing()
    {
        using var world = FrameWorld.Create();
        var audio = AudioManager.Instance;
        audio.PlayBGM(AudioConsts.Lobby);
        Assert.Null(audio.BgmSources[0].Clip);
        Assert.All(audio.BgmSources, s => Assert.False(s.IsPlaying));
    }
}
