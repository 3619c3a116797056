// Reads a recording of the app's sound output (raw 32-bit float, interleaved) and looks for the two
// faults a listener hears as clicks: runs of exact silence inside the music (the output ran dry) and
// hard edges where the music stops or starts (a song change or mute without a fade). With
// --song-change it also wants at least one natural song change: the ending rings down rather than
// being cut, the quiet between the songs is short, and the next song swells in. With --reference
// (the songs as raw float files of the same rate and channels, one option each) it lines the
// recording up with them: the songs must play at their files' level, and each hard-edged silence
// is told as the app's output running dry or as samples lost after the app.
// Usage: AudioCheck FILE [--rate N] [--channels N] [--min-sound SECONDS] [--song-change] [--reference SONG.f32]...
// Exit code 0: clean; 1: faults found; 2: bad usage or unreadable file.
using System.Globalization;

var inv = CultureInfo.InvariantCulture;
if (args.Length < 1) { Console.Error.WriteLine("usage: AudioCheck FILE [--rate N] [--channels N] [--min-sound SECONDS] [--song-change] [--reference SONG.f32]..."); return 2; }
int rate = 48000, channels = 2;
var referenceFiles = new List<string>();
double minSound = 5;
bool songChange = args.Contains("--song-change");
args = args.Where(a => a != "--song-change").ToArray();
for (int i = 1; i < args.Length; i += 2)
{
    if (i + 1 >= args.Length) { Console.Error.WriteLine($"AudioCheck: {args[i]} needs a value"); return 2; }
    switch (args[i])
    {
        case "--rate": rate = int.Parse(args[i + 1], inv); break;
        case "--channels": channels = int.Parse(args[i + 1], inv); break;
        case "--min-sound": minSound = double.Parse(args[i + 1], inv); break;
        case "--reference": referenceFiles.Add(args[i + 1]); break;
        default: Console.Error.WriteLine($"AudioCheck: unknown option {args[i]}"); return 2;
    }
}
float[] samples;
var refs = new References(channels);
try
{
    samples = ReadFloats(args[0], channels);
    foreach (var file in referenceFiles) refs.Add(Path.GetFileNameWithoutExtension(file), ReadFloats(file, channels));
}
catch (IOException e) { Console.Error.WriteLine($"AudioCheck: {e.Message}"); return 2; }
int frames = samples.Length / channels;
var peak = new float[frames];   // largest magnitude over the channels, per frame
for (int f = 0; f < frames; f++)
{
    float m = 0;
    for (int c = 0; c < channels; c++) m = Math.Max(m, Math.Abs(samples[f * channels + c]));
    peak[f] = m;
}
var report = Recording.Analyse(peak, rate);
var mono = refs.Count > 0 ? References.Mono(samples, channels) : Array.Empty<float>();
// Lined up with the songs, a silence that only the recording holds is told apart and excused.
var excused = new List<Silence>();
var causes = new List<string>();
if (refs.Count > 0)
    foreach (var gap in report.Gaps.Where(g => !g.AtStart && !g.AtEnd))
    {
        var (cause, text) = SilenceCause.Classify(refs, mono, rate, gap);
        causes.Add(string.Create(inv, $"  the silence at {gap.At:0.000} s, {text}"));
        if (SilenceCause.RecorderOnly(cause, gap)) excused.Add(gap);
    }
report = report with { Silences = report.Silences.Select(s => excused.Contains(s) ? s with { RecorderOnly = true } : s).ToList() };
Console.WriteLine(report.Describe(minSound));
foreach (var line in causes) Console.WriteLine(line);
bool passes = report.Passes(minSound);
if (refs.Count > 0)
{
    var level = Level.Measure(refs, samples, mono, rate, channels);
    Console.WriteLine(level.Describe());
    passes &= level.Passes;
}
if (songChange)
{
    var changes = SongChange.Find(peak, rate);
    Console.WriteLine(SongChange.Describe(changes));
    passes &= changes.Count > 0 && changes.All(c => c.Passes);
}
return passes ? 0 : 1;

