using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Environments;

/// <summary>The three kinds of firing point a rifleman can be sent to.</summary>
public enum FiringKind { Plain, Blocker, Pillar }

/// <summary>A firing point on the field (local x, z).</summary>
public readonly record struct FiringSpot(float X, float Z, FiringKind Kind);

/// <summary>A box-shaped structure standing on the ground (local centre, size, yaw in degrees).</summary>
public readonly record struct Structure(string Name, float X, float Z, float Width, float Height, float Depth, float Yaw, Color Colour);

/// <summary>A point in the air: local x, z and its height above the ground there.</summary>
public readonly record struct AirPoint(float X, float AboveGround, float Z);

/// <summary>
/// One battlefield as data, in the environment's own frame (the player looks roughly along +Z
/// from <see cref="Vantage"/>). The builder turns it into scene objects; levels vary it with a
/// <see cref="LevelVariant"/>.
/// </summary>
public sealed record BattlefieldLayout
{
    public required string Name { get; init; }
    /// <summary>The file the battlefield was read from, named in its faults (null for one made in code).</summary>
    public string? Source { get; init; }
    /// <summary>Place in the list of battlefields (the mission selection and the menus follow it).</summary>
    public int Order { get; init; }
    public required EnvironmentPalette Palette { get; init; }
    /// <summary>Ground height at local (x, z).</summary>
    public required Func<float, float, float> Height { get; init; }
    /// <summary>Local heights over which the ground blends into its high colour (snow, rock, grass).</summary>
    public float HighColourFrom { get; init; } = 1000f;
    public float HighColourTo { get; init; } = 1001f;

    public required Vector2 Vantage { get; init; }
    /// <summary>Height of the tower or roof the player stands on (0 on a ridge).</summary>
    public float VantageLift { get; init; }

    public required IReadOnlyList<Vector2> EnemyStarts { get; init; }
    public required IReadOnlyList<Vector2> WanderPoints { get; init; }
    public required IReadOnlyList<FiringSpot> FiringPoints { get; init; }
    /// <summary>Buildings and walls (shot-stopping).</summary>
    public required IReadOnlyList<Structure> Structures { get; init; }
    /// <summary>Low walls, sandbags and crates besides the ones the blocker points bring.</summary>
    public IReadOnlyList<Structure> Cover { get; init; } = Array.Empty<Structure>();
    public required IReadOnlyList<Vector2> Barrels { get; init; }

    /// <summary>Humvee start points; entry i drives to <see cref="HumveeEnds"/> entry i.</summary>
    public required IReadOnlyList<Vector2> HumveeStarts { get; init; }
    public required IReadOnlyList<Vector2> HumveeEnds { get; init; }
    /// <summary>Helicopter start points; entry i hovers at <see cref="HeliHovers"/> entry i.</summary>
    public required IReadOnlyList<AirPoint> HeliStarts { get; init; }
    public required IReadOnlyList<AirPoint> HeliHovers { get; init; }
    public required AirPoint BirdCentre { get; init; }
    public required IReadOnlyList<AirPoint> BirdWaypoints { get; init; }

    /// <summary>View limits in the environment's frame: x largest yaw, y smallest, z start heading.</summary>
    public required Vector3 RotXLimits { get; init; }
    public bool ShouldNotFog { get; init; }
    /// <summary>The battlefield's light presets (sky, ambient, sun and fog), at least one.</summary>
    public IReadOnlyList<EnvironmentLook> Looks { get; init; } = EnvironmentLooks.Desert;
    public Vector2 BirdSpeed { get; init; } = new(3.5f, 5f);
    public float ChasingSpeed { get; init; } = 4f;

    /// <summary>
    /// Height of standing water (a river) in the battlefield's frame, if it has any: the overhead
    /// preview draws the ground under it as water, and the river's scenery lays its surface there.
    /// </summary>
    public float? WaterLevel { get; init; }

    /// <summary>Extra scenery that is not a position or a structure (water, ships, trees).</summary>
    public Action<BattlefieldBuilder>? Decorate { get; init; }
}

/// <summary>
/// What a level changes in a battlefield: how many first enemies it places (assault soldiers, then
/// riflemen), how many birds circle over it, which start position comes first and how many are used (so waves open from different
/// corners), and the anchor's yaw (the view limits turn with it).
/// </summary>
public readonly record struct LevelVariant(int FirstEnemies, int StartOffset, int StartsUsed, float AnchorYaw, int Riflemen = 0, int Birds = 0)
{
    public static LevelVariant Default => new(3, 0, int.MaxValue, 0f);
}
