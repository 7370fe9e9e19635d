/*
 * Checks navigation at two levels. Scene tests build floors, walls and boxes, then query the
 * static NavMesh, so each one first opens a SimScene that is disposed when the test ends. Grid
 * tests fill a NavMeshData by hand and compare its regions, samples, searches and line checks with
 * slower references: a flood fill, a full scan, or a search made anew. Random inputs come from
 * fixed seeds, so a failure repeats with the same cells and questions. Where cells are carved,
 * MarkChanged follows the batch and comes before the results are read.
 */
using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Navigation;

/// <summary>
/// The grid tests here bypass the bake, so they write Base and Open themselves and must keep the
/// two in step: Open is 1 exactly where Base is true until carving starts.
/// </summary>
public class NavMeshTests
{
    [Fact]
    public void Bake_keeps_the_agent_radius_away_from_walls_and_edges()
    {
        using var s = new SimScene();
        // The surface is made before the wall, so the mesh the queries see has to be built after
        // this call, or the wall would be missing from it.
        var surface = NavScene.Floor();
        NavScene.WallX(-5, 5, 0);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, -4), out var hit, 0.1f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.Position.Y, 2);
        Assert.NotNull(surface.Data);
        // The small reach matters in these misses: the nearest mesh lies at z = 1, which is 0.8
        // away from z = 0.2, so a reach of 0.1 can't find it.
        Assert.False(NavMesh.IsOnMesh(new Vector3(0, 0, 0.2f), 0.1f), "inside the wall's footprint");
        Assert.False(NavMesh.IsOnMesh(new Vector3(0, 2, 0), 0.3f), "on top of the wall");
        // The mesh ends at z = -1, 0.2 from this point. A reach of 0.2 or more would find that
        // edge and hide a missing erosion.
        Assert.False(NavMesh.IsOnMesh(new Vector3(0, 0, -0.8f), 0.05f), "within the agent radius of the wall");
        Assert.True(NavMesh.IsOnMesh(new Vector3(0, 0, -1.5f), 0.05f));
        Assert.False(NavMesh.IsOnMesh(new Vector3(9.9f, 0, 3f), 0.05f), "within the radius of the floor's edge");
        // Nearest point to a spot inside the wall lies just outside the eroded band.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, -0.3f), out hit, 2f, NavMesh.AllAreas));
        Assert.Equal(-1f, hit.Position.Z, 2); // the wall face at -0.5 plus the agent radius
        // The point and reach are those of the hit above, so only the mask can cause this miss.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, -0.3f), out _, 2f, 0), "an area mask without the walkable area");
    }

    [Fact]
    public void Path_goes_around_a_wall_as_few_straight_legs()
    {
        using var s = new SimScene();
        NavScene.Floor();
        // The wall leaves its near way round at x = 4; the other end, at x = -6, makes a longer
        // detour.
        NavScene.WallX(-6, 4, 0);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -4), new Vector3(0, 0, 4), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        // Start and end take two corners, which leaves one to three bends. A path that kept a
        // corner for each cell it crosses would fail here.
        Assert.InRange(c.Length, 3, 5);
        Assert.Equal(new Vector3(0, 0, -4), c[0]);
        Assert.Equal(new Vector3(0, 0, 4), c[^1]);
        Assert.True(NavScene.PathClear(c), string.Join(" ", c));
        // The bound is the wall's end at 4 plus the agent radius of 0.5, so a path that cuts the
        // eroded corner fails.
        Assert.Contains(c, p => p.X > 4.5f);          // round the open end at x = 4
        // Each leg runs 4 in z and 5 in x, that is through (5, 0, 0), so the sum is 2 * sqrt(41),
        // about 12.81, and the length may reach 14.81. Going round the far end with the same
        // radius, at x = -6.5, takes at least 15.26 and fails.
        float straight = 2f * MathF.Sqrt(16f + 25f);  // via the wall's end point
        Assert.InRange(path.Length, straight, straight + 2f);
    }

    [Fact]
    public void Path_follows_a_ramp_to_a_platform()
    {
        using var s = new SimScene();
        NavScene.Floor(30f);
        // The box is centred at y = 1 and 2 high, so its top is at y = 2 and its near side stands
        // at z = 5.
        SimScene.Box("Platform", new Vector3(0, 1, 8), new Vector3(6, 2, 6));
        var ramp = SimScene.Box("Ramp", new Vector3(0, 1, 2.5f), new Vector3(3, 0.2f, 5.4f));
        // The slope rises 2 over a run of 5, about 21.8 degrees, and the negative pitch lifts the
        // +Z end. The slope length is sqrt(29), about 5.39, so the 5.4 long box reaches from the
        // floor near z = 0 to the platform's edge at z = 5.
        ramp.Transform.Rotation = MathUtil.Euler(-MathF.Atan2(2, 5) * MathUtil.Rad2Deg, 0, 0);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, -5), new Vector3(0, 2, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        Assert.Equal(2f, c[^1].Y, 1);
        // It enters the ramp at its foot (the platform's sides are too tall to step).
        Assert.Contains(c, p => MathF.Abs(p.X) < 1.5f && p.Z > -1f && p.Z < 1.5f && p.Y < 0.6f);
        // Checks the corners' heights too: a corner that kept the floor's height on the ramp or
        // platform would be more than 0.1 from the mesh.
        foreach (var p in c) Assert.True(NavMesh.IsOnMesh(p, 0.1f), "corner on the mesh: " + p);
    }

    [Fact]
    public void Unreachable_targets_give_a_partial_path_and_off_mesh_ends_none()
    {
        using var s = new SimScene();
        NavScene.Floor();
        // A closed pen around (5, 5).
        SimScene.Box("N", new Vector3(5, 1, 8), new Vector3(7, 2, 1));
        // The four boxes overlap at their corners and leave a space of 5 by 5 inside, 4 by 4 after
        // the agent radius. The target is therefore on the mesh, but in a piece of its own.
        SimScene.Box("S", new Vector3(5, 1, 2), new Vector3(7, 2, 1));
        SimScene.Box("E", new Vector3(8, 1, 5), new Vector3(1, 2, 7));
        SimScene.Box("W", new Vector3(2, 1, 5), new Vector3(1, 2, 7));
        var path = new NavMeshPath();
        // A partial path still returns true, so callers have to read Status to learn whether the
        // target was reached.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The pen's outer faces are 3.5 from its centre and the radius adds 0.5, so the mesh
        // outside comes as near as 4. The bound of 5 demands a path that goes up to the pen
        // instead of stopping early.
        Assert.True(Vector3.Distance(path.Corners[^1], new Vector3(5, 0, 5)) < 5f);
        Assert.True(NavScene.PathClear(path.Corners));

        // The same path object still holds the partial result from above, so this also checks that
        // a failed call clears the old corners and status.
        Assert.False(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(40, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.False(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(0, 0, 0), 0, path));
    }

    [Fact]
    public void Raycast_on_the_mesh_stops_at_the_first_gap()
    {
        using var s = new SimScene();
        NavScene.Floor();
        NavScene.WallX(-5, 5, 0);
        // True means the line was blocked, the reverse of a reachability test. The mesh ends at z
        // = -1, and the range allows half a unit either way.
        Assert.True(NavMesh.Raycast(new Vector3(0, 0, -4), new Vector3(0, 0, 4), out var hit, NavMesh.AllAreas));
        Assert.InRange(hit.Position.Z, -1.5f, -0.5f);
        // The wall spans x from -5 to 5, so a line at x = -8 passes its end and reports no hit.
        Assert.False(NavMesh.Raycast(new Vector3(-8, 0, -4), new Vector3(-8, 0, 4), out hit, NavMesh.AllAreas));
        Assert.False(hit.Hit);
    }

    [Fact]
    public void Bad_input_gives_clear_errors_or_defined_misses()
    {
        using var s = new SimScene();
        NavScene.Floor();
        // Assert.Throws wants the exact exception type, so a derived one such as
        // ArgumentOutOfRangeException would fail this line. The mask -1 has every bit set, which
        // leaves the coordinate as the only bad input.
        Assert.Throws<ArgumentException>(() => NavMesh.SamplePosition(new Vector3(float.NaN, 0, 0), out _, 1f, -1));
        Assert.Throws<ArgumentException>(() => NavMesh.CalculatePath(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), -1, new NavMeshPath()));
        Assert.Throws<ArgumentNullException>(() => NavMesh.CalculatePath(Vector3.Zero, Vector3.One, -1, null!));
        // A negative reach is a plain miss, not an error, unlike a coordinate that isn't finite.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, -1f, -1));
        var settings = new NavMeshBuildSettings { CellSize = 0f };
        // A zero cell size can be assigned; it is Validate that rejects it.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.Validate());
        // A good query at the end shows that the rejected calls left the mesh usable.
        Assert.True(NavMesh.IsOnMesh(Vector3.Zero));
    }

    /// <summary>
    /// Ground to stand on is not enough: without a surface, queries miss and path requests return
    /// false instead of throwing.
    /// </summary>
    [Fact]
    public void No_surface_means_no_mesh()
    {
        using var s = new SimScene();
        SimScene.Ground();
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 5f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
    }

    [Fact]
    public void Disabling_the_surface_removes_its_mesh()
    {
        using var s = new SimScene();
        var surface = NavScene.Floor();
        Assert.True(NavMesh.IsOnMesh(Vector3.Zero));
        surface.Enabled = false;
        Assert.False(NavMesh.IsOnMesh(Vector3.Zero));
        // Enabling alone has to bring the mesh back, as the test asks for no bake.
        surface.Enabled = true;
        Assert.True(NavMesh.IsOnMesh(Vector3.Zero));
    }

    [Theory]
    [InlineData(1, 1, 0.5)]
    [InlineData(37, 23, 0.35)]
    [InlineData(64, 64, 0.6)]
    [InlineData(101, 7, 0.8)]
    public void Regions_number_the_connected_pieces_in_the_order_of_their_first_cells(int width, int depth, double openShare)
    {
        // The seed comes from the grid size, so each case has its own fixed cells: 37 by 23 gives
        // 37 * 31 + 23 = 1170.
        var rnd = new Random(width * 31 + depth);
        var data = new NavMeshData(new NavMeshBuildSettings(), Vector3.Zero, width, depth, 1f);
        for (int i = 0; i < data.CellCount; i++)
        {
            data.Base[i] = rnd.NextDouble() < openShare;
            data.Open[i] = (byte)(data.Base[i] ? 1 : 0);
        }
        for (int round = 0; round < 4; round++)
        {
            // Carve and uncarve a few cells between rounds, as obstacles do.
            for (int k = 0; k < 20; k++)
            {
                int i = rnd.Next(data.CellCount);
                // A carved cell is given back on half of the draws and carved once more on the
                // others, so carves can stack on one cell. RemoveCarve is called only where a
                // carve exists.
                if (data.Carve[i] > 0 && rnd.Next(2) == 0) data.RemoveCarve(i);
                else data.AddCarve(i);
            }
            data.MarkChanged();
            var expected = FloodRegions(data, out int count);
            // Compares the numbers themselves, not just which cells belong together, so pieces
            // numbered in another order fail even when the split is right.
            Assert.Equal(expected, data.Regions);
            Assert.Equal(count, data.RegionCount);
        }
    }

    // Square carves and uncarves as obstacles make them, on open floors and on floors cut by walls with gaps (where
    // a carve closes a gap or an uncarve opens one, pieces split and join): after every change the regions are the
    // ones a fresh labelling numbers, whether updated around the change or labelled again.
    [Theory]
    [InlineData(48, 40, 0.0, 1)]
    [InlineData(48, 40, 0.02, 2)]
    [InlineData(33, 57, 0.08, 3)]
    [InlineData(64, 64, 0.0, 4)]
    public void Regions_updated_around_square_changes_match_a_fresh_labelling(int width, int depth, double rockShare, int seed)
    {
        var rnd = new Random(seed);
        var data = new NavMeshData(new NavMeshBuildSettings(), Vector3.Zero, width, depth, 1f);
        for (int i = 0; i < data.CellCount; i++)
        {
            int x = i % width, z = i / width;
            // Walls every 9 columns and 11 rows with a gap of two cells here and there.
            bool wall = (x % 9 == 4 && z % 7 > 1) || (z % 11 == 5 && x % 13 > 2);
            // The walls stand in every case, a rockShare of 0 included; the share only closes
            // further cells at random. No random number is drawn for a wall cell, so changing the
            // wall pattern shifts all later draws.
            data.Base[i] = !wall && rnd.NextDouble() >= rockShare;
            data.Open[i] = (byte)(data.Base[i] ? 1 : 0);
        }
        Assert.Equal(FloodRegions(data, out _), data.Regions);
        // Keeps each square with the exact cells carved in it, so that giving it back undoes those
        // carves and no others. Squares may overlap, which makes one cell part of several entries.
        var carved = new List<(int X0, int Z0, int X1, int Z1, List<int> Cells)>();
        int counts = 0, countChanged = 0;
        for (int step = 0; step < 600; step++)
        {
            int x0, z0, x1, z1;
            List<int> cells;
            // Past 12 squares one must be given back, so at most 13 are held at once and the floor
            // never fills up with carves.
            if (carved.Count > 0 && (carved.Count > 12 || rnd.Next(2) == 0))
            {
                int k = rnd.Next(carved.Count);
                (x0, z0, x1, z1, cells) = carved[k];
                carved.RemoveAt(k);
                foreach (int i in cells) data.RemoveCarve(i);
            }
            else
            {
                int cx = rnd.Next(width), cz = rnd.Next(depth), r = rnd.Next(4);
                // The bounds are clamped to the grid and inclusive at both ends, as the loops
                // below and MarkChanged use them.
                x0 = Math.Max(0, cx - r); z0 = Math.Max(0, cz - r); x1 = Math.Min(width - 1, cx + r); z1 = Math.Min(depth - 1, cz + r);
                cells = new List<int>();
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int i = data.Index(x, z);
                        // A round footprint, like a capsule's.
                        if (!data.Base[i] || (x - cx) * (x - cx) + (z - cz) * (z - cz) > r * r + 1) continue;
                        data.AddCarve(i);
                        cells.Add(i);
                    }
                carved.Add((x0, z0, x1, z1, cells));
            }
            // Both branches report the full square, which covers every cell touched. Cells changed
            // outside the reported bounds could leave stale regions behind.
            data.MarkChanged(x0, z0, x1, z1);
            var expected = FloodRegions(data, out int count);
            Assert.Equal(expected, data.Regions);
            Assert.Equal(count, data.RegionCount);
            if (count != counts) countChanged++;
            counts = count;
        }
        // Most changes were taken around the square, and some did split or join pieces.
        Assert.InRange(data.RegionBuilds, 1, 400);
        if (rockShare > 0) Assert.True(countChanged > 5, "pieces split and joined " + countChanged + " times");
    }

    [Fact]
    public void Sampling_finds_the_nearest_walkable_point_and_of_equals_the_lowest_cell()
    {
        var rnd = new Random(77);
        // The grid covers x from -10 to 10 and z from -5 to 7, and the points below reach 2 units
        // past it on each side.
        var data = new NavMeshData(new NavMeshBuildSettings { CellSize = 0.5f }, new Vector3(-10, 0, -5), 40, 24, 3f);
        for (int i = 0; i < data.CellCount; i++)
        {
            data.Base[i] = rnd.NextDouble() < 0.3;
            data.Open[i] = (byte)(data.Base[i] ? 1 : 0);
            // Flat stretches make equally near cells; a few steps make the height count.
            data.Height[i] = rnd.Next(4) == 0 ? 0.25f * rnd.Next(3) : 0f;
        }
        // A rule replaces the test for open cells instead of adding to it, so this one has to
        // check Open itself.
        Func<int, bool> even = i => i % 2 == 0 && data.Open[i] != 0;
        for (int k = 0; k < 3000; k++)
        {
            // Cell corners and centres as well as anywhere, some off the grid.
            var p = new Vector3(-12 + 24 * (float)rnd.NextDouble(), (float)rnd.NextDouble() - 0.3f, -7 + 16 * (float)rnd.NextDouble());
            // Multiples of 0.25 on a grid of 0.5 fall on cell corners, edges and centres, where
            // several cells are equally near and the lowest index must win.
            if (k % 3 == 0) { p.X = MathF.Round(p.X * 4) / 4; p.Z = MathF.Round(p.Z * 4) / 4; }
            float max = k % 5 == 0 ? 0f : 4f * (float)rnd.NextDouble();
            var rule = k % 4 == 0 ? even : null;
            bool hit = data.Sample(p, max, rule, out var q, out int cell);
            bool expected = SampleByScan(data, p, max, rule, out var eq, out int ecell);
            Assert.Equal(expected, hit);
            // After a miss the point and cell are not compared; only the answer itself is.
            if (!hit) continue;
            Assert.Equal(ecell, cell);
            Assert.Equal(eq, q);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Searches_asked_again_find_what_a_new_search_finds_as_cells_are_carved(bool squares)
    {
        var rnd = new Random(99);
        var data = new NavMeshData(new NavMeshBuildSettings { CellSize = 0.5f }, Vector3.Zero, 48, 36, 1f);
        for (int i = 0; i < data.CellCount; i++)
        {
            // Walls with gaps, so paths bend.
            int x = i % 48, z = i / 48;
            // The walls at x % 12 == 6 open only at z % 9 == 4, single posts stand at z % 9 == 0,
            // and about one in 25 of the other cells is closed.
            data.Base[i] = !((x % 12 == 6 && z % 9 != 4) || (z % 9 == 0 && x % 8 == 3)) && rnd.Next(25) != 0;
            data.Open[i] = (byte)(data.Base[i] ? 1 : 0);
        }
        data.MarkChanged();
        // This one search lives through the whole test and may reuse what it found; the reference
        // further down is built anew for each question.
        var search = new GridSearch(data);
        // A few ends asked over and over, as a crowd does.
        var ends = new List<int>();
        while (ends.Count < 6)
        {
            int i = rnd.Next(data.CellCount);
            if (data.Open[i] != 0) ends.Add(i);
        }
        var corners = new List<Vector3>();
        var expected = new List<Vector3>();
        int again = 0;
        // Version is part of the key, so a pair counts as asked again only while the cells are the
        // same.
        var asked = new HashSet<(int, int, int)>();
        for (int k = 0; k < (squares ? 3000 : 600); k++)
        {
            if (k % 60 == 59 && !squares)
            {
                // Carving changes the cells: what was found before no longer holds.
                for (int c = 0; c < 15; c++)
                {
                    int i = rnd.Next(data.CellCount);
                    if (data.Carve[i] > 0) data.RemoveCarve(i);
                    else if (!ends.Contains(i)) data.AddCarve(i);
                }
                data.MarkChanged();
            }
            if (k % 3 == 2 && squares)
            {
                // A small square carved or given back, as an obstacle does, near some of the ways and far from others:
                // what was found over cells it did not touch still holds.
                int cx = rnd.Next(48), cz = rnd.Next(36), r = rnd.Next(0, 3);
                int x0 = Math.Max(0, cx - r), z0 = Math.Max(0, cz - r), x1 = Math.Min(47, cx + r), z1 = Math.Min(35, cz + r);
                bool give = rnd.Next(2) == 0;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int i = data.Index(x, z);
                        if (give) { if (data.Carve[i] > 0) data.RemoveCarve(i); }
                        else if (data.Base[i] && !ends.Contains(i)) data.AddCarve(i);
                    }
                // Naming the square is what lets answers over untouched cells be kept; the call
                // without bounds, used in the other case, says nothing about where the change was.
                data.MarkChanged(x0, z0, x1, z1);
            }
            int a = ends[rnd.Next(ends.Count)], b = ends[rnd.Next(ends.Count)];
            // Every seventh question is limited to between 5 and 59 cells. An answer cut short
            // that way must not be handed to a later question without a limit, nor the reverse.
            int cap = k % 7 == 0 ? rnd.Next(5, 60) : int.MaxValue;
            Vector3 pa = data.CellCenter(a), pb = data.CellCenter(b);
            var status = search.Plan(pa, a, pb, b, corners, cap);
            if (!asked.Add((a, b, data.Version))) again++;
            var fresh = new GridSearch(data);
            var expectedStatus = fresh.Plan(pa, a, pb, b, expected, cap);
            Assert.Equal(expectedStatus, status);
            // The count of expanded cells has to match as well, so a reused answer must report the
            // effort of the search that found it.
            Assert.Equal(fresh.LastExpanded, search.LastExpanded);
            Assert.Equal(expected, corners);
        }
        // The again count covers repeats over unchanged cells, so the surplus of 200 can only come
        // from searches kept across changes elsewhere.
        if (squares) Assert.True(search.SearchesKept > again + 200, "kept " + search.SearchesKept + ", asked again over the same cells " + again);
        else Assert.True(again > 300, "asked again " + again);
    }

    [Fact]
    public void A_search_opening_more_cells_than_any_before_allocates_nothing()
    {
        var data = new NavMeshData(new NavMeshBuildSettings { CellSize = 0.5f }, Vector3.Zero, 64, 64, 1f);
        for (int i = 0; i < data.CellCount; i++)
        {
            // A wall across the middle with a gap at its far end: the search floods most of the map.
            int x = i % 64, z = i / 64;
            data.Base[i] = !(z == 32 && x < 62);
            data.Open[i] = (byte)(data.Base[i] ? 1 : 0);
        }
        data.MarkChanged();
        var search = new GridSearch(data);
        // Room for 64 corners is taken up front, so that growing the list isn't counted against
        // the search.
        var corners = new List<Vector3>(64);
        int near = data.Index(1, 1), next = data.Index(3, 2), far = data.Index(1, 62);
        // A short search first gets one-time costs out of the way. It opens few cells, so buffers
        // that grew with the size of a search would still show up in the measured one.
        search.Plan(data.CellCenter(near), near, data.CellCenter(next), next, corners, int.MaxValue);
        long before = Allocations.Start();
        search.Plan(data.CellCenter(near), near, data.CellCenter(far), far, corners, int.MaxValue);
        // The counter is for this thread only, so tests running on other threads don't disturb it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The second condition proves the search was a large one; zero bytes after a short search
        // would say little.
        Assert.True(bytes == 0 && search.LastExpanded > 1000, bytes + " B, " + search.LastExpanded + " cells expanded");
        Assert.Equal(data.CellCenter(far), corners[^1]);
    }

    [Fact]
    public void Lines_checked_again_to_one_point_find_what_a_new_check_finds_as_cells_are_carved()
    {
        var rnd = new Random(7);
        var data = new NavMeshData(new NavMeshBuildSettings { CellSize = 0.5f }, Vector3.Zero, 48, 36, 1f);
        for (int i = 0; i < data.CellCount; i++)
        {
            int x = i % 48, z = i / 48;
            data.Base[i] = !((x % 12 == 6 && z % 9 != 4) || (z % 9 == 0 && x % 8 == 3)) && rnd.Next(80) != 0;
            data.Open[i] = (byte)(data.Base[i] ? 1 : 0);
        }
        data.MarkChanged();
        var search = new GridSearch(data);
        var nav = new NavigationSystem();
        // The points lie in x from 3 to 21 and z from 3 to 15. The starts move off them by up to
        // 2.5, which keeps them inside the 24 by 18 grid.
        Vector3 Point() => new(3f + (float)rnd.NextDouble() * 18f, 0f, 3f + (float)rnd.NextDouble() * 12f);
        // A crowd's last corners and its own places, checked to a target that moves now and then and comes back.
        var ends = Enumerable.Range(0, 3).Select(_ => Point()).ToList();
        var starts = Enumerable.Range(0, 40)
            .Select(i => ends[i % 3] + new Vector3((float)rnd.NextDouble() * 5f - 2.5f, 0f, (float)rnd.NextDouble() * 5f - 2.5f)).ToList();
        var to = ends[0];
        int again = 0, open = 0;
        var asked = new HashSet<(Vector3, Vector3, int)>();
        for (int k = 0; k < 3000; k++)
        {
            if (k % 250 == 249)
            {
                // Carved or opened halfway along lines checked lately.
                for (int c = 0; c < 12; c++)
                {
                    // Toggling the cell at the middle of a line changes the answer for lines in
                    // use, so a result remembered from before the change is likely to be wrong.
                    data.CellOf(Vector3.Lerp(starts[rnd.Next(starts.Count)], to, 0.5f), out int x, out int z);
                    if (!data.InGrid(x, z)) continue;
                    int i = data.Index(x, z);
                    if (data.Carve[i] > 0) data.RemoveCarve(i);
                    else data.AddCarve(i);
                }
                data.MarkChanged();
            }
            if (k % 50 == 25) to = ends[rnd.Next(ends.Count)];
            var from = starts[rnd.Next(starts.Count)];
            // The same search is handed to both checks, so its ignore setting is set to null
            // before the direct one runs.
            search.Ignore(null);
            bool expected = data.LineWalkable(from, to, search, out _);
            Assert.Equal(expected, nav.LineWalkable(data, search, from, to));
            if (!asked.Add((from, to, data.Version))) again++;
            if (expected) open++;
        }
        // 40 starts and 3 targets make at most 120 different lines, while about 250 are asked
        // between changes, so over half are repeats. This checks the mix of questions, not whether
        // answers were reused.
        Assert.True(again > 1500, "asked again " + again);
        // Were all lines open or all blocked, a check that returned a constant would pass.
        Assert.True(open > 100 && open < 2900, "open and blocked lines both: " + open + " open");
    }

    [Fact]
    public void A_long_search_around_a_wall_allocates_nothing()
    {
        // A wall across most of a wide open mesh: the search spreads along it before it finds the way round.
        var data = new NavMeshData(new NavMeshBuildSettings { CellSize = 0.5f }, Vector3.Zero, 160, 160, 1f);
        for (int i = 0; i < data.CellCount; i++)
        {
            int x = i % 160, z = i / 160;
            // The wall at z = 80 leaves 5 cells free at each side, and a second wall runs towards
            // the start along x = 80, right on the direct line between the two ends.
            data.Base[i] = !(z == 80 && x > 4 && x < 155) && !(x == 80 && z < 80 && z > 40);
            data.Open[i] = (byte)(data.Base[i] ? 1 : 0);
        }
        data.MarkChanged();
        var search = new GridSearch(data);
        var corners = new List<Vector3>(64);
        int a = data.Index(80, 20), b = data.Index(80, 140);
        // Warms up on a short way near a corner, so the large search that follows is the first to
        // need much room.
        search.Plan(data.CellCenter(data.Index(10, 10)), data.Index(10, 10), data.CellCenter(data.Index(12, 12)), data.Index(12, 12), corners);
        long before = Allocations.Start();
        var status = search.Plan(data.CellCenter(a), a, data.CellCenter(b), b, corners);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.True(search.LastExpanded > 2000, "expanded " + search.LastExpanded);
        Assert.Equal(0, allocated);
    }

    /// <summary>Every cell within reach in cell order, the first nearest kept.</summary>
    static bool SampleByScan(NavMeshData d, Vector3 p, float max, Func<int, bool>? rule, out Vector3 point, out int cell)
    {
        point = default;
        cell = -1;
        float best = float.PositiveInfinity, cs = d.CellSize;
        d.CellOf(p, out int cx, out int cz);
        // The extra cell allows for where the point lies in its own cell: with max 1.2 and cells
        // of 0.5 the scan goes 3 + 1 = 4 cells out. Cells too far away are rejected by distance at
        // the end.
        int reach = (int)MathF.Ceiling(max / cs) + 1;
        for (int z = Math.Max(0, cz - reach); z <= Math.Min(d.Depth - 1, cz + reach); z++)
            for (int x = Math.Max(0, cx - reach); x <= Math.Min(d.Width - 1, cx + reach); x++)
            {
                int i = z * d.Width + x;
                if (rule != null ? !rule(i) : d.Open[i] == 0) continue;
                float minX = d.Origin.X + x * cs, minZ = d.Origin.Z + z * cs;
                var q = new Vector3(Math.Clamp(p.X, minX, minX + cs), d.Height[i], Math.Clamp(p.Z, minZ, minZ + cs));
                float dd = Vector3.DistanceSquared(p, q);
                // The strict comparison keeps the first of equally near cells, which is the lowest
                // index because z is the outer loop.
                if (dd < best) { best = dd; point = q; cell = i; }
            }
        if (cell < 0 || best > max * max) return false;
        // The cell is chosen by its stored height, and only then is Y replaced by the height at
        // the point, so the returned point may lie at a slightly different distance than the one
        // compared.
        point.Y = d.HeightAt(point, cell);
        return true;
    }

    /// <summary>4-neighbour flood fill, pieces numbered from 1 as their first cells come.</summary>
    static int[] FloodRegions(NavMeshData d, out int count)
    {
        // Zero marks a cell that is closed or not reached yet. In a row of open, closed, open the
        // result is 1, 0, 2.
        var label = new int[d.CellCount];
        var stack = new Stack<int>();
        int pieces = 0;
        for (int i = 0; i < label.Length; i++)
        {
            if (d.Open[i] == 0 || label[i] != 0) continue;
            // Cells are labelled when pushed, not when popped, so none enters the stack twice.
            label[i] = ++pieces;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop(), x = c % d.Width, z = c / d.Width;
                Visit(x - 1, z); Visit(x + 1, z); Visit(x, z - 1); Visit(x, z + 1);
            }
        }
        count = pieces;
        return label;

        void Visit(int x, int z)
        {
            // Without this test a step left from column 0 would land on the last cell of the row
            // before and join pieces that don't touch.
            if (!d.InGrid(x, z)) return;
            int j = d.Index(x, z);
            if (d.Open[j] == 0 || label[j] != 0) return;
            label[j] = pieces;
            stack.Push(j);
        }
    }
}

