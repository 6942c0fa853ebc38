using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Turns a synthesis buffer into a clip at the loudness every sound of the game shares, without clipping.</summary>
internal static class Mastering
{
    public const double TargetLufs = -14;
    /// <summary>Highest sample level a mastered clip reaches (about -1 dBFS).</summary>
    public const float Ceiling = 0.89f;
    private const double Knee = 0.6;

    public static AudioClip ToClip(string name, SoundBuffer buf, bool stereo)
    {
        int ch = stereo ? 2 : 1;
        var dry = new float[buf.length * ch];
        for (int i = 0; i < buf.length; i++)
        {
            if (stereo) { dry[i * 2] = (float)buf.left[i]; dry[i * 2 + 1] = (float)buf.right[i]; }
            else dry[i] = (float)((buf.left[i] + buf.right[i]) * 0.5);
        }
        RemoveOffset(dry, ch, buf.wraps);
        if (!buf.wraps) FadeTail(dry, ch);
        // Gain towards the target, soften the peaks that then pass the knee, measure again and correct.
        // One clip whose samples each pass writes again, a block at a time: a minute of stereo music
        // is 10 MB a copy, and the dry samples and the clip are the only two.
        double gain = 1;
        AudioClip clip = AudioClip.FromSamples(name, dry, ch, SynthMath.Rate);
        Span<float> block = stackalloc float[1024 * ch];
        for (int pass = 0; pass < 6; pass++)
        {
            double lufs = AudioLoudness.IntegratedLufs(clip);
            if (double.IsNegativeInfinity(lufs)) break;
            if (pass > 0 && Math.Abs(lufs - TargetLufs) < 0.05) break;
            gain *= Math.Pow(10, (TargetLufs - lufs) / 20);
            for (int from = 0; from < dry.Length; from += block.Length)
            {
                var part = block[..Math.Min(block.Length, dry.Length - from)];
                for (int i = 0; i < part.Length; i++) part[i] = Limit(dry[from + i] * gain);
                clip.SetData(part, from / ch);
            }
        }
        return clip;
    }

    /// <summary>
    /// Takes out any constant offset: a loop's offset is simply its average; a one-shot goes through
    /// a gentle high-pass (about 10 Hz) so its first sample stays where it is.
    /// </summary>
    private static void RemoveOffset(float[] samples, int channels, bool loop)
    {
        int frames = samples.Length / channels;
        for (int c = 0; c < channels; c++)
        {
            if (loop)
            {
                double mean = 0;
                for (int i = 0; i < frames; i++) mean += samples[i * channels + c];
                mean /= frames;
                for (int i = 0; i < frames; i++) samples[i * channels + c] -= (float)mean;
                continue;
            }
            double r = 1 - 2 * Math.PI * 10 / SynthMath.Rate, prevIn = 0, prevOut = 0;
            for (int i = 0; i < frames; i++)
            {
                double x = samples[i * channels + c];
                double y = x - prevIn + r * prevOut;
                prevIn = x;
                prevOut = y;
                samples[i * channels + c] = (float)y;
            }
        }
    }

    /// <summary>A one-shot's last 25 ms fall to silence, so whatever still rings is not cut off on a step.</summary>
    private static void FadeTail(float[] samples, int channels)
    {
        int frames = samples.Length / channels, fade = Math.Min(frames, SoundBuffer.Frames(0.025));
        for (int i = 0; i < fade; i++)
        {
            float k = 0.5f * (1 + MathF.Cos(MathF.PI * (i + 1) / fade));
            for (int c = 0; c < channels; c++) samples[(frames - fade + i) * channels + c] *= k;
        }
    }

    /// <summary>Soft knee: straight below <see cref="Knee"/>, then bending smoothly towards the ceiling.</summary>
    internal static float Limit(double x)
    {
        double a = Math.Abs(x);
        if (a <= Knee) return (float)x;
        double span = Ceiling - Knee;
        return (float)(Math.Sign(x) * (Knee + span * Math.Tanh((a - Knee) / span)));
    }
}
