/*
 * Assembles a maze level in which a ball rolls about collecting coins. Build only fills in the
 * MazeSpawner's fields; the carving and placing happen later in the spawner's Start, which reads
 * those fields, so they must be set by then. Box makes the templates for floor, walls, doors and
 * pillars, and Cell ties their sizes to the spawner's cell size and to the route points. The ball
 * and the first route both begin at the origin, the centre of cell (0, 0).
 */
using System.Numerics;
using Engine;
using Vardon.Maze;

namespace DevTools;

/// <summary>
/// The maze test scene: a spawner built from primitive templates (algorithm, size and door rate read from the
/// settings), the roller ball with its follow camera and generated sounds, coins on the dead ends, and a maze
/// room with two routes.
/// </summary>
public static class MazeDemo
{
    public const string SceneName = "MazeDemo";
    public const string AlgorithmKey = "MazeDemo.Algorithm";
    public const string RowsKey = "MazeDemo.Rows";
    public const string ColumnsKey = "MazeDemo.Columns";
    public const string DoorRateKey = "MazeDemo.DoorRate";

    /// <summary>
    /// Shared by the floor and wall sizes, the spawner's cell width and height, and the routes; a
    /// different value in just one of them would leave gaps or overlaps.
    /// </summary>
    const float Cell = 4f;

    /// <summary>The ball's input: arrows or WASD and the left stick move, space or the south button jumps.</summary>
    public static InputActionSet CreateBallControls()
    {
        var set = new InputActionSet("RollerBall");
        var left = set.CreateAction("negative-Horizontal").AddDefaultBinding(Key.A).AddDefaultBinding(Key.LeftArrow).AddDefaultBinding(GamepadControl.LeftStickLeft);
        var right = set.CreateAction("positive-Horizontal").AddDefaultBinding(Key.D).AddDefaultBinding(Key.RightArrow).AddDefaultBinding(GamepadControl.LeftStickRight);
        var back = set.CreateAction("negative-Vertical").AddDefaultBinding(Key.S).AddDefaultBinding(Key.DownArrow).AddDefaultBinding(GamepadControl.LeftStickDown);
        var fwd = set.CreateAction("positive-Vertical").AddDefaultBinding(Key.W).AddDefaultBinding(Key.UpArrow).AddDefaultBinding(GamepadControl.LeftStickUp);
        // The negative action comes first, then the positive one; swapping them would reverse the
        // steering.
        set.CreateAxis("Horizontal", left, right);
        set.CreateAxis("Vertical", back, fwd);
        set.CreateAction("Jump").AddDefaultBinding(Key.Space).AddDefaultBinding(GamepadControl.South);
        return set;
    }

