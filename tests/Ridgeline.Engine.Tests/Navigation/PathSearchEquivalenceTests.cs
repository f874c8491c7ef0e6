/*
 * Runs the same random queries through NavigationGrid.FindPath and through PlainSearch, and fails
 * on the first difference in status, corners, expansion count or per-cell search state. The
 * generated test and the fixed large-grid cases both hand a Case to Holds, which draws the blocked
 * cells and then the query points from one Random, so a reported case can be replayed. PlainSearch
 * copies the grid's walkability when constructed, so the grid must be finished by then. Both sides
 * keep their state between queries, so entries left by an earlier search are put to the test too.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Engine.Tests.Navigation;

/// <summary>
/// The grid's path search is tuned for speed, but the soldiers' walks (and every mission's outcome)
/// hang on the exact cells it expands and the ties it breaks. On generated grids and queries it
/// must leave the same search behind as the plain search it replaced (kept below, on the
/// framework's priority queue): the same cells closed, the same costs and parents, the same
/// count, and so the same corners.
/// </summary>
public class PathSearchEquivalenceTests
{
    /// <summary>A grid and a run of queries on it, all drawn from <see cref="Seed"/>.</summary>
    public sealed record Case(int Seed, int Width, int Depth, int Layout, float Weight, bool NearStampLimit)
    {
        public override string ToString() =>
            $"seed {Seed}, {Width}x{Depth}, {Layouts[Layout]}, weight {Weight}{(NearStampLimit ? ", stamps near their limit" : "")}";
    }

    /// <summary>
    /// Case.Layout and the numbers in the InlineData rows index this array, and Build switches on
    /// the names, so reordering it changes which grids the fixed cases cover.
    /// </summary>
    private static readonly string[] Layouts = { "sparse", "scattered", "dense", "walls", "rooms" };

    /// <summary>
    /// Gen.Choose includes both ends, hence the minus one on the layout. About one side in eight is
    /// only 1 to 4 cells long, which brings in single-row grids and queries that start and end in
    /// one cell.
    /// </summary>
    private static Gen<Case> Cases() =>
        from seed in Gen.Choose(0, int.MaxValue - 1)
        from width in Gen.Frequency((1, Gen.Choose(1, 4)), (6, Gen.Choose(5, 48)), (1, Gen.Choose(60, 120)))
        from depth in Gen.Frequency((1, Gen.Choose(1, 4)), (6, Gen.Choose(5, 48)), (1, Gen.Choose(60, 120)))
        from layout in Gen.Choose(0, Layouts.Length - 1)
        from weight in Gen.Elements(1f, 1.1f, 1.1f, 1.5f, 3f)
        from nearLimit in Gen.Frequency((9, Gen.Constant(false)), (1, Gen.Constant(true)))
        select new Case(seed, width, depth, layout, weight, nearLimit);

    [Fact]
    public void Generated_grids_and_queries_are_searched_exactly_as_by_the_plain_search()
    {
        // Holds returns nothing and reports failure by throwing; the throwing config passes that
        // on to the test runner. Each of the 1500 cases makes 8 queries.
        Prop.ForAll(Cases().ToArbitrary(), Holds)
            .Check(Config.QuickThrowOnFailure.WithMaxTest(1500).WithQuietOnSuccess(true));
    }

    // Grids the size of a battlefield's: nearly open ground (where most octile costs tie), long
    // walls to go round, rooms with few doors (goals often walled in: partial paths).
    [Theory]
    [InlineData(64, 64, 0, 1f)]
    [InlineData(64, 64, 0, 1.1f)]
    [InlineData(200, 40, 3, 1.1f)]
    [InlineData(90, 90, 4, 1f)]
    [InlineData(240, 240, 1, 1.1f)]
    public void Large_grids_are_searched_exactly_as_by_the_plain_search(int width, int depth, int layout, float weight)
    {
        // The weight is no part of the seed, so the two 64 by 64 rows share seed 508800 and search
        // the same grid with the same points, differing in weight alone.
        Holds(new Case(width * 7919 + depth * 31 + layout, width, depth, layout, weight, false));
    }

    private static void Holds(Case c)
    {
        var random = new Random(c.Seed);
        var grid = Build(c, random);
        var reference = new PlainSearch(grid);
        // Only the grid's counter is moved, to seven below int.MaxValue, so that the eight queries
        // bring it to its limit; the plain search still counts up from 0.
        if (c.NearStampLimit) grid.Generation = int.MaxValue - 7;
        var corners = new List<Vector3>();
        var expected = new List<Vector3>();
        for (int q = 0; q < 8; q++)
        {
            var from = RandomPoint(grid, random);
            var to = RandomPoint(grid, random);
            int expandedBefore = grid.LastExpanded;
            var status = grid.FindPath(from, to, corners);
            var expectedStatus = reference.FindPath(from, to, expected, out bool searched);
            string where = $"{c}, query {q}: {from} -> {to}";

            Assert.True(expectedStatus == status, $"{where}: status {status}, expected {expectedStatus}");
            Assert.True(expected.SequenceEqual(corners), $"{where}: corners {string.Join(" ", corners)}, expected {string.Join(" ", expected)}");
            if (!searched)
            {
                // A query answered without a search must leave the last count untouched. The
                // per-cell comparison is skipped because the stored state belongs to an earlier
                // query, or to none.
                Assert.Equal(expandedBefore, grid.LastExpanded);
                continue;
            }
            Assert.True(reference.Expanded == grid.LastExpanded, $"{where}: expanded {grid.LastExpanded}, expected {reference.Expanded}");
            // Costs are compared by their bits, since a rounding difference too small to matter
            // here could still reorder a later tie. For a cell neither side has seen, the other
            // fields are not compared.
            for (int i = 0; i < grid.CellCount; i++)
            {
                bool seen = grid.TryGetSearched(i, out float cost, out int parent, out bool closed);
                bool expectSeen = reference.Seen(i);
                if (seen != expectSeen || (seen && (closed != reference.Closed(i) || parent != reference.Parent(i)
                        || BitConverter.SingleToInt32Bits(cost) != BitConverter.SingleToInt32Bits(reference.Cost(i)))))
                    Assert.Fail($"{where}: cell {i % grid.Width},{i / grid.Width} seen {seen} closed {closed} cost {cost} parent {parent}; " +
                        $"expected seen {expectSeen} closed {reference.Closed(i)} cost {reference.Cost(i)} parent {reference.Parent(i)}");
            }
        }
    }

    private static NavigationGrid Build(Case c, Random random)
    {
        var grid = new NavigationGrid(-3f, 2f, c.Width, c.Depth, 0.75f) { HeuristicWeight = c.Weight };
        int w = c.Width, d = c.Depth;
        switch (Layouts[c.Layout])
        {
            case "sparse":
            case "scattered":
            case "dense":
                double density = Layouts[c.Layout] switch { "sparse" => 0.02, "scattered" => 0.12, _ => 0.4 };
                for (int z = 0; z < d; z++)
                    for (int x = 0; x < w; x++)
                        if (random.NextDouble() < density) grid.SetWalkable(x, z, false);
                break;
            case "walls":
                // A 24 by 24 grid gets 1 to 9 walls. A wall may start near the edge and run past
                // it, so this relies on SetWalkable accepting cells outside the grid.
                for (int n = random.Next(1, 2 + (w + d) / 6); n > 0; n--)
                {
                    bool alongX = random.Next(2) == 0;
                    int length = random.Next(1, Math.Max(2, (alongX ? w : d) * 4 / 5));
                    int x0 = random.Next(w), z0 = random.Next(d);
                    for (int i = 0; i < length; i++)
                        grid.SetWalkable(alongX ? x0 + i : x0, alongX ? z0 : z0 + i, false);
                }
                break;
            case "rooms":
                // Walls every few cells with a door or two each: long detours, many equal costs.
                int room = random.Next(3, 9);
                // With room = 5, columns and rows 4, 9, 14 and so on are walls, and each wall cell
                // is left open one time in five.
                for (int z = 0; z < d; z++)
                    for (int x = 0; x < w; x++)
                        if ((x % room == room - 1 || z % room == room - 1) && random.Next(room) != 0) grid.SetWalkable(x, z, false);
                break;
        }
        return grid;
    }

    /// <summary>Anywhere on or a little off the grid; often a cell's centre, where ties are most common.</summary>
    private static Vector3 RandomPoint(NavigationGrid grid, Random random)
    {
        // Still in cell units here, from two cells before the grid to two beyond it; the return
        // line scales to world units. Cell 4 at its centre is 4.5, which gives -3 + 4.5 * 0.75 =
        // 0.375.
        float x = random.Next(-2, grid.Width + 2), z = random.Next(-2, grid.Depth + 2);
        if (random.Next(3) == 0)
        {
            x += 0.5f;
            z += 0.5f;
        }
        else
        {
            x += random.NextSingle();
            z += random.NextSingle();
        }
        return new Vector3(grid.OriginX + x * grid.CellSize, random.NextSingle(), grid.OriginZ + z * grid.CellSize);
    }

    /// <summary>
    /// The search as it was first written (framework queue, one array per field, a generation per
    /// search), with the path around it built from the grid's public queries.
    /// </summary>
    private sealed class PlainSearch
    {
        private const float Sqrt2 = 1.41421356f;
        /// <summary>
        /// The four straight steps come first and the four diagonals last, which the k &gt;= 4 test
        /// in Search depends on. The order also sets the order of enqueuing, and with it how ties
        /// fall.
        /// </summary>
        private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
        private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

        private readonly NavigationGrid _grid;
        private readonly int _width, _depth;
        private readonly bool[] _walkable;
        private readonly float[] _g;
        private readonly int[] _parent;
        /// <summary>
        /// A cell's cost and parent count only while its stamp equals the current generation, so
        /// nothing is cleared between searches.
        /// </summary>
        private readonly int[] _openStamp;
        private readonly int[] _closedStamp;
        private readonly PriorityQueue<int, float> _open = new();
        private int _generation;

        public PlainSearch(NavigationGrid grid)
        {
            _grid = grid;
            _width = grid.Width;
            _depth = grid.Depth;
            int n = grid.CellCount;
            _walkable = new bool[n];
            for (int i = 0; i < n; i++) _walkable[i] = grid.IsWalkable(i % _width, i / _width);
            _g = new float[n];
            _parent = new int[n];
            _openStamp = new int[n];
            _closedStamp = new int[n];
        }

        public int Expanded { get; private set; }

        /// <summary>
        /// Meaningful only after a first search: until then stamps and generation are all 0 and
        /// every cell would read as seen.
        /// </summary>
        public bool Seen(int i) => _openStamp[i] == _generation;

        public bool Closed(int i) => _closedStamp[i] == _generation;

        public float Cost(int i) => Seen(i) ? _g[i] : 0f;

        public int Parent(int i) => Seen(i) ? _parent[i] : -1;

        public NavigationPathStatus FindPath(Vector3 start, Vector3 end, List<Vector3> corners, out bool searched)
        {
            corners.Clear();
            searched = false;
            // Both ends are replaced by the walkable points found, so the corners start and finish
            // there and not at the points asked for.
            if (!_grid.FindNearestWalkable(start, float.PositiveInfinity, out var from) ||
                !_grid.FindNearestWalkable(end, float.PositiveInfinity, out var to))
                return NavigationPathStatus.Invalid;
            _grid.TryGetCell(from, out int sx, out int sz);
            _grid.TryGetCell(to, out int ex, out int ez);
            int startIndex = sz * _width + sx, goalIndex = ez * _width + ex;
            if (startIndex == goalIndex || _grid.HasLineOfSight(from, to))
            {
                corners.Add(from);
                corners.Add(to);
                return NavigationPathStatus.Complete;
            }

            searched = true;
            int reached = Search(startIndex, goalIndex);
            var status = NavigationPathStatus.Complete;
            if (reached != goalIndex)
            {
                status = NavigationPathStatus.Partial;
                // If the start is walled in, reached is the start cell itself, and the path runs
                // from the start point to that cell's centre.
                to = _grid.CellCenter(reached % _width, reached / _width);
            }
            var cells = new List<int>();
            // The start is its own parent, so the walk must stop on its index or it would never
            // end.
            for (int i = reached; i != startIndex; i = _parent[i]) cells.Add(i);
            cells.Reverse();
            var points = new List<Vector3> { from };
            for (int i = 0; i < cells.Count - 1; i++) points.Add(_grid.CellCenter(cells[i] % _width, cells[i] / _width));
            points.Add(to);

            corners.Add(points[0]);
            var anchor = points[0];
            // A point becomes a corner when the anchor cannot see the one after it: if P0 sees P2
            // but not P3, P2 is kept and becomes the next anchor.
            for (int i = 1; i < points.Count - 1; i++)
            {
                if (_grid.HasLineOfSight(anchor, points[i + 1])) continue;
                anchor = points[i];
                corners.Add(anchor);
            }
            corners.Add(points[^1]);
            return status;
        }

        private int Search(int start, int goal)
        {
            int gen = ++_generation;
            Expanded = 0;
            int gx = goal % _width, gz = goal / _width;
            _open.Clear();
            _g[start] = 0f;
            _parent[start] = start;
            _openStamp[start] = gen;
            _open.Enqueue(start, Heuristic(start % _width, start / _width, gx, gz));
            int nearest = start;
            float nearestH = float.PositiveInfinity;
            while (_open.TryDequeue(out int current, out _))
            {
                // A cell is enqueued again whenever a cheaper way to it turns up, so older copies
                // surface later and must be dropped before they are counted.
                if (_closedStamp[current] == gen) continue;
                _closedStamp[current] = gen;
                Expanded++;
                if (current == goal) return goal;
                int cx = current % _width, cz = current / _width;
                float h = Heuristic(cx, cz, gx, gz);
                // Strictly less, so among equally near cells the first one expanded is the
                // fallback goal.
                if (h < nearestH)
                {
                    nearestH = h;
                    nearest = current;
                }
                float gCur = _g[current];
                for (int k = 0; k < 8; k++)
                {
                    int nx = cx + Dx[k], nz = cz + Dz[k];
                    // The cast turns -1 into a huge number, so one comparison covers both edges.
                    if ((uint)nx >= (uint)_width || (uint)nz >= (uint)_depth) continue;
                    int ni = nz * _width + nx;
                    if (!_walkable[ni] || _closedStamp[ni] == gen) continue;
                    float step = 1f;
                    if (k >= 4)
                    {
                        // A diagonal needs both cells beside it open: going from (1,1) to (2,2)
                        // requires (2,1) and (1,2).
                        if (!_walkable[cz * _width + nx] || !_walkable[nz * _width + cx]) continue;
                        step = Sqrt2;
                    }
                    float g = gCur + step;
                    // An equal cost keeps the earlier parent; accepting it would change the
                    // parents and the queue's contents.
                    if (_openStamp[ni] == gen && g >= _g[ni]) continue;
                    _openStamp[ni] = gen;
                    _g[ni] = g;
                    _parent[ni] = current;
                    _open.Enqueue(ni, g + Heuristic(nx, nz, gx, gz) * _grid.HeuristicWeight);
                }
            }
            return nearest;
        }

        private static float Heuristic(int x, int z, int gx, int gz)
        {
            // Diagonal steps cover the shorter distance and straight ones the rest: 5 by 2 gives 3
            // + 2 * 1.414, about 5.83. Rearranging the sum may round differently and so break ties
            // differently.
            int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
            return dx > dz ? dx - dz + Sqrt2 * dz : dz - dx + Sqrt2 * dx;
        }
    }
}
