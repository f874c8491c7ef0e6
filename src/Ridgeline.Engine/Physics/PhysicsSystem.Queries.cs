using System.Numerics;
using System.Runtime.Intrinsics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>Queries: rays and overlaps answered exactly against the colliders as they stand.</summary>
public sealed partial class PhysicsSystem
{
    // Flat copy of the collider list for the ray loop: boxes side by side, versions to compare.
    private Collider[] _queryColliders = Array.Empty<Collider>();
    private Transform[] _queryTransforms = Array.Empty<Transform>();
    private int[] _queryVersions = Array.Empty<int>();
    private QueryBox[] _queryBoxes = Array.Empty<QueryBox>();
    private int _queryCount;
    private bool _queryTableDirty = true;
    // A collider taken out since the last rebuild: the others after it have moved up the list.
    private bool _queryTableShrunk;

    /// <summary>A box as two SIMD rows; the fourth lane (-1 and 1) keeps the slab reduction neutral.</summary>
    private struct QueryBox
    {
        public Vector128<float> Min, Max;
    }

    /// <summary>
    /// Scales the caller's direction to length 1, so that distances along the ray come out in world
    /// units.
    /// </summary>
    private bool CheckRay(ref Vector3 direction, float maxDistance)
    {
        float len = direction.Length();
        // Written as "not greater" so that a NaN length fails too. An infinite maxDistance is let
        // through; a negative or NaN one is not.
        if (!(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            if (!_warnedDirection)
            {
                _warnedDirection = true;
                Log.Warning($"ray cast with direction {direction} and length {maxDistance} ignored");
            }
            return false;
        }
        direction /= len;
        return true;
    }

    /// <summary>
    /// The mask holds one bit per layer: layer 3 needs bit value 8 to be set.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask, bool includeTriggers) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (includeTriggers || !c.IsTrigger);

    // The table before its last rebuild: a collider that stays keeps its box (a new collider or a
    // removed one must not make every standing collider's box be measured again in that frame).
    private Collider[] _spareColliders = Array.Empty<Collider>();
    private int[] _spareVersions = Array.Empty<int>();
    private QueryBox[] _spareBoxes = Array.Empty<QueryBox>();

    /// <summary>
    /// Room for <paramref name="colliders"/> in both tables, made as a collider joins, in its spawn
    /// frame, not at a rebuild: each rebuild fills the spare and swaps the two, so the one in use now
    /// (kept as it is, only longer) is filled by the rebuild after next. A battlefield's colliders
    /// all join at load: its first rebuild in play took the spare, and the next, at the first
    /// collider gone (a soldier's death), made a new table for all of them (10 KB).
    /// </summary>
    private void ReserveQueryTables(int colliders)
    {
        if (_spareColliders.Length < colliders)
        {
            int cap = Math.Max(colliders, _queryColliders.Length * 2);
            _spareColliders = new Collider[cap];
            _spareVersions = new int[cap];
            _spareBoxes = new QueryBox[cap];
        }
        if (_queryColliders.Length < colliders)
        {
            int cap = Math.Max(colliders, _queryColliders.Length * 2);
            Array.Resize(ref _queryColliders, cap);
            Array.Resize(ref _queryVersions, cap);
            Array.Resize(ref _queryBoxes, cap);
        }
        int most = Math.Max(_spareColliders.Length, _queryColliders.Length);
        if (_queryTransforms.Length < most) Array.Resize(ref _queryTransforms, most);
    }

    private void RefreshQueryTable()
    {
        if (_queryTableDirty && !_queryTableShrunk)
        {
            // Only new colliders, at the list's end: those before them are where the table has them
            // already. Rebuilt whole, each told its place again (thousands, scattered in memory) at
            // the first query after any spawn.
            _queryTableDirty = false;
            int count = _colliders.Count;
            for (int i = _queryCount; i < count; i++)
            {
                var c = _colliders[i];
                _queryVersions[i] = int.MinValue;
                c.QuerySlot = i;
                _queryColliders[i] = c;
                _queryTransforms[i] = c.CachedTransform!;
            }
            _queryCount = count;
        }
        if (_queryTableDirty)
        {
            _queryTableDirty = false;
            _queryTableShrunk = false;
            int n = _colliders.Count, before = _queryCount;
            (_queryColliders, _spareColliders) = (_spareColliders, _queryColliders);
            (_queryVersions, _spareVersions) = (_spareVersions, _queryVersions);
            (_queryBoxes, _spareBoxes) = (_spareBoxes, _queryBoxes);
            if (_queryColliders.Length < n)
            {
                int cap = Math.Max(n, _spareColliders.Length * 2);
                _queryColliders = new Collider[cap];
                _queryVersions = new int[cap];
                _queryBoxes = new QueryBox[cap];
            }
            else Array.Clear(_queryColliders, n, _queryColliders.Length - n); // let removed colliders go
            if (_queryTransforms.Length < _queryColliders.Length) _queryTransforms = new Transform[_queryColliders.Length];
            else Array.Clear(_queryTransforms, n, _queryTransforms.Length - n);
            for (int i = 0; i < n; i++)
            {
                var c = _colliders[i];
                int was = c.QuerySlot;
                if (was >= 0 && was < before && ReferenceEquals(_spareColliders[was], c))
                {
                    _queryVersions[i] = _spareVersions[was];
                    _queryBoxes[i] = _spareBoxes[was];
                }
                else _queryVersions[i] = int.MinValue;
                c.QuerySlot = i;
                _queryColliders[i] = c;
                _queryTransforms[i] = c.CachedTransform!;
            }
            Array.Clear(_spareColliders);
            _queryCount = n;
        }
    }

    private void RefreshSlot(int i)
    {
        var c = _queryColliders[i];
        // Must come before the two reads below, since it brings both the version and the bounds up
        // to date.
        c.EnsureSynced();
        _queryVersions[i] = c.SyncedVersion;
        var b = c.CachedBounds;
        var min = b.Min;
        var max = b.Max;
        _queryBoxes[i] = new QueryBox
        {
            Min = Vector128.Create(min.X, min.Y, min.Z, -1f),
            Max = Vector128.Create(max.X, max.Y, max.Z, 1f),
        };
    }

    /// <summary>
    /// Finds the nearest hit. Each hit shortens best, so later boxes that start beyond it are
    /// skipped without an exact test.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit, Transform? ignoreRoot = null)
    {
        hit = default;
        if (!CheckRay(ref direction, maxDistance)) return false;
        RefreshQueryTable();
        var inv = Geometry.SafeInverse(direction);
        var o4 = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        // With origin 0 and box lanes -1 and 1, the fourth lane spans -1e30 to 1e30 and so never
        // narrows the result.
        var inv4 = Vector128.Create(inv.X, inv.Y, inv.Z, 1e30f);
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        var versions = _queryVersions;
        var transforms = _queryTransforms;
        var boxes = _queryBoxes;
        int n = _queryCount;
        for (int i = 0; i < n; i++)
        {
            if (versions[i] != transforms[i].Version) RefreshSlot(i);
            // Branch-free slab test: this loop runs over every collider on every shot, and
            // unpredictable compares per axis cost more than the arithmetic.
            ref var b = ref boxes[i];
            var t1 = (b.Min - o4) * inv4;
            var t2 = (b.Max - o4) * inv4;
            var lo = Vector128.MinNative(t1, t2);
            var hi = Vector128.MaxNative(t1, t2);
            // Two shuffles bring the largest of four lanes into the first: (2, 5, 1, -1e30)
            // becomes (5, 5, 1, 1), then 5 throughout. hi is reduced the same way to its smallest.
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
            float near = lo.ToScalar(), far = hi.ToScalar();
            // In order: the box lies behind the origin, the ray misses it, or it starts beyond the
            // best hit so far.
            if (far < 0f || near > far || near > best) continue;
            var c = _queryColliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            if (ignoreRoot != null && c.Transform.IsChildOf(ignoreRoot)) continue;
            // At equal distance the collider registered first wins. The null test lets a first hit
            // lying exactly at maxDistance count.
            if (c.RaycastShape(origin, direction, best, 0f, out float t, out var nrm) && (t < best || bestCollider == null))
            {
                best = t;
                bestCollider = c;
                bestNormal = nrm;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, origin + direction * best, bestNormal, best);
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        var found = new List<RaycastHit>();
        RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers, found);
        return found.Count == 0 ? Array.Empty<RaycastHit>() : found.ToArray();
    }

    /// <summary>
    /// Collects a hit from each accepted collider within maxDistance, so unlike Raycast the range
    /// never shrinks on the way.
    /// </summary>
    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, List<RaycastHit> results)
    {
        // Cleared before the check, so a refused ray leaves an empty list and not the last
        // caller's hits.
        results.Clear();
        if (!CheckRay(ref direction, maxDistance)) return;
        var inv = Geometry.SafeInverse(direction);
        foreach (var c in _colliders)
        {
            c.EnsureSynced();
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            var b = c.CachedBounds;
            if (!Geometry.RayAabb(origin, inv, b.Min, b.Max, maxDistance, out _)) continue;
            if (c.RaycastShape(origin, direction, maxDistance, 0f, out float t, out var n))
                results.Add(new RaycastHit(c, origin + direction * t, n, t));
        }
        // Nearest first; equal distances keep registration order. A stable insertion sort: a ray
        // meets a handful of colliders, and this runs every physics step for every rocket.
        for (int i = 1; i < results.Count; i++)
        {
            var hit = results[i];
            int j = i - 1;
            // Only strictly farther hits move back: distances 4, 2, 4 become 2, 4, 4 with the
            // first 4 still ahead of the second.
            while (j >= 0 && results[j].Distance.CompareTo(hit.Distance) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = hit;
        }
    }

    internal Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask, bool includeTriggers)
    {
        var found = new List<Collider>();
        OverlapSphere(centre, radius, layerMask, includeTriggers, found);
        return found.ToArray();
    }

    // Compiled on the code warm-up's worker, not ahead: only a blast's push asks this, and the first
    // blast of a process bound each call of code compiled ahead in its frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void OverlapSphere(Vector3 centre, float radius, int layerMask, bool includeTriggers, List<Collider> results)
    {
        results.Clear();
        // Bad input gives an empty list without a warning; a radius of zero is allowed and tests a
        // point.
        if (!Rigidbody.IsFiniteVector(centre) || !float.IsFinite(radius) || radius < 0f) return;
        // The box around the sphere, used to rule colliders out before the exact test.
        var area = new Bounds(centre, new Vector3(radius));
        foreach (var c in _colliders)
        {
            c.EnsureSynced();
            if (!Accepts(c, layerMask, includeTriggers) || !c.CachedBounds.Intersects(area)) continue;
            if (c.OverlapsSphere(centre, radius)) results.Add(c);
        }
    }
}
