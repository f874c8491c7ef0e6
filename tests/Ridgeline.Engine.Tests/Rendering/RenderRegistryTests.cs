using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.Tests.RenderingTests;

public class RenderRegistryTests
{
    private static readonly Mesh Cube = Primitives.Cube(1f);

    // The draw list is built in the registry's order: renderers switched off, destroyed or hidden
    // and new ones made must leave it as a plain list would (taken out where they were, new ones at
    // the end), whether it is read between the changes or only after many of them.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 20)]
    public void Renderers_keep_the_order_of_a_plain_list_through_changes(int seed, int changesBetweenReads)
    {
        using var host = new HeadlessHost();
        var registry = host.World.GetSystem<RenderRegistry>();
        var random = new Random(seed);
        var made = new List<MeshRenderer>();
        var expected = new List<MeshRenderer>();
        MeshRenderer Make()
        {
            var r = MeshRenderer.Attach(new GameObject("r" + made.Count), Cube);
            made.Add(r);
            expected.Add(r);
            return r;
        }
        static bool Shown(MeshRenderer r) => !r.IsDestroyed && r.Enabled && r.GameObject.ActiveInHierarchy;
        for (int i = 0; i < 12; i++) Make();

        for (int change = 1; change <= 300; change++)
        {
            var r = made[random.Next(made.Count)];
            if (r.IsDestroyed) continue;
            bool shownBefore = Shown(r);
            switch (random.Next(4))
            {
                case 0: Make(); continue;
                case 1: r.Enabled = !r.Enabled; break;
                case 2: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
                default: Component.Destroy(r.GameObject); break;
            }
            if (shownBefore && !Shown(r)) expected.Remove(r);
            else if (!shownBefore && Shown(r)) expected.Add(r);
            if (change % changesBetweenReads == 0) AssertListed(registry, expected);
        }
        AssertListed(registry, expected);
    }

    // Each renderer also knows its place, or taking it out falls back to a search of the list.
    private static void AssertListed(RenderRegistry registry, List<MeshRenderer> expected)
    {
        var listed = registry.Renderers.ToArray();
        Assert.Equal(expected, listed);
        for (int i = 0; i < listed.Length; i++) Assert.Equal(i, listed[i].RegistrySlot);
    }
}
