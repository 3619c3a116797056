using System.Globalization;
using System.Numerics;

/// <summary>
/// The songs the recording is lined up with: raw float files of the same rate and channels as the
/// recording. A stretch of the recording is found in a song by a coarse correlation on a decimated
/// mono mix (by FFT), refined sample by sample at the full rate.
/// </summary>
sealed class References
{
    /// <summary>Mono samples averaged over this many frames for the coarse search.</summary>
    const int Decimation = 32;
    /// <summary>A stretch matches a song when its normalised correlation with it reaches this.</summary>
    public const double MinCorrelation = 0.98;

    readonly int _channels;
    readonly List<Song> _songs = new();
    Complex[] _work = Array.Empty<Complex>(); // the product spectrum, kept between searches

    sealed record Song(string Name, float[] Samples, double[] Coarse, double[] CoarseEnergy, int FftSize, Complex[] Spectrum);

    public References(int channels) => _channels = channels;

    public int Count => _songs.Count;

    public void Add(string name, float[] interleaved)
    {
        var coarse = Decimate(Mono(interleaved, _channels));
        int size = 1;
        while (size < coarse.Length * 2) size <<= 1;
        var spectrum = new Complex[size];
        for (int i = 0; i < coarse.Length; i++) spectrum[i] = coarse[i];
        Fft(spectrum, false);
        var energy = new double[coarse.Length + 1]; // running sum of squares
        for (int i = 0; i < coarse.Length; i++) energy[i + 1] = energy[i] + coarse[i] * coarse[i];
        _songs.Add(new Song(name, interleaved, coarse, energy, size, spectrum));
    }

    public static float[] Mono(float[] interleaved, int channels)
    {
        var mono = new float[interleaved.Length / channels];
        for (int f = 0; f < mono.Length; f++)
        {
            float s = 0;
            for (int c = 0; c < channels; c++) s += interleaved[f * channels + c];
            mono[f] = s;
        }
        return mono;
    }

    static double[] Decimate(float[] mono)
    {
        var d = new double[mono.Length / Decimation];
        for (int i = 0; i < d.Length; i++)
        {
            double s = 0;
            for (int k = 0; k < Decimation; k++) s += mono[i * Decimation + k];
            d[i] = s / Decimation;
        }
        return d;
    }

    /// <summary>Where a stretch of the recording sits in a song: Lag is the recording's frame minus the song's.</summary>
    public sealed record Match(int Song, long Lag, double Correlation, string Name);

    /// <summary>The song and place a stretch of the recording's mono mix comes from, if any song holds it.</summary>
    public Match? Find(float[] recMono, int from, int length, double minCorrelation = MinCorrelation)
    {
        if (length < Decimation * 64 || from < 0 || from + length > recMono.Length) return null;
        var probe = Decimate(recMono.AsSpan(from, length).ToArray());
        double probeEnergy = probe.Sum(x => x * x);
        if (probeEnergy <= 0) return null;
        Match? best = null;
        var probeSpectra = new Dictionary<int, Complex[]>(); // by transform size, shared by the songs of that size
        for (int s = 0; s < _songs.Count; s++)
        {
            var song = _songs[s];
            if (song.Coarse.Length < probe.Length) continue;
            if (!probeSpectra.TryGetValue(song.FftSize, out var spectrum))
            {
                spectrum = new Complex[song.FftSize];
                for (int i = 0; i < probe.Length; i++) spectrum[i] = probe[i];
                Fft(spectrum, false);
                probeSpectra[song.FftSize] = spectrum;
            }
            if (_work.Length != song.FftSize) _work = new Complex[song.FftSize];
            var p = _work;
            for (int i = 0; i < p.Length; i++) p[i] = song.Spectrum[i] * Complex.Conjugate(spectrum[i]);
            Fft(p, true);
            // A low note repeats within a few coarse samples, so the best coarse place can be a period
            // off: the few best peaks are refined and the full rate decides.
            var peaks = new List<(double Score, int K)>();
            for (int k = 0; k + probe.Length <= song.Coarse.Length; k++)
            {
                double e = song.CoarseEnergy[k + probe.Length] - song.CoarseEnergy[k];
                if (e <= 0) continue;
                double score = p[k].Real / Math.Sqrt(e * probeEnergy);
                if (score <= 0) continue;
                peaks.Add((score, k));
                if (peaks.Count > 4096) peaks = Strongest(peaks);
            }
            foreach (var (_, k) in Strongest(peaks).Take(Candidates))
            {
                var refined = Refine(s, recMono, from, length, (long)from - (long)k * Decimation, Decimation);
                if (refined != null && (best == null || refined.Correlation > best.Correlation)) best = refined;
            }
        }
        return best != null && best.Correlation >= minCorrelation ? best : null;
    }

