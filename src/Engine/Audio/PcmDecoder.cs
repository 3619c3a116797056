using System.Buffers.Binary;
using NVorbis;

namespace Engine.Audio;

/// <summary>Decodes a clip to interleaved float samples, a block at a time.</summary>
internal interface IPcmDecoder : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }
    long TotalFrames { get; }
    /// <summary>Fills whole frames; fewer than asked only at the end of the clip.</summary>
    int ReadFrames(Span<float> interleaved);
    void Rewind();
    /// <summary>The next frame read is this one (within the clip).</summary>
    void Seek(long frame);
}

internal static class PcmDecoder
{
    public static IPcmDecoder Open(AudioClip clip) =>
        clip.Encoding == AudioEncoding.OggVorbis ? new VorbisDecoder(clip) : new WaveDecoder(clip);

    sealed class VorbisDecoder : IPcmDecoder
    {
        readonly VorbisReader _reader;

        public VorbisDecoder(AudioClip clip)
        {
            // Stryker disable once Boolean : the stream is over the clip's own bytes: closing or writing it changes nothing read
            _reader = new VorbisReader(new MemoryStream(clip.Data, writable: false), closeOnDispose: true);
            Channels = _reader.Channels;
            SampleRate = _reader.SampleRate;
            TotalFrames = _reader.TotalSamples;
        }

        public int Channels { get; }
        public int SampleRate { get; }
        public long TotalFrames { get; }

        public int ReadFrames(Span<float> interleaved)
        {
            int want = interleaved.Length - interleaved.Length % Channels;
            int got = 0;
            while (got < want)
            {
                int n = _reader.ReadSamples(interleaved[got..want]);
                if (n <= 0) break;
                got += n;
            }
            return got / Channels;
        }

        public void Rewind() => _reader.SeekTo(0);

        public void Seek(long frame) => _reader.SeekTo(Math.Clamp(frame, 0, TotalFrames));

        public void Dispose() => _reader.Dispose();
    }

    /// <summary>PCM WAV of 8, 16, 24 or 32 bits, or 32- or 64-bit float.</summary>
    sealed class WaveDecoder : IPcmDecoder
    {
        readonly byte[] _data;
        readonly int _start;
        readonly int _frames;
        readonly int _blockAlign;
        readonly int _bits;
        readonly bool _float;
        int _frame;

        public WaveDecoder(AudioClip clip)
        {
            _data = clip.Data;
            int pos = 12;
            int format = 0;
            long dataBytes = 0;
            while (pos + 8 <= _data.Length)
            {
                var id = _data.AsSpan(pos, 4);
                long size = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(pos + 4));
                int body = pos + 8;
                if (id.SequenceEqual("fmt "u8) && body + 16 <= _data.Length)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(body));
                    Channels = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(body + 2));
                    SampleRate = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(body + 4));
                    _blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(body + 12));
                    _bits = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(body + 14));
                    // The extensible format names its sample type in the first two bytes of its sub-format.
                    if (format == 0xFFFE && size >= 26 && body + 26 <= _data.Length)
                        format = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(body + 24));
                }
                else if (id.SequenceEqual("data"u8))
                {
                    _start = body;
                    dataBytes = Math.Min(size, _data.Length - body);
                    // Stryker disable once Statement : after the data chunk only a second format or data chunk would be read, and no writer makes one
                    break;
                }
                pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
            }
            _float = format == 3;
            bool known = _float ? _bits is 32 or 64 : _bits is 8 or 16 or 24 or 32;
            if (!known || Channels <= 0 || _blockAlign < Channels * _bits / 8)
                throw new InvalidDataException($"{clip.Name}: unsupported WAV sample format.");
            _frames = (int)(dataBytes / _blockAlign);
        }

        public int Channels { get; }
        public int SampleRate { get; }
        public long TotalFrames => _frames;

        public int ReadFrames(Span<float> interleaved)
        {
            int n = Math.Min(interleaved.Length / Channels, _frames - _frame);
            int bytes = _bits / 8;
            for (int f = 0; f < n; f++)
            {
                int at = _start + (_frame + f) * _blockAlign;
                for (int c = 0; c < Channels; c++, at += bytes)
                    interleaved[f * Channels + c] = Sample(_data.AsSpan(at, bytes));
            }
            _frame += n;
            return n;
        }

        float Sample(ReadOnlySpan<byte> b) => (_float, _bits) switch
        {
            (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
            (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
            (_, 8) => (b[0] - 128) / 128f,
            (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            (_, 24) => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };

        public void Rewind() => _frame = 0;

        public void Seek(long frame) => _frame = (int)Math.Clamp(frame, 0, _frames);

        public void Dispose() { }
    }
}