static float[] ReadFloats(string path, int channels)
{
    using var file = File.OpenRead(path);
    var floats = new float[file.Length / 4 / channels * channels];
    file.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(floats.AsSpan()));
    return floats;
}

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

    public IEnumerable<Silence> Gaps => Silences.Where(s => (s.Before > EdgeLimit || s.After > EdgeLimit) && !s.RecorderOnly);

    public bool Passes(double minSound) => SoundFrames >= minSound * Rate && !Gaps.Any();

    public string Describe(double minSound)
    {
        var inv = CultureInfo.InvariantCulture;
        var w = new System.Text.StringBuilder();
        var inner = Silences.Where(s => !s.AtStart && !s.AtEnd).ToList();
        w.AppendLine(string.Create(inv, $"recorded {Frames / (double)Rate:0.0} s, sound in {SoundFrames / (double)Rate:0.0} s (level {RmsDb:0.0} dB RMS of the louder channel)"));
        w.AppendLine(string.Create(inv, $"silences over {GapSeconds * 1000:0} ms inside the recording: {inner.Count}, {inner.Sum(s => s.Seconds) * 1000:0} ms in all"));
        foreach (var s in Silences)
            w.AppendLine(string.Create(inv, $"  at {s.At,7:0.000} s  {s.Seconds * 1000,8:0.0} ms  level before {s.Before:0.0000}  after {s.After:0.0000}{(s.RecorderOnly ? "  the recording's only" : s.Before > EdgeLimit || s.After > EdgeLimit ? "  HARD EDGE" : "")}"));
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

sealed record Silence(double At, double Seconds, float Before, float After, bool AtStart, bool AtEnd, bool RecorderOnly = false);

/// <summary>
/// A song change heard in a recording: a stretch of at least 0.3 s below −50 dBFS (10 ms peaks)
/// between music. The ending before it must ring down (from −30 to −50 dBFS over at least 0.2 s; a
/// cut or the player's 40 ms fade is far quicker), the quiet must stay under 3 s (the ending's last
/// half second plus the player's 2 s poll), and the next song must swell in (from −50 to −30 dBFS over
/// at least 80 ms).
/// </summary>
sealed record SongChange(double At, double Decay, double Quiet, double Rise)
{
    public const double QuietDb = -50, LoudDb = -30, MinQuiet = 0.3;
    public const double MinDecay = 0.2, MaxQuiet = 3.0, MinRise = 0.08;

    public bool Cut => Decay < MinDecay;
    public bool HardStart => Rise < MinRise;
    public bool TooLong => Quiet > MaxQuiet;
    public bool Passes => !Cut && !HardStart && !TooLong;

    public static List<SongChange> Find(float[] peak, int rate)
    {
        int hop = rate / 100;
        int n = peak.Length / hop;
        var env = new double[n];
        for (int i = 0; i < n; i++)
        {
            float m = 0;
            for (int k = i * hop; k < (i + 1) * hop; k++) m = Math.Max(m, peak[k]);
            env[i] = m > 0 ? 20 * Math.Log10(m) : -200;
        }
        var found = new List<SongChange>();
        int firstLoud = Array.FindIndex(env, e => e >= LoudDb);
        if (firstLoud < 0) return found;
        for (int i = firstLoud; i < n;)
        {
            if (env[i] >= QuietDb) { i++; continue; }
            int start = i;
            while (i < n && env[i] < QuietDb) i++;
            if (i == n || (i - start) * 0.01 < MinQuiet) continue;
            int loudBefore = start - 1;
            while (loudBefore > 0 && env[loudBefore] < LoudDb) loudBefore--;
            int loudAfter = i;
            while (loudAfter < n && env[loudAfter] < LoudDb) loudAfter++;
            if (loudAfter == n) continue; // the recording ended before the next song got going
            found.Add(new SongChange(start * 0.01, (start - loudBefore - 1) * 0.01, (i - start) * 0.01, (loudAfter - i) * 0.01));
        }
        return found;
    }

    public static string Describe(List<SongChange> changes)
    {
        var inv = CultureInfo.InvariantCulture;
        var w = new System.Text.StringBuilder();
        foreach (var c in changes)
            w.AppendLine(string.Create(inv, $"song change at {c.At:0.00} s: ending rang down from {LoudDb} to {QuietDb} dBFS over {c.Decay:0.00} s, quiet {c.Quiet:0.00} s, next song rose over {c.Rise:0.00} s")
                + (c.Cut ? "  CUT" : "") + (c.TooLong ? "  GAP TOO LONG" : "") + (c.HardStart ? "  HARD START" : ""));
        if (changes.Count == 0) w.AppendLine("FAIL: no song change was heard");
        else if (changes.All(c => c.Passes)) w.AppendLine("ok: every song change rings out, stays short and swells in");
        else w.AppendLine(string.Create(inv, $"FAIL: a song change was cut (under {MinDecay} s), left over {MaxQuiet} s quiet or started hard (under {MinRise} s)"));
        return w.ToString().TrimEnd();
    }
}
