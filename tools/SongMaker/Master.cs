using System.Globalization;

namespace SongMaker;

/// <summary>
/// Prepares a rendered song for playing: leading silence cut, gain to the target loudness (lowered if
/// the true peak would pass the ceiling), a swell over the first 0.6 s, and the tail cut where the
/// final chord has rung down to −56 dBFS, faded over its last 0.5 s.
/// </summary>
public static class Master
{
    public const double SwellSeconds = 0.6;
    public const double TailFadeSeconds = 0.5;
    public const double TailFloorDb = -56;

    public static string Apply(ref float[] left, ref float[] right, int rate, double targetLufs, double ceilingDb)
    {
        var inv = CultureInfo.InvariantCulture;
        float onset = (float)Math.Pow(10, -60 / 20.0) * Max(left, right);
        int first = 0;
        while (first < left.Length && Math.Abs(left[first]) < onset && Math.Abs(right[first]) < onset) first++;
        first = Math.Max(0, first - rate / 100);
        left = left[first..];
        right = right[first..];

        double lufs = Loudness.IntegratedLufs(left, right, rate);
        double gainDb = targetLufs - lufs;
        double peakDb = Loudness.Db(Math.Max(Loudness.TruePeak(left), Loudness.TruePeak(right))) + gainDb;
        if (peakDb > ceilingDb) gainDb -= peakDb - ceilingDb;
        float gain = (float)Math.Pow(10, gainDb / 20);
        for (int i = 0; i < left.Length; i++) { left[i] *= gain; right[i] *= gain; }

        float floor = (float)Math.Pow(10, TailFloorDb / 20);
        int last = left.Length - 1;
        while (last > 0 && Math.Abs(left[last]) < floor && Math.Abs(right[last]) < floor) last--;
        int end = Math.Min(left.Length, last + rate / 20);
        left = left[..end];
        right = right[..end];

        int swell = (int)(SwellSeconds * rate);
        for (int i = 0; i < Math.Min(swell, left.Length); i++)
        {
            float g = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / swell));
            left[i] *= g; right[i] *= g;
        }
        int fade = (int)(TailFadeSeconds * rate);
        for (int i = 0; i < Math.Min(fade, left.Length); i++)
        {
            int k = left.Length - 1 - i;
            float g = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
            left[k] *= g; right[k] *= g;
        }
        double finalLufs = Loudness.IntegratedLufs(left, right, rate);
        double finalPeak = Loudness.Db(Math.Max(Loudness.TruePeak(left), Loudness.TruePeak(right)));
        return string.Create(inv, $"{finalLufs:0.0} LUFS, true peak {finalPeak:0.0} dBFS, gain {gainDb:0.0} dB");
    }

    static float Max(float[] a, float[] b)
    {
        float m = 0;
        for (int i = 0; i < a.Length; i++) m = Math.Max(m, Math.Max(Math.Abs(a[i]), Math.Abs(b[i])));
        return m;
    }
}
