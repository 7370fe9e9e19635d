/*
 * Turns a carved grid into scene objects. Start seeds one random source, picks a generator, runs
 * GenerateMaze and then UpdateDoors, and places the pieces cell by cell, with the pillars last.
 * The Add methods work out each piece's position and turn and pass them to Place, which creates
 * the object under this one. Carving, Pick and HasDoor draw from the same source, so a fixed seed
 * repeats the whole layout, and an added or dropped draw changes what follows it.
 */
using System.Numerics;
using Engine;

/// <summary>The carving used by <see cref="MazeSpawner"/>.</summary>
public enum MazeGenerationAlgorithm
{
    /// <summary>
    /// MazeDemo casts a stored number to this type, so renumbering would change which carving an
    /// existing setting selects.
    /// </summary>
    PureRecursive = 0,
    RecursiveTree = 1,
    RandomTree = 2,
    OldestTree = 3,
    RecursiveDivision = 4,
}

/// <summary>Carves a maze at start and builds it under itself from floor, wall, door, pillar and goal templates.</summary>
public class MazeSpawner : Behaviour
{
    public MazeGenerationAlgorithm m_Algorithm = MazeGenerationAlgorithm.PureRecursive;
    public bool m_FullRandom;
    /// <summary>
    /// Read only while m_FullRandom is off.
    /// </summary>
    public int m_RandomSeed = 12345;
    public EngineObject?[] m_Floors = Array.Empty<EngineObject?>();
    public EngineObject?[] m_Pillars = Array.Empty<EngineObject?>();
    public EngineObject?[] m_FrontBackWalls = Array.Empty<EngineObject?>();
    public EngineObject?[] m_LeftRightWalls = Array.Empty<EngineObject?>();
    public EngineObject?[] m_FrontBackDoors = Array.Empty<EngineObject?>();
    public EngineObject?[] m_LeftRightDoors = Array.Empty<EngineObject?>();
    public EngineObject? m_GoalPrefab;
    public int m_Rows = 5;
    public int m_Columns = 5;
    public float m_CellWidth = 5;
    public float m_CellHeight = 5;
    public bool m_AddGap;
    /// <summary>
    /// A percentage: 0 never passes the roll and 100 always does, since Next(100) gives 0 to 99.
    /// Goal cells skip the roll.
    /// </summary>
    public int m_DoorProbability;

    public BasicMazeGenerator? mMazeGenerator;
    Random m_Random = new();

    public bool FullRandom() => m_FullRandom;

    protected override void Start()
    {
        m_Random = m_FullRandom ? new Random() : new Random(m_RandomSeed);
        // The last arm serves PureRecursive and also any value without a case of its own.
        mMazeGenerator = m_Algorithm switch
        {
            MazeGenerationAlgorithm.RecursiveTree => new RecursiveTreeMazeGenerator(m_Rows, m_Columns, m_Random),
            MazeGenerationAlgorithm.RandomTree => new RandomTreeMazeGenerator(m_Rows, m_Columns, m_Random),
            MazeGenerationAlgorithm.OldestTree => new OldestTreeMazeGenerator(m_Rows, m_Columns, m_Random),
            MazeGenerationAlgorithm.RecursiveDivision => new DivisionMazeGenerator(m_Rows, m_Columns, m_Random),
            _ => new RecursiveMazeGenerator(m_Rows, m_Columns, m_Random),
        };
        mMazeGenerator.GenerateMaze();
        // Needs the finished walls, and has to run before the loop below, which reads the door
        // flags.
        mMazeGenerator.UpdateDoors();

        // Widens the spacing without resizing pieces: the right wall of one cell and the left wall
        // of the next then stand 0.2 apart.
        float gap = m_AddGap ? 0.2f : 0f;
        for (int r = 0; r < m_Rows; r++)
            for (int c = 0; c < m_Columns; c++)
            {
                // Cell (0, 0) is centred on the origin; columns run along x and rows along z.
                float x = c * (m_CellWidth + gap);
                float z = r * (m_CellHeight + gap);
                var cell = mMazeGenerator.GetMazeCell(r, c);
                if (cell == null)
                {
                    Debug.LogError("can not find Maze Cell:" + r + "," + c);
                    continue;
                }
                AddFloor(Pick(m_Floors), x, z);
                // A wall rules out a door on the same side, and HasDoor is asked only where
                // UpdateDoors set a flag, so walled sides use up no door roll.
                if (cell.WallRight) AddWallRight(Pick(m_LeftRightWalls), x, z);
                else if (cell.DoorRight && HasDoor(cell)) AddWallRight(Pick(m_LeftRightDoors), x, z);
                if (cell.WallFront) AddWallFront(Pick(m_FrontBackWalls), x, z);
                else if (cell.DoorFront && HasDoor(cell)) AddWallFront(Pick(m_FrontBackDoors), x, z);
                if (cell.WallLeft) AddWallLeft(Pick(m_LeftRightWalls), x, z);
                else if (cell.DoorLeft && HasDoor(cell)) AddWallLeft(Pick(m_LeftRightDoors), x, z);
                if (cell.WallBack) AddWallBack(Pick(m_FrontBackWalls), x, z);
                else if (cell.DoorBack && HasDoor(cell)) AddWallBack(Pick(m_FrontBackDoors), x, z);
                if (cell.IsGoal && m_GoalPrefab != null) AddGoal(m_GoalPrefab, x, z);
            }

        if (m_Pillars.Length > 0)
        {
            // Corners outnumber cells by one each way, hence <=: an 8 by 8 maze gets 81 pillars.
            // With a cell width of 4 and no gap, they run from x = -2 to 8 * 4 - 2 = 30.
            for (int r = 0; r <= m_Rows; r++)
                for (int c = 0; c <= m_Columns; c++)
                    AddPillar(Pick(m_Pillars), c * (m_CellWidth + gap) - m_CellWidth / 2, r * (m_CellHeight + gap) - m_CellHeight / 2);
        }
    }

