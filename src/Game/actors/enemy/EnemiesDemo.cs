/*
 * Assembles a playable monster scene entirely in code. Register ties the scene name to Build,
 * which lays out camera, ground, HUD, templates, targets, route and path walker in dependency
 * order and records them in a Cast. The enemies and the fire pool come later: the nested
 * WaveRelease behaviour spawns them in its Start and writes them into the same Cast. Readers reach
 * that object through Last, so its Enemies list and FirePool are filled only after Start has run.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vardon.Character;
using Vardon.HUD;

namespace Vardon.Enemy;

/// <summary>
/// "EnemiesDemo": a wave of the twelve monsters on a meshed field around an undestroyable player dummy and two
/// towers, with cones, marks and name bars; a fire pool burns among them, a path walker crosses the field and the
/// scene effects run beside it.
/// </summary>
public static class EnemiesDemo
{
    public const string SceneName = "EnemiesDemo";

    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>What the last built scene holds, for tests and tools.</summary>
    public sealed class Cast
    {
        public CharacterBase Player = null!;
        public VdCenterSpawner Spawner = null!;
        public VdWaypointsRoute Route = null!;
        /// <summary>
        /// Filled in spawn order. A spawn that yields no enemy is skipped without leaving a gap, so
        /// an index here need not equal the index of the kind.
        /// </summary>
        public readonly List<VdEnemyBase> Enemies = new();
        public MonsterAgent Walker = null!;
        /// <summary>
        /// Stays null until the wave is released, and afterwards too if the pool spawn gives no
        /// object or one without a VdLifeActor.
        /// </summary>
        public VdLifeActor FirePool = null!;
        public Vardon.Weapon.WeaponTemplates.Set Weapons = null!;
    }

    /// <summary>
    /// Set as the last step of Build, so a build that throws leaves the previous cast here.
    /// </summary>
    public static Cast? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var cast = new Cast();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 17f, -17f);
        // From 17 up and 18.5 back of the aim point, the view tilts down by about 43 degrees.
        cam.Transform.LookAt(new Vector3(0f, 0f, 1.5f));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55f, -30f, 0f);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.34f, 0.42f, 0.3f), "Ground");
        // Half the box's height of 1 below zero, which puts the walking surface at y = 0, the
        // height where the wave and the waypoints are placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        ground.AddComponent<BoxCollider>();
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.Settings.CellSize = 0.5f;

        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();

        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var bars = UIFactory.Create("Bars", canvas.Transform);
        bars.Stretch();
        bars.SceneObject.AddComponent<Mirvel.UI.ZOrderManager>();
        var title = UIFactory.Label(canvas.Transform, "Enemies · 怪物演示", 24, new Color(1f, 0.85f, 0.6f), TextAnchor.MiddleLeft, 400, 36, "Title");
        title.RectTransform.PlaceTopLeft(16, 10, 400, 36);
        var prefabsObject = new SceneObject("PrefabManager");
        // Held inactive while its fields are filled, so that code run on activation finds the
        // templates and the UI parent in place.
        prefabsObject.SetActive(false);
        var prefabs = prefabsObject.AddComponent<PrefabManager>();
        prefabs.UI = new PrefabContainer("UI", null, HUDNameBar.CreateTemplate());
        prefabs.UIParent = bars.Transform;
        // Must precede the next two calls, which take this set; WaveRelease later takes its fire
        // pool template from the same set.
        cast.Weapons = Vardon.Weapon.WeaponTemplates.Build();
        EnemyTemplates.RegisterThrows(cast.Weapons);
        prefabs.Enemies = EnemyTemplates.CreateContainer(cast.Weapons);
        prefabs.FindIndicate = EnemyTemplates.CreateFindIndicate();
        prefabs.VisionField = EnemyTemplates.CreateVisionField();
        prefabsObject.SetActive(true);

        // The dummy the wave hunts, and two towers.
        var playerObject = new SceneObject("Player");
        // Inactive until m_Type is set, so the actor does not wake with its default type. The
        // towers and the walker are set up the same way.
        playerObject.SetActive(false);
        PrimitiveFigure.Build("PlayerModel", playerObject.Transform, new Color(0.25f, 0.45f, 0.85f));
        var player = playerObject.AddComponent<VdUnDestroyableActor>();
        player.m_Type = CharacterType.TeamPlayer;
        playerObject.SetActive(true);
        cast.Player = player;
        foreach (var x in new[] { -6f, 6f })
        {
            var tower = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, new Color(0.6f, 0.6f, 0.65f), "Tower");
            tower.SetActive(false);
            tower.Transform.Position = new Vector3(x, 1f, -4f);
            tower.Transform.LocalScale = new Vector3(1f, 2f, 1f);
            tower.AddComponent<VdUnDestroyableActor>().m_Type = CharacterType.TeamTower;
            tower.SetActive(true);
        }

        var routeObject = new SceneObject("Route");
        var route = routeObject.AddComponent<VdWaypointsRoute>();
        // The corners of a square 16 units wide around the origin. ToArray runs the query once;
        // left lazy, each enumeration would create another four waypoint objects.
        route.waypoints = new[] { new Vector3(-8, 0, 8), new Vector3(8, 0, 8), new Vector3(8, 0, -8), new Vector3(-8, 0, -8) }
            .Select(p => { var o = new SceneObject("Waypoint", routeObject.Transform); o.Transform.Position = p; return o.Transform; }).ToArray();
        cast.Route = route;
        var spawner = new SceneObject("Spawner").AddComponent<VdCenterSpawner>();
        cast.Spawner = spawner;

        var wave = new SceneObject("Wave").AddComponent<WaveRelease>();
        // Assigned after AddComponent, so WaveRelease may read it in Start but not in Awake.
        wave.Cast = cast;

        var walkerObject = MeshRenderer.CreatePrimitive(PrimitiveType.Capsule, new Color(0.8f, 0.75f, 0.3f), "PathWalker");
        walkerObject.SetActive(false);
        walkerObject.Transform.Position = new Vector3(-12f, 0.1f, -12f);
        var cc = walkerObject.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        walkerObject.AddComponent<NavMeshObstacle>();
        var walker = walkerObject.AddComponent<MonsterAgent>();
        // The second corner, (8, 0, 8), lies diagonally across from the start at (-12, -12), about
        // 28 units away.
        walker.m_Target = route.waypoints[1];
        walker.m_MoveSpeed = 2f;
        walkerObject.SetActive(true);
        cast.Walker = walker;

        // Needs Walker and Player already set in the cast: the shadow copies the position of the
        // one and is bound to the other.
        AddSceneEffects(cast);
        Last = cast;
    }

    /// <summary>One of each scene effect, as a level would carry them.</summary>
    static void AddSceneEffects(Cast cast)
    {
        var fx = new SceneObject("SceneEffects");
        var lamp = new SceneObject("Lamp", fx.Transform);
        lamp.Transform.Position = new Vector3(0, 4, 6);
        lamp.AddComponent<Light>().Type = LightType.Point;
        // Starts and ends at 0.6, so a repeat of the curve shows no jump in brightness.
        lamp.AddComponent<VdLightTimer>().m_Curve = AnimationCurve.Smooth((0, 0.6f), (0.5f, 1f), (1f, 0.6f));
        lamp.AddComponent<VdLightAnimator>();
        lamp.AddComponent<VdLightCurveAnimator>().LightFactor = AnimationCurve.Constant(0, 1, 1);
        var spinner = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.9f, 0.4f, 0.2f), "Spinner");
        spinner.Transform.SetParent(fx.Transform, false);
        spinner.Transform.Position = new Vector3(9, 0.5f, 0);
        spinner.AddComponent<VdAutoRotate>().Speed = 90f;
        spinner.AddComponent<Smear>().Renderer = spinner.GetComponent<MeshRenderer>();
        var shadow = new SceneObject("WalkerShadow", fx.Transform);
        var copy = shadow.AddComponent<VdCopyPosition>();
        copy.targetObject = cast.Walker.Transform;
        copy.moveToFloor = true;
        copy.floorOffset = 0.05f;
        shadow.AddComponent<Vardon.TransformSync>();
        shadow.AddComponent<LockLocalRotation>();
        var bind = shadow.AddComponent<VdBoneBind>();
        bind.m_Root = cast.Player;
        var thrower = new SceneObject("Decal", fx.Transform);
        thrower.Transform.Position = new Vector3(3, 2, -2);
        thrower.AddComponent<VdDecalCreator>();
        fx.AddComponent<VdDebugTime>();
        fx.AddComponent<MirrorReflection>();
        fx.AddComponent<Pixelize>();
        fx.AddComponent<VolumetricSphere>();
        fx.AddComponent<SpriteMaskController>();
        fx.AddComponent<VdSound>();
        fx.AddComponent<Vardon.Utility.TrailReset>();
        fx.AddComponent<VdHUDAnimateTextColor>();
        fx.AddComponent<VdShadowText>();
    }

    /// <summary>Releases the wave once the navigation mesh exists: each kind at its place in a ring around the player.</summary>
    sealed class WaveRelease : Behaviour
    {
        public Cast Cast = null!;

        protected override void Start()
        {
            var pool = ObjectPool.Spawn(Cast.Weapons.Grenades[EnemyTemplates.MolotovName], new Vector3(-2.5f, 0f, 3f), Quaternion.Identity);
            if (pool != null && pool.GetComponent<VdLifeActor>() is { } fire) Cast.FirePool = fire;
            var kinds = EnemyTemplates.Kinds;
            for (int i = 0; i < kinds.Length; i++)
            {
                // The float factor comes first, so the division is not an integer one. With twelve
                // kinds the step is 30 degrees.
                float a = MathF.PI * 2f * i / kinds.Length;
                // The ring has radius 7 but is centred at z = 2: index 0 stands at (0, 0, 9), and
                // with twelve kinds index 6 at (0, 0, -5). No place coincides with the player at
                // the origin, so the direction normalized next is never zero.
                var at = new Vector3(MathF.Sin(a) * 7f, 0f, MathF.Cos(a) * 7f + 2f);
                var face = MathUtil.LookRotation(Vector3.Normalize(Cast.Player.Transform.Position - at));
                // Index 0 gives row 20011 and index 11 gives 20121. Only the length of Kinds is
                // used, so the row follows the index and not the entry.
                int row = (2001 + i) * 10 + 1;
                // The text has the id_count_weight form that VdDrop parses: item 2001, one piece,
                // weight 100. As the sole entry of a list it wins every draw, since the roll runs
                // from 1 to 100.
                var o = VdCenterSpawner.Spawn(row, at, i + 1, Cast.Route, face, "2001_1_100", Cast.Spawner.Transform);
                if (o != null && o.GetComponent<VdEnemyBase>() is { } e) Cast.Enemies.Add(e);
            }
        }
    }
}
