/*
 * Registers four scene builders by name and makes their contents from primitives and formulas. In
 * the main scene a single TerrainData comes first, and the village, figures, camera and effects
 * all sample it, so they rest on the ground that is drawn. Placement uses fixed formulas and a
 * seeded random, which keeps the layout the same from run to run. Movement is left to the Walker,
 * SlowPan and EffectBursts components attached here. The overlay scene extends the axes scene and
 * relies on the camera made there.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Content.Showcase;

/// <summary>
/// A sunset valley that exercises the renderer: hills, a village with walls, 50 walking figures,
/// bursts of effects and the UI widgets. Also two tiny orientation scenes used to check that the
/// picture is not mirrored.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";
    public const string AxesName = "showcase_axes";
    public const string AxesYawName = "showcase_axes_yaw";
    public const string OverlayName = "showcase_overlay";

    /// <summary>The layer the overlay check draws on (the game keeps its rifle on layer 8).</summary>
    public const int OverlayLayer = 8;
    public const int FigureCount = 50;
    public const float TerrainSize = 200f;
    public const int TerrainSamples = 100;

    /// <summary>Where the camera stands (x, z), on the southern slope looking north over the village.</summary>
    public static readonly Vector2 CameraSpot = new(-6f, -58f);

    public static readonly Color SkyZenith = new(0.16f, 0.22f, 0.45f);
    public static readonly Color FogColor = new(0.93f, 0.62f, 0.45f);

    /// <summary>
    /// The two axes scenes share one builder and differ just in camera yaw, so a heading error
    /// shows up by comparing them.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, Build);
        scenes.Register(AxesName, () => BuildAxes(0f));
        scenes.Register(AxesYawName, () => BuildAxes(25f));
        scenes.Register(OverlayName, BuildOverlay);
    }

    /// <summary>
    /// The origin is shifted by half the size, so the ground covers -100 to 100 in world x and z,
    /// and world (0, 0) is the middle of the village.
    /// </summary>
    public static TerrainData MakeTerrain()
    {
        var data = new TerrainData(TerrainSamples, TerrainSize, new Vector3(-TerrainSize / 2, 0, -TerrainSize / 2));
        data.Fill((x, z) =>
        {
            // Fill hands over coordinates that run from the terrain's corner, so half the size
            // comes off to measure from the centre. The hill waves below use the unshifted x and
            // z; shifting those would move every hill.
            float cx = x - TerrainSize / 2, cz = z - TerrainSize / 2;
            float hills = 6f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f) + 3f * MathF.Sin(x * 0.11f + z * 0.07f);
            // A flat valley floor in the middle for the village; ridges rise towards the edges.
            float r = MathF.Sqrt(cx * cx + cz * cz);
            // The rim starts 45 out, beyond the village wall at 40, and grows with the square: at
            // 95 out it adds 50 * 50 * 0.006 = 15.
            float rim = MathF.Max(0f, r - 45f);
            // Hills keep 15% of their height up to 25 from the centre and reach full height at 65.
            // They swing by at most 9, so the inner floor stays within 1.35 of the base height 8.
            float valley = MathUtil.Lerp(0.15f, 1f, Math.Clamp((r - 25f) / 40f, 0f, 1f));
            return hills * valley + rim * rim * 0.006f + 8f;
        });
        return data;
    }

    private static Color TerrainColor(Vector3 p, Vector3 n)
    {
        var grass = new Color(0.36f, 0.52f, 0.22f);
        var dry = new Color(0.62f, 0.56f, 0.32f);
        var rock = new Color(0.50f, 0.45f, 0.40f);
        float slope = 1f - n.Y;
        // Height turns grass to dry between 12 and 26. Rock is blended in afterwards so that
        // steepness wins at any height; it covers fully once n.Y falls to 0.75.
        var c = Color.Lerp(grass, dry, Math.Clamp((p.Y - 12f) / 14f, 0f, 1f));
        return Color.Lerp(c, rock, Math.Clamp(slope * 4f, 0f, 1f));
    }

    private static void Build()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogDensity = 0.006f;
        RenderSettings.AmbientLight = new Color(0.42f, 0.36f, 0.40f);
        RenderSettings.Skybox = RenderSettings.MakeSkybox(SkyZenith);

        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.78f, 0.55f);
        sun.Intensity = 1.1f;
        // Low in the sky ahead and to the right of the camera.
        sun.Transform.EulerAngles = new Vector3(12f, 200f, 0f);

        var terrainObj = new GameObject("terrain") { Tag = Tags.env };
        var terrain = terrainObj.AddComponent<TerrainRenderer>();
        terrain.ColorAt = TerrainColor;
        terrain.TileCells = 16;
        terrain.Data = MakeTerrain();
        var data = terrain.Data;

        BuildVillage(data);
        BuildFigures(data);

        var camObj = new GameObject("camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 600f;
        camObj.Transform.Position = new Vector3(CameraSpot.X, data.SampleHeight(CameraSpot.X, CameraSpot.Y) + 7f, CameraSpot.Y);
        // SlowPan takes the angles it finds at Start as the middle of its swing and rewrites them
        // on each update, so the aim has to be set before it starts.
        camObj.Transform.LookAt(new Vector3(4f, 10f, 5f));
        camObj.AddComponent<SlowPan>();

        // Without terrain the bursts fall back to ground height 0, which is below the valley floor
        // at about 8, and they would go off underground.
        new GameObject("effects").AddComponent<EffectBursts>().Terrain = data;
        ShowcaseUi.Build();
    }

    private static void BuildVillage(TerrainData data)
    {
        var b = new MeshBuilder();
        var cube = Primitives.Cube(1f);
        // A house: walls, a pitched roof of two slabs, a door and two windows.
        b.AddMesh(cube, new Vector3(0, 2f, 0), Quaternion.Identity, new Vector3(6f, 4f, 5f), new Color(0.82f, 0.74f, 0.62f));
        // Each slab reaches about 1.44 to either side of its centre once tilted (1.7 * cos 32°),
        // from 0.14 past the ridge line to 2.74. The two therefore overlap at the top and overhang
        // the walls, which end at 2.5.
        b.AddMesh(cube, new Vector3(0, 4.7f, -1.3f), MathUtil.Euler(-32f, 0, 0), new Vector3(6.6f, 0.3f, 3.4f), new Color(0.55f, 0.22f, 0.16f));
        b.AddMesh(cube, new Vector3(0, 4.7f, 1.3f), MathUtil.Euler(32f, 0, 0), new Vector3(6.6f, 0.3f, 3.4f), new Color(0.55f, 0.22f, 0.16f));
        b.AddMesh(cube, new Vector3(0, 4.4f, 0), Quaternion.Identity, new Vector3(5.9f, 0.9f, 0.8f), new Color(0.82f, 0.74f, 0.62f));
        // The door and windows are centred at -2.52 and 0.1 thick, so they stand 0.07 proud of the
        // wall face at -2.5; flush faces would flicker against it.
        b.AddMesh(cube, new Vector3(0, 1.1f, -2.52f), Quaternion.Identity, new Vector3(1.1f, 2.2f, 0.1f), new Color(0.35f, 0.22f, 0.12f));
        b.AddMesh(cube, new Vector3(-1.9f, 2.6f, -2.52f), Quaternion.Identity, new Vector3(0.9f, 0.9f, 0.1f), new Color(0.2f, 0.25f, 0.32f));
        b.AddMesh(cube, new Vector3(1.9f, 2.6f, -2.52f), Quaternion.Identity, new Vector3(0.9f, 0.9f, 0.1f), new Color(0.2f, 0.25f, 0.32f));
        var house = b.Build("house");

        // The builder is reused, and without this the tower would also contain the house.
        b.Clear();
        b.AddMesh(cube, new Vector3(0, 4f, 0), Quaternion.Identity, new Vector3(5f, 8f, 5f), new Color(0.70f, 0.68f, 0.64f));
        b.AddMesh(cube, new Vector3(0, 8.2f, 0), Quaternion.Identity, new Vector3(5.4f, 0.4f, 5.4f), new Color(0.45f, 0.43f, 0.40f));
        for (int i = -1; i <= 1; i += 2)
            for (int f = 0; f < 2; f++)
                b.AddMesh(cube, new Vector3(i * 1.2f, 2.5f + f * 3f, -2.52f), Quaternion.Identity, new Vector3(0.8f, 1.1f, 0.1f), new Color(0.2f, 0.25f, 0.32f));
        var tower = b.Build("tower");

        var wallMesh = Primitives.Box(new Vector3(1f, 2.2f, 0.5f), new Color(0.66f, 0.60f, 0.52f));
        var wallMaterial = new Material(Color.White, name: "stone");
        // Colours were given to the mesh parts, so one white material serves houses, towers and
        // trees.
        var plain = new Material(Color.White, name: "painted");

        var spots = new (float x, float z, float yaw, bool tower)[]
        {
            (-22, -5, 10, false), (-12, 8, -15, false), (2, 14, 5, true), (14, 6, 30, false), (24, -8, -20, false),
            (-28, 16, 40, false), (10, -18, 0, false), (-6, -22, 15, false), (28, 20, -35, true), (-18, 30, 0, false),
            (18, 32, 12, false), (34, 2, 80, false),
        };
        foreach (var s in spots)
        {
            var obj = new GameObject(s.tower ? "tower" : "house") { Tag = Tags.building_blocker };
            // Buildings stand on the lowest ground sampled around them and sink another 0.2, so on
            // a slope the uphill side is buried and the downhill side does not float.
            float ground = MinHeightUnder(data, s.x, s.z, 3.5f);
            obj.Transform.Position = new Vector3(s.x, ground - 0.2f, s.z);
            obj.Transform.EulerAngles = new Vector3(0, s.yaw, 0);
            MeshRenderer.Attach(obj, s.tower ? tower : house, plain);
        }

        // A low wall round the village, one block a segment so the renderer instances it.
        const float radius = 40f;
        int segments = 90;
        for (int i = 0; i < segments; i++)
        {
            // Skipping each 15th of 90 segments leaves six gates, 60 degrees apart, and 84 blocks.
            if (i % 15 == 0) continue; // gates
            float a = MathF.Tau * i / segments;
            float x = MathF.Sin(a) * radius, z = MathF.Cos(a) * radius;
            var wall = new GameObject("wall") { Tag = Tags.wall };
            // The block is 2.2 high and centred 0.9 up, so its foot goes 0.2 into the ground and
            // hides small dips along its length.
            wall.Transform.Position = new Vector3(x, data.SampleHeight(x, z) + 0.9f, z);
            wall.Transform.EulerAngles = new Vector3(0, a * MathUtil.Rad2Deg, 0);
            // The mesh is 1 long, so the x scale is the length: an arc of about 2.79 plus 0.1 of
            // overlap to close the joints.
            wall.Transform.LocalScale = new Vector3(MathF.Tau * radius / segments + 0.1f, 1f, 1f);
            MeshRenderer.Attach(wall, wallMesh, wallMaterial);
        }

        // Trees: a trunk and a crown, shared meshes.
        var trunk = Primitives.Cylinder(0.25f, 2f, 8, new Color(0.36f, 0.25f, 0.15f));
        var crown = Primitives.Sphere(1.6f, 8, 6, new Color(0.22f, 0.40f, 0.18f));
        // The seed fixes the forest, but a skipped tree does not draw its crown height. Changing
        // the skip test or the order of draws therefore moves all the trees after it.
        var rng = new Random(11);
        for (int i = 0; i < 60; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = 48f + (float)rng.NextDouble() * 45f;
            float x = MathF.Sin(a) * r, z = MathF.Cos(a) * r;
            // The band from 48 to 93 passes through the camera's place, about 58 from the centre,
            // so trees within 14 of it are dropped to keep the view open. Fewer than 60 may stand.
            if (!data.Covers(x, z) || Vector2.Distance(new Vector2(x, z), CameraSpot) < 14f) continue;
            var tree = new GameObject("tree");
            tree.Transform.Position = new Vector3(x, data.SampleHeight(x, z), z);
            var t = new GameObject("trunk", tree.Transform);
            t.Transform.LocalPosition = new Vector3(0, 1f, 0);
            MeshRenderer.Attach(t, trunk, plain);
            var c = new GameObject("crown", tree.Transform);
            c.Transform.LocalPosition = new Vector3(0, 2.8f, 0);
            c.Transform.LocalScale = new Vector3(1f, 1.2f + (float)rng.NextDouble() * 0.5f, 1f);
            MeshRenderer.Attach(c, crown, plain);
        }
    }

    /// <summary>
    /// Takes the lowest of nine samples, a 3 by 3 grid with spacing r around the point. A dip
    /// between the samples goes unnoticed, so r should suit the footprint of what is placed.
    /// </summary>
    private static float MinHeightUnder(TerrainData data, float x, float z, float r)
    {
        float h = data.SampleHeight(x, z);
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
                h = MathF.Min(h, data.SampleHeight(x + dx * r, z + dz * r));
        return h;
    }

    private static void BuildFigures(TerrainData data)
    {
        var parts = new FigureParts();
        var coats = new[] { new Color(0.30f, 0.34f, 0.22f), new Color(0.42f, 0.36f, 0.26f), new Color(0.25f, 0.28f, 0.34f) };
        var coatMaterials = coats.Select(c => new Material(c, name: "coat")).ToArray();
        var skin = new Material(new Color(0.80f, 0.62f, 0.48f), name: "skin");
        var trousers = new Material(new Color(0.22f, 0.22f, 0.20f), name: "trousers");
        for (int i = 0; i < FigureCount; i++)
        {
            float a = MathF.Tau * i / FigureCount;
            // Five rings of ten figures, at 8, 13.5, 19, 24.5 and 30. Around the centre (3, 2) the
            // widest reaches about 33.6 from the origin, still inside the wall at 40.
            float r = 8f + (i % 5) * 5.5f;
            var fig = new GameObject($"figure {i}") { Tag = Tags.enemy_soldier };
            var walker = fig.AddComponent<Walker>();
            walker.Terrain = data;
            walker.Center = new Vector2(3f, 2f);
            walker.Radius = r;
            walker.Angle = a;
            walker.Speed = 1.2f + (i % 4) * 0.25f;
            // Neighbours on a ring are five indices apart, one even and one odd, so they walk in
            // opposite directions.
            walker.Clockwise = i % 2 == 0;
            walker.Phase = i * 0.7f;
            FigureBuilder.Build(fig, parts, coatMaterials[i % coatMaterials.Length], skin, trousers, walker);
            // Comes last because it reads the terrain, circle and phase set above and swings the
            // limbs that FigureBuilder assigned. It gives the figure a proper place and pose
            // before its first update.
            walker.Place();
        }
    }

    /// <summary>Orientation check: red ahead-right, blue ahead-left, green above, on grey ground.</summary>
    private static void BuildAxes(float yaw)
    {
        RenderSettings.Fog = false;
        RenderSettings.FogColor = new Color(0.75f, 0.8f, 0.85f);
        RenderSettings.Skybox = RenderSettings.MakeSkybox(new Color(0.3f, 0.45f, 0.75f));
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        var ground = new GameObject("ground");
        MeshRenderer.Attach(ground, Primitives.Plane(200f, 200f), new Material(new Color(0.5f, 0.5f, 0.5f)));
        ground.Transform.Position = new Vector3(0, -2f, 0);
        var cube = Primitives.Cube(2f);
        // The blocks are unlit so that their pure colours do not depend on the sun.
        Place(cube, new Vector3(4f, 0f, 10f), new Material(new Color(1f, 0f, 0f), unlit: true), "right");
        Place(cube, new Vector3(-4f, 0f, 10f), new Material(new Color(0f, 0f, 1f), unlit: true), "left");
        Place(cube, new Vector3(0f, 4f, 10f), new Material(new Color(0f, 1f, 0f), unlit: true), "up");
        var cam = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The camera stays at the origin. Red lies about 22 degrees to the right (4 across, 10
        // ahead), so a yaw of 25 brings it just left of the middle.
        cam.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    /// <summary>
    /// The axes scene seen through a rifle-style overlay camera: a yellow block on the rifle layer
    /// sits behind the red one in the world yet must be drawn over it, and the world camera must
    /// not draw it at all.
    /// </summary>
    private static void BuildOverlay()
    {
        // Yaw 0 is needed here: the overlay camera below is never moved or turned, and the two
        // views must coincide.
        BuildAxes(0f);
        var main = Camera.Main!;
        main.CullingMask = ~(1 << OverlayLayer);
        var block = new GameObject("rifle block") { Layer = OverlayLayer };
        // Straight behind the red cube as the camera sees it.
        block.Transform.Position = new Vector3(4f * 1.4f, 0f, 14f);
        // It lies 1.4 times as far away as the red cube, so its 1.2 looks like about 0.86 against
        // red's 2. It fits inside red's outline and shows only if the overlay draws over it.
        MeshRenderer.Attach(block, Primitives.Cube(1.2f), new Material(new Color(1f, 1f, 0f), unlit: true));
        var overlay = new GameObject("rifle camera").AddComponent<Camera>();
        // The higher depth draws this camera after the main one. Clearing depth alone keeps the
        // world's picture but forgets its distances, so the block behind red still passes the
        // depth test.
        overlay.Depth = 1f;
        overlay.ClearDepthOnly = true;
        overlay.CullingMask = 1 << OverlayLayer;
    }

    private static void Place(Mesh mesh, Vector3 at, Material m, string name)
    {
        var o = new GameObject(name);
        o.Transform.Position = at;
        MeshRenderer.Attach(o, mesh, m);
    }
}
