using System.Buffers.Binary;
using Engine.Audio;
using SongMaker;

namespace Engine.Tests.Audio;

public sealed class StreamedVoiceTests
{
    // 1000 frames a second keeps the numbers plain: a fade is 40 frames.
    const int Rate = 1000;
    const int Fade = 40;
    const float Level = 0.5f;
    const float Step = Level / Fade + 1e-6f;

    static StreamedVoice Voice(double seconds = 1.0) => new(Constant("c", seconds, Level));

    /// <summary>Renders the given number of frames in blocks of the given size, as a device would.</summary>
    static float[] Render(StreamedVoice v, int frames, int block = 64)
    {
        var all = new float[frames * v.Channels];
        for (int at = 0; at < frames; at += block)
            v.Render(all.AsSpan(at * v.Channels, Math.Min(block, frames - at) * v.Channels));
        return all;
    }

    static float MaxJump(float[] s, float before = 0)
    {
        float m = Math.Abs(s[0] - before);
        for (int i = 1; i < s.Length; i++) m = Math.Max(m, Math.Abs(s[i] - s[i - 1]));
        return m;
    }

    [Fact]
    public void A_clip_fades_in_and_out_and_lasts_exactly_its_length()
    {
        var v = Voice(1.0);
        v.Play();
        var first = Render(v, 999, block: 50);
        Assert.True(v.IsPlaying, "one frame of the clip is still to come");
        Assert.Equal(0.999, v.Position, 6);
        var last = Render(v, 1, block: 1);
        Assert.False(v.IsPlaying, "a block that ends with the clip ends the voice at once");
        var rest = last.Concat(Render(v, 1000, block: 50)).ToArray();
        Assert.Equal(0, v.Position);
        Assert.True(v.IsSilent);

        var s = first.Concat(rest).ToArray();
        Assert.True(s[0] > 0 && s[0] <= Step);
        Assert.Equal(Level, s[Fade], 5);
        Assert.Equal(Level, s[500], 5);
        Assert.True(s[998] <= Step, "the clip's last moment is faded");
        Assert.All(s[999..], x => Assert.Equal(0f, x));
        Assert.True(MaxJump(s) <= Step);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(1024, 1)]
    [InlineData(1, 2)]
    [InlineData(7, 2)]
    [InlineData(1024, 2)]
    public void Output_does_not_depend_on_how_the_device_cuts_it_into_blocks(int block, int channels)
    {
        var a = new StreamedVoice(Ramp("r", 1000, channels));
        var b = new StreamedVoice(Ramp("r", 1000, channels));
        a.Play();
        b.Play();
        var expected = Render(a, 1200, 64);
        Assert.Equal(expected, Render(b, 1200, block));
        Assert.Equal((channels == 2 ? -500 : 500) / 4096f, expected[500 * channels + channels - 1], 5); // frame 500, last channel
    }

