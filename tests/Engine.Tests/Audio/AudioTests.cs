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
        Assert.True(AudioClip.TryFromBytes(AudioClip.Silent("s", seconds, rate).Data, "again", out var clip));
        Assert.Equal(AudioEncoding.Wave, clip!.Encoding);
        Assert.Equal(".wav", clip.FileType);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(seconds, clip.LengthSeconds, 3);
        // A silent clip is a whole 16-bit file: it decodes, to silence.
        using var d = PcmDecoder.Open(clip);
        var samples = new float[(int)Math.Round(seconds * rate) + 1];
        Assert.Equal(samples.Length - 1, d.ReadFrames(samples));
        Assert.All(samples, x => Assert.Equal(0f, x));
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void A_silent_clip_of_no_real_length_is_refused(double seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Silent("s", seconds));

    /// <summary>A RIFF/WAVE file of the given chunks, each padded to an even length as the format asks.</summary>
    static byte[] Riff(params (string Id, byte[] Body, long Size)[] chunks)
    {
        var b = new List<byte>("RIFF\0\0\0\0WAVE"u8.ToArray());
        foreach (var (id, body, size) in chunks)
        {
            b.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            b.AddRange(BitConverter.GetBytes((uint)size));
            b.AddRange(body);
            if ((body.Length & 1) == 1 && body.Length == size) b.Add(0);
        }
        return b.ToArray();
    }

    static (string, byte[], long) Fmt(int format, int channels, int rate, int blockAlign, int bits, int subFormat = 0)
    {
        var f = new byte[subFormat == 0 ? 16 : 40];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        if (subFormat != 0)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), (ushort)subFormat);
        }
        return ("fmt ", f, f.Length);
    }

    /// <summary>16-bit samples 1000, 2000, 3000, ... as a data chunk (declaring more when asked).</summary>
    static (string, byte[], long) Data(int samples, int bytesPerSample = 2, long? declared = null)
    {
        var d = new byte[samples * bytesPerSample];
        for (int i = 0; i < samples; i++) BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(i * bytesPerSample), (short)(1000 * (i + 1)));
        return ("data", d, declared ?? d.Length);
    }

    public static TheoryData<string, byte[], int> ReadableWaves() => new()
    {
        // name, file, frames it holds; the first sample is 1000 / 32768 in each
        { "plain", Riff(Fmt(1, 1, 8000, 2, 16), Data(6)), 6 },
        { "an odd-sized chunk before the data, with its pad byte", Riff(("LIST", new byte[] { 1, 2, 3 }, 3), Fmt(1, 1, 8000, 2, 16), Data(6)), 6 },
        { "a data chunk cut short by the file's end", Riff(Fmt(1, 1, 8000, 2, 16), Data(6, declared: 4000)), 6 },
        { "a chunk after the data", Riff(Fmt(1, 1, 8000, 2, 16), Data(6), ("LIST", new byte[4], 4)), 6 },
        { "16-bit samples in 4-byte blocks", Riff(Fmt(1, 1, 8000, 4, 16), Data(6, bytesPerSample: 4)), 6 },
        { "stereo", Riff(Fmt(1, 2, 8000, 4, 16), Data(6)), 3 },
        { "the extensible format naming PCM", Riff(Fmt(0xFFFE, 1, 8000, 2, 16, subFormat: 1), Data(6)), 6 },
        { "a plain format chunk with extra bytes", Riff(Longer(Fmt(1, 1, 8000, 2, 16), 28, at24: 3), Data(6)), 6 },
    };

    /// <summary>A format chunk grown to the given size, with a value where an extensible one names its sample type.</summary>
    static (string, byte[], long) Longer((string Id, byte[] Body, long Size) fmt, int size, byte at24)
    {
        var body = new byte[size];
        fmt.Body.CopyTo(body, 0);
        body[24] = at24;
        return (fmt.Id, body, size);
    }

    [Theory]
    [MemberData(nameof(ReadableWaves))]
    public void Wave_headers_are_read_past_their_quirks(string name, byte[] file, int frames)
    {
        var clip = AudioClip.FromBytes(file, name);
        Assert.Equal(frames / 8000.0, clip.LengthSeconds, 9);
        using var d = PcmDecoder.Open(clip);
        Assert.Equal(frames, d.TotalFrames);
        var got = new float[frames * clip.Channels + 2];
        Assert.Equal(frames, d.ReadFrames(got));
        Assert.Equal(1000 / 32768f, got[0], 6);
        Assert.Equal(2000 / 32768f, got[1], 6);
    }

    public static TheoryData<string, byte[]> UnreadableWaves() => new()
    {
        { "a format chunk shorter than 16 bytes", Riff(("fmt ", new byte[14], 14), Data(6)) },
        { "a file that ends inside its format chunk", Riff(("fmt ", new byte[10], 16)) },
        { "a compressed format", Riff(Fmt(2, 1, 8000, 2, 16), Data(6)) },
        { "no channels", Riff(Fmt(1, 0, 8000, 2, 16), Data(6)) },
        { "no sample rate", Riff(Fmt(1, 1, 0, 2, 16), Data(6)) },
        { "no block size", Riff(Fmt(1, 1, 8000, 0, 16), Data(6)) },
        { "no data chunk", Riff(Fmt(1, 1, 8000, 2, 16)) },
    };

    [Theory]
    [MemberData(nameof(UnreadableWaves))]
    public void Broken_wave_headers_are_refused(string name, byte[] file) =>
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(file, name));

    public static TheoryData<string, byte[]> UndecodableWaves() => new()
    {
        { "12-bit samples", Riff(Fmt(1, 1, 8000, 2, 12), Data(6)) },
        { "16-bit floats", Riff(Fmt(3, 1, 8000, 2, 16), Data(6)) },
        { "the extensible format naming 16-bit floats", Riff(Fmt(0xFFFE, 1, 8000, 2, 16, subFormat: 3), Data(6)) },
        { "blocks smaller than a frame", Riff(Fmt(1, 2, 8000, 2, 16), Data(6)) },
    };

    [Theory]
    [MemberData(nameof(UndecodableWaves))]
    public void Wave_sample_formats_the_decoder_does_not_know_are_refused(string name, byte[] file)
    {
        var clip = AudioClip.FromBytes(file, name); // the header itself is fine
        Assert.Throws<InvalidDataException>(() => PcmDecoder.Open(clip));
    }

    [Fact]
    public void Null_bytes_are_refused_as_an_argument() =>
        Assert.Throws<ArgumentNullException>(() => AudioClip.FromBytes(null!, "x"));

    [Fact]
    public void Ogg_length_is_the_last_pages_granule_over_the_sample_rate()
    {
        var clip = AudioClip.FromBytes(Ogg(rate: 32000, channels: 2, lastGranule: 32000L * 45), "song");
        Assert.Equal(AudioEncoding.OggVorbis, clip.Encoding);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(45.0, clip.LengthSeconds, 6);
        Assert.Equal(".ogg", clip.FileType);
    }

    public static TheoryData<string, byte[]> UnreadableOggs() => new()
    {
        { "another first packet", Edit(Ogg(32000, 2, 100), b => b[28] = 3) },
        { "not Vorbis", Edit(Ogg(32000, 2, 100), b => b[34] = (byte)'z') },
        { "cut inside the identification", Ogg(32000, 2, 100)[..40] },
        { "no channels", Ogg(32000, 0, 100) },
        { "no sample rate", Ogg(0, 2, 100) },
        { "no page with a length", Edit(Ogg(32000, 2, -1), b => BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(6), -1)) },
    };

    static byte[] Edit(byte[] b, Action<byte[]> edit)
    {
        edit(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(UnreadableOggs))]
    public void Broken_ogg_headers_are_refused(string name, byte[] file) =>
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(file, name));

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

