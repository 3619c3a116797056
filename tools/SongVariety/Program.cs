using System.Globalization;
using NVorbis;
using SongMaker;

// Measures songs as a listener would meet them: length, loudness (integrated LUFS), true peak, how the
// first moments swell in and how the tail rings down, and self-similarity: the correlation of an
// 8-bar window's log-energy spectrogram (46 ms frames; 12 pitch classes by default, or with --measure
// 64 mel bands from 40 Hz to 16 kHz, `mel-centred` with each band's song-wide mean taken away) with
// the window 8 bars later, at every bar; the highest and the median are shown; and the share of energy
// above 8 kHz (dB against the whole). With --sections (shipped songs only) it also measures each song's
// plan: every 8-bar section's pitch-class correlation with every earlier one, the highest of them,
// and whether that section may come that close (a marked variation of the same theme, or the one
// recapitulation) or must stay at or below 0.85.
// Usage: SongVariety [--measure chroma|mel|mel-centred] [--sections] --shipped ROOT   the songs SongMaker makes, with their bar lengths
//        SongVariety FILE@BAR_SECONDS ...    any OGG Vorbis files, or WAV (16-bit or float) cut from a recording
// Exit code 0: measured; 2: bad usage or unreadable file.
var inv = CultureInfo.InvariantCulture;
CultureInfo.DefaultThreadCurrentCulture = inv;
CultureInfo.CurrentCulture = inv;
var songs = new List<(string Name, string File, double Bar)>();
var recipes = new Dictionary<string, SongRecipe>();
string measure = "chroma";
if (args.Length >= 2 && args[0] == "--measure") { measure = args[1]; args = args[2..]; }
bool sections = args.Contains("--sections");
args = args.Where(a => a != "--sections").ToArray();
if (measure is not ("mel" or "mel-centred" or "chroma")) { Console.Error.WriteLine("SongVariety: --measure is mel, mel-centred or chroma"); return 2; }
if (args.Length == 2 && args[0] == "--shipped")
{
    foreach (var s in SongMaker.Program.Songs)
    {
        songs.Add((s.Id, Path.Combine(args[1], "content", s.BuiltIn ? "music" : Path.Combine("remote", "music"), s.Id + ".ogg"), s.BarSeconds));
        recipes[s.Id] = s;
    }
}
else if (sections) { Console.Error.WriteLine("SongVariety: --sections needs --shipped"); return 2; }
else
{
    foreach (var a in args)
    {
        int at = a.LastIndexOf('@');
        if (at < 0 || !double.TryParse(a[(at + 1)..], NumberStyles.Float, inv, out double bar) || bar <= 0)
        {
            Console.Error.WriteLine("usage: SongVariety --shipped ROOT | FILE@BAR_SECONDS ...");
            return 2;
        }
        songs.Add((Path.GetFileNameWithoutExtension(a[..at]), a[..at], bar));
    }
}
if (songs.Count == 0) { Console.Error.WriteLine("usage: SongVariety --shipped ROOT | FILE@BAR_SECONDS ..."); return 2; }

Console.WriteLine("song            rate   length  LUFS   true peak  first 50 ms  swell (s)      last 0.5 s  last 100 ms  self-similarity (max, median)  above 8 kHz (dB)");
var sectionTables = new List<string>();
foreach (var (name, file, bar) in songs)
{
    float[] l, r;
    int rate;
    try { (l, r, rate) = Decode(file); }
    catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
    {
        Console.Error.WriteLine($"SongVariety: {file}: {e.Message}");
        return 2;
    }
    double lufs = Loudness.IntegratedLufs(l, r, rate);
    double tp = Loudness.Db(Math.Max(Loudness.TruePeak(l), Loudness.TruePeak(r)));
    double PeakDb(int from, int to) => Loudness.Db(Math.Max(Loudness.Peak(l, from, to), Loudness.Peak(r, from, to)));
    double head = PeakDb(0, rate / 20);
    // How gently the song comes in: the time until the 10 ms peak first comes within 6 dB of the
    // loudest peak of the first 3 s.
    double opening = PeakDb(0, 3 * rate);
    int rise = 0;
    while (rise < l.Length && PeakDb(rise, rise + rate / 100) < opening - 6) rise += rate / 100;
    double last500 = PeakDb(l.Length - rate / 2, l.Length);
    double last100 = PeakDb(l.Length - rate / 10, l.Length);
    var (max, median) = SelfSimilarity(l, r, rate, bar, measure);
    double high = Spectrogram.HighShareDb(l, r, rate, 8000);
    Console.WriteLine($"{name,-15} {rate,5}  {l.Length / (double)rate,6:0.0}  {lufs,5:0.0}  {tp,9:0.0}  {head,11:0.0}  {rise / (double)rate,12:0.00}    {last500,10:0.0}  {last100,11:0.0}  {max:0.00}, {median:0.00}                   {high,6:0.0}");
    if (sections) sectionTables.Add(SectionTable(name, recipes[name], l, r, rate));
}
foreach (var t in sectionTables) Console.Write(t);
return 0;

