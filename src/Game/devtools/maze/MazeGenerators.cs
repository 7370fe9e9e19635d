/// <summary>A side of a maze cell, or the start of a walk. Right is +column, front is +row.</summary>
public enum Direction
{
    /// <summary>
    /// No move at all. Opposite maps it to itself, so a starting cell has no entry side to be
    /// spared a wall.
    /// </summary>
    Start = 0,
    Right = 1,
    Front = 2,
    Left = 3,
    Back = 4,
}

/// <summary>One cell of a maze grid: its walls, doors, and whether it is a dead end (goal).</summary>
public class MazeCell
{
    /// <summary>
    /// Set by the walking and tree generators once a cell's walls are settled; recursive division
    /// leaves it false.
    /// </summary>
    public bool IsVisited;
    public bool WallRight;
    public bool WallFront;
    public bool WallLeft;
    public bool WallBack;
    /// <summary>
    /// Set when a cell offers no way on at its first visit. Recursive division sets none, so its
    /// mazes have no goals.
    /// </summary>
    public bool IsGoal;
    /// <summary>
    /// At most one of the two cells sharing a passage gets a flag, so a passage cannot receive two
    /// doors.
    /// </summary>
    public bool DoorRight;
    public bool DoorFront;
    public bool DoorLeft;
    public bool DoorBack;
}

/// <summary>A grid of cells carved into a maze by a derived generator.</summary>
public abstract class BasicMazeGenerator
{
    /// <summary>
    /// The bounds checks use these sizes, so they must go on matching the dimensions of mMaze.
    /// </summary>
    public int mMazeRows;
    public int mMazeColumns;
    protected MazeCell[,] mMaze;

    /// <summary>The random source of the carving; the spawner seeds it.</summary>
    protected readonly Random mRandom;

    protected BasicMazeGenerator(int rows, int columns, Random? random = null)
    {
        // Math.Abs would throw on int.MinValue; such a grid could not be held anyway.
        mMazeRows = rows == int.MinValue ? int.MaxValue : Math.Abs(rows);
        // Negative sizes lose their sign and zero becomes 1, so -5 by 0 gives a 5 by 1 grid and
        // there is always a cell (0, 0) to start from.
        mMazeColumns = columns == int.MinValue ? int.MaxValue : Math.Abs(columns);
        if (mMazeRows == 0) mMazeRows = 1;
        if (mMazeColumns == 0) mMazeColumns = 1;
        mRandom = random ?? new Random();
        mMaze = new MazeCell[mMazeRows, mMazeColumns];
        for (int r = 0; r < mMazeRows; r++)
            for (int c = 0; c < mMazeColumns; c++)
                mMaze[r, c] = new MazeCell();
    }

    public int RowCount => mMazeRows;
    public int ColumnCount => mMazeColumns;

    public abstract void GenerateMaze();

    /// <summary>
    /// Null outside the grid doubles as the edge test for CollectMoves and UpdateDoors.
    /// </summary>
    public MazeCell? GetMazeCell(int row, int column) =>
        row >= 0 && column >= 0 && row < RowCount && column < ColumnCount ? mMaze[row, column] : null;

    public void SetMazeCell(int row, int column, MazeCell cell)
    {
        if (row >= 0 && column >= 0 && row < RowCount && column < ColumnCount) mMaze[row, column] = cell;
    }

    /// <summary>Marks one door flag per open passage, on the cell met first in row-major order.</summary>
    public void UpdateDoors()
    {
        // Run this after GenerateMaze, since it reads the finished walls. It tests both cells of a
        // pair because a generator may put the shared wall on only one of them. For an open
        // passage between (0, 0) and (0, 1), the first cell gets DoorRight; when the second is
        // reached, that flag keeps its DoorLeft false.
        for (int r = 0; r < RowCount; r++)
            for (int c = 0; c < ColumnCount; c++)
            {
                var cell = mMaze[r, c];
                var right = GetMazeCell(r, c + 1);
                if (right != null && !cell.WallRight && !right.WallLeft && !right.DoorLeft) cell.DoorRight = true;
                var front = GetMazeCell(r + 1, c);
                if (front != null && !cell.WallFront && !front.WallBack && !front.DoorBack) cell.DoorFront = true;
                var left = GetMazeCell(r, c - 1);
                if (left != null && !cell.WallLeft && !left.WallRight && !left.DoorRight) cell.DoorLeft = true;
                var back = GetMazeCell(r - 1, c);
                if (back != null && !cell.WallBack && !back.WallFront && !back.DoorFront) cell.DoorBack = true;
            }
    }

