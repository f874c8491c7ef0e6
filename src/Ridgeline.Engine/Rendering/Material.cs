namespace Ridgeline.Engine.Rendering;

/// <summary>What a surface is made of: each kind gets its own generated detail texture.</summary>
public enum Surface
{
    Plain, Sand, Rock, Grass, Snow, Concrete, Plaster, Wood, RustedMetal, Canvas, Camouflage,
}

/// <summary>
/// How a surface is coloured: a base colour, an optional tint (effects fade it through its alpha),
/// named colours for special uses (the sky's zenith) and an unlit flag for effects and sky.
/// Materials are shared by reference: <see cref="Clone"/> one before fading it per object.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string TintColorProperty = "_TintColor";
    public const string ZenithColorProperty = "_ZenithColor";
    public const string HorizonColorProperty = "_HorizonColor";

    /// <summary>The sky's cloud cover, 0 (clear) to 1 (overcast).</summary>
    public const string CloudCoverProperty = "_CloudCover";
    /// <summary>How much thicker than the level's fog density this sky's air is (1: as set).</summary>
    public const string FogScaleProperty = "_FogScale";
    /// <summary>Height of the sun above the horizon in degrees, for a sky that brings its own time of day.</summary>
    public const string SunElevationProperty = "_SunElevation";
    /// <summary>Heading the sunlight travels in degrees, relative to the battlefield's own frame.</summary>
    public const string SunAzimuthProperty = "_SunAzimuth";

    // The base colour and the tint are read for every drawn object in every frame: kept in fields,
    // not looked up by name (a hash of the name each time, and in a first mission unoptimised code).
    private Color _color;
    private Color _tint = Color.White;
    private bool _tinted;
    // Other named colours (the sky's).
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material() : this(Color.White) { }

    public Material(Color color, bool unlit = false, string name = "material")
    {
        Color = color;
        Unlit = unlit;
        Name = name;
    }

    public string Name { get; set; }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Multiplies the base colour; white (no change) until set.</summary>
    public Color TintColor
    {
        get => _tint;
        set
        {
            _tint = value;
            _tinted = true;
        }
    }

    /// <summary>Ignores sun and ambient light: effects and the sky.</summary>
    public bool Unlit { get; set; }

    /// <summary>What the renderer draws with: the base colour times the tint.</summary>
    public Color EffectiveColor => Color * TintColor;

    public bool IsTransparent => EffectiveColor.A < 0.999f;

    public bool HasProperty(string name) => name switch
    {
        ColorProperty => true,
        TintColorProperty => _tinted,
        _ => _colors.ContainsKey(name),
    };

    public void SetColor(string name, Color color)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"material {Name}: a colour needs a property name");
            return;
        }
        if (name == ColorProperty) Color = color;
        else if (name == TintColorProperty) TintColor = color;
        else _colors[name] = color;
    }

    /// <summary>The named colour; white with a warning when the material has none by that name.</summary>
    public Color GetColor(string name)
    {
        if (name == ColorProperty) return _color;
        if (name == TintColorProperty) return _tint;
        if (_colors.TryGetValue(name, out var c)) return c;
        Log.Warning($"material {Name} has no colour \"{name}\"");
        return Color.White;
    }

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (string.IsNullOrEmpty(name) || !float.IsFinite(value))
        {
            Log.Warning($"material {Name}: a number needs a property name and a finite value");
            return;
        }
        _floats[name] = value;
    }

    /// <summary>The named number, or <paramref name="fallback"/> when the material has none by that name.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>What the surface is made of; the renderer gives it that material's generated texture.</summary>
    public Surface Surface { get; set; }

    /// <summary>On a terrain: what steep ground is made of (Plain: the same as the rest).</summary>
    public Surface SteepSurface { get; set; }

    public Material Clone()
    {
        var m = new Material(Color, Unlit, Name) { Surface = Surface, SteepSurface = SteepSurface, _tint = _tint, _tinted = _tinted };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => $"Material {Name} {EffectiveColor}";
}