// Each 8-bar section (longer ones in 8-bar pieces) against every earlier one, by the score's own bar times.
static string SectionTable(string name, SongRecipe recipe, float[] l, float[] r, int rate)
{
    var score = Composer.Compose(recipe);
    var chroma = Spectrogram.LogChroma(l, r, rate, out double hop);
    int frames = chroma.GetLength(0);
    var pieces = new List<(string Name, string Theme, string Returns, int Bar, int From, int Length)>();
    foreach (var m in score.Sections)
    {
        if (m.Bars < 8) continue;
        for (int k = 0; k + 8 <= m.Bars; k += 8)
        {
            int from = (int)Math.Round(score.SecondsAt((m.StartBar + k) * score.BarTicks) / hop);
            int to = (int)Math.Round(score.SecondsAt((m.StartBar + k + 8) * score.BarTicks) / hop);
            string label = m.Bars > 8 ? $"{m.Name} {k / 8 + 1}" : m.Name;
            pieces.Add((label, m.Name[..1], m.Returns, m.StartBar + k + 1, from, Math.Min(to, frames) - from));
        }
    }
    var o = new System.Text.StringBuilder();
    o.AppendLine();
    o.AppendLine(CultureInfo.InvariantCulture, $"{name}: section  bar   returns                   highest correlation with an earlier section  allowed  verdict");
    int recaps = 0, over = 0;
    for (int i = 0; i < pieces.Count; i++)
    {
        var p = pieces[i];
        double best = double.NaN;
        string with = "";
        for (int j = 0; j < i; j++)
        {
            var q = pieces[j];
            int length = Math.Min(p.Length, q.Length);
            if (length <= 0) continue;
            double c = Correlation(chroma, q.From, p.From, length, 12);
            if (double.IsNaN(best) || c > best) { best = c; with = q.Name; }
        }
        // A marked return may come close to its own theme's sections; anything else must stay apart.
        bool marked = p.Returns.Length > 0 && with.Length > 0 && pieces.First(x => x.Name == with).Theme == p.Theme && p.Theme != "d";
        bool recap = p.Returns.StartsWith("recapitulation");
        if (recap) recaps++;
        bool fine = double.IsNaN(best) || best <= 0.85 || marked && (!recap || recaps == 1);
        if (!fine) over++;
        o.AppendLine(CultureInfo.InvariantCulture, $"  {p.Name,-15} {p.Bar,4}  {p.Returns,-26} {(double.IsNaN(best) ? "-" : $"{best:0.00} ({with})"),-44} {(marked ? (recap ? "recap" : "variation") : "≤0.85"),-8} {(fine ? "ok" : "TOO CLOSE")}");
    }
    o.AppendLine(CultureInfo.InvariantCulture, $"  {pieces.Count} sections, {recaps} recapitulation(s), {over} too close");
    return o.ToString();
}

static (float[] L, float[] R, int Rate) Decode(string file)
{
    if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return DecodeWave(file);
    using var reader = new VorbisReader(file);
    int ch = reader.Channels;
    var all = new List<float>();
    var buf = new float[4096 * ch];
    int n;
    while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0) all.AddRange(buf.AsSpan(0, n).ToArray());
    int frames = all.Count / ch;
    var l = new float[frames];
    var r = new float[frames];
    for (int i = 0; i < frames; i++) { l[i] = all[i * ch]; r[i] = all[i * ch + (ch > 1 ? 1 : 0)]; }
    return (l, r, reader.SampleRate);
}

