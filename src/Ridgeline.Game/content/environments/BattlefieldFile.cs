/*
 * Turns the JSON text of a battlefield into the BattlefieldLayout that the game uses, and tells
 * the designer what is wrong with it. Parse is the way in: it deserialises the text into the
 * record, then ToLayout checks the values and converts them. The helpers inside ToLayout add a
 * fault and still return a usable value, so one pass gathers faults from the whole file instead of
 * stopping at the first. Those fallback values never reach a caller, because Parse drops the
 * layout once the conversion has added a fault.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Environments;

/// <summary>A firing point as a battlefield file writes it.</summary>
public sealed record FiringRow(float X, float Z, FiringKind Kind);

/// <summary>
/// A structure as a battlefield file writes it: its colour is one of the palette's (building,
/// wall, cover, crate, accent, barrel) or an "rgb" of its own.
/// </summary>
public sealed record StructureRow(string Name, float X, float Z, float Width, float Height, float Depth, float Yaw = 0f, string? Colour = null, float[]? Rgb = null);

/// <summary>A battlefield's colours ([r, g, b] from 0 to 1) and what its ground and structures are made of.</summary>
public sealed record PaletteRow(
    float[] Ground, float[] GroundSlope, float[] GroundHigh, float[] Building, float[] Wall, float[] Cover, float[] Crate,
    float[] Accent, float[] Barrel, float[] SkyZenith, float[] SkyHorizon, float[] Fog, float[] Ambient,
    Surface GroundSurface = Surface.Sand, Surface SteepSurface = Surface.Rock, Surface BuildingSurface = Surface.Plaster,
    Surface WallSurface = Surface.Plaster, Surface CoverSurface = Surface.Canvas, Surface CrateSurface = Surface.Wood,
    Surface AccentSurface = Surface.Plain);

/// <summary>
/// One battlefield as a designer writes it (content/battlefields/NAME.json, comments allowed), in
/// the battlefield's own frame: the player looks roughly along +z from the vantage. Ground points
/// are [x, z] (laid on the relief); points in the air are [x, height above the ground, z].
/// </summary>
public sealed record BattlefieldFile(
    string Name, int Order, string Looks, PaletteRow Palette, IReadOnlyList<ReliefTerm> Relief,
    float HighColourFrom, float HighColourTo, float[] Vantage, float VantageLift,
    float[][] EnemyStarts, float[][] WanderPoints, FiringRow[] FiringPoints, StructureRow[] Structures, StructureRow[] Cover,
    float[][] Barrels, float[][] HumveeStarts, float[][] HumveeEnds, float[][] HeliStarts, float[][] HeliHovers,
    float[] BirdCentre, float[][] BirdWaypoints, float[] ViewLimits, bool ShouldNotFog, float[] BirdSpeed, float ChasingSpeed,
    string[]? Decorations = null, float? WaterLevel = null)
{
    /// <summary>
    /// Strict settings turn a slip into an error instead of a silent default: an unknown key, a
    /// missing parameter that has no default, or a null for a non-nullable one is refused. Keys and
    /// enum values are snake case, so EnemyStarts is read from "enemy_starts", and an enum written
    /// as a number is rejected. Parameters with a default, such as Decorations and WaterLevel, may
    /// be left out.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.SnakeCaseLower, allowIntegerValues: false) },
    };

    /// <summary>The light-preset sets a battlefield can name.</summary>
    public static readonly IReadOnlyDictionary<string, EnvironmentLook[]> LookSets = new Dictionary<string, EnvironmentLook[]>
    {
        ["desert"] = EnvironmentLooks.Desert,
        ["mountain"] = EnvironmentLooks.Mountain,
        ["harbour"] = EnvironmentLooks.Harbour,
    };

    /// <summary>Reads a battlefield file into a layout; null (with faults) when it cannot be used.</summary>
    public static BattlefieldLayout? Parse(string json, string file, List<ContentFault> faults)
    {
        var f = ContentJson.Read<BattlefieldFile>(json, file, Options, "a battlefield", faults);
        if (f == null) return null;
        // The caller's list may already hold faults, so success means that the count did not grow
        // during ToLayout, not that the list is empty. With 3 faults before and 3 after, the
        // layout is returned; with 4 after, the result is null.
        int before = faults.Count;
        var layout = f.ToLayout(file, faults);
        return faults.Count == before ? layout : null;
    }

    private BattlefieldLayout ToLayout(string file, List<ContentFault> faults)
    {
        void Fault(string where, string message) => faults.Add(new ContentFault(file, where, message));

        // The finite test is needed for NaN, which would pass both range comparisons. Alpha is 1
        // when only three numbers are given.
        Color C(float[] v, string where)
        {
            if (v.Length is < 3 or > 4 || v.Any(c => !float.IsFinite(c) || c < 0f || c > 1f))
            {
                Fault(where, "a colour is [r, g, b] or [r, g, b, a], each from 0 to 1");
                return Color.White;
            }
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        // Only a wrong length needs the zero fallback, as indexing would throw; a pair with a
        // non-finite number is passed on, and its fault makes Parse discard the layout.
        Vector2 P(float[] v, string where)
        {
            if (v.Length != 2 || !float.IsFinite(v[0]) || !float.IsFinite(v[1])) Fault(where, "a ground point is [x, z]");
            return v.Length == 2 ? new Vector2(v[0], v[1]) : Vector2.Zero;
        }
        AirPoint A(float[] v, string where)
        {
            if (v.Length != 3 || v.Any(c => !float.IsFinite(c))) Fault(where, "a point in the air is [x, height above the ground, z]");
            return v.Length == 3 ? new AirPoint(v[0], v[1], v[2]) : default;
        }
        // ToArray matters here: Select is lazy, so without it the faults would be added only when
        // somebody walked the list, after Parse had compared the counts. The index goes into the
        // fault's place, as in "enemy_starts[2]".
        Vector2[] Ps(float[][] list, string name) => list.Select((v, i) => P(v, $"{name}[{i}]")).ToArray();
        AirPoint[] As(float[][] list, string name) => list.Select((v, i) => A(v, $"{name}[{i}]")).ToArray();

        var p = Palette;
        // Built before the structures because S looks up their named colours in it. The places in
        // the faults repeat the file's snake case keys, not the C# names.
        var palette = new EnvironmentPalette(
            C(p.Ground, "palette.ground"), C(p.GroundSlope, "palette.ground_slope"), C(p.GroundHigh, "palette.ground_high"),
            C(p.Building, "palette.building"), C(p.Wall, "palette.wall"), C(p.Cover, "palette.cover"), C(p.Crate, "palette.crate"),
            C(p.Accent, "palette.accent"), C(p.Barrel, "palette.barrel"), C(p.SkyZenith, "palette.sky_zenith"),
            C(p.SkyHorizon, "palette.sky_horizon"), C(p.Fog, "palette.fog"), C(p.Ambient, "palette.ambient"))
        {
            GroundSurface = p.GroundSurface,
            SteepSurface = p.SteepSurface,
            BuildingSurface = p.BuildingSurface,
            WallSurface = p.WallSurface,
            CoverSurface = p.CoverSurface,
            CrateSurface = p.CrateSurface,
            AccentSurface = p.AccentSurface,
        };

        Structure S(StructureRow s, string where)
        {
            Color colour = Color.White;
            // The two null tests are equal when both colours are given or neither is, and both
            // cases are faults. Exactly one of them must be present.
            if ((s.Colour == null) == (s.Rgb == null)) Fault(where, "give a structure either a palette colour or an rgb of its own");
            else if (s.Rgb != null) colour = C(s.Rgb, where + ".rgb");
            else
            {
                // The match is case-sensitive, so "Wall" is not "wall". The nullable result lets
                // an unknown name come out as null and be reported below.
                Color? named = s.Colour switch
                {
                    "building" => palette.Building,
                    "wall" => palette.Wall,
                    "cover" => palette.Cover,
                    "crate" => palette.Crate,
                    "accent" => palette.Accent,
                    "barrel" => palette.Barrel,
                    _ => null,
                };
                if (named is Color n) colour = n;
                else Fault(where + ".colour", $"\"{s.Colour}\" is not a palette colour (building, wall, cover, crate, accent, barrel)");
            }
            // Written as a negated "all above 0" so that NaN fails too; testing for "any at or
            // below 0" would let it through.
            if (!(s.Width > 0f && s.Height > 0f && s.Depth > 0f)) Fault(where, "width, height and depth must be above 0");
            return new Structure(s.Name, s.X, s.Z, s.Width, s.Height, s.Depth, s.Yaw, colour);
        }

        var reliefFaults = new List<string>();
        var height = ReliefTerm.Compile(Relief, "relief", reliefFaults);
        foreach (var r in reliefFaults)
        {
            // Splits a relief message at its first ": " into place and text: "relief[1]: too wide"
            // would give the place "relief[1]" and the text "too wide". A message without that
            // separator is kept whole under "relief".
            int colon = r.IndexOf(": ", StringComparison.Ordinal);
            Fault(colon < 0 ? "relief" : r[..colon], colon < 0 ? r : r[(colon + 2)..]);
        }
        if (Relief.Count == 0) Fault("relief", "no relief terms (give a level term for flat ground)");

        // An unknown name falls back to the desert set only so that the rest of the file can still
        // be checked.
        if (!LookSets.TryGetValue(Looks, out var looks))
        {
            Fault("looks", $"\"{Looks}\" is not a set of light presets ({string.Join(", ", LookSets.Keys)})");
            looks = EnvironmentLooks.Desert;
        }
        var decorate = new List<Action<BattlefieldBuilder>>();
        // The index is paired with the name before the lookup so that a fault can point at the
        // entry, such as "decorations[1]". A file without decorations is treated as an empty list.
        foreach (var (d, i) in (Decorations ?? Array.Empty<string>()).Select((d, i) => (d, i)))
        {
            if (BattlefieldDecorations.ByName.TryGetValue(d, out var action)) decorate.Add(action);
            else Fault($"decorations[{i}]", $"\"{d}\" is not a decoration ({string.Join(", ", BattlefieldDecorations.ByName.Keys)})");
        }
        if (WaterLevel is float w && !float.IsFinite(w)) Fault("water_level", "the water level is a height");
        // This and the next check cover the array length alone. When the length is wrong, the
        // initialiser below uses fixed numbers in place of indexing past the end.
        if (ViewLimits.Length != 3) Fault("view_limits", "view limits are [largest yaw, smallest yaw, start heading]");
        if (BirdSpeed.Length != 2) Fault("bird_speed", "bird speed is [circling, diving]");

        // Filling this in still adds faults, since the point and structure helpers run inside it;
        // the layout can be judged only after it is complete. Decorate stays null when no
        // decoration was found, and otherwise runs them in the order the file lists them.
        return new BattlefieldLayout
        {
            Name = Name,
            Source = file,
            Order = Order,
            Palette = palette,
            Looks = looks,
            Height = height,
            HighColourFrom = HighColourFrom,
            HighColourTo = HighColourTo,
            Vantage = P(Vantage, "vantage"),
            VantageLift = VantageLift,
            EnemyStarts = Ps(EnemyStarts, "enemy_starts"),
            WanderPoints = Ps(WanderPoints, "wander_points"),
            FiringPoints = FiringPoints.Select(r => new FiringSpot(r.X, r.Z, r.Kind)).ToArray(),
            Structures = Structures.Select((s, i) => S(s, $"structures[{i}] ({s.Name})")).ToArray(),
            Cover = Cover.Select((s, i) => S(s, $"cover[{i}] ({s.Name})")).ToArray(),
            Barrels = Ps(Barrels, "barrels"),
            HumveeStarts = Ps(HumveeStarts, "humvee_starts"),
            HumveeEnds = Ps(HumveeEnds, "humvee_ends"),
            HeliStarts = As(HeliStarts, "heli_starts"),
            HeliHovers = As(HeliHovers, "heli_hovers"),
            BirdCentre = A(BirdCentre, "bird_centre"),
            BirdWaypoints = As(BirdWaypoints, "bird_waypoints"),
            RotXLimits = ViewLimits.Length == 3 ? new Vector3(ViewLimits[0], ViewLimits[1], ViewLimits[2]) : new Vector3(60f, -60f, 0f),
            ShouldNotFog = ShouldNotFog,
            BirdSpeed = BirdSpeed.Length == 2 ? new Vector2(BirdSpeed[0], BirdSpeed[1]) : new Vector2(4f, 5.5f),
            ChasingSpeed = ChasingSpeed,
            Decorate = decorate.Count == 0 ? null : b => { foreach (var a in decorate) a(b); },
            WaterLevel = WaterLevel,
        };
    }
}
