namespace Ridgerun.Game;

/// <summary>Small building blocks of our synthesiser: band-limited oscillators, noise, envelopes and pitch.</summary>
internal static class SynthMath
{
    public const int Rate = 44100;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Correction that removes most of the aliasing of a hard edge (PolyBLEP).</summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Sawtooth in -1..1 at phase 0..1 with phase step dt per sample.</summary>
    public static double Saw(double phase, double dt) => 2 * phase - 1 - Blep(phase, dt);

    /// <summary>Pulse wave with the given duty cycle, shifted so its average is zero.</summary>
    public static double Pulse(double phase, double dt, double duty = 0.5)
    {
        double v = (phase < duty ? 1 : -1) - (2 * duty - 1);
        v += Blep(phase, dt);
        double shifted = phase - duty;
        if (shifted < 0) shifted += 1;
        v -= Blep(shifted, dt);
        return v;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;

    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    /// <summary>Attack-decay-sustain-release level at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public static double Adsr(double t, double hold, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        double level = t < a ? t / a : t < a + d ? 1 - (1 - s) * (t - a) / d : s;
        if (t <= hold) return level;
        double atRelease = hold < a ? hold / a : hold < a + d ? 1 - (1 - s) * (hold - a) / d : s;
        double k = 1 - (t - hold) / r;
        return k <= 0 ? 0 : atRelease * k;
    }

    /// <summary>Exponential decay with a short linear attack so nothing starts on a step.</summary>
    public static double Hit(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
}

/// <summary>Deterministic white noise, so every start-up synthesises the same sounds.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }
}

/// <summary>A state-variable filter (trapezoidal form): stable under fast cutoff sweeps, with low, band and high outputs.</summary>
internal struct Svf
{
    private double ic1, ic2;
    private double lastCutoff, lastResonance, k, a1, a2, a3;
    public double low, band, high;

    public double Run(double x, double cutoff, double resonance)
    {
        // The coefficients are worth recomputing only once the cutoff has moved by more than a fraction of a percent.
        if (Math.Abs(cutoff - lastCutoff) > lastCutoff * 0.003 || resonance != lastResonance)
        {
            lastCutoff = cutoff;
            lastResonance = resonance;
            double g = Math.Tan(Math.PI * Math.Clamp(cutoff, 10, SynthMath.Rate * 0.45) / SynthMath.Rate);
            k = 2 - 2 * Math.Clamp(resonance, 0, 0.98);
            a1 = 1 / (1 + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
        }
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
        return low;
    }
}
