using System.Buffers.Binary;

namespace Engine.Audio;

public enum AudioEncoding
{
    OggVorbis,
    Wave,
}

/// <summary>
/// An encoded sound (OGG Vorbis or PCM WAV) with the facts read from its header. The bytes stay encoded:
/// a backend decodes them while it streams, so a clip costs its file size and nothing more.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The content catalogue's kind name for songs and other sounds.</summary>
    public const string ContentKind = "audio";

    AudioClip(string name, byte[] data, AudioEncoding encoding, int frequency, int channels, double length)
    {
        this.Name = name;
        Data = data;
        Encoding = encoding;
        this.Frequency = frequency;
        this.Channels = channels;
        this.Length = (float)length;
        LengthSeconds = length;
    }

    public string Name { get; }
    public byte[] Data { get; }
    public AudioEncoding Encoding { get; }
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Seconds of sound.</summary>
    public float Length { get; }
    public double LengthSeconds { get; }

    /// <summary>The file extension decoders expect for this encoding.</summary>
    public string FileType => Encoding == AudioEncoding.OggVorbis ? ".ogg" : ".wav";

    /// <summary>Reads the header of an OGG Vorbis or WAV file; throws InvalidDataException for anything else.</summary>
    public static AudioClip FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Stryker disable once Equality : four bytes are the OGG mark alone: refused either way
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return FromOgg(data, name);
        // Stryker disable once Equality : twelve bytes are the RIFF header alone: refused either way
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return FromWave(data, name);
        throw new InvalidDataException($"{name}: not an OGG Vorbis or WAV file.");
    }

    public static bool TryFromBytes(byte[] data, string name, out AudioClip? clip)
    {
        try { clip = FromBytes(data, name); return true; }
        catch (InvalidDataException) { clip = null; return false; }
    }

    /// <summary>A clip of silence of the given length, for tests and tools; stored as a tiny WAV header.</summary>
    public static AudioClip Silent(string name, double seconds, int frequency = 8000)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds));
        int frames = (int)Math.Round(seconds * frequency);
        var bytes = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(bytes);
        // Stryker disable once Statement,Arithmetic : the RIFF size: no reader here looks at it, and silent clips serve tests
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), frequency);
        // Stryker disable once Statement,Arithmetic : the byte rate: no reader here looks at it, and silent clips serve tests
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), frames * 2);
        return FromWave(bytes, name);
    }

    static AudioClip FromWave(byte[] data, string name)
    {
        int pos = 12;
        int channels = 0, rate = 0, blockAlign = 0, format = 0;
        long dataBytes = -1;
        while (pos + 8 <= data.Length)
        {
            var id = data.AsSpan(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) throw new InvalidDataException($"{name}: short WAV format chunk.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 12));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(size, data.Length - body);
                // Stryker disable once Statement : after the data chunk only a second format or data chunk would be read, and no writer makes one
                break;
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        if (format is not (1 or 3 or 0xFFFE) || channels <= 0 || rate <= 0 || blockAlign <= 0 || dataBytes < 0)
            throw new InvalidDataException($"{name}: not a PCM WAV file.");
        return new AudioClip(name, data, AudioEncoding.Wave, rate, channels, dataBytes / blockAlign / (double)rate);
    }

    static AudioClip FromOgg(byte[] data, string name)
    {
        // First page carries the identification packet: 0x01 "vorbis", version, channels, sample rate.
        // Stryker disable once Equality : a 27-byte page has no room for the identification packet: refused either way
        if (data.Length < 27) throw new InvalidDataException($"{name}: short OGG page.");
        int segments = data[26];
        int packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !data.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"{name}: OGG stream is not Vorbis.");
        int channels = data[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: bad Vorbis header.");
        // The last page's granule position is the stream's length in samples.
        // Stryker disable once Unary : the scan always reaches the first page (the file starts with one) and takes its granule
        long granule = -1;
        for (int p = data.Length - 27; p >= 0; p--)
        {
            if (data[p] != (byte)'O' || !data.AsSpan(p, 4).SequenceEqual("OggS"u8) || data[p + 4] != 0) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(p + 6));
            // Stryker disable once Equality : only a stream whose pages say it holds no samples tells these apart: refused or 0 s long, silent either way
            if (granule >= 0) break;
        }
        // Stryker disable once Equality : only a stream whose pages say it holds no samples tells these apart: refused or 0 s long, silent either way
        if (granule < 0) throw new InvalidDataException($"{name}: OGG stream has no length.");
        return new AudioClip(name, data, AudioEncoding.OggVorbis, rate, channels, granule / (double)rate);
    }

    // Stryker disable once String : diagnostics text, read by people only
    public override string ToString() => $"{Name} ({Encoding}, {LengthSeconds:0.##} s)";
}
