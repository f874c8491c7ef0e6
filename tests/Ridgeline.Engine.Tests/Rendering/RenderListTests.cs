/*
 * Builds small scenes in a HeadlessHost and checks what RenderList extracts from them: which
 * cameras become views, which items each view lists and in what order, and the sun, fog and sky.
 * Each test creates its host first, because the objects made afterwards are looked up in that
 * host's world. RenderList.Extract returns a filled list, and some tests then change the scene and
 * call Build on the same list to see that the old result is replaced. RenderSettings and Screen
 * are static, so the last test checks that a new host resets them.
 */
using System.Numerics;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.Tests.RenderingTests;

public class RenderListTests
{
    private static readonly Mesh Cube = Primitives.Cube(1f);
    private static readonly string[] expected = new[] { "kill" };
    /// <summary>
    /// The expected arrays are compared element by element, so their order is part of each test.
    /// </summary>
    private static readonly string[] expectedArray = new[] { "world", "rifle", "kill" };
    private static readonly bool[] expectedArray0 = new[] { false, true, false };
    private static readonly string[] expectedArray1 = new[] { "kill", "kill_overlay", "hud_lens" };
    private static readonly string[] expectedArray2 = new[] { "house", "tree" };
    private static readonly string[] expectedArray3 = new[] { "gun" };
    private static readonly string[] expectedArray4 = new[] { "shown" };
    private static readonly string[] expectedArray5 = new[] { "shown", "hidden parent", "child of hidden" };
    private static readonly string[] expectedArray6 = new[] { "far", "middle", "near" };
    private static readonly string[] expectedArray7 = new[] { "ahead" };

