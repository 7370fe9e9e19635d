/*
 * Builds a test scene in code and registers it by name with the scene manager. Build lays out
 * camera, light, ground and navigation first, then the cube cloud, the lifecycle logger and the
 * patrol with its route. The spawning components do their work in Awake, so their objects are
 * switched off while the fields are filled and switched on afterwards. The two templates at the
 * end describe what those spawners copy.
 */
using System.Numerics;
using Engine;
using Mirvel.Test;
using Vardon;
using Vardon.Test;

namespace DevTools;

/// <summary>
/// The test-behaviours scene: a cloud of 100 batch copies of a cube that each take a palette colour, the
/// lifecycle order logger, and five zombies walking one patrol route.
/// </summary>
public static class TestBehavioursDemo
{
    public const string SceneName = "TestBehavioursDemo";

    public static readonly Color[] Palette =
    {
        new(0.9f, 0.3f, 0.25f), new(0.95f, 0.75f, 0.2f), new(0.3f, 0.75f, 0.4f), new(0.25f, 0.5f, 0.9f), new(0.7f, 0.4f, 0.85f),
    };

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().Background = new Color(0.15f, 0.17f, 0.21f);
        camera.Transform.Position = new Vector3(0, 14f, -24f);
        camera.Transform.LookAt(new Vector3(0, 5f, 4f));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.38f, 0.42f, 0.36f), "Ground");
        // A box 1 high centred at -0.5 has its top at y = 0, the height of the waypoints and of
        // the zombies' spawn point.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        ground.AddComponent<BoxCollider>();
        var navigation = new SceneObject("Navigation").AddComponent<NavMeshSurface>();
        // Matches the agent radius in ZombieTemplate, so the baked mesh fits the walkers; change
        // both together.
        navigation.Settings.AgentRadius = 0.4f;
        navigation.Settings.CellSize = 0.25f;

        // The cloud floats behind the patrol: copies lie 0 to 20 below and behind the batch object on each axis.
        var batchObject = new SceneObject("BatchTest");
        batchObject.Transform.Position = new Vector3(10f, 21f, 28f);
        // BatchTest makes its copies in Awake and returns at once without a prefab, so Awake is
        // held back until the template is set.
        batchObject.SetActive(false);
        var batch = batchObject.AddComponent<BatchTest>();
        batch.m_TestPrefab = CubeTemplate();
        batchObject.SetActive(true);

        new SceneObject("FunctionOrderTest").AddComponent<FunctionOrderTest>();

        var routeObject = new SceneObject("PatrolRoute");
        var route = routeObject.AddComponent<VdWaypointsRoute>();
        var corners = new[] { new Vector3(-8, 0, -6), new Vector3(8, 0, -6), new Vector3(8, 0, 6), new Vector3(-8, 0, 6) };
        // The array order is the walking order: PatrolZombie steps through the indices and wraps,
        // 0, 1, 2, 3, 0, round a rectangle of 16 by 12.
        route.waypoints = corners.Select((p, i) =>
        {
            var w = new SceneObject("Waypoint" + i, routeObject.Transform);
            w.Transform.Position = p;
            return w.Transform;
        }).ToArray();

        var zombiesObject = new SceneObject("TestZombies");
        // This is the position of waypoint 0, the first goal, so the zombies start close to it,
        // spread by up to 2 on X and Z.
        zombiesObject.Transform.Position = new Vector3(-8, 0, -6);
        // TestZombies reads prefab, route, count and offset in Awake, so all four must be set
        // before the object is activated.
        zombiesObject.SetActive(false);
        var zombies = zombiesObject.AddComponent<TestZombies>();
        zombies.m_Prefab = ZombieTemplate();
        zombies.m_Router = route;
        zombies.m_Count = 5;
        zombies.m_Offset = new Vector3(2f, 0, 2f);
        zombiesObject.SetActive(true);

        var title = new SceneObject("Title").AddComponent<ScreenText>();
        // The counts are plain text: 100 is the default of BatchTest.m_TestCount and 5 is the
        // m_Count set above, so a change there needs one here.
        title.Text = "Test behaviours: 100 batch cubes, the order logger (see the log), 5 zombies on patrol";
        title.Position = new Vector2(16, 12);
        title.FontSize = 22;
    }

    static Template CubeTemplate() => new("BatchCube", root =>
    {
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Box);
        // White is just the base: ChangeCosValue overrides "_Color" through the property block
        // when a copy is enabled.
        r.Material = new Material(Color.White, "BatchCube");
        root.Transform.LocalScale = new Vector3(0.7f);
        root.AddComponent<ChangeCosValue>().m_Colors = Palette;
    });

    /// <summary>A stand-in zombie: the primitive figure on a navigation agent that walks its patrol route.</summary>
    static Template ZombieTemplate() => new("Zombie", root =>
    {
        var agent = root.AddComponent<NavMeshAgent>();
        // PatrolZombie divides the agent's velocity by 1.6 to feed the animator's "Speed", so full
        // speed gives 1 and 0.8 gives 0.5. A higher speed here would still be capped at 1 there.
        agent.Speed = 1.6f;
        agent.Acceleration = 8f;
        agent.AngularSpeed = 240f;
        // Below PatrolZombie's default ReachDistance of 1.5, and the larger of the two decides, so
        // a waypoint counts as reached at 1.5.
        agent.StoppingDistance = 0.4f;
        agent.Radius = 0.4f;
        var model = PrimitiveFigure.Build("Model", root.Transform, new Color(0.45f, 0.62f, 0.4f), withWeapon: false);
        model.GetComponent<Animator>()!.Controller = PrimitiveFigure.CreateController();
        // Its Awake looks for the agent on this root and the Animator among the children, so both
        // are put in place first.
        root.AddComponent<PatrolZombie>();
    });
}
