namespace Ridgeline.Engine.Audio;

/// <summary>
/// The game's stock effects, made from code so they ship without files. Every call gives the
/// same samples (the noise is a fixed hash, not the game's random source).
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    public static AudioClip GunShot() => Make("gun_shot", 0.9, (t, n) =>
    {
        // Sharp crack, then a dull boom and a tail of the report rolling off.
        double crack = n * Math.Exp(-t * 60);
        double body = Lowpass(n, 0.15) * Math.Exp(-t * 9);
        double boom = Math.Sin(2 * Math.PI * (70 - 30 * t) * t) * Math.Exp(-t * 7);
        return 0.55 * crack + 0.5 * body + 0.6 * boom;
    });

    public static AudioClip BoltClick() => Make("bolt_click", 0.22, (t, n) =>
        Click(t, 0.0, n, 2600) * 0.8 + Click(t, 0.11, n, 1900) * 0.9);

    public static AudioClip CaseClink() => Make("case_clink", 0.35, (t, _) =>
    {
        double ring(double at, double amp)
        {
            double u = t - at;
            if (u < 0) return 0;
            double e = Math.Exp(-u * 28) * amp;
            return e * (Math.Sin(2 * Math.PI * 3150 * u) + 0.6 * Math.Sin(2 * Math.PI * 4730 * u) + 0.35 * Math.Sin(2 * Math.PI * 6210 * u));
        }
        return 0.35 * (ring(0, 1) + ring(0.12, 0.5) + ring(0.19, 0.25));
    });

    public static AudioClip Explosion() => Make("explosion", 1.8, (t, n) =>
    {
        double attack = Math.Min(1, t / 0.01);
        double roar = Lowpass(n, 0.06) * Math.Exp(-t * 2.2);
        double rumble = Math.Sin(2 * Math.PI * 38 * t + 3 * Math.Sin(2 * Math.PI * 3 * t)) * Math.Exp(-t * 1.6);
        return attack * (0.9 * roar + 0.5 * rumble);
    });

    public static AudioClip UiClick() => Make("click", 0.04, (t, _) =>
        0.6 * Math.Sin(2 * Math.PI * 1200 * t) * Math.Exp(-t * 120));

    public static AudioClip RadioBlip() => Make("radio_blip", 0.18, (t, n) =>
    {
        double f = t < 0.08 ? 1400 : 1050;
        double env = Math.Min(1, t / 0.005) * Math.Min(1, (0.18 - t) / 0.01);
        double tone = Math.Sign(Math.Sin(2 * Math.PI * f * t)) * 0.3 + Math.Sin(2 * Math.PI * f * t) * 0.2;
        return env * (tone + 0.05 * n);
    });

    // ----- building blocks -----

    private static double Click(double t, double at, double noise, double freq)
    {
        double u = t - at;
        if (u < 0) return 0;
        return Math.Exp(-u * 90) * (0.6 * Math.Sin(2 * Math.PI * freq * u) + 0.4 * noise * Math.Exp(-u * 300));
    }

    [ThreadStatic] private static double _lp;

    /// <summary>One-pole low-pass over the noise stream (k small = darker).</summary>
    private static double Lowpass(double x, double k)
    {
        _lp += k * (x - _lp);
        return _lp * 2.5;
    }

    private static AudioClip Make(string name, double seconds, Func<double, double, double> wave)
    {
        _lp = 0;
        int frames = (int)Math.Round(seconds * Rate);
        var s = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            double v = wave(i / (double)Rate, Noise(i));
            s[i] = (float)Math.Clamp(v, -1, 1);
        }
        // A short fade out so no effect ends on a click.
        int fade = Math.Min(frames, Rate / 200);
        for (int i = 0; i < fade; i++) s[frames - 1 - i] *= i / (float)fade;
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>White noise in -1..1 from a hash of the sample index.</summary>
    private static double Noise(int i)
    {
        uint x = (uint)i * 0x9E3779B1u + 0x7F4A7C15u;
        x ^= x >> 16; x *= 0x85EBCA6Bu; x ^= x >> 13; x *= 0xC2B2AE35u; x ^= x >> 16;
        return x / (double)uint.MaxValue * 2 - 1;
    }
}
