/*
 * Checks the life of billboard effects, from appearing in the render registry to leaving it. An
 * effect added by hand destroys its object or just itself when done, depending on a flag. Effects
 * from Effects.Spawn are instead switched off and kept, and a later spawn of any kind tested here
 * may take them over, so the tests look for state left from the last life. Effects.Prewarm fills
 * that stock ahead of time. Time moves only when the host is stepped, so spawns made without a
 * step between them are alive together.
 */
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
        // At half its life the size is 1 + (3 - 1) * 0.5 = 2 and the alpha 0.5. The ranges allow
        // the age to be off by 0.05 s, since life is counted in whole frames.
        Assert.InRange(e.CurrentSize, 1.9f, 2.1f);
        Assert.InRange(e.CurrentColor.A, 0.45f, 0.55f);
        host.StepSeconds(0.6f);
        // About 1.1 s have passed against a lifetime of 1 s. The object itself must be gone, and
        // the registry must no longer hold the effect.
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.World.GetSystem<RenderRegistry>().Effects);
    }

    [Fact]
    public void An_effect_on_someone_else_s_object_removes_only_itself()
    {
        using var host = new HeadlessHost();
        var gun = new GameObject("gun");
        var e = gun.AddComponent<BillboardEffect>();
        // With this off, the end of the effect removes the component and leaves the gun, which
        // belongs to other code.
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
        // RenderList makes its views from cameras, so without this one there would be no Views[0]
        // to read.
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var e = Effects.Spawn(kind, new Vector3(0, 0, 0), scale: 1f);
        host.StepSeconds(0.05f);
        var list = RenderList.Extract(host.World);
        Assert.NotEmpty(list.Views[0].Billboards);
        Assert.All(list.Views[0].Billboards, b => Assert.True(float.IsFinite(b.Size) && b.Size > 0));
        host.StepSeconds(e.Lifetime + 0.1f);
        // A spawned effect ends inactive, unlike the hand-made one above whose object is
        // destroyed. It must be gone from both the registry and the drawn list.
        Assert.False(e.GameObject.ActiveInHierarchy);
        Assert.Empty(host.World.GetSystem<RenderRegistry>().Effects);
        Assert.Empty(RenderList.Extract(host.World).Views[0].Billboards);
    }

    // A finished ready-made effect is kept and spawned again: nothing of its last life may show.
    [Fact]
    public void A_spawned_again_effect_starts_as_a_new_one_of_its_kind()
    {
        using var host = new HeadlessHost();
        var fresh = Effects.Spawn(EffectKind.Dust, Vector3.Zero);
        // Taken before fresh is altered below, so it holds the untouched values of a Dust effect.
        var expected = (fresh.StartColor, fresh.EndColor, fresh.StartSize, fresh.EndSize, fresh.Lifetime, fresh.Puffs.Count);
        var smoke = Effects.Spawn(EffectKind.Smoke, new Vector3(5, 5, 5), 2f, layer: 3);
        // Everything from here to the rotation is dirt that a later spawn must clean off, as are
        // the layer, the scale of 2 and the kind given at the spawn.
        smoke.StartColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        smoke.Gravity = new Vector3(0, -9f, 0);
        smoke.Lifetime = 0.05f;
        smoke.Transform.LocalScale = new Vector3(4f);
        smoke.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        // Shortened so that both effects finish within the 0.2 s below and both wait to be reused.
        fresh.Lifetime = 0.05f;
        host.StepSeconds(0.2f);
        Assert.False(smoke.GameObject.ActiveInHierarchy);

        var again = Effects.Spawn(EffectKind.Dust, new Vector3(1, 2, 3));
        var other = Effects.Spawn(EffectKind.Dust, new Vector3(1, 2, 3));
        // Which of the two comes back first is left open. As one of them was Smoke, at least one
        // reuse has to change kind.
        Assert.Contains(again, new[] { smoke, fresh });
        Assert.Contains(other, new[] { smoke, fresh });
        foreach (var e in new[] { again, other })
        {
            Assert.Equal(expected, (e.StartColor, e.EndColor, e.StartSize, e.EndSize, e.Lifetime, e.Puffs.Count));
            // No step has run since the spawn, so the age must be exactly 0. Layer 0 is what a
            // spawn without a layer gets, so the 3 from the smoke must not remain.
            Assert.Equal((EffectKind.Dust, 0f, Vector3.Zero, Vector3.Zero, 0), (e.Kind, e.Age, e.Velocity, e.Gravity, e.GameObject.Layer));
            Assert.Equal("effect Dust", e.GameObject.Name);
            Assert.True(e.GameObject.ActiveInHierarchy);
            Assert.Equal(new Vector3(1, 2, 3), e.Transform.Position);
            Assert.Equal(Vector3.One, e.Transform.LocalScale);
            Assert.Equal(Quaternion.Identity, e.Transform.Rotation);
        }
        // Two registered effects show that the spawns returned different objects and that neither
        // was registered twice.
        Assert.Equal(2, host.World.GetSystem<RenderRegistry>().Effects.Count);
        host.StepSeconds(2f);
        Assert.Empty(host.World.GetSystem<RenderRegistry>().Effects);
    }

    // Effects made ready with the scene are unseen until spawned, then serve spawns without new
    // objects, each as a new one of its kind; a scene change drops them and they are made again.
    [Fact]
    public void Prewarmed_effects_stay_unseen_and_serve_spawns_as_new_ones_until_they_run_out()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        Effects.Prewarm(3);
        // Prewarm fills the stock up to a count and doesn't add to it: with 3 waiting, asking for
        // 2 makes nothing. The fourth spawn below proves it, as it needs a new object.
        Effects.Prewarm(2);
        // Counted after the prewarming, so any rise from here on is an object made by a spawn.
        int made = host.World.ObjectsCreated;
        host.Step();
        Assert.Empty(host.World.GetSystem<RenderRegistry>().Effects);
        Assert.Empty(RenderList.Extract(host.World).Views[0].Billboards);

        var reference = Effects.Spawn(EffectKind.Explosion, new Vector3(1, 2, 3), 2f, layer: 3);
        Assert.Equal(made, host.World.ObjectsCreated);
        var flash = Effects.Spawn(EffectKind.MuzzleFlash, Vector3.Zero);
        // The third and last waiting effect is used here. The stock isn't split by kind: an
        // explosion, a flash and blood all drew on it.
        Effects.Spawn(EffectKind.Blood, Vector3.Zero);
        Assert.Equal(made, host.World.ObjectsCreated);
        // The stock is empty and the earlier three are still alive, so this spawn must make its
        // own object.
        Effects.Spawn(EffectKind.Blood, Vector3.Zero);
        Assert.Equal(made + 1, host.World.ObjectsCreated);

        // An Explosion has 10 puffs and a MuzzleFlash 1, so a prewarmed object gets its puffs,
        // name and layer at the spawn.
        Assert.Equal((EffectKind.Explosion, 10, 3, "effect Explosion"), (reference.Kind, reference.Puffs.Count, reference.GameObject.Layer, reference.GameObject.Name));
        Assert.Equal((EffectKind.MuzzleFlash, 1, 0, "effect MuzzleFlash"), (flash.Kind, flash.Puffs.Count, flash.GameObject.Layer, flash.GameObject.Name));
        Assert.Equal(new Vector3(1, 2, 3), reference.Transform.Position);
        Assert.Equal(4, host.World.GetSystem<RenderRegistry>().Effects.Count);
        host.StepSeconds(0.05f);
        Assert.NotEmpty(RenderList.Extract(host.World).Views[0].Billboards);

        host.World.DestroySceneObjects();
        Effects.Prewarm(2);
        // One object came from the fourth spawn and two from this Prewarm. The count is a running
        // total that doesn't fall when objects are destroyed.
        Assert.Equal(made + 3, host.World.ObjectsCreated);
    }

    [Fact]
    public void A_broken_lifetime_or_scale_falls_back_instead_of_living_forever()
    {
        using var host = new HeadlessHost();
        var e = Effects.Spawn(EffectKind.Dust, Vector3.Zero, scale: float.NaN);
        // Set after the spawn, so the running effect itself has to cope with an endless lifetime.
        // It must still end within 0.2 s.
        e.Lifetime = float.PositiveInfinity;
        Assert.True(float.IsFinite(e.StartSize));
        host.StepSeconds(0.2f);
        Assert.False(e.GameObject.ActiveInHierarchy);
    }
}
