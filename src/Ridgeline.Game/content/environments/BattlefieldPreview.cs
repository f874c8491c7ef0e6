/*
 * Paints a battlefield into a square array of colours, as a map for its designer. Render first
 * fits a square window around the main authored points, then shades the ground pixel by pixel from
 * the layout's height function, and finally draws footprints, routes and dots over it. World and
 * Pixel convert between map positions and pixels and must stay inverses of each other, or the
 * marks would drift from the ground beneath them. Later drawing overwrites earlier drawing, so the
 * order of the calls decides what stays visible.
 */
using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// An overhead picture of a battlefield for its designer: the ground shaded by its relief (north,
/// +z, at the top), structures and cover as their footprints, and every authored point and route
/// drawn on it. The legend: vantage blue, enemy starts red, wander points yellow, firing points
/// orange (plain), brown (blocker) and violet (pillar), barrels red, humvee routes dark green,
/// helicopter flights cyan ending at their hover point, bird waypoints white, standing water blue.
/// </summary>
public static class BattlefieldPreview
{
    public static readonly Color VantageColour = new(0.15f, 0.35f, 1f);
    public static readonly Color StartColour = new(0.9f, 0.1f, 0.1f);
    public static readonly Color WanderColour = new(1f, 0.9f, 0.2f);
    public static readonly Color PlainColour = new(1f, 0.55f, 0.1f);
    public static readonly Color BlockerColour = new(0.55f, 0.32f, 0.12f);
    public static readonly Color PillarColour = new(0.65f, 0.3f, 0.9f);
    public static readonly Color BarrelColour = new(0.85f, 0.15f, 0.05f);
    public static readonly Color HumveeColour = new(0.05f, 0.4f, 0.1f);
    public static readonly Color HeliColour = new(0.1f, 0.85f, 0.95f);
    public static readonly Color BirdColour = new(1f, 1f, 1f);
    public static readonly Color WaterColour = new(0.16f, 0.36f, 0.6f);

