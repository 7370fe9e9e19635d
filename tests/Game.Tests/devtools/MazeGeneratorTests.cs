/*
 * Checks the maze generators on their cell data alone, without a scene. Make creates a seeded
 * generator, GenerateMaze carves it, and UpdateDoors, where doors matter, runs after the carving.
 * Passages then turns the wall flags into a list of open edges and Reachable walks that list,
 * which together show whether a maze is a spanning tree. RecursiveReference carves the same maze
 * by plain recursion, as a yardstick for the backtracker. MazeSpawnerTests uses Passages as well,
 * to compare the mazes of whole spawners.
 */
namespace Game.Tests.Devtools;

public class MazeGeneratorTests
{
    /// <summary>
    /// The last arm takes each value not named above it, so a newly added algorithm would be tested
    /// as the backtracker until it gets an arm of its own. The seeded Random makes a failing case
    /// repeatable.
    /// </summary>
    internal static BasicMazeGenerator Make(MazeGenerationAlgorithm algorithm, int rows, int columns, int seed) => algorithm switch
    {
        MazeGenerationAlgorithm.RecursiveTree => new RecursiveTreeMazeGenerator(rows, columns, new Random(seed)),
        MazeGenerationAlgorithm.RandomTree => new RandomTreeMazeGenerator(rows, columns, new Random(seed)),
        MazeGenerationAlgorithm.OldestTree => new OldestTreeMazeGenerator(rows, columns, new Random(seed)),
        MazeGenerationAlgorithm.RecursiveDivision => new DivisionMazeGenerator(rows, columns, new Random(seed)),
        _ => new RecursiveMazeGenerator(rows, columns, new Random(seed)),
    };

    /// <summary>The open passages between neighbours (neither facing wall set), each once.</summary>
    internal static List<(int R, int C, int R2, int C2)> Passages(BasicMazeGenerator g)
    {
        // Each cell looks only to its right and to its front, so a pair of neighbours is listed
        // once, from the cell with the lower index: (0,0) reports its passage to (0,1), and (0,1)
        // does not report it back.
        var list = new List<(int, int, int, int)>();
        for (int r = 0; r < g.RowCount; r++)
            for (int c = 0; c < g.ColumnCount; c++)
            {
                var cell = g.GetMazeCell(r, c)!;
                // A wall on either side closes the edge. The backtracker often sets the flag on
                // one of the two cells only, so testing a single side would report passages that
                // are shut.
                if (c + 1 < g.ColumnCount && !cell.WallRight && !g.GetMazeCell(r, c + 1)!.WallLeft) list.Add((r, c, r, c + 1));
                if (r + 1 < g.RowCount && !cell.WallFront && !g.GetMazeCell(r + 1, c)!.WallBack) list.Add((r, c, r + 1, c));
            }
        return list;
    }

    /// <summary>
    /// Counts the cells that can be reached from (0,0) by a breadth-first walk, the start included,
    /// so a 1 by 1 grid without passages gives 1.
    /// </summary>
    static int Reachable(BasicMazeGenerator g, List<(int R, int C, int R2, int C2)> passages)
    {
        // Passages lists an edge once, so each is entered here in both directions; otherwise the
        // walk could only go right and front.
        var links = new Dictionary<(int, int), List<(int, int)>>();
        foreach (var (r, c, r2, c2) in passages)
        {
            (links.TryGetValue((r, c), out var a) ? a : links[(r, c)] = new()).Add((r2, c2));
            (links.TryGetValue((r2, c2), out var b) ? b : links[(r2, c2)] = new()).Add((r, c));
        }
        var seen = new HashSet<(int, int)> { (0, 0) };
        var todo = new Queue<(int, int)>(seen);
        // Add returns false for a cell already seen, so no cell is queued twice and the walk ends
        // even if the maze has loops. A cell without links is simply skipped.
        while (todo.Count > 0)
            if (links.TryGetValue(todo.Dequeue(), out var next))
                foreach (var n in next) if (seen.Add(n)) todo.Enqueue(n);
        return seen.Count;
    }

