using static Ridgerun.Game.SynthMath;

namespace Ridgerun.Game;

/// <summary>
/// The voices of our music and effects. Each renders one note into a buffer at a time in seconds;
/// a note is rendered once per buffer and reused wherever it repeats (drums use a few variants so
/// the hits do not sound machine-identical).
/// </summary>
internal static class Instruments
{
    private static double[] Render(double seconds, Func<int, double> sample)
    {
        var x = new double[SoundBuffer.Frames(seconds)];
        for (int i = 0; i < x.Length; i++) x[i] = sample(i);
        return x;
    }

    private static int Variant(long start) => (int)(start % 4);

    /// <summary>Kick drum: a sine whose pitch drops fast, with a tiny click on the front.</summary>
    public static void Kick(SoundBuffer buf, double at, double gain = 1)
    {
        long start = SoundBuffer.Frames(at);
        buf.Note("kick", start, gain, 0, () =>
        {
            double phase = 0;
            var noise = new Noise(11);
            return Render(0.42, i =>
            {
                double t = i / (double)Rate;
                double f = 48 + 110 * Math.Exp(-t / 0.035);
                phase += f / Rate;
                double body = Math.Sin(2 * Math.PI * phase) * Hit(t, 0.0015, 0.16);
                double click = noise.Next() * Hit(t, 0.0005, 0.003) * 0.35;
                return Math.Tanh(1.4 * (body + click));
            });
        });
    }

    /// <summary>Snare: band-passed noise over a short low tone.</summary>
    public static void Snare(SoundBuffer buf, double at, double gain = 1)
    {
        long start = SoundBuffer.Frames(at);
        int v = Variant(start);
        buf.Note("snare" + v, start, gain, 0, () =>
        {
            var noise = new Noise((uint)(v * 7 + 3));
            var filter = new Svf();
            return Render(0.3, i =>
            {
                double t = i / (double)Rate;
                filter.Run(noise.Next(), 2600, 0.3);
                double rattle = (filter.band * 1.3 + filter.high * 0.35) * Hit(t, 0.001, 0.075);
                double tone = Math.Sin(2 * Math.PI * 185 * t) * Hit(t, 0.001, 0.05) * 0.6;
                return rattle + tone;
            });
        });
    }

    /// <summary>Hi-hat: high-passed noise; open hats ring longer.</summary>
    public static void Hat(SoundBuffer buf, double at, double gain, bool open = false, double pan = 0.2)
    {
        long start = SoundBuffer.Frames(at);
        int v = Variant(start);
        double decay = open ? 0.12 : 0.022;
        buf.Note((open ? "openhat" : "hat") + v, start, gain, pan, () =>
        {
            var noise = new Noise((uint)(v * 13 + 5));
            var filter = new Svf();
            return Render(decay * 7, i =>
            {
                filter.Run(noise.Next(), 7500, 0.2);
                return filter.high * Hit(i / (double)Rate, 0.0008, decay);
            });
        });
    }

    /// <summary>Bass: saw plus a square an octave down, through a low-pass that closes after each pluck.</summary>
    public static void Bass(SoundBuffer buf, double at, double hold, double note, double gain = 1)
    {
        long start = SoundBuffer.Frames(at);
        buf.Note($"bass{note}:{hold:0.000}", start, gain, 0, () =>
        {
            double f = Midi(note), dt = f / Rate;
            var filter = new Svf();
            return Render(hold + 0.06, i =>
            {
                double t = i / (double)Rate;
                double p = (i * dt) % 1, p2 = (i * dt * 0.5) % 1;
                double raw = Saw(p, dt) * 0.6 + Pulse(p2, dt * 0.5) * 0.5;
                double y = filter.Run(raw, 180 + 1400 * Math.Exp(-t / 0.09), 0.35);
                return y * Adsr(t, hold, 0.003, 0.12, 0.75, 0.05);
            });
        });
    }