// A recording cut out as WAV (16-bit PCM or 32-bit float, one or two channels).
static (float[] L, float[] R, int Rate) DecodeWave(string file)
{
    var b = File.ReadAllBytes(file);
    if (b.Length < 12 || System.Text.Encoding.ASCII.GetString(b, 0, 4) != "RIFF") throw new InvalidDataException("not a WAV file");
    int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
    while (pos + 8 <= b.Length)
    {
        string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
        int size = BitConverter.ToInt32(b, pos + 4);
        int body = pos + 8;
        if (id == "fmt ")
        {
            format = BitConverter.ToUInt16(b, body);
            channels = BitConverter.ToUInt16(b, body + 2);
            rate = BitConverter.ToInt32(b, body + 4);
            bits = BitConverter.ToUInt16(b, body + 14);
            if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(b, body + 24);
        }
        else if (id == "data")
        {
            if (channels is < 1 or > 2 || !(format == 1 && bits == 16 || format == 3 && bits == 32)) throw new InvalidDataException("WAV must be 16-bit PCM or 32-bit float");
            int bytes = bits / 8, frames = Math.Min(size, b.Length - body) / (bytes * channels);
            var l = new float[frames];
            var r = new float[frames];
            for (int f = 0; f < frames; f++)
                for (int c = 0; c < 2; c++)
                {
                    int at = body + (f * channels + Math.Min(c, channels - 1)) * bytes;
                    float v = format == 3 ? BitConverter.ToSingle(b, at) : BitConverter.ToInt16(b, at) / 32768f;
                    if (c == 0) l[f] = v; else r[f] = v;
                }
            return (l, r, rate);
        }
        pos = body + size + (size & 1);
    }
    throw new InvalidDataException("WAV file holds no data");
}

static (double Max, double Median) SelfSimilarity(float[] l, float[] r, int rate, double barSeconds, string measure)
{
    var energy = measure == "chroma" ? Spectrogram.LogChroma(l, r, rate, out double hopSeconds) : Spectrogram.LogMel(l, r, rate, out hopSeconds);
    int bands = energy.GetLength(1), frames = energy.GetLength(0);
    for (int b = 0; b < bands && measure == "mel-centred"; b++)
    {
        double mean = 0;
        for (int f = 0; f < frames; f++) mean += energy[f, b];
        mean /= frames;
        for (int f = 0; f < frames; f++) energy[f, b] -= mean;
    }
    int later = (int)Math.Round(8 * barSeconds / hopSeconds);
    // A song shorter than 16 bars compares what it has: its start with what follows 8 bars on.
    int window = Math.Min(later, frames - later);
    var values = new List<double>();
    if (window <= 0) return (double.NaN, double.NaN);
    for (int bar = 0; ; bar++)
    {
        int a = (int)Math.Round(bar * barSeconds / hopSeconds);
        int b = a + later;
        if (b + window > frames) break;
        values.Add(Correlation(energy, a, b, window, bands));
        if (Environment.GetEnvironmentVariable("SONGVARIETY_BARS") == "1") Console.Error.Write($"{bar}:{values[^1]:0.00} ");
    }
    if (Environment.GetEnvironmentVariable("SONGVARIETY_BARS") == "1") Console.Error.WriteLine();
    if (values.Count == 0) return (double.NaN, double.NaN);
    values.Sort();
    return (values[^1], values[values.Count / 2]);
}

static double Correlation(double[,] s, int a, int b, int length, int bands)
{
    double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
    int n = length * bands;
    for (int f = 0; f < length; f++)
        for (int k = 0; k < bands; k++)
        {
            double x = s[a + f, k], y = s[b + f, k];
            sa += x; sb += y; saa += x * x; sbb += y * y; sab += x * y;
        }
    double cov = sab - sa * sb / n, va = saa - sa * sa / n, vb = sbb - sb * sb / n;
    return va > 0 && vb > 0 ? cov / Math.Sqrt(va * vb) : 0;
}

static class Spectrogram
{
    public const int Bands = 64;

    /// <summary>Log energy (dB) of the mono mix in mel bands, frames of about 46 ms overlapping by half.</summary>
    public static double[,] LogMel(float[] l, float[] r, int rate, out double hopSeconds)
    {
        var fr = Framing.Of(l.Length, rate);
        int fft = fr.Fft, frames = fr.Count;
        hopSeconds = fr.Hop / (double)rate;
        double top = Math.Min(16000, rate / 2.0), bottom = 40;
        static double Mel(double f) => 2595 * Math.Log10(1 + f / 700);
        static double Hz(double m) => 700 * (Math.Pow(10, m / 2595) - 1);
        var edges = Enumerable.Range(0, Bands + 2).Select(i => Hz(Mel(bottom) + (Mel(top) - Mel(bottom)) * i / (Bands + 1))).ToArray();
        var result = new double[frames, Bands];
        fr.EachSpectrum(l, r, (f, re, im) =>
        {
            for (int b = 0; b < Bands; b++)
            {
                double e = 0;
                // Triangular band between its neighbours' centres.
                int k0 = (int)Math.Floor(edges[b] * fft / rate), k2 = (int)Math.Ceiling(edges[b + 2] * fft / rate);
                for (int k = Math.Max(1, k0); k <= Math.Min(fft / 2, k2); k++)
                {
                    double hz = k * (double)rate / fft;
                    double w = hz < edges[b + 1] ? (hz - edges[b]) / (edges[b + 1] - edges[b]) : (edges[b + 2] - hz) / (edges[b + 2] - edges[b + 1]);
                    if (w > 0) e += w * (re[k] * re[k] + im[k] * im[k]);
                }
                result[f, b] = 10 * Math.Log10(e + 1e-10);
            }
        });
        return result;
    }

