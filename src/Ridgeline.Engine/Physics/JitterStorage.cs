using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using JWorld = Jitter2.World;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Room made ahead in the dynamics' own storage, and shape numbers given at the moment a shape
/// joins it. Jitter grows its tree, its proxy set and each body's shape and contact sets by
/// doubling, in whatever step needs one more; reserved at load, those steps allocate nothing.
/// Only capacities change (nothing is moved or renumbered), so the simulation is the same. The
/// fields are reached by name in the pinned library version: if a later one renames them the
/// room is not reserved (said once in the log) and play goes on, growing as before.
/// </summary>
internal static class JitterStorage
{
    private static bool _warned;

    /// <summary>Moving bodies' shapes the tree lists as moved in one step without growing.</summary>
    private const int MovedShapes = 512;

    /// <summary>Tree nodes freed and not yet taken again that the tree lists without growing (an air strike's dead).</summary>
    private const int FreedNodes = 1024;

    /// <summary>Swept shapes (spent cases, shells) in one step, and what one meets in it, searched without making more.</summary>
    private const int SweptShapes = 16, HitsPerSweptShape = 8;

    /// <summary>Moving bodies one body is made ready to touch at once.</summary>
    private const int Connections = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] TreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "proxies")]
    private static extern ref PartitionedSet<IDynamicTreeProxy> TreeProxies(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> TreeFreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> BodyShapes(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchedArbiters(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    private static extern ref List<RigidBody> CcdBodies(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    private static extern ref HashSet<RigidBody> CcdBodySet(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    private static extern ref List<RigidBodyShape> CcdShapes(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdContacts")]
    private static extern ref List<Arbiter> CcdContacts(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdPairs")]
    private static extern ref Dictionary<ArbiterKey, Arbiter> CcdPairs(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> BodyConnections(RigidBody body);

    // The library's own storage types are internal, named here as the runtime resolves them (its
    // generic ones over their own parameters, as the field is declared). The runtime does not hand
    // out a field of such a type by accessor: those are read by reflection, once, as the world is
    // made, and their own fields then reached as the others are.
    private static class BagOf<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "array")]
        public static extern ref T[] Items([UnsafeAccessorType("Jitter2.DataStructures.SlimBag`1[!0], Jitter2")] object bag);
    }

    private static class ShardsOf<TKey, TValue> where TKey : notnull
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dictionaries")]
        public static extern ref Dictionary<TKey, TValue>[] Tables([UnsafeAccessorType("Jitter2.DataStructures.ShardedDictionary`2[!0,!1], Jitter2")] object sharded);
    }

    private static object FieldOf<TOwner>(TOwner owner, string name) where TOwner : class =>
        typeof(TOwner).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(owner)
        ?? throw new MissingFieldException(typeof(TOwner).FullName, name);

    private static class SetOf<T> where T : class, IPartitionedSetIndex
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "elements")]
        public static extern ref T[] Elements(PartitionedSet<T> set);
    }

    /// <summary>Room in the tree for <paramref name="moreProxies"/> more shapes than it holds now.</summary>
    public static void ReserveTree(JWorld world, int moreProxies)
    {
        try
        {
            var tree = world.DynamicTree;
            int proxies = tree.Proxies.Count + moreProxies;
            // A tree of n leaves has 2n - 1 nodes; freed nodes are reused before new ones.
            ref var nodes = ref TreeNodes(tree);
            int wantNodes = GrownTo(nodes.Length, 2 * proxies);
            if (wantNodes > nodes.Length) Array.Resize(ref nodes, wantNodes);
            ref var elements = ref SetOf<IDynamicTreeProxy>.Elements(TreeProxies(tree));
            int wantElements = GrownTo(elements.Length, proxies);
            if (wantElements > elements.Length) Array.Resize(ref elements, wantElements);
            // Nodes of shapes taken out (a dead soldier's colliders), kept for the next shapes.
            TreeFreeNodes(tree).EnsureCapacity(FreedNodes);
            // Shapes of the bodies awake in one step, listed for their new boxes.
            Reserve(ref BagOf<IDynamicTreeProxy>.Items(FieldOf(tree, "movedProxies")), MovedShapes);
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException) { WarnOnce(e); }
    }

    /// <summary>Room on a body for its shapes, the contacts it may hold at once and the moving bodies among them.</summary>
    public static void ReserveBody(RigidBody body, int shapes, int contacts, int connections = Connections)
    {
        try
        {
            BodyShapes(body).EnsureCapacity(shapes);
            BodyContacts(body).EnsureCapacity(contacts);
            // Moving bodies it touches at once (a case on a fallen soldier on another).
            BodyConnections(body).EnsureCapacity(connections);
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException) { WarnOnce(e); }
    }

    /// <summary>
    /// Contacts (arbiters) and islands ready in the world's own pools, which it fills only as
    /// contacts end: the first time that many touch at once, each new one was made in its step.
    /// Taken from the pool, one is set up exactly as a new one would be.
    /// </summary>
    public static void ReserveContacts(JWorld world, int arbiters, int islands, int bodiesPerIsland)
    {
        try
        {
            var arbiterPool = ArbiterPool(world);
            arbiterPool.EnsureCapacity(arbiters);
            while (arbiterPool.Count < arbiters) arbiterPool.Push(new Arbiter());
            DispatchedArbiters(world).EnsureCapacity(arbiters);
            // The table of touching pairs is split into shards by key; each grows on its own, the
            // first time it holds that many. Keys spread evenly: twice the even share has room.
            var shards = ShardsOf<ArbiterKey, Arbiter>.Tables(FieldOf(world, "arbiters"));
            foreach (var shard in shards) shard.EnsureCapacity(Math.Max(16, 2 * arbiters / shards.Length));
            // The order contacts are solved in (the library's own private values): by reflection.
            ReserveList(FieldOf(world, "sortedContacts"), arbiters);
            ReserveList(FieldOf(world, "islandRanges"), islands);
            // Pairs begun and pairs broken in one step.
            Reserve(ref BagOf<Arbiter>.Items(FieldOf(world, "deferredArbiters")), arbiters / 4);
            Reserve(ref BagOf<JHandle<ContactData>>.Items(FieldOf(world, "brokenArbiters")), arbiters / 4);
            // Bodies swept against tunnelling (cases, shells) and what they meet.
            CcdBodies(world).EnsureCapacity(islands);
            CcdBodySet(world).EnsureCapacity(islands);
            CcdShapes(world).EnsureCapacity(islands);
            CcdContacts(world).EnsureCapacity(islands);
            CcdPairs(world).EnsureCapacity(islands);
            ReserveSweptQueries(world);
            RetiredArbiters(world).EnsureCapacity(arbiters);
            var islandPool = IslandPool(world);
            islandPool.EnsureCapacity(islands);
            while (islandPool.Count < islands)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(bodiesPerIsland);
                islandPool.Push(island);
            }
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException) { WarnOnce(e); }
    }

    /// <summary>
    /// Gives a shape made ahead the next number, as if it were made now. The dynamics orders each
    /// pair of touching shapes and its contacts by these numbers: ground made at load but handed
    /// over in play keeps the order that ground made in play had, and with it the same results.
    /// </summary>
    public static void NumberNow(Shape shape) => Unsafe.AsRef(in shape.ShapeId) = JWorld.RequestId();

    /// <summary>
    /// The searches for what each swept shape meets in a step, and room for what each finds: the
    /// library makes one more search at each new high of swept shapes, and its list of hits grows
    /// at a search's first few. Of its private types, so made by reflection; only those for the
    /// swept shapes of a step are used, in order, so ones made ahead serve as new ones would.
    /// </summary>
    private static void ReserveSweptQueries(JWorld world)
    {
        var queries = (System.Collections.IList)FieldOf(world, "ccdQueries");
        var query = queries.GetType().GetGenericArguments()[0];
        var hits = query.GetField("Hits", BindingFlags.Public | BindingFlags.Instance)
            ?? throw new MissingFieldException(query.FullName, "Hits");
        while (queries.Count < SweptShapes)
        {
            var made = Activator.CreateInstance(query, world)!;
            ReserveList(hits.GetValue(made)!, HitsPerSweptShape);
            queries.Add(made);
        }
    }

    private static void ReserveList(object list, int count)
    {
        var capacity = list.GetType().GetProperty(nameof(List<int>.Capacity))
            ?? throw new MissingMemberException(list.GetType().FullName, nameof(List<int>.Capacity));
        if ((int)capacity.GetValue(list)! < count) capacity.SetValue(list, count);
    }

    private static void Reserve<T>(ref T[] items, int count)
    {
        int want = GrownTo(items.Length, count);
        if (want > items.Length) Array.Resize(ref items, want);
    }

    // The size the library's own doubling would have reached, so growth past it doubles as before.
    private static int GrownTo(int length, int needed)
    {
        int n = Math.Max(length, 1);
        while (n < needed) n *= 2;
        return n;
    }

    // The log is the game thread's: what a worker meets waits there until the game's thread says it.
    [ThreadStatic] private static bool _onWorker;
    private static string? _unsaid;

    /// <summary>Makes a simulation on a worker, its warning (if any) held for <see cref="SayHeldWarning"/>.</summary>
    public static JWorld MadeOnWorker(Func<JWorld> make)
    {
        _onWorker = true;
        try { return make(); }
        finally { _onWorker = false; }
    }

    /// <summary>On the game's thread: logs the warning a worker met.</summary>
    public static void SayHeldWarning()
    {
        var text = Interlocked.Exchange(ref _unsaid, null);
        if (text != null) Log.Warning(text);
    }

    private static void WarnOnce(Exception e)
    {
        if (_warned) return;
        _warned = true;
        string text = $"physics: room in the dynamics' storage cannot be reserved ({e.Message}); play may allocate as it grows";
        if (_onWorker) Volatile.Write(ref _unsaid, text);
        else Log.Warning(text);
    }
}
