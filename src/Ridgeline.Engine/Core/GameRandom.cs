using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>
/// The one random source of the game. Seedable for repeatable runs; tests can also script the
/// next values exactly with <see cref="Script"/>.
/// </summary>
public static class GameRandom
{
    private static Random _random = new(12345);
    private static readonly Queue<double> Scripted = new();

    public static void Seed(int seed)
    {
        _random = new Random(seed);
        Scripted.Clear();
    }

    /// <summary>
    /// Queue values in [0, 1) that the next draws use instead of the generator, one per draw:
    /// Range(min, max) then yields min + v × (max - min) (floored for integers).
    /// </summary>
    public static void Script(params double[] unitValues)
    {
        foreach (var v in unitValues) Scripted.Enqueue(Math.Clamp(v, 0.0, 1.0));
    }

    public static void ClearScript() => Scripted.Clear();

    private static double Next()
    {
        if (Scripted.Count > 0) return Scripted.Dequeue();
        return _random.NextDouble();
    }

    /// <summary>Uniform whole number in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        int v = min + (int)Math.Floor(Next() * (max - min));
        return Math.Min(v, max - 1);
    }

    /// <summary>Uniform decimal in [min, max].</summary>
    public static float Range(float min, float max) => (float)(min + Next() * (max - min));

    /// <summary>Uniform decimal in [0, 1].</summary>
    public static float Value => (float)Next();

    /// <summary>Uniformly random rotation.</summary>
    public static Quaternion Rotation
    {
        get
        {
            // Shoemake's method: uniform over the unit quaternions.
            double u1 = Next(), u2 = Next() * Math.PI * 2, u3 = Next() * Math.PI * 2;
            double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(
                (float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)),
                (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3))));
        }
    }

    /// <summary>A point uniformly inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            for (int i = 0; i < 32; i++)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
            return Vector3.Zero;
        }
    }

    internal static void Reset() => Seed(12345);
}