    internal static (int Row, int Column) Step(int row, int column, Direction d) => d switch
    {
        Direction.Right => (row, column + 1),
        Direction.Front => (row + 1, column),
        Direction.Left => (row, column - 1),
        Direction.Back => (row - 1, column),
        _ => (row, column),
    };

    internal static Direction Opposite(Direction d) => d switch
    {
        Direction.Right => Direction.Left,
        Direction.Front => Direction.Back,
        Direction.Left => Direction.Right,
        Direction.Back => Direction.Front,
        _ => Direction.Start,
    };

    internal static void SetWall(MazeCell cell, Direction d)
    {
        switch (d)
        {
            case Direction.Right: cell.WallRight = true; break;
            case Direction.Front: cell.WallFront = true; break;
            case Direction.Left: cell.WallLeft = true; break;
            case Direction.Back: cell.WallBack = true; break;
        }
    }

    /// <summary>
    /// The order decides which side a random index selects, so changing it changes the maze a given
    /// seed produces.
    /// </summary>
    static readonly Direction[] s_Sides = { Direction.Right, Direction.Front, Direction.Left, Direction.Back };

    /// <summary>
    /// Collects the open sides of a cell (inside the grid, not visited, and passing <paramref name="canEnter"/>)
    /// into <paramref name="moves"/>; closed sides of a cell not yet visited get a wall, except the side it was
    /// entered from. With <paramref name="facingWalls"/> the neighbour gets the facing wall too.
    /// </summary>
    protected int CollectMoves(int row, int column, Direction moveMade, Direction[] moves, Func<int, int, bool>? canEnter, bool facingWalls)
    {
        // Call this before marking the cell visited, because walls are added only while IsVisited
        // is false. Later calls for the same cell just list the sides that are still open.
        var cell = mMaze[row, column];
        int count = 0;
        foreach (var side in s_Sides)
        {
            var (nr, nc) = Step(row, column, side);
            var next = GetMazeCell(nr, nc);
            if (next != null && !next.IsVisited && (canEnter == null || canEnter(nr, nc)))
            {
                // The buffer needs room for four sides. Only the first count entries are valid;
                // the rest may be left over from an earlier cell.
                moves[count++] = side;
            }
            else if (!cell.IsVisited && moveMade != Opposite(side))
            {
                // The side the walk came through stays open: after a move Right the entry side is
                // Left, and Opposite(Left) equals the move made.
                SetWall(cell, side);
                if (facingWalls && next != null) SetWall(next, Opposite(side));
            }
        }
        // Zero tells the caller that the cell has no way on.
        return count;
    }
}

/// <summary>A depth-first backtracker from cell (0, 0), walked with an explicit stack so large grids cannot overflow.</summary>
public class RecursiveMazeGenerator : BasicMazeGenerator
{
    public RecursiveMazeGenerator(int rows, int columns, Random? random = null) : base(rows, columns, random) { }

    /// <summary>
    /// In a grid of one row and two columns, (0, 0) can only move Right. Cell (0, 1) then has no
    /// moves, is walled on every side but Left, and becomes the goal. Back at (0, 0) the count is
    /// also 0, but that cell is already visited, so it is not a goal.
    /// </summary>
    public override void GenerateMaze()
    {
        var moves = new Direction[4];
        var stack = new Stack<(int Row, int Column, Direction MoveMade)>();
        stack.Push((0, 0, Direction.Start));
        while (stack.Count > 0)
        {
            // Peek leaves the cell on the stack, so the walk returns to it and tries its remaining
            // sides once the branch ahead is used up.
            var (row, column, moveMade) = stack.Peek();
            var cell = mMaze[row, column];
            int count = CollectMoves(row, column, moveMade, moves, null, false);
            // Has to come before IsVisited is set; otherwise no cell would count as a dead end,
            // and without the visited test each cell backed out of would.
            if (count == 0 && !cell.IsVisited) cell.IsGoal = true;
            cell.IsVisited = true;
            if (count == 0) { stack.Pop(); continue; }
            var move = moves[mRandom.Next(count)];
            var (nr, nc) = Step(row, column, move);
            stack.Push((nr, nc, move));
        }
    }
}