    [Fact]
    public void Stop_fades_out_then_rewinds_and_is_at_once_not_playing()
    {
        var v = Voice();
        v.Play();
        var before = Render(v, 300);
        v.Stop();
        Assert.False(v.IsPlaying);
        Assert.Equal(0, v.Position);
        Assert.False(v.IsSilent, "the fade-out is still to be heard");
        var tail = Render(v, 100);
        Assert.True(MaxJump(tail, before[^1]) <= Step);
        Assert.Equal(0f, tail[Fade]);
        Assert.True(v.IsSilent);
        Assert.All(tail[Fade..], x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Pause_fades_out_and_holds_the_place_resume_fades_in_from_it()
    {
        var v = Voice(2.0);
        v.Play();
        Render(v, 500);
        v.Pause();
        Assert.False(v.IsPlaying);
        Assert.True(v.IsPaused);
        var fade = Render(v, 200);
        double held = v.Position;
        Assert.InRange(held, 0.5, 0.5 + (Fade + 1) / (double)Rate);
        Assert.All(fade[Fade..], x => Assert.Equal(0f, x));
        Render(v, 300);
        Assert.Equal(held, v.Position);

        v.Resume();
        Assert.True(v.IsPlaying);
        var back = Render(v, 100);
        Assert.True(MaxJump(back) <= Step);
        Assert.Equal(Level, back[^1], 5);
        Assert.Equal(held + 0.1, v.Position, 6);
    }

    /// <summary>
    /// Pauses, one on top of frames held back by the one before, and a jump, rendered in the given block
    /// sizes; then to the clip's end. Frame k holds k / 4096 (its negative on a second channel).
    /// </summary>
    static List<float> PausedRun(int channels, int big, int small)
    {
        var v = new StreamedVoice(Ramp("r", 3000, channels));
        v.Play();
        var all = new List<float>(Render(v, 300, small));
        v.Pause();
        all.AddRange(Render(v, 200, big)); // the fade ends inside a block: the rest is held for the resume
        v.Resume();
        all.AddRange(Render(v, 100, small)); // part of what was held
        v.Pause();
        all.AddRange(Render(v, 200, small));
        v.Resume();
        all.AddRange(Render(v, 300, small));
        v.Pause();
        all.AddRange(Render(v, 300, 300)); // more held back than the first time
        v.Resume();
        all.AddRange(Render(v, 300, small));
        v.Seek(2.0);
        all.AddRange(Render(v, 200, 200)); // out, and in at the new place, within one block
        while (v.IsPlaying) all.AddRange(Render(v, 50, small));
        return all;
    }

    [Fact]
    public void After_pauses_and_a_jump_the_clip_plays_to_its_last_frame_and_ends_faded()
    {
        // One frame a block: nothing is ever held back, so this is the plain sequence.
        var mono = PausedRun(1, 1, 1);
        int last = mono.FindLastIndex(x => x != 0);
        Assert.True(mono[last] < 0.02f, $"the end is faded, not cut at {mono[last]}");
        Assert.Equal(2898 / 4096f, mono[last - 100], 5);
    }

    [Theory]
    [InlineData(64, 64)]
    [InlineData(1000, 1000)]
    [InlineData(1000, 7)]
    [InlineData(200, 64)]
    public void Pauses_and_jumps_sound_the_same_whatever_the_blocks_and_stereo_matches_mono(int big, int small)
    {
        var mono = PausedRun(1, big, small);
        Assert.Equal(PausedRun(1, 1, 1), mono);
        var stereo = PausedRun(2, big, small);
        Assert.Equal(mono, stereo.Where((_, i) => i % 2 == 0));
        Assert.Equal(mono.Select(x => -x), stereo.Where((_, i) => i % 2 == 1));
    }

    [Fact]
    public void Volume_changes_ramp_and_the_clip_goes_on_meanwhile()
    {
        var v = Voice();
        v.Play();
        var loud = Render(v, 100);
        v.Volume = 0;
        var quiet = Render(v, 100);
        Assert.True(MaxJump(quiet, loud[^1]) <= Step);
        Assert.Equal(0f, quiet[^1]);
        Assert.True(v.IsPlaying);
        Assert.Equal(0.2, v.Position, 6);
        v.Volume = 0.5f;
        var half = Render(v, 100);
        Assert.Equal(Level * 0.5f, half[^1], 5);
        Assert.False(v.IsPaused);
        v.Volume = float.NaN;
        Assert.Equal(0f, v.Volume);
    }

    [Fact]
    public void Play_while_sounding_fades_out_then_starts_from_the_top()
    {
        var v = Voice();
        v.Play();
        var before = Render(v, 600);
        v.Play();
        var s = Render(v, 200, block: 200);
        Assert.True(MaxJump(s, before[^1]) <= Step);
        Assert.True(v.IsPlaying);
        Assert.Single(s, x => x == 0); // the restart follows the fade-out's last frame within the same block
        // Out over one fade, in over the next: the clip's place is back near its start.
        Assert.InRange(v.Position, 0.2 - 2.0 * (Fade + 1) / Rate, 0.2);
    }

    [Fact]
    public void Seek_while_sounding_fades_out_and_comes_back_in_at_the_new_place()
    {
        var v = new StreamedVoice(Ramp("r", 2000));
        v.Play();
        var before = Render(v, 100);
        v.Seek(1.5);
        var s = Render(v, 200);
        Assert.True(MaxJump(s, before[^1]) <= Step, "the jump is faded");
        // Out over one fade at the old place, then the new place from 1.5 s on.
        Assert.InRange(v.Position, 1.7 - 2.0 * (Fade + 1) / Rate, 1.7 - (double)Fade / Rate);
        Assert.Equal((float)((v.Position * Rate - 1) / 4096), s[^1], 5);
    }

    [Fact]
    public void Seek_moves_a_paused_voice_for_its_resume_and_leaves_a_stopped_one_alone()
    {
        var v = new StreamedVoice(Ramp("r", 2000));
        v.Play();
        Render(v, 100);
        v.Pause();
        Render(v, 100);
        v.Seek(1.0);
        Assert.All(Render(v, 50), x => Assert.Equal(0f, x));
        v.Resume();
        var s = Render(v, 100);
        Assert.Equal(1000f / 4096, s[0] * Fade, 2); // fading in from frame 1000
        Assert.Equal((float)((v.Position * Rate - 1) / 4096), s[^1], 5);

        v.Stop();
        Render(v, 100);
        v.Seek(1.0);
        Assert.False(v.IsPlaying);
        Assert.Equal(0, v.Position);
        Assert.All(Render(v, 50), x => Assert.Equal(0f, x));
        v.Play();
        Assert.Equal(99 / 4096f, Render(v, 100)[^1], 5); // from the top again
    }

    [Fact]
    public void Seek_past_the_end_goes_to_the_last_frame_and_after_the_end_seek_does_not_restart()
    {
        var v = new StreamedVoice(Ramp("r", 1000));
        v.Play();
        Render(v, 10);
        v.Volume = 0;
        Render(v, 100);
        v.Seek(5);
        Assert.Equal(0.999, v.Position, 6);
        Render(v, 10);
        Assert.False(v.IsPlaying);
        v.Seek(0.5);
        Assert.False(v.IsPlaying);
        Assert.True(v.IsSilent);
        Assert.All(Render(v, 50), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void On_a_muted_voice_play_stop_and_seek_take_effect_at_once()
    {
        // Nothing is heard, so nothing waits for a fade.
        var v = new StreamedVoice(Ramp("r", 2000));
        v.Volume = 0;
        v.Play();
        Render(v, 300);
        v.Play();
        Assert.Equal(0, v.Position);
        Render(v, 300);
        v.Seek(1.5);
        Assert.Equal(1.5, v.Position, 6);
        v.Stop();
        Assert.True(v.IsSilent);
        Assert.False(v.IsPaused);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(10, false)]
    public void A_pause_in_the_last_moments_holds_unless_the_clip_ends_first(int framesLeft, bool holds)
    {
        var v = Voice(1.0);
        v.Play();
        Render(v, 1000 - framesLeft);
        v.Pause();
        Render(v, 200, block: 200);
        Assert.Equal(holds, v.IsPaused);
        v.Resume();
        Assert.Equal(holds, v.IsPlaying);
        var after = Render(v, 200);
        Assert.False(v.IsPlaying);
        if (holds) Assert.Contains(after, x => x != 0); // the rest of the clip, then its end
        else Assert.All(after, x => Assert.Equal(0f, x)); // an ended clip does not start again
    }

    [Fact]
    public void Without_play_or_after_the_end_it_renders_silence()
    {
        var v = Voice(0.1);
        var dirty = Enumerable.Repeat(1f, 50).ToArray(); // the device's buffer holds whatever was there
        v.Render(dirty);
        Assert.All(dirty, x => Assert.Equal(0f, x));
        v.Play();
        Render(v, 200);
        Assert.False(v.IsPlaying);
        Assert.All(Render(v, 50), x => Assert.Equal(0f, x));
        v.Resume();
        Assert.False(v.IsPlaying, "an ended clip does not resume");

        var empty = Voice(0);
        empty.Play();
        Assert.False(empty.IsPlaying, "a clip without frames ends at once");
        Assert.True(empty.IsSilent);
    }

    [Fact]
    public void A_let_go_voice_is_silent_at_once()
    {
        var v = Voice();
        v.Play();
        Render(v, 100);
        v.Dispose();
        Assert.False(v.IsPlaying);
        Assert.True(v.IsSilent);
        Assert.All(Render(v, 50), x => Assert.Equal(0f, x));
    }

    /// <summary>A decoder of a clip of the given length whose data ends early or whose reads or jumps fail.</summary>
    sealed class FaultyDecoder(long claimed, long present, bool readsFail = false, bool seeksFail = false, bool rewindsFail = false) : IPcmDecoder
    {
        long _at;
        public int Channels => 1;
        public int SampleRate => Rate;
        public long TotalFrames => claimed;
        public int ReadFrames(Span<float> interleaved)
        {
            if (readsFail && _at > 100) throw new InvalidDataException("bad packet");
            int n = (int)Math.Clamp(present - _at, 0, interleaved.Length);
            interleaved[..n].Fill(Level);
            _at += n;
            return n;
        }
        public void Rewind() => _at = rewindsFail ? throw new InvalidDataException("bad first page") : 0;
        public void Seek(long frame)
        {
            if (seeksFail) throw new InvalidDataException("bad page");
            _at = frame;
        }
        public void Dispose() { }
    }

    // A decoder that failed is not trusted again: a later play stays silent. Data that only ends early plays again.
    [Theory]
    [InlineData("data ends before the header's length", false)]
    [InlineData("a read fails", true)]
    [InlineData("a jump fails", true)]
    [InlineData("a rewind fails", true)]
    public void A_clip_that_cannot_be_read_to_its_end_ends_early_in_silence(string fault, bool forGood)
    {
        var decoder = fault switch
        {
            "a read fails" => new FaultyDecoder(1000, 1000, readsFail: true),
            "a jump fails" => new FaultyDecoder(1000, 1000, seeksFail: true),
            "a rewind fails" => new FaultyDecoder(1000, 1000, rewindsFail: true),
            _ => new FaultyDecoder(1000, 500),
        };
        var v = new StreamedVoice(AudioClip.Silent("f", 1.0, Rate), decoder);
        v.Play();
        Render(v, 200);
        v.Seek(0.6);
        Render(v, 300);
        Assert.False(v.IsPlaying, fault);
        Assert.True(v.IsSilent, fault);
        Assert.All(Render(v, 50), x => Assert.Equal(0f, x));
        v.Play();
        Assert.Equal(!forGood, v.IsPlaying);
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(1, 16)]
    [InlineData(1, 24)]
    [InlineData(1, 32)]
    [InlineData(3, 32)]
    [InlineData(3, 64)]
    public void Wave_sample_formats_decode_to_the_same_values(int format, int bits)
    {
        // Values that fill every byte of a 24-bit sample; the fifth is half a frame and is not read.
        var values = new[] { 0.3f, 0.5f, -0.123f, 0.25f, -1f };
        var clip = AudioClip.FromBytes(Wave(format, bits, channels: 2, values), "w");
        using var d = PcmDecoder.Open(clip);
        Assert.Equal(2, d.Channels);
        Assert.Equal(values.Length / 2, d.TotalFrames);
        var got = new float[6];
        Assert.Equal(2, d.ReadFrames(got));
        float tolerance = bits == 8 ? 1f / 128 : 1e-4f;
        for (int i = 0; i < 4; i++) Assert.Equal(values[i], got[i], tolerance);
        d.Rewind();
        Assert.Equal(2, d.ReadFrames(got));
        Assert.Equal(0, d.ReadFrames(got));
    }

    /// <summary>A mono float WAV whose frame k holds k / 4096, so every frame's place in the clip shows.</summary>
    static AudioClip Ramp(string name, int frames, int channels = 1) =>
        AudioClip.FromBytes(Wave(3, 32, channels, Enumerable.Range(0, frames * channels).Select(i => (i % channels == 0 ? 1 : -1) * (i / channels) / 4096f).ToArray(), Rate), name);

    /// <summary>A mono 16-bit WAV holding one value throughout.</summary>
    internal static AudioClip Constant(string name, double seconds, float value)
    {
        int frames = (int)Math.Round(seconds * Rate);
        return AudioClip.FromBytes(Wave(1, 16, 1, Enumerable.Repeat(value, frames).ToArray(), Rate), name);
    }

    static byte[] Wave(int format, int bits, int channels, float[] samples, int rate = 8000)
    {
        int bytes = bits / 8;
        int data = samples.Length / channels * channels * bytes;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bytes);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bytes));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < data / bytes; i++)
        {
            var at = b.AsSpan(44 + i * bytes, bytes);
            double x = samples[i];
            switch (format, bits)
            {
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(at, (float)x); break;
                case (3, 64): BinaryPrimitives.WriteDoubleLittleEndian(at, x); break;
                case (_, 8): at[0] = (byte)Math.Clamp(Math.Round(x * 128 + 128), 0, 255); break;
                case (_, 16): BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp(Math.Round(x * 32768), -32768, 32767)); break;
                case (_, 24):
                    int v = (int)Math.Clamp(Math.Round(x * 8388608), -8388608, 8388607);
                    at[0] = (byte)v; at[1] = (byte)(v >> 8); at[2] = (byte)(v >> 16);
                    break;
                default: BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Clamp(Math.Round(x * 2147483648.0), int.MinValue, int.MaxValue)); break;
            }
        }
        return b;
    }
}

