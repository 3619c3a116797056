namespace SongMaker;

/// <summary>
/// Level measures of a stereo recording: integrated loudness (K-weighted, 400 ms blocks gated at
/// −70 LUFS and 10 LU below the ungated level), true peak (4× oversampled), plain peak and RMS.
/// </summary>
public static class Loudness
{
    public static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    public static double IntegratedLufs(float[] left, float[] right, int rate)
    {
        var l = KWeighted(left, rate);
        var r = KWeighted(right, rate);
        int block = (int)(0.4 * rate), hop = block / 4;
        var energies = new List<double>();
        // Running sums over the blocks.
        var sq = new double[l.Length + 1];
        for (int i = 0; i < l.Length; i++) sq[i + 1] = sq[i] + l[i] * l[i] + r[i] * r[i];
        for (int s = 0; s + block <= l.Length; s += hop) energies.Add((sq[s + block] - sq[s]) / block);
        static double Lufs(double e) => -0.691 + 10 * Math.Log10(e);
        var gated = energies.Where(e => e > 0 && Lufs(e) > -70).ToList();
        if (gated.Count == 0) return double.NegativeInfinity;
        double relative = Lufs(gated.Average()) - 10;
        var kept = gated.Where(e => Lufs(e) > relative).ToList();
        return Lufs(kept.Average());
    }

    static double[] KWeighted(float[] x, int rate)
    {
        // High shelf (+4 dB above about 1.5 kHz), then a high pass at 38 Hz.
        double a = Math.Pow(10, 4.0 / 40), w = 2 * Math.PI * 1500 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 / Math.Sqrt(2));
        double sa = 2 * Math.Sqrt(a) * alpha;
        var shelf = Normalise(
            a * ((a + 1) + (a - 1) * cos + sa), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sa),
            (a + 1) - (a - 1) * cos + sa, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sa);
        double w2 = 2 * Math.PI * 38 / rate, cos2 = Math.Cos(w2), alpha2 = Math.Sin(w2) / (2 * 0.5);
        var high = Normalise((1 + cos2) / 2, -(1 + cos2), (1 + cos2) / 2, 1 + alpha2, -2 * cos2, 1 - alpha2);
        return Biquad(Biquad(x.Select(v => (double)v).ToArray(), shelf), high);
    }

    static double[] Normalise(double b0, double b1, double b2, double a0, double a1, double a2) =>
        new[] { b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0 };

    static double[] Biquad(double[] x, double[] c)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = c[0] * x[i] + c[1] * x1 + c[2] * x2 - c[3] * y1 - c[4] * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }

    /// <summary>The largest magnitude between the samples as well, from a 4× windowed-sinc interpolation.</summary>
    public static double TruePeak(float[] x)
    {
        const int phases = 4, half = 16;
        var taps = new double[phases, 2 * half];
        for (int p = 0; p < phases; p++)
            for (int k = 0; k < 2 * half; k++)
            {
                double t = k - half + 1 - p / (double)phases;
                double sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * t / half);
                taps[p, k] = sinc * window;
            }
        double peak = 0;
        for (int i = 0; i < x.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(x[i]));
            if (i < half || i + half >= x.Length) continue;
            // Only near loud samples can the line between them rise higher than the peak so far.
            if (Math.Abs(x[i]) < peak * 0.5) continue;
            for (int p = 1; p < phases; p++)
            {
                double v = 0;
                for (int k = 0; k < 2 * half; k++) v += taps[p, k] * x[i - half + 1 + k];
                peak = Math.Max(peak, Math.Abs(v));
            }
        }
        return peak;
    }

    public static double Peak(float[] x, int from = 0, int to = -1)
    {
        if (to < 0) to = x.Length;
        double m = 0;
        for (int i = Math.Max(0, from); i < Math.Min(to, x.Length); i++) m = Math.Max(m, Math.Abs(x[i]));
        return m;
    }

    public static double Rms(float[] x, int from, int to)
    {
        from = Math.Max(0, from); to = Math.Min(to, x.Length);
        if (to <= from) return 0;
        double s = 0;
        for (int i = from; i < to; i++) s += x[i] * x[i];
        return Math.Sqrt(s / (to - from));
    }
}
