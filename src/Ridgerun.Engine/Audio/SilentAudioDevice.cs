namespace Ridgerun.Engine;

/// <summary>
/// A device with no speaker: playback moves on with the engine's unscaled time, so sources start,
/// loop and end exactly as they would with sound. It is the fallback when there is no audio output
/// and the device of headless runs. With <c>captureOutput</c> it also mixes what would be heard, for
/// tests to inspect.
/// </summary>
public sealed class SilentAudioDevice : MixingAudioDevice
{
    private readonly EngineContext ctx;
    private readonly bool capture;
    private readonly List<float> captured = new();
    private double lastTime;
    private double pendingFrames;
    private float[] scratch = Array.Empty<float>();

    public SilentAudioDevice(EngineContext ctx, bool captureOutput = false)
        : base(DefaultSampleRate, () => ctx.time.unscaledTime)
    {
        this.ctx = ctx;
        capture = captureOutput;
        lastTime = ctx.time.unscaledTime;
    }

    public override bool isSilent => true;

    internal override void Sync()
    {
        double t = ctx.time.unscaledTime;
        if (t <= lastTime) return;
        pendingFrames += (t - lastTime) * sampleRate;
        lastTime = t;
        long frames = (long)pendingFrames;
        pendingFrames -= frames;
        if (!capture) { mixer.Advance(frames); return; }
        while (frames > 0)
        {
            int chunk = (int)Math.Min(frames, 4096);
            if (scratch.Length < chunk * 2) scratch = new float[chunk * 2];
            mixer.Mix(scratch, chunk);
            captured.AddRange(scratch.AsSpan(0, chunk * 2));
            frames -= chunk;
        }
    }

    /// <summary>The interleaved stereo output mixed since the last call (only with <c>captureOutput</c>).</summary>
    public float[] TakeOutput()
    {
        Sync();
        var result = captured.ToArray();
        captured.Clear();
        return result;
    }
}