    /// <summary>Coarse places refined per song.</summary>
    const int Candidates = 6;

    /// <summary>The strongest coarse places, at least two coarse samples apart, best first.</summary>
    static List<(double Score, int K)> Strongest(List<(double Score, int K)> peaks)
    {
        var kept = new List<(double Score, int K)>();
        foreach (var peak in peaks.OrderByDescending(x => x.Score))
        {
            if (kept.Any(q => Math.Abs(q.K - peak.K) <= 2)) continue;
            kept.Add(peak);
            if (kept.Count == Candidates * 4) break;
        }
        return kept;
    }

    /// <summary>The best lag within ±reach of a guess in one song, sample by sample.</summary>
    public Match? Refine(int s, float[] recMono, int from, int length, long guess, int reach)
    {
        var song = _songs[s];
        long songFrames = song.Samples.Length / _channels;
        Match? best = null;
        for (long lag = guess - reach; lag <= guess + reach; lag++)
        {
            long start = from - lag;
            if (start < 0 || start + length > songFrames) continue;
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i < length; i++)
            {
                double x = MonoAt(song.Samples, start + i), y = recMono[from + i];
                xy += x * y; xx += x * x; yy += y * y;
            }
            if (xx <= 0 || yy <= 0) continue;
            double r = xy / Math.Sqrt(xx * yy);
            if (best == null || r > best.Correlation) best = new Match(s, lag, r, song.Name);
        }
        return best;
    }

    /// <summary>Per channel, the gain that best maps the song onto the recording over a stretch (least squares).</summary>
    public double[] Gains(Match m, float[] rec, int from, int length)
    {
        var song = _songs[m.Song].Samples;
        var gains = new double[_channels];
        for (int c = 0; c < _channels; c++)
        {
            double xy = 0, xx = 0;
            for (int i = 0; i < length; i++)
            {
                double x = song[(from + i - m.Lag) * _channels + c], y = rec[(from + i) * _channels + c];
                xy += x * y; xx += x * x;
            }
            gains[c] = xx > 0 ? xy / xx : 0;
        }
        return gains;
    }

    /// <summary>The song's RMS over a stretch, in dBFS of its louder channel sum.</summary>
    public double SongLevelDb(Match m, int from, int length)
    {
        var song = _songs[m.Song].Samples;
        double sum = 0;
        for (int i = 0; i < length; i++) { double x = MonoAt(song, from + i - m.Lag); sum += x * x; }
        return sum > 0 ? 10 * Math.Log10(sum / length / _channels) : double.NegativeInfinity;
    }

    float MonoAt(float[] interleaved, long frame)
    {
        float s = 0;
        for (int c = 0; c < _channels; c++) s += interleaved[frame * _channels + c];
        return s;
    }

    static void Fft(Complex[] a, bool inverse)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var w = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
        if (inverse) for (int i = 0; i < n; i++) a[i] /= n;
    }
}

/// <summary>
/// The level the songs play at, from the recording lined up with the files second by second: the
/// median gain per channel over the seconds that match a song at a steady gain (no fade inside them).
/// </summary>
sealed record Level(int Seconds, double[] GainDb, string Songs)
{
    /// <summary>Full music volume must give the file's level within this.</summary>
    public const double ToleranceDb = 0.5;
    /// <summary>A second counts only when its two halves' gains agree within this (no fade inside it).</summary>
    const double SteadyDb = 0.1;
    /// <summary>Seconds where the song itself is quieter than this are too quiet to measure well.</summary>
    const double MinSongDb = -45;

    public bool Passes => Seconds >= 3 && GainDb.All(g => Math.Abs(g) <= ToleranceDb);

    public static Level Measure(References refs, float[] rec, float[] recMono, int rate, int channels)
    {
        var perChannel = Enumerable.Range(0, channels).Select(_ => new List<double>()).ToArray();
        var names = new SortedSet<string>();
        References.Match? last = null;
        for (int from = 0; from + rate <= recMono.Length; from += rate)
        {
            // Most seconds follow on from the last one: try that first, search every song otherwise.
            var m = last != null ? refs.Refine(last.Song, recMono, from, rate, last.Lag, 2) : null;
            if (m is not { Correlation: >= References.MinCorrelation }) m = refs.Find(recMono, from, rate);
            last = m;
            if (m == null || refs.SongLevelDb(m, from, rate) < MinSongDb) continue;
            var first = refs.Gains(m, rec, from, rate / 2);
            var second = refs.Gains(m, rec, from + rate / 2, rate / 2);
            if (first.Concat(second).Any(g => g <= 0)) continue;
            bool steady = true;
            for (int c = 0; c < channels; c++) steady &= Math.Abs(Db(first[c]) - Db(second[c])) <= SteadyDb;
            if (!steady) continue;
            var whole = refs.Gains(m, rec, from, rate);
            for (int c = 0; c < channels; c++) perChannel[c].Add(Db(whole[c]));
            names.Add(m.Name);
        }
        var median = perChannel.Select(l => l.Count == 0 ? double.NaN : l.Order().ElementAt(l.Count / 2)).ToArray();
        return new Level(perChannel[0].Count, median, string.Join(", ", names));
    }

