// Reads a recording of the app's sound output (raw 32-bit float, interleaved) and looks for the two
// faults a listener hears as clicks: runs of exact silence inside the music (the output ran dry) and
// hard edges where the music stops or starts (a song change or mute without a fade).
// Usage: AudioCheck FILE [--rate N] [--channels N] [--min-sound SECONDS]
// Exit code 0: clean; 1: faults found; 2: bad usage or unreadable file.
using System.Globalization;

var inv = CultureInfo.InvariantCulture;
if (args.Length < 1) { Console.Error.WriteLine("usage: AudioCheck FILE [--rate N] [--channels N] [--min-sound SECONDS]"); return 2; }
int rate = 48000, channels = 2;
double minSound = 5;
for (int i = 1; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--rate": rate = int.Parse(args[i + 1], inv); break;
        case "--channels": channels = int.Parse(args[i + 1], inv); break;
        case "--min-sound": minSound = double.Parse(args[i + 1], inv); break;
        default: Console.Error.WriteLine($"AudioCheck: unknown option {args[i]}"); return 2;
    }
}
byte[] bytes;
try { bytes = File.ReadAllBytes(args[0]); }
catch (IOException e) { Console.Error.WriteLine($"AudioCheck: {e.Message}"); return 2; }
int frames = bytes.Length / 4 / channels;
var peak = new float[frames];   // largest magnitude over the channels, per frame
for (int f = 0; f < frames; f++)
{
    float m = 0;
    for (int c = 0; c < channels; c++) m = Math.Max(m, Math.Abs(BitConverter.ToSingle(bytes, (f * channels + c) * 4)));
    peak[f] = m;
}
var report = Recording.Analyse(peak, rate);
Console.WriteLine(report.Describe(minSound));
return report.Passes(minSound) ? 0 : 1;

/// <summary>The silences of a recording and how the music meets them.</summary>
sealed record Recording(int Rate, int Frames, int SoundFrames, List<Silence> Silences, double RmsDb)
{
    /// <summary>Exact silence shorter than this is a sample or two at a zero crossing, not a fault.</summary>
    public const double GapSeconds = 0.002;
    /// <summary>Where the music meets a silence it must be faded: the 1 ms beside it stays below this.</summary>
    public const float EdgeLimit = 0.02f;

    public static Recording Analyse(float[] peak, int rate)
    {
        int minRun = (int)(GapSeconds * rate);
        int edge = Math.Max(1, rate / 1000);
        var silences = new List<Silence>();
        int sound = 0;
        double sum = 0;
        for (int f = 0; f < peak.Length;)
        {
            if (peak[f] != 0) { sound++; sum += (double)peak[f] * peak[f]; f++; continue; }
            int start = f;
            while (f < peak.Length && peak[f] == 0) f++;
            if (f - start <= minRun) continue;
            // At the recording's ends only the inner side is music.
            float before = start == 0 ? 0 : Max(peak, Math.Max(0, start - edge), start);
            float after = f == peak.Length ? 0 : Max(peak, f, Math.Min(peak.Length, f + edge));
            silences.Add(new Silence(start / (double)rate, (f - start) / (double)rate, before, after, start == 0, f == peak.Length));
        }
        double rms = sound > 0 ? 10 * Math.Log10(sum / sound) : double.NegativeInfinity;
        return new Recording(rate, peak.Length, sound, silences, rms);
    }

    static float Max(float[] a, int from, int to)
    {
        float m = 0;
        for (int i = from; i < to; i++) m = Math.Max(m, a[i]);
        return m;
    }

    public IEnumerable<Silence> Gaps => Silences.Where(s => s.Before > EdgeLimit || s.After > EdgeLimit);

    public bool Passes(double minSound) => SoundFrames >= minSound * Rate && !Gaps.Any();

    public string Describe(double minSound)
    {
        var inv = CultureInfo.InvariantCulture;
        var w = new System.Text.StringBuilder();
        var inner = Silences.Where(s => !s.AtStart && !s.AtEnd).ToList();
        w.AppendLine(string.Create(inv, $"recorded {Frames / (double)Rate:0.0} s, sound in {SoundFrames / (double)Rate:0.0} s (level {RmsDb:0.0} dB RMS of the louder channel)"));
        w.AppendLine(string.Create(inv, $"silences over {GapSeconds * 1000:0} ms inside the recording: {inner.Count}, {inner.Sum(s => s.Seconds) * 1000:0} ms in all"));
        foreach (var s in Silences)
            w.AppendLine(string.Create(inv, $"  at {s.At,7:0.000} s  {s.Seconds * 1000,8:0.0} ms  level before {s.Before:0.0000}  after {s.After:0.0000}{(s.Before > EdgeLimit || s.After > EdgeLimit ? "  HARD EDGE" : "")}"));
        var gaps = Gaps.ToList();
        if (SoundFrames < minSound * Rate) w.AppendLine(string.Create(inv, $"FAIL: less than {minSound:0.#} s of sound was recorded"));
        if (gaps.Count > 0)
        {
            var lengths = gaps.Select(g => g.Seconds * 1000).Order().ToList();
            w.AppendLine(string.Create(inv, $"FAIL: {gaps.Count} silences with a hard edge (output ran dry or cut unfaded), {lengths[lengths.Count / 2]:0.0} ms median, {lengths[^1]:0.0} ms longest"));
        }
        else if (SoundFrames >= minSound * Rate) w.AppendLine("ok: every silence is met by faded music");
        return w.ToString().TrimEnd();
    }
}

sealed record Silence(double At, double Seconds, float Before, float After, bool AtStart, bool AtEnd);