    /// <summary>
    /// Puts the scaled mesh and collider on a child, so the root keeps its scale and offset can
    /// shift the visible part. ownPosition becomes the template's Position, which the spawner adds
    /// for walls and doors but ignores for floors and pillars; those need offset to set their
    /// height.
    /// </summary>
    static Template Box(string name, Vector3 size, Vector3 offset, Color color, Vector3 ownPosition = default, string? tag = null) =>
        new(name, root =>
        {
            if (tag != null) root.Tag = tag;
            var part = MeshRenderer.CreatePrimitive(PrimitiveType.Box, color, name + "Mesh");
            // The collider sits on the child, so the child carries the tag too and a check on the
            // touched object finds it.
            part.Tag = root.Tag;
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = offset;
            part.Transform.LocalScale = size;
            part.AddComponent<BoxCollider>();
        }) { Position = ownPosition };

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55f, -35f, 0f);

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().Background = new Color(0.16f, 0.18f, 0.22f);

        var spawnerObject = new SceneObject("MazeSpawner");
        var spawner = spawnerObject.AddComponent<MazeSpawner>();
        // The clamp keeps the cast inside the enum's values 0 to 4: a stored 9 becomes 4,
        // recursive division, and a stored -1 becomes 0.
        spawner.m_Algorithm = (MazeGenerationAlgorithm)Math.Clamp(Prefs.GetInt(AlgorithmKey, 0), 0, 4);
        spawner.m_Rows = Math.Clamp(Prefs.GetInt(RowsKey, 8), 1, 64);
        spawner.m_Columns = Math.Clamp(Prefs.GetInt(ColumnsKey, 8), 1, 64);
        spawner.m_DoorProbability = Math.Clamp(Prefs.GetInt(DoorRateKey, 30), 0, 100);
        spawner.m_CellWidth = Cell;
        spawner.m_CellHeight = Cell;
        spawner.m_Floors = new EngineObject?[]
        {
            Box("Floor", new Vector3(Cell, 0.2f, Cell), new Vector3(0, -0.1f, 0), new Color(0.42f, 0.45f, 0.4f), tag: "Floor"),
        };
        // The extra 0.3 equals the wall's thickness, so walls meeting at a corner overlap instead
        // of leaving a notch. A height of 1.6 centred at 0.8 stands on the floor. One template
        // serves all four sides because the spawner turns it.
        var wall = Box("Wall", new Vector3(Cell + 0.3f, 1.6f, 0.3f), Vector3.Zero, new Color(0.75f, 0.52f, 0.32f), new Vector3(0, 0.8f, 0));
        spawner.m_FrontBackWalls = new EngineObject?[] { wall };
        spawner.m_LeftRightWalls = new EngineObject?[] { wall };
        // A bar overhead rather than a barrier: 0.25 high and centred at 1.5, it leaves the
        // passage open up to 1.375.
        var door = Box("Door", new Vector3(Cell, 0.25f, 0.2f), Vector3.Zero, new Color(0.3f, 0.55f, 0.85f), new Vector3(0, 1.5f, 0));
        spawner.m_FrontBackDoors = new EngineObject?[] { door };
        spawner.m_LeftRightDoors = new EngineObject?[] { door };
        spawner.m_Pillars = new EngineObject?[] { Box("Pillar", new Vector3(0.4f, 1.8f, 0.4f), new Vector3(0, 0.9f, 0), new Color(0.5f, 0.36f, 0.24f)) };
        spawner.m_GoalPrefab = new Template("Coin", root =>
        {
            root.Tag = "Coin";
            var mesh = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, new Color(1f, 0.82f, 0.2f), "CoinMesh");
            mesh.Transform.SetParent(root.Transform, false);
            mesh.Transform.LocalScale = new Vector3(0.6f, 0.05f, 0.6f);
            // The cylinder is flattened along its own height, so a quarter turn stands the coin on
            // its edge.
            mesh.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
            // A trigger reports the touch without blocking, so the ball rolls through the coin.
            root.AddComponent<SphereCollider>().IsTrigger = true;
        });

        var ball = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, new Color(0.85f, 0.2f, 0.25f), "RollerBall");
        ball.Transform.Position = new Vector3(0, 1f, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().AngularDrag = 0.5f;
        ball.AddComponent<AudioSource>();
        var roller = ball.AddComponent<RollerBall>();
        roller.ViewCamera = camera;
        roller.Controls = CreateBallControls();
        roller.JumpSound = AudioClip.Tone("Jump", 520f, 0.15f, 0.4f, WaveShape.Triangle);
        roller.HitSound = AudioClip.Tone("Hit", 140f, 0.08f, 0.3f, WaveShape.Square);
        roller.CoinSound = AudioClip.Tone("Coin", 990f, 0.2f, 0.35f, WaveShape.Sine);
        // Starts the camera at the roller's own follow offset, so the view is already in place at
        // the beginning.
        camera.Transform.Position = ball.Transform.Position + RollerBall.CameraOffset;
        camera.Transform.LookAt(ball.Transform.Position);

        var room = new SceneObject("MazeRoom");
        var mazeRoom = room.AddComponent<VdMazeRoom>();
        // Points lie on cell centres, x = column * 4 and z = row * 4. RouteA runs from (0, 0)
        // through x = 8 to x = 8, z = 8, without regard to the carved walls.
        mazeRoom.m_RouteList = new VdWaypointsRoute?[]
        {
            Route(room.Transform, "RouteA", new Vector3(0, 0, 0), new Vector3(Cell * 2, 0, 0), new Vector3(Cell * 2, 0, Cell * 2)),
            Route(room.Transform, "RouteB", new Vector3(0, 0, Cell * 3), new Vector3(Cell * 3, 0, Cell * 3)),
        };

        var title = new SceneObject("Title").AddComponent<ScreenText>();
        // Reads the spawner's fields rather than the settings, so the title shows the clamped
        // values in use.
        title.Text = "Maze: " + spawner.m_Algorithm + "  " + spawner.m_Rows + " x " + spawner.m_Columns + "  (arrows roll, space jumps)";
        title.Position = new Vector2(16, 12);
        title.FontSize = 22;
    }

    static VdWaypointsRoute Route(Transform parent, string name, params Vector3[] points)
    {
        var o = new SceneObject(name, parent);
        var route = o.AddComponent<VdWaypointsRoute>();
        // ToArray runs the projection once, creating the point objects in order; a query left lazy
        // would create new ones on each pass.
        route.waypoints = points.Select((p, i) =>
        {
            var w = new SceneObject(name + "Point" + i, o.Transform);
            w.Transform.Position = p;
            return w.Transform;
        }).ToArray();
        return route;
    }
}