/// <summary>An entry of the growing tree's list.</summary>
public struct CellToVisit
{
    public int Row;
    public int Column;
    /// <summary>
    /// The move that led into the cell, which CollectMoves needs to leave the entry side open.
    /// </summary>
    public Direction MoveMade;

    public CellToVisit(int row, int column, Direction move)
    {
        Row = row;
        Column = column;
        MoveMade = move;
    }
}

/// <summary>A growing tree: carves from the list entry <see cref="GetCellInRange"/> picks.</summary>
public abstract class TreeMazeGenerator : BasicMazeGenerator
{
    protected readonly List<CellToVisit> mCellsToVisit = new();
    /// <summary>
    /// Keeps a waiting cell from being entered a second time, which would open a loop. Held in a
    /// field so that one delegate serves the whole carving.
    /// </summary>
    readonly Func<int, int, bool> m_NotListed;

    protected TreeMazeGenerator(int rows, int columns, Random? random = null) : base(rows, columns, random)
    {
        m_NotListed = (r, c) => !IsCellInList(r, c);
    }

    public override void GenerateMaze()
    {
        var moves = new Direction[4];
        mCellsToVisit.Clear();
        mCellsToVisit.Add(new CellToVisit(mRandom.Next(RowCount), mRandom.Next(ColumnCount), Direction.Start));
        while (mCellsToVisit.Count > 0)
        {
            int index = GetCellInRange(mCellsToVisit.Count - 1);
            var ctv = mCellsToVisit[index];
            var cell = mMaze[ctv.Row, ctv.Column];
            // Facing walls are requested, so both cells of a closed pair carry the wall. A
            // neighbour that is listed but not yet visited counts as closed here.
            int count = CollectMoves(ctv.Row, ctv.Column, ctv.MoveMade, moves, m_NotListed, true);
            if (count == 0 && !cell.IsVisited) cell.IsGoal = true;
            cell.IsVisited = true;
            if (count > 0)
            {
                var move = moves[mRandom.Next(count)];
                var (nr, nc) = Step(ctv.Row, ctv.Column, move);
                // The new cell is only listed; its walls are settled when GetCellInRange first
                // picks it.
                mCellsToVisit.Add(new CellToVisit(nr, nc, move));
            }
            else
            {
                // Removes the entry that was picked, which may lie anywhere in the list. Entries
                // leave only when no side is open, so each reachable cell gets carved before the
                // loop ends.
                mCellsToVisit.RemoveAt(index);
            }
        }
    }

    /// <summary>
    /// A linear scan, run for each unvisited neighbour, so its cost grows with the list.
    /// </summary>
    public bool IsCellInList(int row, int column)
    {
        foreach (var c in mCellsToVisit)
            if (c.Row == row && c.Column == column) return true;
        return false;
    }

    /// <summary>The index in [0, <paramref name="max"/>] of the entry to work on.</summary>
    public abstract int GetCellInRange(int max);
}

/// <summary>Always the newest entry: a backtracker.</summary>
public class RecursiveTreeMazeGenerator : TreeMazeGenerator
{
    public RecursiveTreeMazeGenerator(int rows, int columns, Random? random = null) : base(rows, columns, random) { }
    /// <summary>
    /// Working on the newest entry follows one branch until it is stuck, then falls back to the
    /// entry before it.
    /// </summary>
    public override int GetCellInRange(int max) => max;
}

/// <summary>A uniformly random entry.</summary>
public class RandomTreeMazeGenerator : TreeMazeGenerator
{
    public RandomTreeMazeGenerator(int rows, int columns, Random? random = null) : base(rows, columns, random) { }
    /// <summary>
    /// Next excludes its upper bound, so max + 1 lets the last entry be picked.
    /// </summary>
    public override int GetCellInRange(int max) => mRandom.Next(max + 1);
}

