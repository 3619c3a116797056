using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Theory]
    [InlineData(8000, 2.5)]
    [InlineData(22050, 0.1)]
    [InlineData(44100, 0)]
    public void Wave_length_comes_from_the_data_chunk(int rate, double seconds)
    {
        var clip = AudioClip.FromBytes(AudioClip.Silent("s", seconds, rate).Data, "again");
        Assert.Equal(AudioEncoding.Wave, clip.Encoding);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(seconds, clip.LengthSeconds, 3);
    }

    [Fact]
    public void Ogg_length_is_the_last_pages_granule_over_the_sample_rate()
    {
        var clip = AudioClip.FromBytes(Ogg(rate: 32000, channels: 2, lastGranule: 32000L * 45), "song");
        Assert.Equal(AudioEncoding.OggVorbis, clip.Encoding);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(45.0, clip.LengthSeconds, 6);
        Assert.Equal(".ogg", clip.FileType);
    }

    [Theory]
    [InlineData("not audio at all")]
    [InlineData("OggS")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void Anything_else_is_refused(string text)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(text);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(bytes, "x"));
        Assert.False(AudioClip.TryFromBytes(bytes, "x", out _));
    }

    /// <summary>An identification page and one audio page: just what the header reader looks at.</summary>
    static byte[] Ogg(int rate, int channels, long lastGranule)
    {
        var page1 = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(page1);
        page1[26] = 1;
        page1[27] = 30;
        int p = 28;
        page1[p] = 1;
        "vorbis"u8.CopyTo(page1.AsSpan(p + 1));
        page1[p + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(page1.AsSpan(p + 12), rate);
        var page2 = new byte[27 + 1 + 10];
        "OggS"u8.CopyTo(page2);
        BinaryPrimitives.WriteInt64LittleEndian(page2.AsSpan(6), lastGranule);
        page2[26] = 1;
        page2[27] = 10;
        return page1.Concat(page2).ToArray();
    }
}

public sealed class AudioSourceTests
{
    static (TestGame t, AudioSource source) Make(double seconds)
    {
        var t = new TestGame();
        var source = t.Game.Scene.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silent("tone", seconds);
        return (t, source);
    }

    [Fact]
    public void A_playing_clip_advances_with_real_time_also_at_time_scale_0_and_stops_at_its_end()
    {
        var (t, source) = Make(1.0);
        using var _ = t;
        t.Game.Time.TimeScale = 0;
        source.Play();
        Assert.True(source.IsPlaying);
        t.Host.RunFrames(25); // 0.5 s
        Assert.Equal(0.5f, source.Time, 2);
        Assert.True(source.IsPlaying);
        t.Host.RunFrames(26);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_unpause_goes_on_stop_rewinds_and_play_restarts()
    {
        var (t, source) = Make(3.0);
        using var _ = t;
        source.Play();
        t.Host.RunFrames(50);
        source.Pause();
        Assert.False(source.IsPlaying);
        t.Host.RunFrames(100);
        Assert.Equal(1.0f, source.Time, 2);
        source.UnPause();
        Assert.True(source.IsPlaying);
        t.Host.RunFrames(25);
        Assert.Equal(1.5f, source.Time, 2);
        source.Play();
        Assert.Equal(0f, source.Time);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.UnPause();
        Assert.False(source.IsPlaying); // a stopped source needs Play
    }

    [Fact]
    public void Mute_silences_without_stopping_and_a_new_clip_stops_the_old_one()
    {
        var (t, source) = Make(3.0);
        using var _ = t;
        source.Volume = 0.7f;
        source.Play();
        source.Mute = true;
        var voice = Assert.Single(((NullAudioBackend)AudioSystem.For(t.Game).Backend).Voices);
        Assert.Equal(0f, voice.Volume);
        t.Host.RunFrames(10);
        Assert.True(source.IsPlaying);
        source.Mute = false;
        Assert.Equal(0.7f, voice.Volume);

        source.Clip = AudioClip.Silent("other", 1);
        Assert.False(source.IsPlaying);
        Assert.Empty(((NullAudioBackend)AudioSystem.For(t.Game).Backend).Voices);
    }
}

public sealed class ResourcesTests
{
    [Fact]
    public void A_resource_path_loads_its_clip_in_the_next_frame_and_bad_paths_load_nothing()
    {
        using var t = new TestGame();
        var root = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "music"));
        try
        {
            File.WriteAllBytes(Path.Combine(root, "music", "hum.wav"), AudioClip.Silent("hum", 2).Data);
            File.WriteAllBytes(Path.Combine(root, "music", "junk.ogg"), new byte[] { 1, 2, 3 });
            File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(root)!, "outside.wav"), AudioClip.Silent("o", 1).Data);
            t.Game.Application.ContentPath = root;

            var good = Resources.LoadAsync(t.Game, "music/hum");
            var missing = Resources.LoadAsync(t.Game, "music/none");
            var junk = Resources.LoadAsync(t.Game, "music/junk");
            var escape = Resources.LoadAsync(t.Game, "../outside");
            Assert.False(good.IsDone);
            t.Host.RunFrame();
            Assert.All(new[] { good, missing, junk, escape }, r => Assert.True(r.IsDone));
            var clip = Assert.IsType<AudioClip>(good.Asset);
            Assert.Equal(2.0, clip.LengthSeconds, 3);
            Assert.Null(missing.Asset);
            Assert.Null(junk.Asset);
            Assert.Null(escape.Asset);
        }
        finally
        {
            Directory.Delete(root, true);
            File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "outside.wav"));
        }
    }
}
