using System.Numerics;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.Tests.RenderingTests;

public class EffectTests
{
    [Fact]
    public void An_effect_grows_and_fades_over_its_life_then_removes_its_object()
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("puff");
        var e = obj.AddComponent<BillboardEffect>();
        e.StartColor = new Color(1, 1, 1, 1);
        e.EndColor = new Color(1, 1, 1, 0);
        e.StartSize = 1f;
        e.EndSize = 3f;
        e.Lifetime = 1f;
        host.Step(); // starts
        host.StepSeconds(0.5f);
        Assert.InRange(e.CurrentSize, 1.9f, 2.1f);
        Assert.InRange(e.CurrentColor.A, 0.45f, 0.55f);
        host.StepSeconds(0.6f);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.World.GetSystem<RenderRegistry>().Effects);
    }

    [Fact]
    public void An_effect_on_someone_else_s_object_removes_only_itself()
    {
        using var host = new HeadlessHost();
        var gun = new GameObject("gun");
        var e = gun.AddComponent<BillboardEffect>();
        e.DestroyObjectWhenDone = false;
        e.Lifetime = 0.1f;
        host.StepSeconds(0.3f);
        Assert.False(gun.IsDestroyed);
        Assert.Null(gun.GetComponent<BillboardEffect>());
    }

    [Theory]
    [InlineData(EffectKind.MuzzleFlash)]
    [InlineData(EffectKind.Blood)]
    [InlineData(EffectKind.Explosion)]
    [InlineData(EffectKind.Smoke)]
    [InlineData(EffectKind.Dust)]
    [InlineData(EffectKind.Spark)]
    public void Every_ready_made_effect_shows_then_ends_by_itself(EffectKind kind)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var e = Effects.Spawn(kind, new Vector3(0, 0, 0), scale: 1f);
        host.StepSeconds(0.05f);
        var list = RenderList.Extract(host.World);
        Assert.NotEmpty(list.Views[0].Billboards);
        Assert.All(list.Views[0].Billboards, b => Assert.True(float.IsFinite(b.Size) && b.Size > 0));
        host.StepSeconds(e.Lifetime + 0.1f);
        Assert.True(e.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_broken_lifetime_or_scale_falls_back_instead_of_living_forever()
    {
        using var host = new HeadlessHost();
        var e = Effects.Spawn(EffectKind.Dust, Vector3.Zero, scale: float.NaN);
        e.Lifetime = float.PositiveInfinity;
        Assert.True(float.IsFinite(e.StartSize));
        host.StepSeconds(0.2f);
        Assert.True(e.GameObject.IsDestroyed);
    }
}