    static double Db(double gain) => 20 * Math.Log10(gain);

    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        if (Seconds == 0) return "FAIL: no second of the recording matched a song at a steady level";
        string gains = string.Join(", ", GainDb.Select((g, c) => string.Create(inv, $"channel {c + 1} {Math.Round(g, 2) + 0.0:+0.00;-0.00;+0.00} dB (gain {Math.Pow(10, g / 20):0.000})")));
        string line = string.Create(inv, $"level against the file, median over {Seconds} steady seconds of {Songs}: {gains}");
        if (Seconds < 3) return line + "\nFAIL: fewer than 3 steady seconds matched a song";
        return line + "\n" + (Passes
            ? string.Create(inv, $"ok: the songs play at their files' level (within {ToleranceDb} dB)")
            : string.Create(inv, $"FAIL: the songs play more than {ToleranceDb} dB away from their files' level"));
    }
}

/// <summary>
/// What a silence did to the song, from the music on its two sides lined up with the file. Held back:
/// the song goes on where it stopped (or a little after: the server drops what comes too late for
/// the part it has played), later by about the silence; the app's output ran dry, and that is heard.
/// Blanked: the song went on beneath the silence, in time; the app's samples reached the server in
/// time for what was played, so they were lost after it. The server renders one block (20 ms) ahead
/// and, when a stream's samples come late for that block, renders it again; the monitor the recorder
/// reads has passed the first rendering on already, so at most one block of silence is the
/// recording's and not heard. Skipped: music is missing beyond the silence.
/// </summary>
enum Cause { Unknown, HeldBack, Blanked, Skipped }

static class SilenceCause
{
    /// <summary>The music on each side that is lined up.</summary>
    const double SideSeconds = 0.1;
    /// <summary>
    /// The sides need only be placed, not measured: a server catching up after the output ran dry can
    /// leave them slightly unlike the file.
    /// </summary>
    const double SideCorrelation = 0.9;
    /// <summary>The longest silence that can be the recording's alone: the server's block, with some room.</summary>
    public const double RecorderOnlySeconds = 0.025;

    /// <summary>A blanked silence no longer than the server's block is the recording's, not the app's.</summary>
    public static bool RecorderOnly(Cause cause, Silence s) => cause == Cause.Blanked && s.Seconds <= RecorderOnlySeconds;

    public static (Cause Cause, string Text) Classify(References refs, float[] recMono, int rate, Silence s)
    {
        int side = (int)(SideSeconds * rate);
        int start = (int)Math.Round(s.At * rate), end = start + (int)Math.Round(s.Seconds * rate);
        var before = refs.Find(recMono, start - side, side, SideCorrelation);
        if (before == null) return (Cause.Unknown, "no song before it to line up");
        // The same song after it, anywhere from where it stopped to a second further.
        var after = refs.Refine(before.Song, recMono, end, side, before.Lag + (end - start) / 2, rate / 2 + (end - start));
        if (after is not { Correlation: >= SideCorrelation }) return (Cause.Unknown, $"{before.Name} does not go on after it");
        long shift = after.Lag - before.Lag, gap = end - start, slack = Math.Max(2, rate / 1000);
        var inv = CultureInfo.InvariantCulture;
        double missingMs = (gap - shift) * 1000.0 / rate;
        if (Math.Abs(shift - gap) <= slack) return (Cause.HeldBack, "held back: the song went on where it stopped (the app's output ran dry)");
        if (Math.Abs(shift) <= slack)
            return (Cause.Blanked, s.Seconds <= RecorderOnlySeconds
                ? "blanked: the song went on beneath the silence, in time; one block of the server, lost to the recording only (not heard)"
                : "blanked: the song went on beneath the silence (samples lost after the app, in the server or recorder)");
        if (shift > 0 && shift < gap)
            return (Cause.HeldBack, string.Create(inv, $"held back: the song went on later, {missingMs:0.0} ms of it missing (the app's output ran dry)"));
        return shift < 0
            ? (Cause.Skipped, string.Create(inv, $"skipped: the song jumped {missingMs:0.0} ms ahead, more than the silence (samples lost after the app)"))
            : (Cause.HeldBack, string.Create(inv, $"held back by {shift * 1000.0 / rate:0.0} ms, longer than the silence"));
    }
}
