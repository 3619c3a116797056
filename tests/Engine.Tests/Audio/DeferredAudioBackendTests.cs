using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class DeferredAudioBackendTests
{
    static readonly AudioClip Song = AudioClip.Silent("song", 2.0, 8000);

    [Fact]
    public void Before_a_device_voices_keep_time_silently_and_end_at_the_clips_length()
    {
        using var audio = new DeferredAudioBackend();
        var voice = audio.CreateVoice(Song);
        voice.Play();
        audio.Update(0.5);
        Assert.False(audio.IsAudible);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.5, voice.Position, 6);
        audio.Update(1.6);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Voices_made_before_the_device_move_onto_it_as_they_were_and_later_ones_go_straight_there()
    {
        var device = new NullAudioBackend();
        using var audio = new DeferredAudioBackend();
        var playing = audio.CreateVoice(Song);
        playing.Volume = 0.25f;
        playing.Play();
        var paused = audio.CreateVoice(Song);
        paused.Play();
        paused.Pause();
        var idle = audio.CreateVoice(Song);
        var released = audio.CreateVoice(Song);
        released.Play();
        released.Dispose();
        audio.Update(0.3);

        audio.Attach(device);

        Assert.True(audio.IsAttached);
        Assert.Equal(3, device.Voices.Count);
        Assert.True(playing.IsPlaying);
        Assert.Equal(0.25f, playing.Volume);
        Assert.True(paused.IsPaused);
        Assert.False(idle.IsPlaying || idle.IsPaused);
        // The moved voices are the device's: its time moves them, and they steer its voices.
        Assert.Equal(0.3, playing.Position, 6);
        audio.Update(0.5);
        Assert.Equal(0.8, playing.Position, 6);
        playing.Stop();
        Assert.DoesNotContain(device.Voices, v => v.IsPlaying);
        var later = audio.CreateVoice(Song);
        Assert.Equal(4, device.Voices.Count);
        later.Dispose();
        Assert.Equal(3, device.Voices.Count);
    }

    [Fact]
    public void A_second_device_is_refused_and_disposing_closes_the_one_attached()
    {
        var device = new NullAudioBackend();
        var audio = new DeferredAudioBackend();
        audio.CreateVoice(Song).Play();
        audio.Attach(device);
        Assert.Throws<InvalidOperationException>(() => audio.Attach(new NullAudioBackend()));
        Assert.Single(device.Voices);
        audio.Dispose();
        Assert.Empty(device.Voices);
    }
}
