using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// The colours of one battlefield: its ground, its structures and the sky and fog it wants from
/// the mission's light presets.
/// </summary>
public sealed record EnvironmentPalette(
    Color Ground,
    Color GroundSlope,
    Color GroundHigh,
    Color Building,
    Color Wall,
    Color Cover,
    Color Crate,
    Color Accent,
    Color Barrel,
    Color SkyZenith,
    Color SkyHorizon,
    Color Fog,
    Color Ambient)
{
    public Surface GroundSurface { get; init; } = Surface.Sand;
    public Surface SteepSurface { get; init; } = Surface.Rock;
    public Surface BuildingSurface { get; init; } = Surface.Plaster;
    public Surface WallSurface { get; init; } = Surface.Plaster;
    public Surface CoverSurface { get; init; } = Surface.Canvas;
    public Surface CrateSurface { get; init; } = Surface.Wood;
    public Surface AccentSurface { get; init; } = Surface.Plain;

    /// <summary>What a structure of this palette's colour is made of.</summary>
    public Surface SurfaceOf(Color c) =>
        c == Building ? BuildingSurface
        : c == Wall ? WallSurface
        : c == Cover ? CoverSurface
        : c == Crate ? CrateSurface
        : c == Barrel ? Surface.RustedMetal
        : c == Accent ? AccentSurface
        : Surface.Plain;

    /// <summary>Ground colour by local height and slope (0 level, 1 vertical).</summary>
    public Func<float, float, Color> TerrainColours(float highFrom, float highTo) => (height, slope) =>
    {
        var c = Color.Lerp(Ground, GroundSlope, Math.Clamp((slope - 0.12f) / 0.25f, 0f, 1f));
        float high = Math.Clamp((height - highFrom) / MathF.Max(0.01f, highTo - highFrom), 0f, 1f);
        return Color.Lerp(c, GroundHigh, high);
    };
}
