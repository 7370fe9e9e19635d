/*
 * Builds a playable wave scene in code, from camera, ground and navigation mesh to HUD, prefabs,
 * player, routes and finally the chapter driver. The order matters: the mesh is baked once the
 * ground stands, and the driver comes last, when the prefabs, player, arrow and spawner exist.
 * From then on the only code here that still runs is MissionRunner, which turns each
 * UpdateMissionUI event into label text. Build collects the main objects in a Cast and publishes
 * it through Last.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vardon.Character;
using Vardon.Enemy;
using Vardon.HUD;

namespace Vardon;

/// <summary>
/// "WavesDemo": chapter 700301 on a meshed floor. Its first mission (730101) hands its spawner rows to a spawner
/// with three routes; the waves walk the routes, and the player carries the enemy arrow, which points at the
/// nearest monster with its distance. The mission list stands top left.
/// </summary>
public static class WavesDemo
{
    public const string SceneName = "WavesDemo";
    public const int Chapter = 700301;

    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>What the last built scene holds, for tests and tools.</summary>
    public sealed class Cast
    {
        /// <summary>
        /// The fields start as null despite their types; Build fills all of them before it
        /// publishes the Cast.
        /// </summary>
        public CharacterBase Player = null!;
        public TargetDirection Arrow = null!;
        public VdCenterSpawner Spawner = null!;
        public Label Missions = null!;
    }

    /// <summary>
    /// Null until a first Build has finished, then replaced by each later one. It is set on Build's
    /// last line, so a build that throws leaves the earlier value in place.
    /// </summary>
    public static Cast? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var cast = new Cast();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 15f, -21f);
        // The view looks 24 units ahead and 15 down, about 32 degrees below the horizon.
        cam.Transform.LookAt(new Vector3(0f, 0f, 3f));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55f, -30f, 0f);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.32f, 0.36f, 0.3f), "Ground");
        // A height of 1 centred at y -0.5 puts the top face at y 0, the height used for the player
        // and the route points. The width of 44 reaches 22 each way, beyond the farthest route
        // point at z 18.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(44f, 1f, 44f);
        ground.AddComponent<BoxCollider>();
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.Settings.CellSize = 0.5f;
        // Bakes what stands at this moment; the player and everything else created below is not
        // part of it.
        surface.BuildNavMesh();

        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();

        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var bars = UIFactory.Create("Bars", canvas.Transform);
        bars.Stretch();
        bars.SceneObject.AddComponent<Mirvel.UI.ZOrderManager>();
        var title = UIFactory.Label(canvas.Transform, "Waves · 尸潮", 24, new Color(1f, 0.85f, 0.6f), TextAnchor.MiddleLeft, 400, 36, "Title");
        title.RectTransform.PlaceTopLeft(16, 10, 400, 36);
        cast.Missions = UIFactory.Label(canvas.Transform, "", 20, Color.White, TextAnchor.UpperLeft, 520, 160, "MissionList");
        cast.Missions.RectTransform.PlaceTopLeft(16, 50, 520, 160);

        var prefabsObject = new SceneObject("PrefabManager");
        // Kept inactive while its fields are filled, so that PrefabManager wakes with its
        // containers and UI parent already assigned.
        prefabsObject.SetActive(false);
        var prefabs = prefabsObject.AddComponent<PrefabManager>();
        prefabs.UI = new PrefabContainer("UI", null, HUDNameBar.CreateTemplate());
        prefabs.UIParent = bars.Transform;
        var weapons = Weapon.WeaponTemplates.Build();
        EnemyTemplates.RegisterThrows(weapons);
        prefabs.Enemies = EnemyTemplates.CreateContainer(weapons);
        prefabs.FindIndicate = EnemyTemplates.CreateFindIndicate();
        prefabs.VisionField = EnemyTemplates.CreateVisionField();
        prefabsObject.SetActive(true);

        // The player stands south of the routes; the arrow it carries must exist before the missions name their targets.
        var playerObject = new SceneObject("Player");
        // Inactive until the model is built and the type is set, so the actor does not wake with a
        // default type.
        playerObject.SetActive(false);
        playerObject.Transform.Position = new Vector3(0f, 0f, -7f);
        PrimitiveFigure.Build("PlayerModel", playerObject.Transform, new Color(0.25f, 0.45f, 0.85f));
        var player = playerObject.AddComponent<VdUnDestroyableActor>();
        player.m_Type = CharacterType.TeamPlayer;
        playerObject.SetActive(true);
        cast.Player = player;
        cast.Arrow = TargetDirection.Create(playerObject.Transform);

        var routes = new SceneObject("Routes");
        // West and East mirror each other in x. No route point lies south of z -2, which leaves 5
        // units to the player's start at z -7.
        cast.Spawner = LevelPlacement.AddSpawner("Spawner",
            LevelPlacement.AddRoute(routes.Transform, "West", new Vector3(-14, 0, 16), new Vector3(-14, 0, 10), new Vector3(-14, 0, -2), new Vector3(-6, 0, -2), new Vector3(-6, 0, 10)),
            LevelPlacement.AddRoute(routes.Transform, "North", new Vector3(0, 0, 18), new Vector3(4, 0, 12), new Vector3(-4, 0, 12), new Vector3(-4, 0, 4), new Vector3(4, 0, 4)),
            LevelPlacement.AddRoute(routes.Transform, "East", new Vector3(14, 0, 16), new Vector3(14, 0, 10), new Vector3(14, 0, -2), new Vector3(6, 0, -2), new Vector3(6, 0, 10)));
        // Repeats the player's start position, so the two must be moved together.
        LevelPlacement.AddBirthPoint(1, new Vector3(0f, 0f, -7f), Quaternion.Identity);

        var driverObject = new SceneObject("VdManagerMono");
        // The chapter is chosen before the driver is added, because m_TestChapterID can only be
        // assigned once AddComponent has returned.
        VdChapterManager.SetChapterID(Chapter);
        driverObject.AddComponent<VdManagerMono>().m_TestChapterID = Chapter;
        driverObject.AddComponent<MissionRunner>().List = cast.Missions;
        Last = cast;
    }

    /// <summary>Shows the mission list the driver's missions raise.</summary>
    sealed class MissionRunner : Behaviour
    {
        /// <summary>
        /// Assigned only after AddComponent returns, by which time the component may already be
        /// listening; Show therefore ignores a list that arrives while this is null.
        /// </summary>
        public Label? List;
        [NonSerialized] Action<List<VdMission>>? m_OnList;

        protected override void OnEnable()
        {
            // The delegate is kept so that OnDisable unregisters the same one that was registered
            // here.
            m_OnList = Show;
            EventHandler.RegisterEvent(EventName.UpdateMissionUI, m_OnList);
        }

        protected override void OnDisable()
        {
            if (m_OnList != null) EventHandler.UnregisterEvent(EventName.UpdateMissionUI, m_OnList);
        }

        /// <summary>
        /// Rewrites the whole label each time, with a line break after each title and each content,
        /// so an empty list clears the text.
        /// </summary>
        void Show(List<VdMission> missions)
        {
            if (List == null) return;
            var text = new System.Text.StringBuilder();
            foreach (var m in missions) text.Append(m.GetTitle()).Append('\n').Append(m.GetContent()).Append('\n');
            List.Text = text.ToString();
        }
    }
}