/// <summary>Always the oldest entry.</summary>
public class OldestTreeMazeGenerator : TreeMazeGenerator
{
    public OldestTreeMazeGenerator(int rows, int columns, Random? random = null) : base(rows, columns, random) { }
    /// <summary>
    /// Entry 0 is kept until it has no open neighbour, so the maze spreads outwards from the start.
    /// </summary>
    public override int GetCellInRange(int max) => 0;
}

/// <summary>A rectangle of cells: columns [left, right), rows [bottom, top).</summary>
public struct IntRect
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    /// <summary>
    /// Takes top before bottom: a grid of 5 rows and 8 columns is (0, 8, 5, 0).
    /// </summary>
    public IntRect(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }
}

/// <summary>Recursive division: an open field cut by walls, each with one gap.</summary>
public class DivisionMazeGenerator : BasicMazeGenerator
{
    readonly Queue<IntRect> rectsToDivide = new();

    public DivisionMazeGenerator(int rows, int columns, Random? random = null) : base(rows, columns, random) { }

    public override void GenerateMaze()
    {
        // Only walls are added around the border, so the grid must start without any. Inner walls
        // come from the cuts below.
        for (int r = 0; r < RowCount; r++)
        {
            mMaze[r, 0].WallLeft = true;
            mMaze[r, ColumnCount - 1].WallRight = true;
        }
        for (int c = 0; c < ColumnCount; c++)
        {
            mMaze[0, c].WallBack = true;
            mMaze[RowCount - 1, c].WallFront = true;
        }
        rectsToDivide.Clear();
        rectsToDivide.Enqueue(new IntRect(0, ColumnCount, RowCount, 0));
        while (rectsToDivide.Count > 0)
        {
            var rect = rectsToDivide.Dequeue();
            int width = rect.right - rect.left;
            int height = rect.top - rect.bottom;
            // The longer side is cut, which keeps the pieces compact. For a square, Next(100) > 42
            // holds for 43 to 99, so 57 in 100 cuts are vertical. Pieces one cell wide are split
            // further too, but there the gap takes up the whole cut and the corridor stays open.
            if (width >= 2 && height >= 2)
            {
                if (width > height) DivideVertical(rect);
                else if (height > width) DivideHorizontal(rect);
                else if (mRandom.Next(100) > 42) DivideVertical(rect);
                else DivideHorizontal(rect);
            }
            else if (width >= 2) DivideVertical(rect);
            else if (height >= 2) DivideHorizontal(rect);
        }
    }

    void DivideVertical(IntRect rect)
    {
        // The cut lies between columns d and d + 1, so d stops at right - 2; with columns [0, 2)
        // it can only be 0.
        int d = mRandom.Next(rect.left, rect.right - 1);
        for (int r = rect.bottom; r < rect.top; r++)
        {
            mMaze[r, d].WallRight = true;
            mMaze[r, d + 1].WallLeft = true;
        }
        // One row is opened again on both cells, which keeps the halves connected. Later cuts
        // write walls only inside one half, so they cannot close this gap.
        int gap = mRandom.Next(rect.bottom, rect.top);
        mMaze[gap, d].WallRight = false;
        mMaze[gap, d + 1].WallLeft = false;
        rectsToDivide.Enqueue(new IntRect(rect.left, d + 1, rect.top, rect.bottom));
        rectsToDivide.Enqueue(new IntRect(d + 1, rect.right, rect.top, rect.bottom));
    }

    void DivideHorizontal(IntRect rect)
    {
        // The cut lies between rows d and d + 1. With rows [0, 5), d runs from 0 to 3, and d = 1
        // leaves the pieces [0, 2) and [2, 5).
        int d = mRandom.Next(rect.bottom, rect.top - 1);
        for (int c = rect.left; c < rect.right; c++)
        {
            mMaze[d, c].WallFront = true;
            mMaze[d + 1, c].WallBack = true;
        }
        int gap = mRandom.Next(rect.left, rect.right);
        mMaze[d, gap].WallFront = false;
        mMaze[d + 1, gap].WallBack = false;
        rectsToDivide.Enqueue(new IntRect(rect.left, rect.right, d + 1, rect.bottom));
        rectsToDivide.Enqueue(new IntRect(rect.left, rect.right, rect.top, d + 1));
    }
}
