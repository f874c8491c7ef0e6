/*
 * Checks small components by adding each to a bare object, stepping the host a known number of
 * frames or seconds, and reading the object's state. They cover spinning, timed hiding, surviving
 * scene loads, leaving a parent and timed destruction. Each test gets its own host, whose log is
 * also read for messages.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Frontend;

namespace Ridgeline.Game.Tests.Frontend;

public class SmallMenuComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData("y", 60, 10f * 60)] // degrees a frame
    [InlineData("x", 60, 10f)] // degrees a second
    [InlineData("z", 60, 10f)]
    public void Rotate_turns_by_frame_about_y_and_by_second_about_x_and_z(string axis, int frames, float degrees)
    {
        var obj = new GameObject("spinner");
        var r = obj.AddComponent<rotate>();
        r.rotate_along = axis;
        // Sixty frames last one second. About y that is 60 turns of 10 degrees, or 600, while x
        // and z turn 10 degrees in all.
        _host.Step(frames);
        var expected = axis switch
        {
            "y" => MathUtil.Euler(0f, degrees, 0f),
            "x" => MathUtil.Euler(degrees, 0f, 0f),
            _ => MathUtil.Euler(0f, 0f, degrees),
        };
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Above 0.9999 means within about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Rotate_with_an_unknown_axis_stays_still_and_says_so_every_frame()
    {
        var obj = new GameObject("spinner");
        obj.AddComponent<rotate>().rotate_along = "w";
        _host.Step(5);
        Assert.Equal(Quaternion.Identity, obj.Transform.Rotation);
        Assert.Equal(5, _host.Log.Count("please! check your cordinate for rotating for spinner"));
    }

    [Fact]
    public void Disable_after_hides_its_object_a_set_time_after_every_showing()
    {
        var obj = new GameObject("toast");
        obj.AddComponent<diable_after>(); // 1.5 s
        _host.StepSeconds(1.4f);
        Assert.True(obj.ActiveSelf);
        _host.StepSeconds(0.2f);
        Assert.False(obj.ActiveSelf);
        // The waits of 1.4 s and 0.2 s lie on either side of the 1.5 s limit. Showing the object
        // again must start the count from zero.
        obj.SetActive(true);
        _host.StepSeconds(1.4f);
        Assert.True(obj.ActiveSelf);
        _host.StepSeconds(0.2f);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void An_infinite_object_is_kept_once_across_scene_loads()
    {
        _host.RegisterScene("a", () => new GameObject("keeper").AddComponent<infinite_object>());
        _host.LoadScene("a");
        _host.Step();
        // The second load builds another keeper beside the one that was carried over, and only one
        // of them may remain.
        _host.LoadScene("a");
        _host.Step();
        Assert.Single(Component.FindObjectsOfType<infinite_object>());
    }

    [Fact]
    public void Remove_parent_keeps_the_world_placement_and_destroy_after_removes_in_time()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(5f, 1f, 2f);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.AddComponent<remove_parent>();
        child.AddComponent<destroy_after>().destroy_time = 1;
        _host.Step();
        Assert.Null(child.Transform.Parent);
        // The parent at (5, 1, 2) plus the local (1, 0, 0) gives (6, 1, 2). Dropping the parent
        // without converting would leave the child at (1, 0, 0).
        Assert.Equal(new Vector3(6f, 1f, 2f), child.Transform.Position);
        _host.StepSeconds(1.1f);
        Assert.True(child.IsDestroyed);
    }
}
