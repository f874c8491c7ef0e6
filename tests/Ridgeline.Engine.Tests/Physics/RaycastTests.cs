/*
 * Casts rays into small scenes and checks what they report: which collider, at what distance and
 * point, with what normal, and when nothing is hit. A test builds its scene from static helpers or
 * bare game objects, then queries through the static physics calls; neither is handed the host,
 * which the field initializer creates before the test body runs. xUnit makes a new instance of the
 * class for each test case and disposes it afterwards, so scenes and log lines belong to one case.
 * Several tests change a collider and cast again without stepping the host, which pins down that
 * queries see changes within the frame.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using PhysicsApi = Ridgeline.Engine.Physics.Physics;

namespace Ridgeline.Engine.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_ray_reports_the_nearest_collider_with_point_normal_and_distance()
    {
        // The far box is made first, so a query that returned the first collider it came across
        // would name the wrong one.
        Scene.Box("far", new Vector3(0, 0, 20), Vector3.One);
        Scene.Box("near", new Vector3(0, 0, 10), Vector3.One);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));

        Assert.Equal("near", hit.GameObject.Name);
        // The box is one unit deep and centred at z = 10, so its near face stands at 10 - 0.5 =
        // 9.5.
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 9.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void Colliders_joining_between_rays_are_hit_and_the_others_still_where_they_stand()
    {
        // New colliders only extend the ray table; one gone renumbers those after it.
        var boxes = new List<BoxCollider>();
        // The boxes stand 4 units apart and are 1 wide, so the ray at x = j * 4 can meet box j
        // alone. After each arrival the rays are cast again at all places filled so far, which
        // would show an entry that was lost or now answers for a neighbour.
        for (int i = 0; i < 6; i++)
        {
            boxes.Add(Scene.Box("box" + i, new Vector3(i * 4f, 0, 10), Vector3.One));
            if (i == 3)
            {
                // Box 1 goes after box 3 has joined, so boxes 2 and 3 must still answer under
                // their own names, and boxes 4 and 5 then join a table that has already lost an
                // entry.
                Component.Destroy(boxes[1].GameObject);
                _host.Step();
            }
            for (int j = 0; j <= i; j++)
            {
                bool hit = PhysicsApi.Raycast(new Vector3(j * 4f, 0, 0), Vector3.UnitZ, out var at, 30f);
                if (j == 1 && i >= 3) Assert.False(hit, $"box1 gone, still hit after box{i} joined");
                else
                {
                    Assert.True(hit, $"box{j} missed after box{i} joined");
                    Assert.Equal("box" + j, at.GameObject.Name);
                }
            }
        }
    }

    [Theory]
    [InlineData("resize")]
    [InlineData("move")]
    [InlineData("remove")]
    public void A_collider_changed_in_the_frame_others_come_or_go_is_seen_as_it_is_now(string change)
    {
        // Adding or removing any collider rebuilds the ray table, which keeps the boxes of the
        // colliders that stay: a box changed meanwhile must not survive the rebuild.
        var wall = Scene.Box("wall", new Vector3(0, 0, 10), Vector3.One);
        var other = Scene.Box("other", new Vector3(50, 0, 0), Vector3.One);
        // The ray runs at height 3, above the wall's top at 0.5, so it misses. It also makes the
        // query see the wall in its first state, before the change under test.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 3, 0), Vector3.UnitZ, out _, 30f) == false);

        // The newcomer stands 50 units to the side, out of the ray's way: it is there to change
        // the set of colliders, not to be hit.
        Scene.Box("newcomer", new Vector3(-50, 0, 0), Vector3.One);
        switch (change)
        {
            // A height of 8 spans y from -4 to 4, so the ray at height 3 now meets the unmoved
            // front face at 9.5.
            case "resize": wall.Size = new Vector3(1, 8, 1); break;
            // The wall's centre rises into the ray and goes back to z = 12, so its front face is
            // met at 12 - 0.5 = 11.5. A hit at 9.5 would mean the old place was used.
            case "move": wall.Transform.Position = new Vector3(0, 3, 12); break;
            default: Component.Destroy(wall.GameObject); break;
        }
        // Removal gets a frame before the cast; the resized and moved walls are queried in the
        // same frame as their change.
        if (change == "remove") _host.Step();
        _ = other;

        bool hit = PhysicsApi.Raycast(new Vector3(0, 3, 0), Vector3.UnitZ, out var at, 30f);
        if (change == "remove") Assert.False(hit);
        else
        {
            Assert.True(hit, "the changed wall is missed");
            Assert.Equal("wall", at.GameObject.Name);
            Assert.Equal(change == "move" ? 11.5f : 9.5f, at.Distance, 3);
        }
    }

    [Theory]
    [InlineData(PhysicsApi.AllLayers, "ignored")]
    [InlineData(PhysicsApi.DefaultRaycastLayers, "near")] // layer 2 is left out by default
    [InlineData(1 << 8, "far")]
    [InlineData((1 << 3) | (1 << 8), "near")]
    [InlineData(0, null)]
    public void Layer_masks_choose_which_colliders_a_ray_can_hit(int mask, string? expected)
    {
        // Three boxes stand in one line on different layers, and bit n of the mask admits layer n.
        // With bits 3 and 8 set, both "near" and "far" qualify and the closer one wins; with bit 8
        // alone the ray passes through the first two; a mask of 0 admits none.
        Scene.Box("ignored", new Vector3(0, 0, 5), Vector3.One, layer: PhysicsApi.IgnoreRaycastLayer);
        Scene.Box("near", new Vector3(0, 0, 10), Vector3.One, layer: 3);
        Scene.Box("far", new Vector3(0, 0, 20), Vector3.One, layer: 8);

        bool any = PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask);

        Assert.Equal(expected != null, any);
        if (expected != null) Assert.Equal(expected, hit.GameObject.Name);
    }

    [Fact]
    public void Ray_all_lists_every_collider_once_nearest_first_within_the_distance()
    {
        // The boxes are made in the order c, a, b, so the sorted result cannot come from creation
        // order. The front face of "beyond" is at 59.5, past the limit of 50.
        Scene.Box("c", new Vector3(0, 0, 30), Vector3.One);
        Scene.Box("a", new Vector3(0, 0, 10), Vector3.One);
        Scene.Box("b", new Vector3(0, 0, 20), Vector3.One);
        Scene.Box("beyond", new Vector3(0, 0, 60), Vector3.One);

        var hits = PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitZ, 50f);

        Assert.Equal(expected, hits.Select(h => h.GameObject.Name));
        Assert.Equal(expectedArray, hits.Select(h => h.Distance));
    }

    [Fact]
    public void A_head_under_a_soldier_reports_its_own_object_whose_root_is_the_soldier()
    {
        var soldier = new GameObject("soldier");
        soldier.Transform.Position = new Vector3(0, 0, 10);
        soldier.AddComponent<CapsuleCollider>(); // body: 2 high, centred on the soldier
        var head = new GameObject("head", soldier.Transform);
        // The head spans heights 1.05 to 1.55, clear of the body's top at 1, so each of the two
        // rays can meet one collider only. The distances follow from the radii: 10 - 0.25 = 9.75
        // for the head, and 9.5 for the body.
        head.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        head.AddComponent<SphereCollider>().Radius = 0.25f;

        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1.3f, 0), Vector3.UnitZ, out var headHit));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var bodyHit));

        Assert.Same(head, headHit.GameObject);
        // The hit names the child that owns the collider; code that wants the whole soldier has to
        // climb to the root itself.
        Assert.Same(soldier.Transform, headHit.Transform.Root);
        Assert.Equal(9.75f, headHit.Distance, 3);
        Assert.Same(soldier, bodyHit.GameObject);
        Assert.Equal(9.5f, bodyHit.Distance, 3);
    }

    [Fact]
    public void A_collider_moved_by_code_is_hit_where_it_stands_in_the_same_frame()
    {
        var box = Scene.Box("soldier", new Vector3(0, 0, 10), Vector3.One);
        // Stepping and casting first makes the engine take in the old place, so the casts after
        // the move would expose a stale position. No step follows the move.
        _host.Step();
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));

        box.Transform.Position = new Vector3(5, 0, 10);

        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(9.5f, hit.Distance, 4);

        // Moving the parent moves a child collider too.
        var parent = new GameObject("squad");
        // The child is made while its parent is at the origin, and only the parent moves
        // afterwards. The child's own transform is never set again, so the hit shows that the
        // parent's move reached the collider.
        var child = Scene.Box("member", Vector3.Zero, Vector3.One, parent: parent.Transform);
        parent.Transform.Position = new Vector3(-5, 0, 10);
        Assert.True(PhysicsApi.Raycast(new Vector3(-5, 0, 0), Vector3.UnitZ, out hit, 100f));
        Assert.Same(child, hit.Collider);
    }

    [Theory]
    [InlineData(false, "wall")]
    [InlineData(true, "zone")]
    public void Trigger_colliders_are_hit_only_when_the_query_asks_for_them(bool includeTriggers, string expected)
    {
        // The trigger stands in front of the wall. Left out, it must not block the ray, which goes
        // on to the wall; asked for, it is the nearer hit and the list grows from one entry to
        // two.
        Scene.Box("zone", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        Scene.Box("wall", new Vector3(0, 0, 10), Vector3.One);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, PhysicsApi.AllLayers, includeTriggers));
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(includeTriggers ? 2 : 1, PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsApi.AllLayers, includeTriggers).Length);
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_are_not_hit()
    {
        // No step runs between these changes, so each must count for the very next ray. The object
        // is made active again before it is destroyed; otherwise the last miss could be due to its
        // being inactive.
        var box = Scene.Box("a", new Vector3(0, 0, 10), Vector3.One);
        box.Enabled = false;
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.Enabled = true;
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.GameObject.SetActive(false);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.GameObject.SetActive(true);
        Component.Destroy(box.GameObject);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    /// <summary>
    /// The test centres each shape at (0, 0, 10), and rows come in pairs just inside and just
    /// outside an outline. A ray 0.99 off a unit sphere's centre enters at 10 - sqrt(0.0199), about
    /// 9.859, while one at 1.01 misses. The box of side 2 turned by 45 degrees points an edge at
    /// the ray, sqrt(2), about 1.414, before its centre, so x = 1.5 passes beside it. The scaled
    /// box is 2 high and 4 deep: its face is at 8, and heights 0.9 and 1.1 fall either side of its
    /// top.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> ShapeRays => new()
    {
        // shape, origin, direction, expected distance (-1: miss)
        { "sphere", new Vector3(0, 0, 0), Vector3.UnitZ, 9f },
        { "sphere", new Vector3(0, 0.99f, 0), Vector3.UnitZ, 10f - MathF.Sqrt(1f - 0.99f * 0.99f) },
        { "sphere", new Vector3(0, 1.01f, 0), Vector3.UnitZ, -1f },
        { "sphere", new Vector3(0, 0, 10), Vector3.UnitZ, -1f }, // starts inside
        { "capsule-x", new Vector3(-10, 0, 10), Vector3.UnitX, 8f }, // 4 long along X: cap at x = -2
        { "capsule-x", new Vector3(0, 5, 10), -Vector3.UnitY, 4f },
        { "capsule-x", new Vector3(2.5f, 5, 10), -Vector3.UnitY, -1f },
        { "rotated-box", new Vector3(0, 0, 0), Vector3.UnitZ, 10f - MathF.Sqrt(2f) },
        { "rotated-box", new Vector3(1.5f, 0, 0), Vector3.UnitZ, -1f },
        { "scaled-box", new Vector3(0, 0, 0), Vector3.UnitZ, 8f },
        { "scaled-box", new Vector3(0, 0.9f, 0), Vector3.UnitZ, 8f },
        { "scaled-box", new Vector3(0, 1.1f, 0), Vector3.UnitZ, -1f },
    };

    /// <summary>
    /// Read by the ray-all test alone: in the theories that take a parameter of the same name, the
    /// parameter hides this field.
    /// </summary>
    private static readonly string[] expected = new[] { "a", "b", "c" };
    private static readonly float[] expectedArray = new[] { 9.5f, 19.5f, 29.5f };
    /// <summary>
    /// Three triples: the first two split a quad along its 0-2 diagonal, and the third names vertex
    /// 9 although the mesh has only vertices 0 to 3.
    /// </summary>
    private static readonly int[] indices = new[] { 0, 1, 2, 0, 2, 3, 0, 2, 9 };

    [Theory]
    [MemberData(nameof(ShapeRays))]
    public void Rays_meet_each_primitive_shape_exactly(string shape, Vector3 origin, Vector3 direction, float expected)
    {
        var obj = new GameObject(shape);
        obj.Transform.Position = new Vector3(0, 0, 10);
        switch (shape)
        {
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 1f;
                break;
            case "capsule-x":
                var cap = obj.AddComponent<CapsuleCollider>();
                cap.Radius = 1f;
                cap.Height = 4f;
                cap.Direction = CapsuleDirection.X;
                break;
            case "rotated-box":
                obj.Transform.EulerAngles = new Vector3(0, 45, 0);
                obj.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "scaled-box":
                obj.Transform.LocalScale = new Vector3(1, 2, 4);
                obj.AddComponent<BoxCollider>().Size = Vector3.One;
                break;
        }

        bool hit = PhysicsApi.Raycast(origin, direction, out var h, 100f);

        // A negative expected distance stands for a miss, so the sign decides whether a hit is
        // wanted, and the distance is compared only after one.
        Assert.Equal(expected >= 0f, hit);
        if (hit) Assert.Equal(expected, h.Distance, 3);
    }

    [Fact]
    public void Rays_straight_down_hit_the_terrain_at_its_sampled_height_on_every_vertex_and_edge()
    {
        // Bumpy on purpose: vertices and cell diagonals are where triangle tests like to slip through.
        var data = Scene.Terrain(17, 32f, (x, z) => 3f + MathF.Sin(x * 0.7f) + 0.5f * MathF.Cos(z * 1.3f));
        var terrain = Scene.TerrainObject(data);
        // Misses are counted instead of failing at the first, so a failure shows how many of the
        // 1280 rays (16 × 16 cells, 5 points each) slipped through.
        int misses = 0;
        for (int iz = 0; iz < 16; iz++)
            for (int ix = 0; ix < 16; ix++)
                foreach (var (fx, fz) in new[] { (0f, 0f), (0.5f, 0.5f), (0.5f, 0f), (0f, 0.5f), (0.25f, 0.75f) })
                {
                    // The fractions place a ray on a cell's corner, its centre, the middle of two
                    // edges, and a point off the centre. They stay below 1, so the terrain's last
                    // row and column of vertices are not cast at.
                    float x = data.Origin.X + (ix + fx) * data.CellSize, z = data.Origin.Z + (iz + fz) * data.CellSize;
                    if (!PhysicsApi.Raycast(new Vector3(x, 50f, z), -Vector3.UnitY, out var hit, 100f)) { misses++; continue; }
                    Assert.Same(terrain, hit.Collider);
                    Assert.Equal(data.SampleHeight(x, z), hit.Point.Y, 0.001f);
                    Assert.True(hit.Normal.Y > 0f);
                }
        Assert.Equal(0, misses);
    }

    [Fact]
    public void Slanted_rays_hit_a_tilted_terrain_where_they_meet_its_plane_and_never_from_below()
    {
        // The height is linear in x and z, so the triangles lie in one plane and the exact meeting
        // point is known for slanted rays too.
        var data = Scene.Terrain(33, 64f, (x, z) => 1f + 0.2f * x - 0.1f * z);
        Scene.TerrainObject(data);
        // The fixed seed repeats the same 200 rays in each run, so a failure can be reproduced.
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var target = new Vector3(random.NextSingle() * 60f - 30f, 0f, random.NextSingle() * 60f - 30f);
            target.Y = data.SampleHeight(target.X, target.Z);
            // The start is 15 to 35 above the target and up to 20 aside on each axis. The plane
            // rises at most 0.2 * 20 + 0.1 * 20 = 6 over that shift, so the start stays at least 9
            // above it and the ray cannot meet the ground before the target.
            var origin = target + new Vector3(random.NextSingle() * 40f - 20f, 15f + random.NextSingle() * 20f, random.NextSingle() * 40f - 20f);
            var dir = Vector3.Normalize(target - origin);

            Assert.True(PhysicsApi.Raycast(origin, dir, out var hit, 200f), $"missed {target} from {origin}");
            Assert.True(Vector3.Distance(target, hit.Point) < 0.01f, $"hit {hit.Point}, expected {target}");
        }
        // The plane is at height 1 here, 21 units above the start and well within range, so the
        // miss is due to the side the ray comes from.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, -20f, 0), Vector3.UnitY, 100f));
    }

    [Fact]
    public void A_mesh_collider_is_hit_from_both_sides_and_drops_broken_triangles_with_a_warning()
    {
        var wall = new GameObject("mesh wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.Transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = wall.AddComponent<MeshCollider>();
        // A unit quad in the XY plane, plus one triangle pointing at a vertex that does not exist.
        mesh.SetMesh(
            new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            indices);

        Assert.Equal(2, mesh.TriangleCount);
        Assert.Contains(_host.Log.Lines, l => l.Contains("broken triangle"));
        // Doubled by the scale, the quad reaches 1 unit from its centre, so 0.9 hits where the
        // unscaled 0.5 would not. The point also lies on the diagonal shared by the two triangles.
        Assert.True(PhysicsApi.Raycast(new Vector3(0.9f, 0.9f, 0), Vector3.UnitZ, out var front, 100f));
        Assert.Equal(10f, front.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, front.Normal);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 20), -Vector3.UnitZ, out var back, 100f));
        // The reported normal is turned against the ray: -Z for the ray travelling along +Z, and
        // +Z for the one coming back.
        Assert.Equal(Vector3.UnitZ, back.Normal);
        Assert.False(PhysicsApi.Raycast(new Vector3(1.1f, 0, 0), Vector3.UnitZ, 100f)); // scaled to 2 × 2
    }

    [Fact]
    public void A_terrain_collider_without_data_warns_once_and_is_never_hit()
    {
        new GameObject("empty terrain").AddComponent<TerrainCollider>();

        // Several frames and then a ray give the warning chances to repeat; the final check allows
        // exactly one such line.
        _host.Step(3);

        Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY));
        Assert.Single(_host.Log.Lines, l => l.Contains("no terrain data"));
    }

    [Fact]
    public void A_zero_or_broken_direction_misses_with_a_warning_instead_of_throwing()
    {
        Scene.Box("a", new Vector3(0, 0, 10), Vector3.One);

        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.Zero));
        // NaN is tried apart from zero because it fails ordinary comparisons, so a plain test for
        // a zero length would let it through.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 1)));
        Assert.Empty(PhysicsApi.RaycastAll(Vector3.Zero, Vector3.Zero));
        Assert.Contains(_host.Log.Lines, l => l.Contains("ray cast"));
    }

    [Fact]
    public void A_camera_ray_overload_casts_along_the_ray()
    {
        Scene.Box("target", new Vector3(3, 0, 10), Vector3.One);
        // The direction given is 5 long, yet the distance must come out in world units: 9.5, not
        // 9.5 / 5 = 1.9.
        var ray = new Ray(new Vector3(3, 0, 0), new Vector3(0, 0, 5));

        Assert.True(PhysicsApi.Raycast(ray, out var hit, 100f));
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Single(PhysicsApi.RaycastAll(ray, 100f));
    }
}
