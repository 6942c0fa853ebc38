namespace Ridgerun.Engine;

/// <summary>
/// PCM sound data made in memory: interleaved float samples in -1..1, a channel count and a
/// sample rate. Clips are shared by any number of sources; fill them before they are played.
/// </summary>
public sealed class AudioClip
{
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples { get; }
    public float length => samples / (float)frequency;

    internal readonly float[] data;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        data = new float[samples * channels];
    }

    /// <summary>An empty (silent) clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, lengthSamples, channels, frequency);

    /// <summary>A clip holding a copy of interleaved float samples.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        var clip = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        interleaved.CopyTo(clip.data);
        return clip;
    }

    /// <summary>A clip from interleaved signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        var clip = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        for (int i = 0; i < interleaved.Length; i++) clip.data[i] = interleaved[i] / 32768f;
        return clip;
    }

    /// <summary>Copies interleaved samples into the clip from frame <paramref name="offsetSamples"/> on; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > data.Length) return false;
        interleaved.CopyTo(data.AsSpan((int)start));
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip from frame <paramref name="offsetSamples"/> on; false when the span runs past the end.</summary>
    public bool GetData(Span<float> interleaved, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > data.Length) return false;
        data.AsSpan((int)start, interleaved.Length).CopyTo(interleaved);
        return true;
    }

    /// <summary>The samples as signed 16-bit values, clipped to range.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[data.Length];
        for (int i = 0; i < data.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(data[i] * 32768f), -32768f, 32767f);
        return pcm;
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