    /// <summary>
    /// The camera stands at z = -10 and, left unrotated, looks along +z, so a box at z = 5 is 15
    /// units ahead. The default mask has every bit set and so admits all layers.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, int mask = ~0)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        return cam;
    }

    /// <summary>
    /// The boxes share one mesh but each gets its own Material, so tinting one leaves the others
    /// alone.
    /// </summary>
    private static MeshRenderer MakeBox(string name, Vector3 position, int layer = 0, Color? color = null)
    {
        var obj = new GameObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return MeshRenderer.Attach(obj, Cube, new Material(color ?? Color.White));
    }

    private static string[] Names(IEnumerable<DrawItem> items) => items.Select(i => i.Source.Name).ToArray();

    [Fact]
    public void Cameras_come_in_ascending_depth_and_disabled_ones_are_left_out()
    {
        using var host = new HeadlessHost();
        MakeCamera("kill", 5f);
        MakeCamera("world", -1f);
        MakeCamera("rifle", 0f).ClearDepthOnly = true;
        MakeCamera("off", 2f).Enabled = false;
        var inactive = MakeCamera("inactive", 3f);
        inactive.GameObject.SetActive(false);
        host.Step();

        var list = RenderList.Extract(host.World);
        // The full-screen kill camera covers the two below it, so only it is drawn.
        Assert.Equal(expected, list.Views.Select(v => v.Camera.Name).ToArray());
        // The two are world and rifle, which kill covers. The disabled and the inactive camera are
        // not counted.
        Assert.Equal(2, list.HiddenCameras);

        // At 30% of the width and height, kill no longer covers the screen, so the cameras below
        // it must return.
        GameObject.Find("kill")!.GetComponent<Camera>()!.Viewport = new ViewportRect(0.7f, 0f, 0.3f, 0.3f);
        list.Build(host.World);
        Assert.Equal(expectedArray, list.Views.Select(v => v.Camera.Name).ToArray());
        // In drawing order world, rifle, kill, only rifle asked to clear depth alone.
        Assert.Equal(expectedArray0, list.Views.Select(v => v.ClearDepthOnly).ToArray());
        Assert.Equal(0, list.HiddenCameras);
    }

    [Fact]
    public void An_overlay_camera_after_the_covering_one_is_still_drawn_and_equal_depths_keep_creation_order()
    {
        using var host = new HeadlessHost();
        MakeCamera("world", 0f);
        MakeCamera("kill", 5f);
        // It shares depth 5 with kill and was created later, so the sort has to be stable: placed
        // before kill, it would be covered.
        MakeCamera("kill_overlay", 5f).ClearDepthOnly = true;
        MakeCamera("hud_lens", 6f).ClearDepthOnly = true;

        var list = RenderList.Extract(host.World);
        Assert.Equal(expectedArray1, list.Views.Select(v => v.Camera.Name).ToArray());
    }

    [Fact]
    public void Each_camera_lists_only_the_layers_in_its_mask()
    {
        using var host = new HeadlessHost();
        const int rifleLayer = 8;
        // World sees every layer except 8 and rifle sees only layer 8, so no box can appear in
        // both views. The tree on layer 3 shows that world is not limited to layer 0.
        MakeCamera("world", 0f, ~(1 << rifleLayer));
        MakeCamera("rifle", 1f, 1 << rifleLayer).ClearDepthOnly = true;
        MakeBox("house", new Vector3(0, 0, 5));
        MakeBox("gun", new Vector3(0, 0, 1), rifleLayer);
        MakeBox("tree", new Vector3(2, 0, 8), layer: 3);

        var list = RenderList.Extract(host.World);
        Assert.Equal(expectedArray2, Names(list.Views[0].Opaque));
        Assert.Equal(expectedArray3, Names(list.Views[1].Opaque));
    }

    [Fact]
    public void Inactive_objects_disabled_renderers_and_destroyed_objects_are_not_drawn()
    {
        using var host = new HeadlessHost();
        MakeCamera("cam", 0f);
        MakeBox("shown", new Vector3(0, 0, 5));
        var parent = MakeBox("hidden parent", new Vector3(1, 0, 5));
        var child = MakeBox("child of hidden", new Vector3(1, 1, 5));
        child.Transform.SetParent(parent.Transform);
        // The child stays active itself and has to drop out because of its parent.
        parent.GameObject.SetActive(false);
        MakeBox("switched off", new Vector3(-1, 0, 5)).Enabled = false;
        var gone = MakeBox("destroyed", new Vector3(0, 1, 5));
        Component.Destroy(gone.GameObject);
        var noMesh = MakeBox("no mesh", new Vector3(0, -1, 5));
        noMesh.Mesh = null;
        host.Step();

        var list = RenderList.Extract(host.World);
        Assert.Equal(expectedArray4, Names(list.Views[0].Opaque));

        parent.GameObject.SetActive(true);
        // Activating the parent brings back exactly two boxes. The switched-off, destroyed and
        // meshless ones stay out, and "shown" is listed once, so Build starts from an empty list.
        list.Build(host.World);
        Assert.Equal(expectedArray5, Names(list.Views[0].Opaque));
    }

    [Fact]
    public void Items_carry_the_world_matrix_and_the_tinted_colour()
    {
        using var host = new HeadlessHost();
        MakeCamera("cam", 0f);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(3, 0, 0);
        var box = MakeBox("box", new Vector3(0, 0, 5), color: new Color(1f, 0.5f, 0.25f));
        // Passing false keeps (0, 0, 5) as the local position, so the parent's x of 3 is added and
        // the box ends at (3, 0, 5).
        box.Transform.SetParent(parent.Transform, false);
        // The base colour is opaque; the tint's alpha of 0.5 alone moves the box to the
        // transparent list.
        box.Material.SetColor("_TintColor", new Color(1f, 1f, 1f, 0.5f));

        var list = RenderList.Extract(host.World);
        var item = Assert.Single(list.Views[0].Transparent);
        Assert.Empty(list.Views[0].Opaque);
        Assert.Equal(new Vector3(3, 0, 5), item.World.Translation);
        // Base colour times tint, channel by channel: alpha is 1 * 0.5 and the rest is multiplied
        // by 1.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), item.Color);
        Assert.Equal(0.5f, box.Material.GetColor("_TintColor").A);
    }

    [Fact]
    public void See_through_meshes_and_sprites_come_farthest_first()
    {
        using var host = new HeadlessHost();
        MakeCamera("cam", 0f);
        var glass = new Color(1, 1, 1, 0.5f);
        // Creation order is near, far, middle, at 10, 50 and 20 units from the camera, so neither
        // creation order nor its reverse would pass.
        MakeBox("near", new Vector3(0, 0, 0), color: glass);
        MakeBox("far", new Vector3(0, 0, 40), color: glass);
        MakeBox("middle", new Vector3(0, 0, 10), color: glass);
        // The nearer flash is spawned first, so the sprites also need reordering to pass.
        Effects.Spawn(EffectKind.MuzzleFlash, new Vector3(0, 0, 2));
        Effects.Spawn(EffectKind.MuzzleFlash, new Vector3(0, 0, 30));

        var list = RenderList.Extract(host.World);
        Assert.Equal(expectedArray6, Names(list.Views[0].Transparent));
        var sprites = list.Views[0].Billboards;
        Assert.Equal(2, sprites.Count);
        Assert.True(sprites[0].Position.Z > sprites[1].Position.Z);
    }

    [Fact]
    public void Things_outside_the_view_are_culled_unless_culling_is_off()
    {
        using var host = new HeadlessHost();
        MakeCamera("cam", 0f);
        MakeBox("ahead", new Vector3(0, 0, 10));
        // Each of the three boxes from here on fails for a different reason: behind the camera,
        // outside the side of the view, and beyond the far plane.
        MakeBox("behind", new Vector3(0, 0, -30));
        MakeBox("far left", new Vector3(-200, 0, 10));
        MakeBox("past far clip", new Vector3(0, 0, 2000));

        var list = RenderList.Extract(host.World);
        Assert.Equal(expectedArray7, Names(list.Views[0].Opaque));
        Assert.Equal(3, list.Views[0].Culled);

        // Without culling, the three rejected boxes join "ahead", which makes four.
        list.FrustumCulling = false;
        list.Build(host.World);
        Assert.Equal(4, list.Views[0].Opaque.Count);
    }

    [Fact]
    public void The_sun_fog_and_sky_come_from_the_scene()
    {
        using var host = new HeadlessHost();
        MakeCamera("cam", 0f);
        var sun = new GameObject("sun").AddComponent<Light>();
        // A pitch of 90 degrees turns the light's forward direction from +z to straight down. The
        // rotation rounds, so the check allows a small distance.
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        sun.Color = new Color(1f, 0.8f, 0.6f);
        sun.Intensity = 1.3f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.9f, 0.5f, 0.3f);
        RenderSettings.FogDensity = 0.02f;
        RenderSettings.Skybox = RenderSettings.MakeSkybox(new Color(0.1f, 0.2f, 0.5f));

        var list = RenderList.Extract(host.World);
        Assert.True(Vector3.Distance(-Vector3.UnitY, list.SunDirection) < 1e-4f);
        Assert.Equal(1.3f, list.SunIntensity);
        Assert.True(list.Fog);
        // The horizon takes the fog colour, while the zenith takes the colour given to the skybox.
        Assert.Equal(new Color(0.9f, 0.5f, 0.3f), list.SkyHorizon);
        Assert.Equal(new Color(0.1f, 0.2f, 0.5f), list.SkyZenith);
    }

    [Fact]
    public void A_new_host_puts_the_scene_look_and_screen_back_to_defaults()
    {
        // Changes the static settings under one host and disposes it, so any value that outlived
        // it would show under the next.
        using (new HeadlessHost())
        {
            RenderSettings.Fog = true;
            RenderSettings.FogColor = Color.Red;
            RenderSettings.Skybox = RenderSettings.MakeSkybox(Color.Blue);
            Screen.SetSize(300, 200);
        }
        using var host = new HeadlessHost();
        Assert.False(RenderSettings.Fog);
        Assert.Equal(RenderSettings.DefaultFogColor, RenderSettings.FogColor);
        Assert.Null(RenderSettings.Skybox);
        Assert.Equal(1280, Screen.Width);
    }
}
