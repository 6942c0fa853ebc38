namespace Ridgerun.Engine;

/// <summary>
/// PCM sound data made in memory: interleaved samples in -1..1, a channel count and a sample
/// rate. Samples are float, or signed 16-bit for a finished sound (<see cref="FromPcm16"/>,
/// <see cref="AsPcm16"/>: half the memory, what a 16-bit WAV of it holds); either way they are
/// read and written as floats. Clips are shared by any number of sources; fill them before they
/// are played.
/// </summary>
public sealed class AudioClip
{
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples { get; }
    public float length => samples / (float)frequency;

    /// <summary>The samples when stored as floats (else null).</summary>
    internal readonly float[]? data;
    /// <summary>The samples when stored as signed 16-bit values (else null).</summary>
    internal readonly short[]? pcm;

    private const float Pcm16Scale = 1f / 32768f;

    private AudioClip(string name, int samples, int channels, int frequency, bool pcm16 = false)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        if (pcm16) pcm = new short[samples * channels];
        else data = new float[samples * channels];
    }

    private int stored => data?.Length ?? pcm!.Length;

    /// <summary>Interleaved sample <paramref name="index"/> as a float.</summary>
    internal float Sample(int index) => data is { } d ? d[index] : pcm![index] * Pcm16Scale;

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
        var clip = new AudioClip(name, interleaved.Length / channels, channels, frequency, pcm16: true);
        interleaved.CopyTo(clip.pcm);
        return clip;
    }

    /// <summary>This clip stored as signed 16-bit samples, rounded as <see cref="ToPcm16"/> rounds; itself when it is already.</summary>
    public AudioClip AsPcm16()
    {
        if (pcm is not null) return this;
        var clip = new AudioClip(name, samples, channels, frequency, pcm16: true);
        for (int i = 0; i < data!.Length; i++) clip.pcm![i] = ToShort(data[i]);
        return clip;
    }

    /// <summary>Copies interleaved samples into the clip from frame <paramref name="offsetSamples"/> on; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > stored) return false;
        if (data is not null) interleaved.CopyTo(data.AsSpan((int)start));
        else for (int i = 0; i < interleaved.Length; i++) pcm![start + i] = ToShort(interleaved[i]);
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip from frame <paramref name="offsetSamples"/> on; false when the span runs past the end.</summary>
    public bool GetData(Span<float> interleaved, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > stored) return false;
        if (data is not null) data.AsSpan((int)start, interleaved.Length).CopyTo(interleaved);
        else for (int i = 0; i < interleaved.Length; i++) interleaved[i] = pcm![start + i] * Pcm16Scale;
        return true;
    }

    /// <summary>The samples as signed 16-bit values, clipped to range.</summary>
    public short[] ToPcm16()
    {
        if (pcm is not null) return (short[])pcm.Clone();
        var copy = new short[data!.Length];
        for (int i = 0; i < data.Length; i++) copy[i] = ToShort(data[i]);
        return copy;
    }

    private static short ToShort(float sample) => (short)Math.Clamp(MathF.Round(sample * 32768f), -32768f, 32767f);

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
