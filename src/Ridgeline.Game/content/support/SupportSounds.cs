using Ridgeline.Engine.Audio;

namespace Ridgeline.Game.Content.Support;

/// <summary>
/// Sounds of the support items and explosives, made from code: the jet's engine roar (a loop),
/// the heavy barrel blast, the lighter strike blast, the rocket's launch whoosh and the launcher's
/// reload clacks. The noise is a fixed hash and the low-pass runs per clip, so every run sounds
/// the same.
/// </summary>
public static class SupportSounds
{
    private const int Rate = SoundSynth.Rate;

    public static readonly Lazy<AudioClip> JetEngine = new(() => Make("jet_engine", 2.0, (t, n, lp) =>
    {
        // A loop: the whine's period and the roar's wobble both fit the clip's two seconds.
        double roar = lp(n, 0.08) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 1.5 * t));
        double whine = 0.18 * Math.Sin(2 * Math.PI * 900 * t) + 0.1 * Math.Sin(2 * Math.PI * 1350 * t);
        return 0.8 * roar + whine;
    }, fade: false));

    public static readonly Lazy<AudioClip> BarrelBlast = new(() => Blast("barrel_blast", 2.4, 30, 1.4));
    public static readonly Lazy<AudioClip> StrikeBlast = new(() => Blast("strike_blast", 1.6, 45, 2.2));
    public static readonly Lazy<AudioClip> RocketLaunch = new(() => Make("rocket_launch", 0.9, (t, n, lp) =>
    {
        double thump = Math.Sin(2 * Math.PI * (90 - 50 * t) * t) * Math.Exp(-t * 14);
        double hiss = lp(n, 0.35) * Math.Exp(-t * 3.5) * Math.Min(1, t / 0.02);
        return 0.7 * thump + 0.6 * hiss;
    }));

    public static readonly Lazy<AudioClip> LauncherReloading = new(() => Clack("launcher_reloading", 420, 0.18));
    public static readonly Lazy<AudioClip> LauncherReloaded = new(() => Clack("launcher_reloaded", 640, 0.1));

    /// <summary>Makes every support sound (pure and thread-safe) ahead of the first strike, blast or rocket.</summary>
    internal static void PrepareAll()
    {
        foreach (var clip in new[] { JetEngine, BarrelBlast, StrikeBlast, RocketLaunch, LauncherReloading, LauncherReloaded }) _ = clip.Value;
    }

    private static AudioClip Blast(string name, double seconds, double rumbleHz, double decay) => Make(name, seconds, (t, n, lp) =>
    {
        double attack = Math.Min(1, t / 0.008);
        double crack = n * Math.Exp(-t * 40);
        double roar = lp(n, 0.05) * Math.Exp(-t * decay);
        double rumble = Math.Sin(2 * Math.PI * rumbleHz * t + 2 * Math.Sin(2 * Math.PI * 4 * t)) * Math.Exp(-t * decay * 0.7);
        return attack * (0.35 * crack + 0.9 * roar + 0.55 * rumble);
    });

    private static AudioClip Clack(string name, double hz, double gap) => Make(name, gap + 0.15, (t, n, _) =>
    {
        double a = t < 0 ? 0 : Math.Exp(-t * 80) * (0.7 * Math.Sin(2 * Math.PI * hz * t) + 0.3 * n);
        double u = t - gap;
        double b = u < 0 ? 0 : Math.Exp(-u * 80) * (0.7 * Math.Sin(2 * Math.PI * hz * 1.3 * u) + 0.3 * n);
        return 0.8 * (a + b);
    });

    private delegate double Lowpass(double x, double k);

    private static AudioClip Make(string name, double seconds, Func<double, double, Lowpass, double> wave, bool fade = true)
    {
        double state = 0;
        double Lp(double x, double k)
        {
            state += k * (x - state);
            return state * 2.5;
        }
        int frames = (int)Math.Round(seconds * Rate);
        var s = new float[frames];
        // One delegate for the whole clip: one per sample made megabytes of garbage at the first blast.
        Lowpass lp = Lp;
        for (int i = 0; i < frames; i++) s[i] = (float)Math.Clamp(wave(i / (double)Rate, Noise(i), lp), -1, 1);
        if (fade)
        {
            // A short fade out so no sound ends on a click.
            int n = Math.Min(frames, Rate / 200);
            for (int i = 0; i < n; i++) s[frames - 1 - i] *= i / (float)n;
        }
        return AudioClip.Create(name, s, 1, Rate);
    }

    private static double Noise(int i)
    {
        uint x = (uint)i * 0x9E3779B1u + 0x2545F491u;
        x ^= x >> 16; x *= 0x85EBCA6Bu; x ^= x >> 13; x *= 0xC2B2AE35u; x ^= x >> 16;
        return x / (double)uint.MaxValue * 2 - 1;
    }
}
