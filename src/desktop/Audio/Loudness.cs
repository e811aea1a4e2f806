namespace Polechain.Desktop.Audio;

/// <summary>
/// Loudness of sample buffers as a listener hears them: the K-weighting of broadcast loudness meters
/// (a high shelf and a low cut), short-window levels and gated loudness; a steep high-pass stands in for
/// small speakers. Loops are measured round their seam, as they are heard.
/// </summary>
internal static class Loudness
{
    /// <summary>Samples as floats in [−1, 1], scaled by a gain.</summary>
    public static double[] Floats(short[] pcm, double gain = 1)
    {
        var x = new double[pcm.Length];
        for (int i = 0; i < x.Length; i++) x[i] = pcm[i] / 32768.0 * gain;
        return x;
    }

    public static double Db(double power) => power <= 0 ? double.NegativeInfinity : 10 * Math.Log10(power);

    /// <summary>The highest sample in dB under full scale.</summary>
    public static double PeakDb(double[] x)
    {
        double peak = 0;
        foreach (double v in x) peak = Math.Max(peak, Math.Abs(v));
        return 20 * Math.Log10(Math.Max(peak, 1e-12));
    }

    /// <summary>The K-weighted signal; a loop is run twice so its second pass starts from the filters' settled state.</summary>
    public static double[] KWeighted(double[] x, int rate, bool loop = false)
    {
        return Run(x, loop, HighShelf(rate), LowCut(rate));
    }

    /// <summary>The signal after a 24 dB-an-octave high-pass at <paramref name="hz"/> (two Butterworth sections).</summary>
    public static double[] HighPassed(double[] x, int rate, double hz, bool loop = false)
    {
        var hp = HighPass(rate, hz, Math.Sqrt(0.5));
        return Run(x, loop, hp, hp);
    }

    /// <summary>The loudest window of <paramref name="seconds"/> (stepped by 10 ms), K-weighted, in LUFS.</summary>
    public static double MaxWindow(double[] x, int rate, double seconds = 0.1)
    {
        var k = KWeighted(x, rate);
        int w = (int)(seconds * rate), hop = rate / 100;
        double best = double.NegativeInfinity;
        for (int s = 0; s == 0 || s + w <= k.Length; s += hop)
            best = Math.Max(best, -0.691 + Db(Power(k, s, w, wrap: false)));
        return best;
    }

    /// <summary>K-weighted levels of consecutive windows of <paramref name="seconds"/>, in LUFS (a loop's last one wraps).</summary>
    public static double[] Windows(double[] k, int rate, double seconds, bool wrap)
    {
        int w = (int)(seconds * rate), n = wrap ? (k.Length + w - 1) / w : k.Length / w;
        var levels = new double[n];
        for (int i = 0; i < n; i++) levels[i] = -0.691 + Db(Power(k, i * w, w, wrap));
        return levels;
    }

    /// <summary>Gated loudness in LUFS of an already K-weighted signal: 400 ms blocks a quarter apart, gated at −70 and 10 LU under.</summary>
    public static double Integrated(double[] k, int rate, bool loop)
    {
        int w = (int)(0.4 * rate), hop = w / 4;
        var blocks = new List<double>();
        int end = loop ? k.Length : k.Length - w + 1;
        for (int s = 0; s < Math.Max(end, 1); s += hop) blocks.Add(Power(k, s, w, loop));
        double Gated(double floor)
        {
            double sum = 0;
            int n = 0;
            foreach (double p in blocks)
                if (-0.691 + Db(p) > floor) { sum += p; n++; }
            return n == 0 ? double.NegativeInfinity : -0.691 + Db(sum / n);
        }
        return Gated(Math.Max(-70, Gated(-70) - 10));
    }

    /// <summary>Loudness in LUFS of a loop heard over and over.</summary>
    public static double LoopLoudness(double[] x, int rate) => Integrated(KWeighted(x, rate, loop: true), rate, loop: true);

    private static double Power(double[] k, int start, int length, bool wrap)
    {
        double sum = 0;
        for (int i = 0; i < length; i++)
        {
            int j = start + i;
            if (j >= k.Length)
            {
                if (!wrap) continue;
                j %= k.Length;
            }
            sum += k[j] * k[j];
        }
        return sum / length;
    }

    private readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2);

    private static double[] Run(double[] x, bool loop, params Biquad[] stages)
    {
        var y = (double[])x.Clone();
        foreach (var f in stages)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            var output = new double[y.Length];
            for (int pass = loop ? 0 : 1; pass < 2; pass++)
                for (int i = 0; i < y.Length; i++)
                {
                    double v = y[i], o = f.B0 * v + f.B1 * x1 + f.B2 * x2 - f.A1 * y1 - f.A2 * y2;
                    x2 = x1; x1 = v; y2 = y1; y1 = o;
                    output[i] = o;
                }
            y = output;
        }
        return y;
    }

    private static Biquad HighShelf(int rate)
    {
        const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, gain / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return new((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad LowCut(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate), a0 = 1 + k / q + k * k;
        return new(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad HighPass(int rate, double hz, double q)
    {
        double w = 2 * Math.PI * hz / rate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w), a0 = 1 + alpha;
        return new((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
    }
}