/// <summary>
/// Checks which colliders shape the mesh: those under an actor, on a Rigidbody or set as triggers
/// leave the floor walkable, while a plain box cuts it.
/// </summary>
public class NavMeshBakeSourceTests
{
    [Fact]
    public void Actors_and_bodies_standing_in_the_level_are_not_baked_as_walls()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var enemy = SimScene.Walker("Enemy", new Vector3(0, 0, 0));
        var hitBox = SimScene.Box("HitBox", Vector3.Zero, new Vector3(1, 3, 1));
        // The hit box has no body of its own, so it can only be left out through its parent.
        // Passing false keeps its local values, and the local height of 1.5 then stands the 3 high
        // box on the floor.
        hitBox.Transform.SetParent(enemy.Transform, false);
        hitBox.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        SimScene.Box("Crate", new Vector3(4, 0.5f, 0), Vector3.One).AddComponent<Rigidbody>().IsKinematic = true;
        var zone = SimScene.Box("Zone", new Vector3(-4, 1, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        SimScene.Box("Rock", new Vector3(0, 1, 5), new Vector3(2, 2, 2));
        foreach (var p in new[] { Vector3.Zero, new Vector3(4, 0, 0), new Vector3(-4, 0, 0) })
            Assert.True(NavMesh.IsOnMesh(p, 0.05f), "walkable under " + p);
        // The rock reaches 1 from its centre and the radius adds 0.5, so the nearest floor is 1.5
        // away, beyond the reach of 0.5. This guards against a bake that leaves out every box.
        Assert.False(NavMesh.IsOnMesh(new Vector3(0, 0, 5), 0.5f), "the rock is level geometry");
    }
}
