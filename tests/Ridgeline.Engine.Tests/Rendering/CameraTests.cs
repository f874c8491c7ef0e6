/*
 * Checks the camera's conversions between window pixels, viewport fractions, world rays and world
 * points, along with its projection matrix. Pixels and viewport fractions start at the top left
 * with y down, while the world has y up and an unrotated camera looks along +Z, so several tests
 * pin the flip of y. Most tests set the screen size, build a camera through MakeCamera and compare
 * a ray or a projected point with values worked out by hand. The projection test needs neither
 * host nor camera, because it calls the static matrix builder.
 */
using System.Numerics;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.Tests.RenderingTests;

public class CameraTests
{
    /// <summary>
    /// Makes a camera in the current world, so the caller must have created a HeadlessHost first.
    /// Angles are in degrees as (pitch, yaw, roll).
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var obj = new GameObject("cam");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Compares by distance, because rotations through sines and cosines leave tiny remainders
    /// where the exact component would be 0.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // Screen pixel (top-left origin, y down) -> which way the ray leans, for an unrotated camera.
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(1280f, 360f, 1f, 0f)]
    [InlineData(0f, 360f, -1f, 0f)]
    [InlineData(640f, 720f, 0f, -1f)]
    [InlineData(640f, 0f, 0f, 1f)]
    public void Screen_rays_lean_right_with_x_and_down_with_y(float px, float py, float signX, float signY)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        // Rounding to 4 decimals first turns float noise into a true 0. Without it a centre ray
        // with x = 1e-8 would give sign 1 instead of 0.
        Assert.Equal(signX, MathF.Sign(MathF.Round(ray.Direction.X, 4)));
        Assert.Equal(signY, MathF.Sign(MathF.Round(ray.Direction.Y, 4)));
        Assert.True(ray.Direction.Z > 0);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void The_screen_edge_ray_meets_the_field_of_view_and_the_aspect()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1000, 500);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90f);
        // tan(45°) = 1 vertically; twice that horizontally at 2:1.
        var top = cam.ViewportPointToRay(new Vector2(0.5f, 0f)).Direction;
        // Viewport y = 0 is the top edge. Comparing the ratio to Z gives the slope of the ray,
        // whatever the length of the direction.
        Assert.Equal(1f, top.Y / top.Z, 3);
        var right = cam.ScreenPointToRay(new Vector2(1000, 250)).Direction;
        // The field of view is vertical, so the width follows from the aspect: 1000 / 500 = 2, and
        // the right edge leans 2 units sideways for each unit forward.
        Assert.Equal(2f, right.X / right.Z, 3);
        Assert.Equal(2f, cam.Aspect, 4);
    }

    [Theory]
    [InlineData(90f, 0f, 1f, 0f, 0f)]   // yaw right turns the view to +X
    [InlineData(-90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, -1f, 0f)]  // positive pitch looks down
    public void The_centre_ray_follows_yaw_and_pitch(float yaw, float pitch, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        // The angles swap places here: the test takes yaw first, but the vector holds pitch in X
        // and yaw in Y.
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(pitch, yaw, 0));
        // The middle of the view lies on the camera's axis at any aspect, so this test sets no
        // screen size.
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        AssertClose(new Vector3(x, y, z), ray.Direction);
        // It starts on the near plane in front of the lens.
        AssertClose(new Vector3(1, 2, 3) + ray.Direction * cam.NearClip, ray.Origin);
    }

    [Fact]
    public void A_world_point_projects_to_the_pixel_whose_ray_passes_through_it()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(new Vector3(5, 10, -20), new Vector3(15, 30, 0), fov: 50f);
        // The fixed seed gives the same 50 pixels on every run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var pixel = new Vector2((float)rng.NextDouble() * 1280, (float)rng.NextDouble() * 720);
            var ray = cam.ScreenPointToRay(pixel);
            // Depths from 5 to 205 units along the ray must all come back to the same pixel, which
            // shows that distance doesn't shift the projection.
            var point = ray.GetPoint(5f + (float)rng.NextDouble() * 200f);
            var back = cam.WorldToScreenPoint(point);
            Assert.Equal(pixel.X, back.X, 1);
            Assert.Equal(pixel.Y, back.Y, 1);
            Assert.True(back.Z > 0);
        }
        // Behind the camera: negative depth.
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward * 3f).Z < 0);
    }

    [Fact]
    public void Something_to_the_camera_s_right_lands_on_the_right_half_of_the_screen()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(800, 600);
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 40, 0));
        // The offsets use the camera's own axes, so the 40 degree yaw cancels out. Half the height
        // over tan(30°) is about 520 pixels, and 520 * 2 / 10 puts the point near x = 504, right
        // of the middle at 400.
        var p = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right * 2);
        Assert.True(p.X > 400);
        Assert.Equal(300f, p.Y, 2);
    }

    [Fact]
    public void The_projection_maps_near_and_far_to_the_ends_of_the_depth_range()
    {
        var p = Camera.Perspective(60f, 16f / 9f, 0.5f, 800f);
        // Depth is +Z in view space. The result must be divided by W to get the final coordinate,
        // which runs from -1 at the near plane to 1 at the far plane.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 800f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // Half of 60 degrees is PI / 6, so at depth 10 the top of the view is at tan(30°) * 10,
        // about 5.77, and must land on y = 1.
        var edge = Vector4.Transform(new Vector4(0, MathF.Tan(MathF.PI / 6) * 10f, 10f, 1), p);
        Assert.Equal(1f, edge.Y / edge.W, 4);
    }

    [Fact]
    public void A_partial_viewport_measures_pixels_from_its_own_corner()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1000, 1000);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The top-right quarter of the window.
        cam.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 0.5f);
        // The view covers x 500 to 1000 and y 0 to 500 of the window, so its centre is pixel (750,
        // 250) and that ray goes straight ahead.
        var centre = cam.ScreenPointToRay(new Vector2(750, 250)).Direction;
        AssertClose(Vector3.UnitZ, centre);
        Assert.Equal(new Vector2(0.5f, 0.5f), cam.ScreenToViewportPoint(new Vector2(750, 250)));
        // Projection answers in window pixels too, so the view's corner offset of 500 is added
        // back to x.
        var back = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(750f, back.X, 2);
        Assert.Equal(250f, back.Y, 2);
        // Above the centre line of the view means a smaller y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y < 250f);
    }
}
