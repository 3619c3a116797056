namespace SongMaker;

/// <summary>One note: start and length in ticks, MIDI pitch and velocity, on a channel.</summary>
public readonly record struct Note(int Tick, int Length, int Pitch, int Velocity, int Channel);

/// <summary>A controller change or program change at a tick.</summary>
public readonly record struct Control(int Tick, int Channel, int Number, int Value, bool IsProgram = false);

/// <summary>Writes a format-0 standard MIDI file: tempo map, programs, controllers and notes.</summary>
public static class Midi
{
    public const int Ppq = 480;

    public static byte[] Write(IEnumerable<Note> notes, IEnumerable<Control> controls,
        IEnumerable<(int Tick, double Bpm)> tempos, (int Numerator, int DenominatorPower) metre, int endTick)
    {
        // (tick, order, bytes): at one tick, controllers and note-offs go before note-ons.
        var events = new List<(int Tick, int Order, byte[] Data)>();
        foreach (var (tick, bpm) in tempos)
        {
            int us = (int)Math.Round(60_000_000 / bpm);
            events.Add((tick, 0, new byte[] { 0xFF, 0x51, 0x03, (byte)(us >> 16), (byte)(us >> 8), (byte)us }));
        }
        events.Add((0, 0, new byte[] { 0xFF, 0x58, 0x04, (byte)metre.Numerator, (byte)metre.DenominatorPower, 24, 8 }));
        foreach (var c in controls)
            events.Add((c.Tick, 1, c.IsProgram
                ? new byte[] { (byte)(0xC0 | c.Channel), (byte)c.Number }
                : new byte[] { (byte)(0xB0 | c.Channel), (byte)c.Number, (byte)Math.Clamp(c.Value, 0, 127) }));
        // A note struck again on its channel ends the earlier one, so no note-off cuts the new note short.
        var ordered = notes.Where(n => n.Length > 0).OrderBy(n => n.Tick).ToList();
        var open = new Dictionary<(int, int), int>();
        for (int i = 0; i < ordered.Count; i++)
        {
            var key = (ordered[i].Channel, Math.Clamp(ordered[i].Pitch, 0, 127));
            if (open.TryGetValue(key, out int j) && ordered[j].Tick + ordered[j].Length > ordered[i].Tick)
                ordered[j] = ordered[j] with { Length = Math.Max(1, ordered[i].Tick - ordered[j].Tick) };
            open[key] = i;
        }
        foreach (var n in ordered)
        {
            int pitch = Math.Clamp(n.Pitch, 0, 127);
            events.Add((n.Tick + n.Length, 2, new byte[] { (byte)(0x80 | n.Channel), (byte)pitch, 0 }));
            events.Add((n.Tick, 3, new byte[] { (byte)(0x90 | n.Channel), (byte)pitch, (byte)Math.Clamp(n.Velocity, 1, 127) }));
        }
        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

        var track = new List<byte>();
        int last = 0;
        foreach (var (tick, _, data) in events)
        {
            WriteVarLen(track, tick - last);
            track.AddRange(data);
            last = tick;
        }
        WriteVarLen(track, Math.Max(0, endTick - last));
        track.AddRange(new byte[] { 0xFF, 0x2F, 0x00 });

        var file = new List<byte>();
        file.AddRange("MThd"u8.ToArray());
        file.AddRange(BigEndian(6));
        file.AddRange(new byte[] { 0, 0, 0, 1, Ppq >> 8, Ppq & 0xFF });
        file.AddRange("MTrk"u8.ToArray());
        file.AddRange(BigEndian(track.Count));
        file.AddRange(track);
        return file.ToArray();
    }

    static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    static void WriteVarLen(List<byte> o, int v)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(v & 0x7F));
        while ((v >>= 7) > 0) stack.Push((byte)(0x80 | (v & 0x7F)));
        o.AddRange(stack);
    }
}