public sealed class AudioSourceVoiceTests
{
    static (TestGame t, AudioSource source) Make(double seconds)
    {
        var t = new TestGame();
        var source = t.Game.Scene.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silent("tone", seconds);
        return (t, source);
    }

    static IReadOnlyList<IAudioVoice> Voices(TestGame t) => ((NullAudioBackend)AudioSystem.For(t.Game).Backend).Voices;

    [Fact]
    public void Volume_set_before_play_or_while_playing_reaches_the_voice_and_nan_is_silence()
    {
        var (t, source) = Make(3.0);
        using var _ = t;
        source.Volume = 0.4f;
        source.Play();
        var voice = Assert.Single(Voices(t));
        Assert.Equal(0.4f, voice.Volume);
        source.Volume = 0.3f;
        Assert.Equal(0.3f, voice.Volume);
        source.Volume = float.NaN;
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void Play_again_restarts_the_one_voice_and_setting_the_same_clip_again_changes_nothing()
    {
        var (t, source) = Make(3.0);
        using var _ = t;
        source.Play();
        t.Host.RunFrames(25);
        source.Play();
        Assert.Single(Voices(t));
        Assert.Equal(0f, source.Time);
        t.Host.RunFrames(25);
        source.Clip = source.Clip;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);
        source.Time = 1.5f;
        Assert.Equal(1.5f, source.Time, 2);
        source.Time = float.NaN; // a jump to nowhere is a jump to the start
        Assert.Equal(0f, source.Time);
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Empty(Voices(t));
    }
}

