using System.Collections.Concurrent;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Detail textures made by our own code: one tileable greyscale picture per surface kind (sand
/// ripples, rock cracks, planks, weave, camouflage blots...) and one of clouds. 128 means "as the
/// colour says"; lighter and darker values brighten and shade it. Made once per process and kept.
/// </summary>
public static class ProceduralTextures
{
    public const int Size = 256;

    private static readonly ConcurrentDictionary<string, byte[]> Cache = new();

    /// <summary>Every picture the renderer uses, made in parallel; true when all came from the cache.</summary>
    /// <summary>Bump when a picture's recipe changes, so an old cache file is not used.</summary>
    public const int Version = 1;

    /// <summary>
    /// Folder for a file of the finished pictures, so later runs load them instead of making them
    /// again (null: make them every run). A missing, short or damaged file is simply remade.
    /// </summary>
    public static string? CacheFolder { get; set; }

    private static string[] Keys => Enum.GetValues<Surface>().Select(s => s.ToString()).Append("clouds").ToArray();

    public static bool WarmAll()
    {
        var surfaces = Enum.GetValues<Surface>();
        bool cached = Cache.Count == surfaces.Length + 1;
        if (cached) return true;
        if (TryLoad()) return true;
        Generate(surfaces);
        Save();
        return false;
    }

    private static string? CacheFile =>
        CacheFolder == null ? null : Path.Combine(CacheFolder, $"surfaces-v{Version}-{Size}.bin");

    private static bool TryLoad()
    {
        var file = CacheFile;
        if (file == null || !File.Exists(file)) return false;
        try
        {
            var keys = Keys;
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length != keys.Length * Size * Size) return false;
            for (int k = 0; k < keys.Length; k++)
                Cache.TryAdd(keys[k], bytes.AsSpan(k * Size * Size, Size * Size).ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"surface texture cache {file} could not be read ({e.Message}); making the textures again");
            return false;
        }
    }

    private static void Save()
    {
        var file = CacheFile;
        if (file == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var stream = new MemoryStream();
            foreach (var key in Keys) stream.Write(Cache[key]);
            // Written aside and moved in, so a run stopped halfway never leaves a short file behind.
            var temp = file + ".tmp";
            File.WriteAllBytes(temp, stream.ToArray());
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"surface texture cache {file} could not be written ({e.Message}); they are made again next run");
        }
    }

    private static void Generate(Surface[] surfaces)
    {
        // Row bands of every picture at once, so all cores share the work evenly.
        const int bands = 8;
        var jobs = new List<(string key, Func<int, int, float> pixel)>();
        foreach (var s in surfaces)
        {
            var surface = s;
            int seed = (int)s * 7919 + 17;
            jobs.Add((s.ToString(), (x, y) => Pixel(surface, (float)x / Size, (float)y / Size, seed)));
        }
        jobs.Add(("clouds", (x, y) => Fbm((float)x / Size, (float)y / Size, 4, 5, 4242)));
        var pictures = jobs.Select(_ => new byte[Size * Size]).ToArray();
        Parallel.For(0, jobs.Count * bands, job =>
        {
            int j = job / bands, band = job % bands;
            var px = pictures[j];
            var pixel = jobs[j].pixel;
            for (int y = band * Size / bands; y < (band + 1) * Size / bands; y++)
                for (int x = 0; x < Size; x++)
                    px[y * Size + x] = (byte)Math.Clamp((int)(pixel(x, y) * 255f + 0.5f), 0, 255);
        });
        for (int j = 0; j < jobs.Count; j++) Cache.TryAdd(jobs[j].key, pictures[j]);
    }

    /// <summary>Forgets the pictures held in memory (tests of the cache file).</summary>
    internal static void ClearMemory() => Cache.Clear();

    public static byte[] For(Surface surface) => Cache.GetOrAdd(surface.ToString(), _ => Make(surface));

    public static byte[] Clouds() => Cache.GetOrAdd("clouds", _ => MakeClouds());

    private static byte[] Make(Surface s)
    {
        var px = new byte[Size * Size];
        int seed = (int)s * 7919 + 17;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                px[y * Size + x] = (byte)Math.Clamp((int)(Pixel(s, (float)x / Size, (float)y / Size, seed) * 255f + 0.5f), 0, 255);
        return px;
    }

    private static float Pixel(Surface s, float u, float v, int seed) => s switch
    {
        Surface.Sand => Sand(u, v, seed),
        Surface.Rock => Rock(u, v, seed),
        Surface.Grass => Grass(u, v, seed),
        Surface.Snow => 0.5f + 0.10f * (Fbm(u, v, 8, 4, seed) - 0.5f) + 0.05f * (Noise(u, v, 64, seed + 3) - 0.5f),
        Surface.Concrete => Concrete(u, v, seed),
        Surface.Plaster => Plaster(u, v, seed),
        Surface.Wood => Wood(u, v, seed),
        Surface.RustedMetal => Rust(u, v, seed),
        Surface.Canvas => Canvas(u, v, seed),
        Surface.Camouflage => Camo(u, v, seed),
        _ => 0.5f + 0.06f * (Fbm(u, v, 16, 3, seed) - 0.5f),
    };

    private static float Sand(float u, float v, int seed)
    {
        // Wind ripples bent by a slow noise, over a fine grain.
        float warp = Fbm(u, v, 4, 2, seed) * 3f;
        float ripple = MathF.Sin((v * 24f + warp) * MathF.Tau) * 0.5f + 0.5f;
        float grain = Noise(u, v, 128, seed + 1);
        return 0.5f + 0.10f * (ripple - 0.5f) + 0.10f * (grain - 0.5f) + 0.12f * (Fbm(u, v, 8, 3, seed + 2) - 0.5f);
    }

    private static float Rock(float u, float v, int seed)
    {
        float f = Fbm(u, v, 8, 5, seed);
        // Ridged noise reads as cracks and ledges.
        float ridge = 1f - MathF.Abs(Fbm(u, v, 16, 3, seed + 5) * 2f - 1f);
        float r2 = ridge * ridge, r4 = r2 * r2, crack = r4 * r4;
        return 0.5f + 0.20f * (f - 0.5f) - 0.12f * crack + 0.05f * (Noise(u, v, 128, seed + 9) - 0.5f);
    }

    private static float Grass(float u, float v, int seed)
    {
        // Blades: noise stretched along v, and patches of darker and lighter growth.
        float blades = Noise(u * 1f, v * 0.25f, 128, seed);
        float patches = Fbm(u, v, 4, 3, seed + 3);
        return 0.5f + 0.16f * (blades - 0.5f) + 0.22f * (patches - 0.5f) + 0.06f * (Noise(u, v, 64, seed + 7) - 0.5f);
    }

    private static float Concrete(float u, float v, int seed)
    {
        float speck = Noise(u, v, 128, seed);
        float stains = Fbm(u, v, 4, 4, seed + 1);
        // A cast seam every half tile.
        float seam = MathF.Min(Frac(u * 2f), Frac(v * 2f)) < 0.01f ? -0.06f : 0f;
        return 0.48f + 0.08f * (speck - 0.5f) + 0.14f * (stains - 0.5f) + seam;
    }

    private static float Plaster(float u, float v, int seed)
    {
        float blotch = Fbm(u, v, 4, 4, seed);
        float fine = Noise(u, v, 96, seed + 2);
        // Flaked patches showing the darker brick underneath.
        float flake = Fbm(u, v, 8, 3, seed + 4) > 0.70f ? -0.07f : 0f;
        return 0.5f + 0.10f * (blotch - 0.5f) + 0.05f * (fine - 0.5f) + flake;
    }

    private static float Wood(float u, float v, int seed)
    {
        // Eight planks across v, grain running along u, dark gaps between them.
        float plank = v * 8f;
        int index = (int)plank;
        float within = plank - index;
        float gap = within < 0.06f ? -0.28f : 0f;
        float grain = MathF.Sin((u * 6f + Fbm(u, v, 8, 2, seed + index) * 2f + index * 0.37f) * MathF.Tau * 3f) * 0.5f + 0.5f;
        float tone = Hash(index, 3, seed) - 0.5f;
        return 0.5f + 0.12f * (grain - 0.5f) + 0.14f * tone + gap + 0.05f * (Noise(u, v, 128, seed) - 0.5f);
    }

    private static float Rust(float u, float v, int seed)
    {
        float blotch = Fbm(u, v, 8, 4, seed);
        float streak = Noise(u, v * 0.12f, 64, seed + 1);
        return 0.5f + 0.22f * (blotch - 0.5f) + 0.12f * (streak - 0.5f) + 0.05f * (Noise(u, v, 128, seed + 2) - 0.5f);
    }

    private static float Canvas(float u, float v, int seed)
    {
        // A plain weave, then folds.
        float wx = MathF.Sin(u * MathF.Tau * 64f), wy = MathF.Sin(v * MathF.Tau * 64f);
        float weave = (wx * wy) * 0.5f + 0.5f;
        float folds = Fbm(u, v, 2, 3, seed);
        return 0.5f + 0.08f * (weave - 0.5f) + 0.24f * (folds - 0.5f);
    }

    private static float Camo(float u, float v, int seed)
    {
        // Three tones of blots: dark, middle and light.
        float a = Fbm(u, v, 4, 3, seed), b = Fbm(u, v, 4, 3, seed + 11);
        float tone = a > 0.56f ? 0.30f : b > 0.58f ? 0.68f : 0.5f;
        return tone + 0.04f * (Noise(u, v, 128, seed + 5) - 0.5f);
    }

    private static byte[] MakeClouds()
    {
        var px = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (float)x / Size, v = (float)y / Size;
                float f = Fbm(u, v, 4, 5, 4242);
                px[y * Size + x] = (byte)Math.Clamp((int)(f * 255f), 0, 255);
            }
        return px;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Fractal value noise, tileable over the unit square: octaves from <paramref name="cells"/> cells up.</summary>
    public static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u, v, cells << o, seed + o * 131);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Value noise on a <paramref name="cells"/>-cell lattice that wraps at the square's edges.</summary>
    public static float Noise(float u, float v, int cells, int seed)
    {
        float x = Frac(u) * cells, y = Frac(v) * cells;
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        int mask = cells - 1;
        bool pow2 = (cells & mask) == 0;
        int x1 = pow2 ? (x0 + 1) & mask : (x0 + 1) % cells, y1 = pow2 ? (y0 + 1) & mask : (y0 + 1) % cells;
        if (pow2) { x0 &= mask; y0 &= mask; }
        else { x0 %= cells; y0 %= cells; }
        float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }
}
