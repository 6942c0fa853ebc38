namespace Ridgerun.Engine;

/// <summary>
/// Loudness of a clip in LUFS after ITU-R BS.1770: K-weighting (a high shelf and a high pass),
/// 400 ms blocks with 75 % overlap, the absolute gate at -70 LUFS and the relative gate 10 LU
/// below. A clip shorter than one block is measured over its whole length.
/// </summary>
public static class AudioLoudness
{
    public static double IntegratedLufs(AudioClip clip)
    {
        var weighted = KWeighted(clip);
        int n = clip.samples;
        int block = (int)(0.4 * clip.frequency);
        if (n <= block) return ToLufs(MeanSquare(weighted, 0, n));

        int hop = block / 4;
        var blocks = new List<double>();
        for (int start = 0; start + block <= n; start += hop) blocks.Add(MeanSquare(weighted, start, block));
        var loudEnough = blocks.Where(z => ToLufs(z) > -70).ToList();
        if (loudEnough.Count == 0) return double.NegativeInfinity;
        double relativeGate = ToLufs(loudEnough.Average()) - 10;
        var kept = loudEnough.Where(z => ToLufs(z) > relativeGate).ToList();
        return ToLufs(kept.Average());
    }

    /// <summary>Largest absolute sample value.</summary>
    public static float Peak(AudioClip clip)
    {
        float peak = 0f;
        foreach (var s in clip.data) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Sum over channels of the mean square of block [start, start+len) (channel weights are 1 for left and right).</summary>
    private static double MeanSquare(double[][] channels, int start, int len)
    {
        double total = 0;
        foreach (var ch in channels)
        {
            double sum = 0;
            for (int i = start; i < start + len; i++) sum += ch[i] * ch[i];
            total += sum / len;
        }
        return total;
    }

    private static double[][] KWeighted(AudioClip clip)
    {
        double fs = clip.frequency;
        // Stage 1: the head's high shelf, about +4 dB above 1.5 kHz.
        double k = Math.Tan(Math.PI * 1681.974450955533 / fs);
        double q = 0.7071752369554196, vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // Stage 2: the high pass near 38 Hz.
        k = Math.Tan(Math.PI * 38.13547087602444 / fs);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);

        var result = new double[clip.channels][];
        for (int c = 0; c < clip.channels; c++)
        {
            var x = new double[clip.samples];
            for (int i = 0; i < clip.samples; i++) x[i] = clip.data[i * clip.channels + c];
            shelf.Run(x);
            highPass.Run(x);
            result[c] = x;
        }
        return result;
    }

    private readonly record struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        public void Run(double[] x)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double y = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x[i];
                y2 = y1; y1 = y;
                x[i] = y;
            }
        }
    }
}
