using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Time spent making the look of the current scene (generated textures, baked light, shaped
/// meshes, uploads), step by step and whether a step came from the cache, so a bench can print
/// what a scene load costs. Cleared when a new scene starts building.
/// </summary>
public static class SceneBake
{
    private static readonly List<(string step, double ms, bool cached)> Steps = new();
    private static readonly object Gate = new();

    public static IReadOnlyList<(string step, double ms, bool cached)> Current
    {
        get { lock (Gate) return Steps.ToArray(); }
    }

    public static double TotalMilliseconds
    {
        get { lock (Gate) return Steps.Sum(s => s.ms); }
    }

    public static void Begin()
    {
        lock (Gate) Steps.Clear();
    }

    public static void Record(string step, double milliseconds, bool cached = false)
    {
        lock (Gate) Steps.Add((step, milliseconds, cached));
    }

    /// <summary>Times <paramref name="work"/> and records it under <paramref name="step"/>.</summary>
    public static T Time<T>(string step, Func<T> work, bool cached = false)
    {
        long t0 = Stopwatch.GetTimestamp();
        var result = work();
        Record(step, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, cached);
        return result;
    }

    public static string Report()
    {
        var sb = new StringBuilder();
        lock (Gate)
        {
            sb.Append(CultureInfo.InvariantCulture, $"scene bake {Steps.Sum(s => s.ms):0.0} ms");
            if (Steps.Count > 0) sb.Append(": ");
            sb.AppendJoin(", ", Steps.Select(s =>
                string.Create(CultureInfo.InvariantCulture, $"{s.step} {s.ms:0.0} ms{(s.cached ? " (cached)" : "")}")));
        }
        return sb.ToString();
    }

    internal static void ResetProcessState() => Begin();
}
