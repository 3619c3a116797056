namespace SongMaker;

/// <summary>
/// A small additive/FM synthesiser: slow detuned pads on a four-chord cycle, a soft plucked arpeggio over
/// the chord tones and sparse bell notes, through a stereo reverb. The reverb tail past the end is folded
/// back onto the start so that one play into the next is seamless.
/// </summary>
public static class Synth
{
    /// <summary>Loudness every song is brought to, in dB of full scale (RMS of both channels).</summary>
    public const double TargetRmsDb = -20;
    /// <summary>No sample goes above this (about −1.5 dBFS).</summary>
    public const float PeakCeiling = 0.84f;

    const int Rate = Program.Rate;

    public static (float[] Left, float[] Right) Render(SongRecipe s, out double seconds)
    {
        double beat = 60.0 / s.Bpm;
        double bar = beat * 4;
        int bars = 4;
        while ((bars + 4) * bar <= 55.0) bars += 4;
        seconds = bars * bar;
        const double tail = 7.0;
        int n = (int)Math.Round(seconds * Rate);
        int total = n + (int)(tail * Rate);
        var dryL = new float[total];
        var dryR = new float[total];
        var rnd = new Random(s.Seed);

        int Note(int degree, int octave)
        {
            int d = ((degree % 7) + 7) % 7;
            int o = (int)Math.Floor(degree / 7.0);
            return s.RootMidi + s.Mode[d] + 12 * (o + octave);
        }

        for (int b = 0; b < bars; b++)
        {
            int chord = s.Progression[b % s.Progression.Length];
            double t0 = b * bar;
            // Pad: root, third, fifth, seventh (and ninth on every other bar), held a little past the bar.
            int[] degrees = b % 2 == 0 ? new[] { 0, 2, 4, 6 } : new[] { 0, 2, 4, 8 };
            foreach (var d in degrees)
                Pad(dryL, dryR, Hz(Note(chord + d, -1)), t0, bar + 1.2, 0.055, (d - 3) * 0.15);
            Pad(dryL, dryR, Hz(Note(chord, -2)), t0, bar + 1.2, 0.07, 0);

            // Arpeggio: chord tones up and down over two octaves.
            int steps = 4 * s.ArpDivision;
            int[] pattern = { 0, 2, 4, 7, 9, 7, 4, 2 };
            for (int k = 0; k < steps; k++)
            {
                if (s.ArpDivision == 4 && rnd.NextDouble() < 0.25) continue; // breathe
                int deg = chord + pattern[(k + b) % pattern.Length];
                double t = t0 + k * beat / s.ArpDivision;
                double accent = k % s.ArpDivision == 0 ? 1.0 : 0.7;
                Pluck(dryL, dryR, Hz(Note(deg, 0)), t, 0.07 * accent, k % 2 == 0 ? -0.45 : 0.45);
            }

            // Bells: one or two per bar from the pentatonic subset of the mode, high up.
            int bells = rnd.NextDouble() < 0.5 ? 1 : 2;
            int[] penta = { 0, 1, 2, 4, 5 };
            for (int k = 0; k < bells; k++)
            {
                double t = t0 + beat * (rnd.Next(0, 8) / 2.0);
                int deg = chord + penta[rnd.Next(penta.Length)] + (rnd.NextDouble() < 0.3 ? 7 : 0);
                Bell(dryL, dryR, Hz(Note(deg, 1)), t, 0.05, rnd.NextDouble() * 1.4 - 0.7);
            }
        }

        var (wetL, wetR) = Reverb(dryL, dryR);
        var left = new float[n];
        var right = new float[n];
        for (int i = 0; i < total; i++)
        {
            int j = i % n;
            left[j] += dryL[i] * 0.75f + wetL[i] * 0.5f;
            right[j] += dryR[i] * 0.75f + wetR[i] * 0.5f;
        }
        // Level-matched by loudness (RMS over both channels), not by peak, so no song stands out; the
        // peak ceiling leaves room for the encoder's overshoot.
        float peak = 1e-6f;
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
            sum += (double)left[i] * left[i] + (double)right[i] * right[i];
        }
        double rms = Math.Sqrt(sum / (2.0 * n));
        float gain = (float)Math.Min(Math.Pow(10, TargetRmsDb / 20) / rms, PeakCeiling / peak);
        if (gain * peak >= PeakCeiling * 0.999f)
            Console.Error.WriteLine($"{s.Id}: held by the peak ceiling, {20 * Math.Log10(gain * rms):0.0} dB RMS");
        for (int i = 0; i < n; i++) { left[i] *= gain; right[i] *= gain; }
        return (left, right);
    }

    static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    static void Add(float[] l, float[] r, int i, double v, double pan)
    {
        if ((uint)i >= (uint)l.Length) return;
        double a = (pan + 1) * Math.PI / 4;
        l[i] += (float)(v * Math.Cos(a));
        r[i] += (float)(v * Math.Sin(a));
    }

    static void Pad(float[] l, float[] r, double f, double start, double length, double amp, double pan)
    {
        int i0 = (int)(start * Rate), len = (int)(length * Rate);
        double attack = 1.6, release = 1.4;
        double[] detune = { 1.0, Math.Pow(2, 7 / 1200.0), Math.Pow(2, -6 / 1200.0) };
        double lfoRate = 0.13 + f % 0.07;
        for (int k = 0; k < len; k++)
        {
            double t = k / (double)Rate;
            double env = Math.Min(1, t / attack) * Math.Min(1, (length - t) / release);
            env = env * env * (3 - 2 * env);
            double v = 0;
            foreach (var dt in detune)
            {
                double ph = 2 * Math.PI * f * dt * t;
                v += Math.Sin(ph) + 0.35 * Math.Sin(2 * ph) + 0.12 * Math.Sin(3 * ph) + 0.05 * Math.Sin(4 * ph);
            }
            v *= env * amp * (0.85 + 0.15 * Math.Sin(2 * Math.PI * lfoRate * (start + t))) / detune.Length;
            Add(l, r, i0 + k, v, pan + 0.2 * Math.Sin(2 * Math.PI * 0.05 * (start + t)));
        }
    }

    static void Pluck(float[] l, float[] r, double f, double start, double amp, double pan)
    {
        int i0 = (int)(start * Rate), len = (int)(1.6 * Rate);
        for (int k = 0; k < len; k++)
        {
            double t = k / (double)Rate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t * 3.2);
            double ph = 2 * Math.PI * f * t;
            double v = Math.Sin(ph) + 0.3 * Math.Exp(-t * 8) * Math.Sin(2 * ph) + 0.1 * Math.Exp(-t * 12) * Math.Sin(3 * ph);
            Add(l, r, i0 + k, v * env * amp, pan);
        }
    }

    static void Bell(float[] l, float[] r, double f, double start, double amp, double pan)
    {
        int i0 = (int)(start * Rate), len = (int)(4.5 * Rate);
        for (int k = 0; k < len; k++)
        {
            double t = k / (double)Rate;
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t * 1.1);
            double index = 2.2 * Math.Exp(-t * 2.5);
            double v = Math.Sin(2 * Math.PI * f * t + index * Math.Sin(2 * Math.PI * f * 3.5 * t));
            Add(l, r, i0 + k, v * env * amp, pan);
        }
    }

    // A plain Schroeder reverb: four parallel combs into two allpasses, a little different per side.
    static (float[], float[]) Reverb(float[] inL, float[] inR)
    {
        return (Channel(inL, 0), Channel(inR, 23));
    }

    static float[] Channel(float[] input, int spread)
    {
        int[] combs = { 1557, 1617, 1491, 1422 };
        int[] alls = { 556, 441 };
        var outp = new float[input.Length];
        foreach (var c0 in combs)
        {
            int c = (c0 + spread) * Rate / 44100;
            var buf = new float[c];
            float store = 0;
            int idx = 0;
            for (int i = 0; i < input.Length; i++)
            {
                float y = buf[idx];
                store = y * 0.6f + store * 0.4f; // damping
                buf[idx] = input[i] * 0.25f + store * 0.84f;
                idx = (idx + 1) % c;
                outp[i] += y;
            }
        }
        foreach (var a0 in alls)
        {
            int a = (a0 + spread) * Rate / 44100;
            var buf = new float[a];
            int idx = 0;
            for (int i = 0; i < outp.Length; i++)
            {
                float b = buf[idx];
                float x = outp[i];
                buf[idx] = x + b * 0.5f;
                outp[i] = b - x * 0.5f;
                idx = (idx + 1) % a;
            }
        }
        return outp;
    }
}
