namespace Ridgerun.Game;

/// <summary>
/// A stereo mixing buffer for synthesis. A looping buffer wraps writes past its end round to the
/// start, so the tails of the last notes ring into the first bar and the seam is seamless.
/// </summary>
internal sealed class SoundBuffer
{
    public readonly double[] left, right;
    public readonly int length;
    public readonly bool wraps;
    private double cachedPan, gainL = 1, gainR = 1;

    public SoundBuffer(double seconds, bool wraps) : this((int)Math.Round(seconds * SynthMath.Rate), wraps) { }

    public SoundBuffer(int frames, bool wraps)
    {
        length = frames;
        this.wraps = wraps;
        left = new double[frames];
        right = new double[frames];
    }

    public static int Frames(double seconds) => (int)Math.Round(seconds * SynthMath.Rate);

    /// <summary>Adds a sample at frame <paramref name="index"/>, panned (-1 left .. 1 right, equal power).</summary>
    public void Add(long index, double value, double pan = 0)
    {
        if (index < 0) return;
        if (index >= length)
        {
            if (!wraps) return;
            index %= length;
        }
        if (pan != cachedPan)
        {
            // A note keeps its place, so the gains are worked out once per change of pan.
            double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
            cachedPan = pan;
            gainL = Math.Cos(angle) * Math.Sqrt(2);
            gainR = Math.Sin(angle) * Math.Sqrt(2);
        }
        left[index] += value * gainL;
        right[index] += value * gainR;
    }

    private readonly Dictionary<string, double[]> renderedNotes = new();

    /// <summary>
    /// Adds a note rendered by <paramref name="render"/> (mono, at unit gain) from frame
    /// <paramref name="start"/> on. Notes with the same key sound the same, so each is rendered once.
    /// </summary>
    public void Note(string key, long start, double gain, double pan, Func<double[]> render)
    {
        if (!renderedNotes.TryGetValue(key, out var samples)) renderedNotes[key] = samples = render();
        for (int i = 0; i < samples.Length; i++) Add(start + i, samples[i] * gain, pan);
    }

    /// <summary>Adds another buffer, scaled.</summary>
    public void Mix(SoundBuffer other, double gain)
    {
        for (int i = 0; i < length && i < other.length; i++)
        {
            left[i] += other.left[i] * gain;
            right[i] += other.right[i] * gain;
        }
    }

    /// <summary>
    /// Echoes that bounce between the sides. On a looping buffer the delay line runs round the loop
    /// until it settles, so the echoes of the last bar sound in the first.
    /// </summary>
    public void PingPongEcho(double delaySeconds, double feedback, double wet)
    {
        int d = Frames(delaySeconds);
        if (d < 1 || d >= length) throw new ArgumentOutOfRangeException(nameof(delaySeconds), "the delay must be at least a frame and shorter than the buffer");
        // The echo of frame n is fed by the echo of frame n - d, so a delay line of d frames is all
        // the state there is (a whole-buffer copy would be 20 MB for a music loop). A looping buffer
        // goes round three times; the last round adds the echoes in place and keeps the dry frames
        // it overwrites for d frames, while later frames still read them.
        var echoL = new double[d];
        var echoR = new double[d];
        var dryL = new double[d];
        var dryR = new double[d];
        int passes = wraps ? 3 : 1, slot = 0;
        for (int pass = 0; pass < passes; pass++)
        {
            bool last = pass == passes - 1;
            for (int i = 0; i < length; i++)
            {
                // The frame d steps back in the run of passes left its echo (and in the last round its dry frame) in this slot.
                int j = i - d;
                double inL = 0, inR = 0;
                if (j >= 0 && last) { inL = dryR[slot]; inR = dryL[slot]; }
                else if (j >= 0) { inL = right[j]; inR = left[j]; }
                else if (wraps) { inL = right[j + length]; inR = left[j + length]; }
                // Each side's echo is fed from the other side: the repeats bounce.
                double outL = (inL + echoR[slot]) * feedback;
                double outR = (inR + echoL[slot]) * feedback;
                echoL[slot] = outL;
                echoR[slot] = outR;
                if (last)
                {
                    dryL[slot] = left[i];
                    dryR[slot] = right[i];
                    left[i] += outL * wet;
                    right[i] += outR * wet;
                }
                if (++slot == d) slot = 0;
            }
        }
    }
}