    /// <summary>
    /// Gives 14 cases per algorithm, seven sizes with two seeds each. The sizes include a single
    /// cell, a single row and a single column, and uneven grids that would expose swapped rows and
    /// columns.
    /// </summary>
    public static TheoryData<MazeGenerationAlgorithm, int, int, int> Grids()
    {
        var data = new TheoryData<MazeGenerationAlgorithm, int, int, int>();
        foreach (var a in Enum.GetValues<MazeGenerationAlgorithm>())
            foreach (var (r, c) in new[] { (1, 1), (1, 7), (6, 1), (2, 2), (5, 5), (9, 4), (12, 17) })
                foreach (var seed in new[] { 1, 77 })
                    data.Add(a, r, c, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void Carving_makes_a_spanning_tree_with_closed_outer_walls_and_one_door_per_passage(MazeGenerationAlgorithm algorithm, int rows, int columns, int seed)
    {
        var g = Make(algorithm, rows, columns, seed);
        // The doors belong to open passages, so the carving has to be finished before UpdateDoors
        // runs.
        g.GenerateMaze();
        g.UpdateDoors();
        var passages = Passages(g);

        // A tree over n cells has n - 1 edges, so 12 by 17 gives 203 passages for 204 cells. The
        // count alone would also accept a loop beside a cut-off cell; the reachability check rules
        // that out.
        Assert.Equal(rows * columns - 1, passages.Count);
        Assert.Equal(rows * columns, Reachable(g, passages));
        for (int r = 0; r < rows; r++)
        {
            Assert.True(g.GetMazeCell(r, 0)!.WallLeft);
            Assert.True(g.GetMazeCell(r, columns - 1)!.WallRight);
        }
        for (int c = 0; c < columns; c++)
        {
            // Row 0 is the back edge of the grid and the last row is the front edge.
            Assert.True(g.GetMazeCell(0, c)!.WallBack);
            Assert.True(g.GetMazeCell(rows - 1, c)!.WallFront);
        }
        foreach (var (r, c, r2, c2) in passages)
        {
            var a = g.GetMazeCell(r, c)!;
            var b = g.GetMazeCell(r2, c2)!;
            // The door may sit on either of the two cells, but on one of them only; two flags
            // would put two doors in the same opening.
            int flags = r2 == r
                ? (a.DoorRight ? 1 : 0) + (b.DoorLeft ? 1 : 0)
                : (a.DoorFront ? 1 : 0) + (b.DoorBack ? 1 : 0);
            Assert.Equal(1, flags);
        }
        // The loop above looks at open passages only. Comparing the total over all four sides of
        // all cells shows that no door is flagged on a closed inner edge or on the outer wall.
        int allFlags = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var x = g.GetMazeCell(r, c)!;
                allFlags += (x.DoorRight ? 1 : 0) + (x.DoorFront ? 1 : 0) + (x.DoorLeft ? 1 : 0) + (x.DoorBack ? 1 : 0);
            }
        Assert.Equal(passages.Count, allFlags);
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(2, 3, 5)]
    [InlineData(4, 4, 11)]
    [InlineData(7, 5, 12345)]
    [InlineData(9, 9, 8)]
    public void Backtracker_makes_the_same_maze_as_a_recursive_walk(int rows, int columns, int seed)
    {
        var g = new RecursiveMazeGenerator(rows, columns, new Random(seed));
        g.GenerateMaze();
        // Each side gets its own Random with the same seed, so the mazes agree only if both walks
        // draw the same number of times, with the same counts, and list the moves in the same
        // order. Changing the order Right, Front, Left, Back in one of them breaks this test.
        var reference = RecursiveReference.Carve(rows, columns, new Random(seed));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var a = g.GetMazeCell(r, c)!;
                var b = reference[r, c];
                Assert.Equal(
                    (b.IsVisited, b.WallRight, b.WallFront, b.WallLeft, b.WallBack, b.IsGoal),
                    (a.IsVisited, a.WallRight, a.WallFront, a.WallLeft, a.WallBack, a.IsGoal));
            }
    }

    [Fact]
    public void A_single_cell_backtracked_is_one_goal_with_four_walls()
    {
        // With no neighbour in any direction the first look at the cell finds no move, which
        // closes all four sides and marks the goal in one pass.
        var g = new RecursiveMazeGenerator(1, 1, new Random(5));
        g.GenerateMaze();
        var cell = g.GetMazeCell(0, 0)!;
        Assert.True(cell.IsGoal && cell.WallRight && cell.WallFront && cell.WallLeft && cell.WallBack);
    }

    [Fact]
    public void Dead_ends_are_goals()
    {
        var g = new RecursiveMazeGenerator(8, 8, new Random(2));
        g.GenerateMaze();
        var passages = Passages(g);
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
            {
                // The passages are listed once, so the cell may stand at either end of an entry
                // and both ends are compared.
                int links = passages.Count(p => (p.R == r && p.C == c) || (p.R2 == r && p.C2 == c));
                // The start is left out: it can end up with a single passage, yet it still had
                // moves open when first visited and is therefore no goal.
                if (links == 1 && (r, c) != (0, 0)) Assert.True(g.GetMazeCell(r, c)!.IsGoal, "dead end " + r + "," + c);
            }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    public void The_oldest_tree_works_on_the_first_entry_and_the_newest_on_the_last(int max, int newest)
    {
        // The argument is the highest valid index, not a count, so 0 leaves entry 0 as the only
        // choice. The random variant has to stay within 0 to max, both ends included.
        Assert.Equal(0, new OldestTreeMazeGenerator(3, 3).GetCellInRange(max));
        Assert.Equal(newest, new RecursiveTreeMazeGenerator(3, 3).GetCellInRange(max));
        var random = new RandomTreeMazeGenerator(3, 3, new Random(1));
        for (int i = 0; i < 50; i++) Assert.InRange(random.GetCellInRange(max), 0, max);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Division_of_two_by_two_is_one_wall_line_with_one_gap(int seed)
    {
        var g = new DivisionMazeGenerator(2, 2, new Random(seed));
        g.GenerateMaze();
        // Four inner edges, three open: the dividing line of two edges keeps one wall and one gap.
        Assert.Equal(3, Passages(g).Count);
        // Counts inner edges whose two facing flags disagree. Passages treats a one-sided wall as
        // closed, so the count of 3 above could not reveal it.
        int half = 0;
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 2; c++)
            {
                var x = g.GetMazeCell(r, c)!;
                if (c == 0 && x.WallRight != g.GetMazeCell(r, 1)!.WallLeft) half++;
                if (r == 0 && x.WallFront != g.GetMazeCell(1, c)!.WallBack) half++;
            }
        Assert.Equal(0, half);
    }

    /// <summary>
    /// The sign is dropped first and 0 is then raised to 1, so (-3, 4) becomes 3 by 4. The cell
    /// lookups check the last valid index and that one past the end or below zero gives null
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(-3, 4, 3, 4)]
    [InlineData(2, -6, 2, 6)]
    public void Grid_counts_are_absolute_and_at_least_one(int rows, int columns, int expectRows, int expectColumns)
    {
        var g = new RecursiveMazeGenerator(rows, columns);
        Assert.Equal((expectRows, expectColumns), (g.RowCount, g.ColumnCount));
        Assert.NotNull(g.GetMazeCell(expectRows - 1, expectColumns - 1));
        Assert.Null(g.GetMazeCell(expectRows, 0));
        Assert.Null(g.GetMazeCell(0, -1));
    }

