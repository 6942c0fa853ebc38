using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ridgerun.Engine;

/// <summary>
/// Sound through Raylib: one float stereo stream that Raylib's audio thread fills from our mixer by
/// callback, so playback never waits on the game's frame rate. Only one can be open at a time.
/// </summary>
public sealed unsafe class RaylibAudioDevice : MixingAudioDevice
{
    private const int BufferFrames = 1024;
    private static readonly Lock openGate = new();
    private static RaylibAudioDevice? active;

    private readonly AudioStream stream;
    private bool disposed;

    private RaylibAudioDevice(AudioStream stream, System.Diagnostics.Stopwatch watch)
        : base(DefaultSampleRate, () => watch.Elapsed.TotalSeconds)
    {
        this.stream = stream;
    }

    public override bool isSilent => false;

    /// <summary>Opens the sound card; null when there is none (the engine then runs silent and logs it once).</summary>
    public static RaylibAudioDevice? TryCreate()
    {
        lock (openGate)
        {
            if (active is not null) return null;
            try
            {
                QuietAlsa.Install();
                // Without a sound card Raylib warns too; the engine's own line says it once.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                try { Raylib.InitAudioDevice(); }
                finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
                if (!Raylib.IsAudioDeviceReady()) return null;
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                var stream = Raylib.LoadAudioStream(DefaultSampleRate, 32, 2);
                if (!Raylib.IsAudioStreamValid(stream))
                {
                    Raylib.CloseAudioDevice();
                    return null;
                }
                var device = new RaylibAudioDevice(stream, System.Diagnostics.Stopwatch.StartNew());
                active = device;
                Raylib.SetAudioStreamCallback(stream, &Fill);
                Raylib.PlayAudioStream(stream);
                return device;
            }
            catch (DllNotFoundException) { return null; }
            catch (EntryPointNotFoundException) { return null; }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var device = active;
            if (device is null) output.Clear();
            else device.mixer.Mix(output, (int)frames);
        }
        catch (Exception)
        {
            // Nothing may cross back into the audio thread; a failed mix is a moment of silence.
            output.Clear();
        }
    }

    public override void Dispose()
    {
        lock (openGate)
        {
            if (disposed) return;
            disposed = true;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            if (active == this) active = null;
        }
        base.Dispose();
    }
}
