namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// One named term of a battlefield's relief, as its file writes it; the ground height is the sum
/// of the terms. Kinds and what they add (v is the coordinate named by "along": x, z or abs_x):
/// <list type="bullet">
/// <item>level: value, everywhere.</item>
/// <item>ridge: height at v = centre, falling smoothly to about 0 two widths away. With a sway its
/// line winds: the centre moves by sway * sin(u * sway_freq + sway_phase), u the other coordinate
/// (z for along x, x otherwise), so a river bed can bend.</item>
/// <item>hill: height at (x_centre, z_centre), falling off over x_width and z_width.</item>
/// <item>rise: 0 below v = from, easing up to height at v = to and staying there.</item>
/// <item>slope: slope for every unit of v beyond from (nothing before it).</item>
/// <item>wave: height * shape(x * x_freq + z * z_freq + phase), shape sin or cos.</item>
/// <item>wave_grid: height * x_shape(x * x_freq + x_phase) * z_shape(z * z_freq + z_phase).</item>
/// </list>
/// A term with "scaled_by" is multiplied by the sum of those terms (a ridge that dips, dunes
/// flattened where the compound stands).
/// </summary>
public sealed record ReliefTerm
{
    public required string Kind { get; init; }
    public float? Value { get; init; }
    public float? Height { get; init; }
    public string? Along { get; init; }
    public float? Centre { get; init; }
    public float? Width { get; init; }
    public float? From { get; init; }
    public float? To { get; init; }
    public float? Slope { get; init; }
    public float? XCentre { get; init; }
    public float? XWidth { get; init; }
    public float? ZCentre { get; init; }
    public float? ZWidth { get; init; }
    public float? XFreq { get; init; }
    public float? ZFreq { get; init; }
    public float? Phase { get; init; }
    public string? Shape { get; init; }
    public float? XPhase { get; init; }
    public string? XShape { get; init; }
    public float? ZPhase { get; init; }
    public string? ZShape { get; init; }
    public float? Sway { get; init; }
    public float? SwayFreq { get; init; }
    public float? SwayPhase { get; init; }
    public IReadOnlyList<ReliefTerm>? ScaledBy { get; init; }

    public static readonly string[] Kinds = { "level", "ridge", "hill", "rise", "slope", "wave", "wave_grid" };

    /// <summary>The height function of a list of terms; each fault names the term by its place.</summary>
    public static Func<float, float, float> Compile(IReadOnlyList<ReliefTerm> terms, string where, List<string> faults)
    {
        var parts = terms.Select((t, i) => t.CompileOne($"{where}[{i}]", faults)).ToArray();
        return (x, z) =>
        {
            float sum = 0f;
            foreach (var p in parts) sum += p(x, z);
            return sum;
        };
    }

    private Func<float, float, float> CompileOne(string where, List<string> faults)
    {
        float Need(float? v, string name)
        {
            if (v is float f && float.IsFinite(f)) return f;
            faults.Add($"{where} ({Kind}): needs {name}");
            return 0f;
        }
        Func<float, float, float> Axis()
        {
            switch (Along)
            {
                case "x": return (x, _) => x;
                case "z": return (_, z) => z;
                case "abs_x": return (x, _) => MathF.Abs(x);
                default:
                    faults.Add($"{where} ({Kind}): along must be x, z or abs_x, not \"{Along}\"");
                    return (_, _) => 0f;
            }
        }
        Func<float, float> Wave(string? shape, string name)
        {
            switch (shape ?? "sin")
            {
                case "sin": return MathF.Sin;
                case "cos": return MathF.Cos;
                default:
                    faults.Add($"{where} ({Kind}): {name} must be sin or cos, not \"{shape}\"");
                    return MathF.Sin;
            }
        }

        Func<float, float, float> f;
        switch (Kind)
        {
            case "level":
                {
                    float value = Need(Value, "value");
                    f = (_, _) => value;
                    break;
                }
            case "ridge":
                {
                    var v = Axis();
                    float h = Need(Height, "height"), c = Need(Centre, "centre"), w = Need(Width, "width");
                    if (w <= 0f) faults.Add($"{where} (ridge): width must be above 0");
                    if (Sway is float sway)
                    {
                        float sf = Need(SwayFreq, "sway_freq"), sp = SwayPhase ?? 0f;
                        bool acrossZ = Along == "x";
                        f = (x, z) => h * Relief.Bump(v(x, z), c + sway * MathF.Sin((acrossZ ? z : x) * sf + sp), w);
                    }
                    else f = (x, z) => h * Relief.Bump(v(x, z), c, w);
                    break;
                }
            case "hill":
                {
                    float h = Need(Height, "height"), cx = Need(XCentre, "x_centre"), wx = Need(XWidth, "x_width");
                    float cz = Need(ZCentre, "z_centre"), wz = Need(ZWidth, "z_width");
                    if (wx <= 0f || wz <= 0f) faults.Add($"{where} (hill): widths must be above 0");
                    f = (x, z) => h * Relief.Bump(x, cx, wx) * Relief.Bump(z, cz, wz);
                    break;
                }
            case "rise":
                {
                    var v = Axis();
                    float h = Need(Height, "height"), from = Need(From, "from"), to = Need(To, "to");
                    if (to <= from) faults.Add($"{where} (rise): to must be above from");
                    f = (x, z) => h * Relief.SmoothStep(from, to, v(x, z));
                    break;
                }
            case "slope":
                {
                    var v = Axis();
                    float s = Need(Slope, "slope"), from = Need(From, "from");
                    f = (x, z) => s * MathF.Max(0f, v(x, z) - from);
                    break;
                }
            case "wave":
                {
                    var shape = Wave(Shape, "shape");
                    float h = Need(Height, "height"), fx = XFreq ?? 0f, fz = ZFreq ?? 0f, p = Phase ?? 0f;
                    f = (x, z) => h * shape(x * fx + z * fz + p);
                    break;
                }
            case "wave_grid":
                {
                    var sx = Wave(XShape, "x_shape");
                    var sz = Wave(ZShape, "z_shape");
                    float h = Need(Height, "height"), fx = Need(XFreq, "x_freq"), fz = Need(ZFreq, "z_freq"), px = XPhase ?? 0f, pz = ZPhase ?? 0f;
                    f = (x, z) => h * sx(x * fx + px) * sz(z * fz + pz);
                    break;
                }
            default:
                faults.Add($"{where}: \"{Kind}\" is not a relief term ({string.Join(", ", Kinds)})");
                f = (_, _) => 0f;
                break;
        }
        if (ScaledBy is not { Count: > 0 } scale) return f;
        var factor = Compile(scale, where + ".scaled_by", faults);
        return (x, z) => f(x, z) * factor(x, z);
    }
}