public sealed class ShippedSongTests
{
    static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kaleidoscope.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void Songs_are_48_kHz_pieces_of_two_to_four_minutes_matched_in_loudness_that_swell_in_and_ring_out()
    {
        var content = Path.Combine(Repository(), "content");
        var files = Directory.GetFiles(Path.Combine(content, "music"), "*.ogg")
            .Concat(Directory.GetFiles(Path.Combine(content, "remote", "music"), "*.ogg")).ToArray();
        Assert.True(files.Length >= 2);
        var levels = new List<(string Name, double Lufs)>();
        Parallel.ForEach(files, file =>
        {
            var bytes = File.ReadAllBytes(file);
            var clip = AudioClip.FromBytes(bytes, Path.GetFileName(file));
            using var d = PcmDecoder.Open(clip);
            var buffer = new float[4096 * d.Channels + 1]; // not whole frames: the reads still are
            var left = new List<float>();
            var right = new List<float>();
            int n;
            while ((n = d.ReadFrames(buffer)) > 0)
                for (int f = 0; f < n; f++)
                {
                    left.Add(buffer[f * d.Channels]);
                    right.Add(buffer[f * d.Channels + d.Channels - 1]);
                }
            Assert.Equal(d.TotalFrames, left.Count);
            Assert.Equal(clip.LengthSeconds, left.Count / (double)d.SampleRate, 3);
            // The device plays 48 kHz; another rate would be resampled on the way.
            Assert.Equal(48000, d.SampleRate);
            Assert.InRange(clip.LengthSeconds, 120, 240);
            Assert.True(bytes.Length <= 3 * 1024 * 1024, $"{clip.Name} is {bytes.Length} bytes");
            float[] l = left.ToArray(), r = right.ToArray();
            double truePeak = Loudness.Db(Math.Max(Loudness.TruePeak(l), Loudness.TruePeak(r)));
            Assert.True(truePeak <= -1, $"{clip.Name} peaks at {truePeak:0.0} dBFS");
            double PeakDb(int from, int to) => Loudness.Db(Math.Max(Loudness.Peak(l, from, to), Loudness.Peak(r, from, to)));
            int rate = d.SampleRate;
            Assert.True(PeakDb(0, rate / 20) < -40, $"{clip.Name} starts at full level");
            Assert.True(PeakDb(rate / 2, rate) > -40, $"{clip.Name} is still silent after half a second");
            Assert.True(PeakDb(l.Length - rate / 10, l.Length) < -50, $"{clip.Name} ends above -50 dBFS");
            lock (levels) levels.Add((clip.Name, Loudness.IntegratedLufs(l, r, rate)));
        });
        var loudest = levels.MaxBy(l => l.Lufs);
        var softest = levels.MinBy(l => l.Lufs);
        Assert.True(loudest.Lufs - softest.Lufs < 1.0, $"{loudest.Name} {loudest.Lufs:0.0} LUFS against {softest.Name} {softest.Lufs:0.0} LUFS");
    }
}
