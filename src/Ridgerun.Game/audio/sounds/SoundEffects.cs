using static Ridgerun.Game.Instruments;
using static Ridgerun.Game.SynthMath;

namespace Ridgerun.Game;

/// <summary>Our effects and the engine loop, each synthesised from scratch.</summary>
internal static class SoundEffects
{
    /// <summary>Button click: a short two-tone tick with a breath of noise on the front.</summary>
    public static SoundBuffer Click()
    {
        var buf = new SoundBuffer(0.045, wraps: false);
        var noise = new Noise(101);
        var filter = new Svf();
        for (int i = 0; i < buf.length; i++)
        {
            double t = i / (double)Rate;
            filter.Run(noise.Next(), 5000, 0.2);
            double v = Math.Sin(2 * Math.PI * 1900 * t) * Hit(t, 0.0006, 0.007)
                     + 0.5 * Math.Sin(2 * Math.PI * 3150 * t) * Hit(t, 0.0004, 0.004)
                     + 0.6 * filter.high * Hit(t, 0.0003, 0.0015);
            buf.Add(i, v);
        }
        return buf;
    }

    /// <summary>Boost: a rising whoosh of band-passed noise over a climbing tone.</summary>
    public static SoundBuffer Boost()
    {
        const double length = 1.0;
        var buf = new SoundBuffer(length, wraps: false);
        var noise = new Noise(202);
        var air = new Svf();
        var toneFilter = new Svf();
        double phase = 0, phase2 = 0;
        for (int i = 0; i < buf.length; i++)
        {
            double t = i / (double)Rate, u = t / length;
            double env = Math.Min(1, t / 0.12) * (u < 0.65 ? 1 : Math.Pow(1 - (u - 0.65) / 0.35, 2));
            double centre = 350 * Math.Pow(12, Math.Min(1, u / 0.8));
            air.Run(noise.Next(), centre, 0.55);
            double f = 160 * Math.Pow(4, Math.Min(1, u / 0.7));
            phase = (phase + f / Rate) % 1;
            phase2 = (phase2 + f * 1.5 / Rate) % 1;
            double tone = toneFilter.Run(Saw(phase, f / Rate) * 0.6 + Saw(phase2, f * 1.5 / Rate) * 0.3, 2500, 0.2);
            double pan = -0.6 + 1.2 * u;
            buf.Add(i, (air.band * 1.1 + tone * 0.35) * env, pan);
        }
        return buf;
    }

    /// <summary>Crash: a low thump, a burst of darkening noise and a short metal clank.</summary>
    public static SoundBuffer Crash()
    {
        var buf = new SoundBuffer(0.95, wraps: false);
        var noise = new Noise(303);
        var filter = new Svf();
        double phase = 0;
        double[] clank = [412, 1033, 1587, 2311, 3260];
        for (int i = 0; i < buf.length; i++)
        {
            double t = i / (double)Rate;
            double f = 38 + 95 * Math.Exp(-t / 0.06);
            phase += f / Rate;
            double thump = Math.Sin(2 * Math.PI * phase) * Hit(t, 0.002, 0.2);
            double burst = filter.Run(noise.Next(), 700 + 6500 * Math.Exp(-t / 0.09), 0.1) * Hit(t, 0.001, 0.16);
            double metal = 0;
            for (int k = 0; k < clank.Length; k++) metal += Math.Sin(2 * Math.PI * clank[k] * t + k) * Hit(t, 0.001, 0.11 / (1 + k * 0.4));
            buf.Add(i, Math.Tanh(1.6 * (thump * 1.0 + burst * 0.9 + metal * 0.12)));
        }
        return buf;
    }

    /// <summary>Start countdown: three beeps a second apart, then a higher, longer "go".</summary>
    public static SoundBuffer Countdown()
    {
        var buf = new SoundBuffer(3.75, wraps: false);
        for (int k = 0; k < 3; k++) Beep(buf, k, 0.16, 76);
        Beep(buf, 3, 0.55, 88);
        Beep(buf, 3, 0.55, 83, 0.45);
        return buf;
    }

    private static void Beep(SoundBuffer buf, double at, double hold, int note, double gain = 1)
    {
        long start = SoundBuffer.Frames(at);
        double f = Midi(note), dt = f / Rate;
        int n = SoundBuffer.Frames(hold + 0.08);
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double raw = Pulse((i * dt) % 1, dt, 0.5) * 0.5 + Math.Sin(2 * Math.PI * f * t) * 0.6;
            double y = filter.Run(raw, 3200, 0.1);
            buf.Add(start + i, y * Adsr(t, hold, 0.004, 0.05, 0.8, 0.07) * gain);
        }
    }

    /// <summary>Gem: a quick, bright rising arpeggio of bells with a sparkle on top.</summary>
    public static SoundBuffer Gem()
    {
        var buf = new SoundBuffer(0.9, wraps: false);
        int[] notes = [84, 88, 91, 96, 100];
        for (int k = 0; k < notes.Length; k++) Bell(buf, k * 0.055, notes[k], 0.28, 0.22, -0.4 + 0.2 * k);
        Bell(buf, notes.Length * 0.055, 103, 0.14, 0.3, 0.3);
        return buf;
    }

    /// <summary>Score: a short brass fanfare ending on a held major chord with a drum hit.</summary>
    public static SoundBuffer Score()
    {
        var buf = new SoundBuffer(1.9, wraps: false);
        double step = 0.13;
        int[] pickup = [67, 72, 76];
        for (int k = 0; k < pickup.Length; k++) Brass(buf, k * step, step * 0.8, pickup[k], 0.3, 0.1);
        double land = pickup.Length * step;
        foreach (var (note, pan) in new[] { (79, 0.1), (76, -0.3), (72, 0.3), (60, 0.0) }) Brass(buf, land, 0.95, note, note == 79 ? 0.32 : 0.2, pan);
        Kick(buf, land, 0.6);
        Snare(buf, land, 0.25);
        buf.PingPongEcho(0.16, 0.25, 0.3);
        return buf;
    }

    /// <summary>
    /// Engine loop, one second long: two low saws a hertz apart (a slow throb), a rumble of noise
    /// pulsed at the firing rate, through a low-pass. Every part repeats a whole number of times per
    /// second and the filters run round the loop, so it repeats without a seam.
    /// </summary>
    public static SoundBuffer EngineLoop()
    {
        var buf = new SoundBuffer(1.0, wraps: true);
        int n = buf.length;
        var raw = new double[n];
        var noise = new Noise(404);
        var white = new double[n];
        for (int i = 0; i < n; i++) white[i] = noise.Next();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double a = 45.0 / Rate, b = 46.0 / Rate;
            double saw = Saw((i * a) % 1, a) * 0.55 + Saw((i * b) % 1, b) * 0.45;
            double firing = 0.55 + 0.45 * Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * 30 * t)), 3);
            raw[i] = saw * (0.75 + 0.25 * firing) + white[i] * 0.9 * firing;
        }
        // Run the filters round the loop twice and keep the second lap: it starts in the state the loop ends in.
        var low = new Svf();
        var rumble = new Svf();
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < n; i++)
            {
                double y = low.Run(raw[i], 900, 0.3);
                double z = rumble.Run(y, 260, 0.45);
                if (lap == 1) buf.Add(i, y * 0.6 + z * 0.8);
            }
        return buf;
    }
}
