using Ridgeline.Engine.Audio;

namespace Ridgeline.Game.Content.Rifles;

/// <summary>
/// The rifles' sounds, made from code: each rifle's report has its own weight (boom pitch and
/// tail), the mechanism sounds are tuned clicks. The noise is a fixed hash so every run sounds
/// the same.
/// </summary>
public static class RifleSounds
{
    private const int Rate = SoundSynth.Rate;

    // The same recipe gives the same samples: made once per process, not at every mission build.
    // Each is made by one thread only: the mission's asset worker makes them ahead, and a build
    // that asks for one still being made there waits for it instead of making it again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, double, double, double, double), Lazy<AudioClip>> Made = new();

    /// <summary>A report: a crack, a boom at <paramref name="boomHz"/> and a tail that dies at <paramref name="tailDecay"/>.</summary>
    public static AudioClip Report(string name, double boomHz, double tailDecay, double seconds) =>
        Made.GetOrAdd((name, boomHz, tailDecay, seconds, -1),
            static k => new Lazy<AudioClip>(() => MakeReport(k.Item1, k.Item2, k.Item3, k.Item4))).Value;

    /// <summary>Two metal clicks, <paramref name="gap"/> seconds apart.</summary>
    public static AudioClip Clicks(string name, double hzFirst, double hzSecond, double gap) =>
        Made.GetOrAdd((name, hzFirst, hzSecond, gap, -2),
            static k => new Lazy<AudioClip>(() => MakeClicks(k.Item1, k.Item2, k.Item3, k.Item4))).Value;

    private static AudioClip MakeReport(string name, double boomHz, double tailDecay, double seconds) =>
        AudioClip.Synthesize(name, seconds, Rate, t =>
        {
            double n = Noise(t);
            double crack = n * Math.Exp(-t * 70);
            double boom = Math.Sin(2 * Math.PI * (boomHz - boomHz * 0.4 * t) * t) * Math.Exp(-t * 8);
            double tail = n * 0.3 * Math.Exp(-t * tailDecay);
            return (float)Math.Clamp(0.6 * crack + 0.6 * boom + tail, -1, 1);
        });

    private static AudioClip MakeClicks(string name, double hzFirst, double hzSecond, double gap) =>
        AudioClip.Synthesize(name, gap + 0.12, Rate, t =>
            (float)Math.Clamp(0.8 * Click(t, 0, hzFirst) + 0.9 * Click(t, gap, hzSecond), -1, 1));

    private static double Click(double t, double at, double hz)
    {
        double u = t - at;
        if (u < 0) return 0;
        return Math.Exp(-u * 90) * (0.6 * Math.Sin(2 * Math.PI * hz * u) + 0.4 * Noise(t) * Math.Exp(-u * 300));
    }

    private static double Noise(double t)
    {
        uint x = (uint)(t * Rate) * 2654435761u;
        x ^= x >> 13;
        x *= 0x5bd1e995;
        x ^= x >> 15;
        return (x & 0xFFFF) / 32767.5 - 1.0;
    }
}