    /// <summary>Log energy (dB) of the 12 pitch classes (C first) from 65 Hz to 4 kHz, same frames as the mel spectrogram.</summary>
    public static double[,] LogChroma(float[] l, float[] r, int rate, out double hopSeconds)
    {
        var fr = Framing.Of(l.Length, rate);
        int fft = fr.Fft, frames = fr.Count;
        hopSeconds = fr.Hop / (double)rate;
        var pitchClass = new int[fft / 2 + 1];
        for (int k = 0; k <= fft / 2; k++)
        {
            double hz = k * (double)rate / fft;
            pitchClass[k] = hz < 65 || hz > 4000 ? -1 : (((int)Math.Round(12 * Math.Log2(hz / 440) + 69)) % 12 + 12) % 12;
        }
        var result = new double[frames, 12];
        fr.EachSpectrum(l, r, (f, re, im) =>
        {
            var e = new double[12];
            for (int k = 1; k <= fft / 2; k++) if (pitchClass[k] >= 0) e[pitchClass[k]] += re[k] * re[k] + im[k] * im[k];
            for (int c = 0; c < 12; c++) result[f, c] = 10 * Math.Log10(e[c] + 1e-10);
        });
        return result;
    }

    /// <summary>Energy above a frequency as a share of all the energy, in dB, over the whole song.</summary>
    public static double HighShareDb(float[] l, float[] r, int rate, double hz)
    {
        var fr = Framing.Of(l.Length, rate);
        int from = (int)Math.Ceiling(hz * fr.Fft / rate);
        double high = 0, all = 0;
        fr.EachSpectrum(l, r, (_, re, im) =>
        {
            for (int k = 1; k <= fr.Fft / 2; k++)
            {
                double e = re[k] * re[k] + im[k] * im[k];
                all += e;
                if (k >= from) high += e;
            }
        });
        return 10 * Math.Log10((high + 1e-20) / (all + 1e-20));
    }

    /// <summary>Frames of about 46 ms overlapping by half, Hann-windowed, of the mono mix.</summary>
    readonly record struct Framing(int Frame, int Hop, int Fft, int Count, double[] Window)
    {
        public static Framing Of(int samples, int rate)
        {
            int frame = (int)Math.Round(0.0464 * rate), hop = frame / 2;
            int fft = 1;
            while (fft < frame) fft <<= 1;
            var window = Enumerable.Range(0, frame).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / frame)).ToArray();
            return new Framing(frame, hop, fft, Math.Max(0, (samples - frame) / hop + 1), window);
        }

        /// <summary>Hands each frame's spectrum (real and imaginary parts, reused between frames) to <paramref name="use"/>.</summary>
        public void EachSpectrum(float[] l, float[] r, Action<int, double[], double[]> use)
        {
            var re = new double[Fft];
            var im = new double[Fft];
            for (int f = 0; f < Count; f++)
            {
                Array.Clear(re); Array.Clear(im);
                for (int i = 0; i < Frame; i++) re[i] = 0.5 * (l[f * Hop + i] + r[f * Hop + i]) * Window[i];
                Spectrogram.Fft(re, im);
                use(f, re, im);
            }
        }
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    double ur = re[i + k], ui = im[i + k];
                    double vr = re[i + k + len / 2] * cr - im[i + k + len / 2] * ci;
                    double vi = re[i + k + len / 2] * ci + im[i + k + len / 2] * cr;
                    re[i + k] = ur + vr; im[i + k] = ui + vi;
                    re[i + k + len / 2] = ur - vr; im[i + k + len / 2] = ui - vi;
                    double t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr; cr = t;
                }
            }
        }
    }
}
