namespace Ridgerun.Engine;

/// <summary>
/// Finds the audio device of an engine: the one installed as a service, else one the platform
/// opens, else a silent device — and in that last case the log says so, once.
/// </summary>
public static class AudioSystem
{
    public const string SilentMessage = "Audio: no audio output device; the game runs silent";

    /// <summary>Makes <paramref name="device"/> the engine's output (tests install a capturing silent device this way).</summary>
    public static void Install(EngineContext ctx, IAudioDevice device) => ctx.SetService(device);

    public static IAudioDevice DeviceOf(EngineContext ctx)
    {
        var device = ctx.GetService<IAudioDevice>();
        if (device is not null) return device;
        device = (ctx.application.services as IAudioDeviceProvider)?.CreateAudioDevice();
        if (device is null)
        {
            device = new SilentAudioDevice(ctx);
            ctx.log.Write(new LogLine(LogLevel.Warning, SilentMessage));
        }
        ctx.SetService(device);
        return device;
    }

    internal static IAudioDevice Current => DeviceOf(EngineContext.Current);
}