    [Fact]
    public void A_200_by_200_backtracker_carves_without_overflowing_the_stack()
    {
        // Walking 40,000 cells by recursion could nest thousands of calls, and a stack overflow
        // cannot be caught in .NET: it would end the whole test process, not just this test.
        var g = new RecursiveMazeGenerator(200, 200, new Random(9));
        g.GenerateMaze();
        var passages = Passages(g);
        Assert.Equal(200 * 200 - 1, passages.Count);
        Assert.Equal(200 * 200, Reachable(g, passages));
    }

    /// <summary>The backtracker written as plain recursion: fine for small grids, the reference for the stack walk.</summary>
    static class RecursiveReference
    {
        public static MazeCell[,] Carve(int rows, int columns, Random random)
        {
            var m = new MazeCell[rows, columns];
            // All cells must exist before the walk starts, because Visit reads the flags of
            // neighbours it has not entered yet.
            for (int r = 0; r < rows; r++) for (int c = 0; c < columns; c++) m[r, c] = new MazeCell();
            Visit(m, 0, 0, Direction.Start, random);
            return m;
        }

        /// <summary>
        /// Runs again for the same cell after each branch returns, until no unvisited neighbour is
        /// left, and that is how side branches arise. moveMade is the step that led into the cell;
        /// Start matches none of the four directions.
        /// </summary>
        static void Visit(MazeCell[,] m, int row, int column, Direction moveMade, Random random)
        {
            int rows = m.GetLength(0), columns = m.GetLength(1);
            var moves = new Direction[4];
            int count;
            do
            {
                count = 0;
                var cell = m[row, column];
                // A side with no unvisited cell beyond it gets a wall, but only on the first pass
                // and not on the side just come from. Entering with Right leaves the left side
                // open; on later passes the neighbours may have been visited from here, and walls
                // would then close carved passages.
                if (column + 1 < columns && !m[row, column + 1].IsVisited) moves[count++] = Direction.Right;
                else if (!cell.IsVisited && moveMade != Direction.Left) cell.WallRight = true;
                if (row + 1 < rows && !m[row + 1, column].IsVisited) moves[count++] = Direction.Front;
                else if (!cell.IsVisited && moveMade != Direction.Back) cell.WallFront = true;
                if (column > 0 && !m[row, column - 1].IsVisited) moves[count++] = Direction.Left;
                else if (!cell.IsVisited && moveMade != Direction.Right) cell.WallLeft = true;
                if (row > 0 && !m[row - 1, column].IsVisited) moves[count++] = Direction.Back;
                else if (!cell.IsVisited && moveMade != Direction.Front) cell.WallBack = true;
                // Only a cell that has no move on its first pass is a dead end; a cell that runs
                // out of moves after its branches return is not marked.
                if (count == 0 && !cell.IsVisited) cell.IsGoal = true;
                // Set after the wall and goal checks, which use the unset flag to recognise the
                // first pass.
                cell.IsVisited = true;
                if (count > 0)
                {
                    // The upper bound of Next is exclusive, so each listed move can be drawn. A
                    // number is drawn even when there is only one move, and the compared generator
                    // has to do the same to stay in step.
                    var move = moves[random.Next(count)];
                    switch (move)
                    {
                        case Direction.Right: Visit(m, row, column + 1, move, random); break;
                        case Direction.Front: Visit(m, row + 1, column, move, random); break;
                        case Direction.Left: Visit(m, row, column - 1, move, random); break;
                        default: Visit(m, row - 1, column, move, random); break;
                    }
                }
            } while (count > 0);
        }
    }
}
