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
        int n = clip.samples;
        int block = (int)(0.4 * clip.frequency);
        if (n <= block) return ToLufs(BlockMeanSquares(clip, n, n)[0]);

        var blocks = BlockMeanSquares(clip, block, block / 4);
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
        for (int i = 0, n = clip.samples * clip.channels; i < n; i++) peak = MathF.Max(peak, MathF.Abs(clip.Sample(i)));
        return peak;
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>
    /// For each block [k·hop, k·hop + block) of the K-weighted clip, the sum over channels of its
    /// mean square (channel weights are 1 for left and right). The clip is filtered sample by
    /// sample into the sums of the blocks that hold the sample, so nothing its size is allocated.
    /// </summary>
    private static double[] BlockMeanSquares(AudioClip clip, int block, int hop)
    {
        int n = clip.samples, channels = clip.channels;
        int count = n <= block ? 1 : (n - block) / hop + 1;
        var totals = new double[count];
        var sums = new double[count];
        for (int c = 0; c < channels; c++)
        {
            Array.Clear(sums);
            var (shelf, highPass) = KWeighting(clip.frequency);
            for (int i = 0; i < n; i++)
            {
                double y = highPass.Step(shelf.Step(clip.Sample(i * channels + c)));
                int first = i < block ? 0 : (i - block) / hop + 1, last = Math.Min(count - 1, i / hop);
                for (int k = first; k <= last; k++) sums[k] += y * y;
            }
            for (int k = 0; k < count; k++) totals[k] += sums[k] / block;
        }
        return totals;
    }

    /// <summary>The two stages of the K-weighting filter, fresh.</summary>
    private static (Biquad shelf, Biquad highPass) KWeighting(double fs)
    {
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
        return (shelf, highPass);
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;

        public double Step(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }
}
