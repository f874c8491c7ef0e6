using System.Collections;
using System.Numerics;
using System.Reflection;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests.Physics;

/// <summary>
/// Room is made ahead in the physics library's own storage, reached by the names of its fields in
/// the pinned version (some of them of the library's internal types). A version that renames one
/// still plays, growing that storage in play as before, with only a warning: this fails then, so
/// the names are mended with the upgrade instead of the garbage coming back unnoticed.
/// </summary>
public class ReservedStorageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static object Field(object owner, string name) =>
        owner.GetType().GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(owner)!;

    private static int ListRoom(object list) => (int)list.GetType().GetProperty("Capacity")!.GetValue(list)!;

    private static int BagRoom(object bag) => ((Array)Field(bag, "array")).Length;

    [Fact]
    public void A_world_with_a_falling_crate_has_room_made_in_the_contact_table_and_the_step_lists_without_a_warning()
    {
        Scene.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var crate = Scene.Box("crate", new Vector3(0f, 1f, 0f), new Vector3(0.5f));
        var rb = crate.GameObject.AddComponent<Rigidbody>();
        _host.Step(60);

        Assert.DoesNotContain(_host.Log.Entries, e => e.Text.Contains("physics: room"));
        var world = rb.Body!.World;
        var shards = (IEnumerable)Field(Field(world, "arbiters"), "dictionaries");
        Assert.All(shards.Cast<object>(), shard => Assert.True((int)shard.GetType().GetProperty("Capacity")!.GetValue(shard)! >= 16));
        // The library starts these with room for 4.
        Assert.True(BagRoom(Field(world, "deferredArbiters")) > 4);
        Assert.True(BagRoom(Field(world, "brokenArbiters")) > 4);
        Assert.True(BagRoom(Field(world.DynamicTree, "movedProxies")) > 4);
        Assert.True(((Stack<int>)Field(world.DynamicTree, "freeNodes")).EnsureCapacity(0) >= 1024);
        Assert.True(((IList)Field(world, "ccdQueries")).Count >= 16);
        Assert.True(ListRoom(Field(world, "sortedContacts")) >= 128);
        Assert.True(ListRoom(Field(world, "islandRanges")) >= 128);
        Assert.True(rb.Body.Connections.Count == 0 && rb.Body.Contacts.Count > 0, "the crate came to rest on the floor");
    }
}