    /// <summary>Lead: a pulse and a slightly detuned saw with delayed vibrato, gently filtered.</summary>
    public static void Lead(SoundBuffer buf, double at, double hold, double note, double gain = 1, double pan = 0, double duty = 0.3)
    {
        long start = SoundBuffer.Frames(at);
        buf.Note($"lead{note}:{hold:0.000}:{duty}", start, gain, pan, () =>
        {
            double f = Midi(note), pa = 0, pb = 0;
            var filter = new Svf();
            return Render(hold + 0.12, i =>
            {
                double t = i / (double)Rate;
                double vib = t > 0.12 ? 1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, (t - 0.12) / 0.15) : 1;
                double da = f * vib / Rate, db = f * 1.004 * vib / Rate;
                pa = (pa + da) % 1;
                pb = (pb + db) % 1;
                double raw = Pulse(pa, da, duty) * 0.55 + Saw(pb, db) * 0.35;
                double y = filter.Run(raw, 3000 + 3000 * Math.Exp(-t / 0.15), 0.15);
                return y * Adsr(t, hold, 0.006, 0.1, 0.7, 0.1);
            });
        });
    }

    /// <summary>Short plucked chord tone (offbeat stabs, arpeggios).</summary>
    public static void Pluck(SoundBuffer buf, double at, double note, double gain, double pan, double decay = 0.09)
    {
        long start = SoundBuffer.Frames(at);
        buf.Note($"pluck{note}:{decay}", start, gain, pan, () =>
        {
            double f = Midi(note), dt = f / Rate;
            var filter = new Svf();
            return Render(decay * 6, i =>
            {
                double t = i / (double)Rate;
                double raw = Saw((i * dt) % 1, dt) * 0.6 + Pulse((i * dt * 1.003) % 1, dt * 1.003, 0.5) * 0.4;
                double y = filter.Run(raw, 600 + 3500 * Math.Exp(-t / 0.05), 0.25);
                return y * Hit(t, 0.002, decay);
            });
        });
    }

    /// <summary>Soft sustained pad for the harmony under the race tune.</summary>
    public static void Pad(SoundBuffer buf, double at, double hold, double note, double gain, double pan)
    {
        long start = SoundBuffer.Frames(at);
        buf.Note($"pad{note}:{hold:0.000}", start, gain, pan, () =>
        {
            double f = Midi(note), a = f * 0.997 / Rate, b = f * 1.003 / Rate;
            var filter = new Svf();
            return Render(hold + 0.3, i =>
            {
                double t = i / (double)Rate;
                double raw = Saw((i * a) % 1, a) + Saw((i * b) % 1, b);
                return filter.Run(raw, 1100, 0.1) * Adsr(t, hold, 0.08, 0.2, 0.8, 0.28);
            });
        });
    }

    /// <summary>Bell: a sine with a few bright partials that die away at their own rates.</summary>
    public static void Bell(SoundBuffer buf, double at, double note, double gain, double decay = 0.35, double pan = 0)
    {
        long start = SoundBuffer.Frames(at);
        buf.Note($"bell{note}:{decay}", start, gain, pan, () =>
        {
            double f = Midi(note);
            return Render(decay * 6, i =>
            {
                double t = i / (double)Rate;
                return Math.Sin(2 * Math.PI * f * t) * Hit(t, 0.002, decay)
                     + 0.5 * Math.Sin(2 * Math.PI * f * 2.0 * t) * Hit(t, 0.002, decay * 0.5)
                     + 0.25 * Math.Sin(2 * Math.PI * f * 3.01 * t) * Hit(t, 0.002, decay * 0.3)
                     + 0.12 * Math.Sin(2 * Math.PI * f * 4.2 * t) * Hit(t, 0.001, decay * 0.15);
            });
        });
    }

    /// <summary>Brass-like note: saws through a low-pass that opens with the attack, with a little vibrato.</summary>
    public static void Brass(SoundBuffer buf, double at, double hold, double note, double gain, double pan = 0)
    {
        long start = SoundBuffer.Frames(at);
        buf.Note($"brass{note}:{hold:0.000}", start, gain, pan, () =>
        {
            double f = Midi(note), pa = 0, pb = 0;
            var filter = new Svf();
            return Render(hold + 0.2, i =>
            {
                double t = i / (double)Rate;
                double vib = 1 + 0.005 * Math.Sin(2 * Math.PI * 5 * t) * Math.Min(1, t / 0.3);
                double da = f * vib / Rate, db = f * 1.005 * vib / Rate;
                pa = (pa + da) % 1;
                pb = (pb + db) % 1;
                double raw = Saw(pa, da) * 0.6 + Saw(pb, db) * 0.4;
                double env = Adsr(t, hold, 0.03, 0.15, 0.8, 0.18);
                return filter.Run(raw, 500 + 3500 * Math.Min(1, t / 0.05) * (0.6 + 0.4 * env), 0.2) * env;
            });
        });
    }
}
