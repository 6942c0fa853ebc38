/*
 * Plays a short generated tone on a real output device until its voice stops, and checks that two
 * devices are not open together.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Raylib.Tests;

public class RaylibAudioDeviceTests
{
    [SkippableFact]
    public void A_clip_played_on_the_sound_card_advances_and_ends()
    {
        using var device = RaylibAudioDevice.TryCreate();
        Skip.If(device is null, "no audio output device on this machine");
        var clip = AudioClip.Create("beep", 4410, 1, 44100);
        var tone = new float[4410];
        // A step of 0.06 radians a sample at 44100 Hz gives a tone of about 421 Hz.
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.1f * MathF.Sin(i * 0.06f);
        clip.SetData(tone, 0);

        int voice = device.OpenVoice();
        device.Play(voice, clip, new VoiceSettings(0.2f, 1f, false, false));
        // Without this check, a voice that never started would pass the final assertion.
        Assert.True(device.GetStatus(voice).playing);
        // The audio thread pulls the mix; allow it far longer than the 0.1 s clip needs.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (device.GetStatus(voice).playing && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // The loop also exits at the deadline, so this tells an ended clip from a timeout.
        Assert.False(device.GetStatus(voice).playing);
    }

    [Fact]
    public void Only_one_device_opens_at_a_time()
    {
        using var first = RaylibAudioDevice.TryCreate();
        using var second = RaylibAudioDevice.TryCreate();
        // Holds with no sound card too, as both are then null, so no skip is needed.
        Assert.True(first is null || second is null);
    }
}