    /// <summary>True for the goal cell; otherwise a roll against the door probability.</summary>
    public bool HasDoor(MazeCell cell) => cell.IsGoal || m_Random.Next(100) < m_DoorProbability;

    // An empty array places nothing.
    EngineObject? Pick(EngineObject?[] templates) => templates.Length == 0 ? null : templates[m_Random.Next(templates.Length)];

    /// <summary>
    /// Any other kind of object has no position to offer and counts as zero.
    /// </summary>
    static Vector3 OwnPosition(EngineObject template) => template switch
    {
        Template t => t.Position,
        SceneObject o => o.Transform.Position,
        _ => Vector3.Zero,
    };

    /// <summary>
    /// A null template, as Pick returns for an empty array, places nothing. The template's own
    /// position is added without being turned by yaw, so it suits a height: a wall at (2, 0, 0)
    /// with its own (0, 0.8, 0) lands at (2, 0.8, 0).
    /// </summary>
    void Place(EngineObject? template, Vector3 position, float yaw, bool withOwnPosition)
    {
        if (template == null) return;
        if (withOwnPosition) position += OwnPosition(template);
        SceneObject.Instantiate(template, position, MathUtil.Euler(0, yaw, 0), Transform);
    }

    public void AddFloor(EngineObject? template, float x, float z) => Place(template, new Vector3(x, 0, z), 0, false);
    /// <summary>
    /// Each wall sits half a cell from the centre. The four yaws turn the same face of a template
    /// towards the outside of the cell, so one template can serve every side.
    /// </summary>
    public void AddWallRight(EngineObject? template, float x, float z) => Place(template, new Vector3(x + m_CellWidth / 2, 0, z), 90, true);
    public void AddWallFront(EngineObject? template, float x, float z) => Place(template, new Vector3(x, 0, z + m_CellHeight / 2), 0, true);
    public void AddWallLeft(EngineObject? template, float x, float z) => Place(template, new Vector3(x - m_CellWidth / 2, 0, z), 270, true);
    public void AddWallBack(EngineObject? template, float x, float z) => Place(template, new Vector3(x, 0, z - m_CellHeight / 2), 180, true);
    /// <summary>
    /// Raised by 1, and the template's own position is ignored.
    /// </summary>
    public void AddGoal(EngineObject? template, float x, float z) => Place(template, new Vector3(x, 1, z), 0, false);
    public void AddPillar(EngineObject? template, float x, float z) => Place(template, new Vector3(x, 0, z), 0, false);
}