    /// <summary>The picture, <paramref name="size"/> pixels square, row by row from the top.</summary>
    public static Color[] Render(BattlefieldLayout layout, int size)
    {
        // These points alone set the window. Barrels, structures, helicopter starts and bird
        // waypoints are left out, so they can fall outside it and be clipped. The vantage is
        // appended last, which also keeps the list from being empty when Min and Max run.
        var pts = layout.EnemyStarts.Concat(layout.WanderPoints).Concat(layout.FiringPoints.Select(f => new Vector2(f.X, f.Z)))
            .Concat(layout.HumveeStarts).Concat(layout.HumveeEnds).Concat(layout.HeliHovers.Select(h => new Vector2(h.X, h.Z)))
            .Append(layout.Vantage).ToList();
        float minX = pts.Min(p => p.X) - 15f, maxX = pts.Max(p => p.X) + 15f;
        float minZ = pts.Min(p => p.Y) - 15f, maxZ = pts.Max(p => p.Y) + 15f;
        // The longer side sets the scale for both axes, so the map is not stretched. The 15-unit
        // margins keep the span at 30 or more even if the points coincide.
        float span = MathF.Max(maxX - minX, maxZ - minZ);
        float cx = (minX + maxX) / 2f, cz = (minZ + maxZ) / 2f;
        float perPixel = span / size;
        // Samples the pixel's centre, hence the 0.5, and flips z because rows run downwards. With
        // size 4 and 10 units per pixel, column 0 lies at cx - 15 and row 0 at cz + 15; Pixel
        // takes that point back to (0, 0). Pixel uses Floor because a plain cast rounds towards
        // zero and would pull points just off the left or top edge onto the picture.
        Vector2 World(int px, int py) => new(cx + (px + 0.5f - size / 2f) * perPixel, cz - (py + 0.5f - size / 2f) * perPixel);
        (int, int) Pixel(Vector2 w) => ((int)MathF.Floor((w.X - cx) / perPixel + size / 2f), (int)MathF.Floor(-(w.Y - cz) / perPixel + size / 2f));

        var pixels = new Color[size * size];
        var colours = layout.Palette.TerrainColours(layout.HighColourFrom, layout.HighColourTo);
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.8f, 0.4f));
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                var w = World(px, py);
                float h = layout.Height(w.X, w.Y);
                // The two samples lie one unit apart, so the difference is already the slope per
                // unit and needs no division.
                float dx = layout.Height(w.X + 0.5f, w.Y) - layout.Height(w.X - 0.5f, w.Y);
                float dz = layout.Height(w.X, w.Y + 0.5f) - layout.Height(w.X, w.Y - 0.5f);
                var normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                float slope = 1f - normal.Y;
                // Flat ground gets about 1.0 (0.65 + 0.45 × 0.78), and ground turned away from the
                // light gets 0.65. A face square to the light gets 1.1, which is why the result is
                // capped at 1 below.
                float shade = 0.65f + 0.45f * MathF.Max(0f, Vector3.Dot(normal, light));
                var c = colours(h, slope);
                // Under water: the water's colour, darker where it is deep.
                if (layout.WaterLevel is float water && h < water)
                {
                    // Falls from 1 at the surface to 0.65 at a depth of 1.5 and stays there; at
                    // 0.75 deep it is 0.825.
                    float deep = 1f - 0.35f * Math.Clamp((water - h) / 1.5f, 0f, 1f);
                    pixels[py * size + px] = new Color(WaterColour.R * deep, WaterColour.G * deep, WaterColour.B * deep);
                    continue;
                }
                pixels[py * size + px] = new Color(Math.Min(1f, c.R * shade), Math.Min(1f, c.G * shade), Math.Min(1f, c.B * shade));
            }

        // The radius is in pixels. Casting to uint turns a negative coordinate into a huge number,
        // so one comparison per axis clips both edges.
        void Dot(Vector2 w, float radius, Color c)
        {
            var (x0, y0) = Pixel(w);
            int r = (int)MathF.Ceiling(radius);
            for (int y = y0 - r; y <= y0 + r; y++)
                for (int x = x0 - r; x <= x0 + r; x++)
                    if ((uint)x < (uint)size && (uint)y < (uint)size && (x - x0) * (x - x0) + (y - y0) * (y - y0) <= radius * radius)
                        pixels[y * size + x] = c;
        }
        void Line(Vector2 a, Vector2 b, Color c)
        {
            // About one dot per pixel of length. The minimum of 1 avoids dividing 0 by 0 when both
            // ends coincide.
            int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / perPixel));
            for (int i = 0; i <= steps; i++) Dot(Vector2.Lerp(a, b, i / (float)steps), 1f, c);
        }
        void Box(Structure s)
        {
            // Takes a world offset into the box's own axes, undoing its yaw: at yaw 90 the offset
            // (1, 0) becomes (0, 1), so the depth runs along x.
            var rot = Matrix3x2.CreateRotation(s.Yaw * MathF.PI / 180f);
            // Half the diagonal covers the footprint at any yaw, for example 5 for a 6 by 8 box.
            // The pixels inside that square are then tested one by one.
            float reach = MathF.Sqrt(s.Width * s.Width + s.Depth * s.Depth) / 2f;
            var (x0, y0) = Pixel(new Vector2(s.X - reach, s.Z + reach));
            var (x1, y1) = Pixel(new Vector2(s.X + reach, s.Z - reach));
            var c = new Color(s.Colour.R * 0.8f, s.Colour.G * 0.8f, s.Colour.B * 0.8f);
            for (int y = Math.Max(0, y0); y <= Math.Min(size - 1, y1); y++)
                for (int x = Math.Max(0, x0); x <= Math.Min(size - 1, x1); x++)
                {
                    var local = Vector2.Transform(World(x, y) - new Vector2(s.X, s.Z), rot);
                    if (MathF.Abs(local.X) <= s.Width / 2f && MathF.Abs(local.Y) <= s.Depth / 2f) pixels[y * size + x] = c;
                }
        }

        foreach (var s in layout.Structures) Box(s);
        foreach (var s in layout.Cover) Box(s);
        // Scales the dots with the picture: 1.5 up to 384 pixels, then growing, to 4 at 1024.
        float unit = MathF.Max(1.5f, size / 256f);
        // Routes pair start i with end i; the shorter list sets the count, so an unmatched entry
        // has no line.
        for (int i = 0; i < Math.Min(layout.HumveeStarts.Count, layout.HumveeEnds.Count); i++) Line(layout.HumveeStarts[i], layout.HumveeEnds[i], HumveeColour);
        for (int i = 0; i < Math.Min(layout.HeliStarts.Count, layout.HeliHovers.Count); i++)
        {
            var a = new Vector2(layout.HeliStarts[i].X, layout.HeliStarts[i].Z);
            var b = new Vector2(layout.HeliHovers[i].X, layout.HeliHovers[i].Z);
            Line(a, b, HeliColour);
            Dot(b, 2.5f * unit, HeliColour);
        }
        for (int i = 0; i < layout.BirdWaypoints.Count; i++)
            Dot(new Vector2(layout.BirdWaypoints[i].X, layout.BirdWaypoints[i].Z), 1.5f * unit, BirdColour);
        foreach (var p in layout.WanderPoints) Dot(p, 1.5f * unit, WanderColour);
        foreach (var f in layout.FiringPoints)
            Dot(new Vector2(f.X, f.Z), 2f * unit, f.Kind switch { FiringKind.Blocker => BlockerColour, FiringKind.Pillar => PillarColour, _ => PlainColour });
        foreach (var b in layout.Barrels) Dot(b, 1.5f * unit, BarrelColour);
        foreach (var s in layout.EnemyStarts) Dot(s, 3f * unit, StartColour);
        // Drawn last so that no other mark can cover the player's position.
        Dot(layout.Vantage, 3.5f * unit, VantageColour);
        return pixels;
    }
}