public sealed class AudioBackendTests
{
    /// <summary>Counts what the audio service asks of its backend.</summary>
    sealed class CountingBackend : IAudioBackend
    {
        public int Updates;
        public bool Disposed;
        public string Name => "counting";
        public bool IsAudible => false;
        public IAudioVoice CreateVoice(AudioClip clip) => throw new NotSupportedException();
        public void Update(double realSeconds) => Updates++;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Installing_another_backend_closes_the_first_and_only_the_new_one_is_looked_after()
    {
        using var t = new TestGame();
        var first = new CountingBackend();
        AudioSystem.Install(t.Game, first);
        t.Host.RunFrames(2);
        var second = new CountingBackend();
        AudioSystem.Install(t.Game, second);
        Assert.True(first.Disposed);
        Assert.Same(second, t.Game.Services.TryGet<IAudioBackend>()); // what the app's set-up looks for
        t.Host.RunFrames(3);
        Assert.Equal(2, first.Updates);
        Assert.Equal(3, second.Updates);
    }

    [Fact]
    public void Null_clips_and_backends_are_refused()
    {
        using var t = new TestGame();
        Assert.Throws<ArgumentNullException>(() => new NullAudioBackend().CreateVoice(null!));
        using var deferred = new DeferredAudioBackend();
        Assert.Throws<ArgumentNullException>(() => deferred.Attach(null!));
        Assert.Throws<ArgumentNullException>(() => AudioSystem.Install(t.Game, null!));
    }

    [Fact]
    public void The_silent_backend_ends_a_clip_exactly_at_its_length_and_ignores_steps_back_or_nowhere()
    {
        using var audio = new NullAudioBackend();
        var v = audio.CreateVoice(AudioClip.Silent("s", 1.0));
        v.Play();
        audio.Update(double.NaN);
        audio.Update(-0.5);
        Assert.Equal(0, v.Position);
        audio.Update(0.5);
        audio.Update(0.5);
        Assert.False(v.IsPlaying);

        var empty = audio.CreateVoice(AudioClip.Silent("e", 0));
        empty.Play();
        Assert.False(empty.IsPlaying, "a clip without length ends at once");

        v.Play();
        v.Pause();
        v.Stop();
        Assert.False(v.IsPaused, "a stopped voice is not paused");
        v.Play();
        v.Dispose();
        Assert.False(v.IsPlaying);
        Assert.Same(empty, Assert.Single(audio.Voices));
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
            Assert.Equal(Path.Combine(root, "music", "junk.ogg"), Resources.Find(root, "music/junk"));
        }
        finally
        {
            Directory.Delete(root, true);
            File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "outside.wav"));
        }
    }
}
