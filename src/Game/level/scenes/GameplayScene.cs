using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;
using Vardon.Building;
using Vardon.Enemy;
using Vardon.HUD;
using Vardon.Local;
using Vardon.Screens;
using Vardon.Weapon;

namespace Vardon.Scenes;

/// <summary>
/// The shell every gameplay scene shares: the scene driver (made first), calendar, pool, layers, template
/// containers, pick-up list, the player with its trigger, arrow and camera rig, the HUD and the screens, and the
/// navigation mesh baked over what the scene's own content placed.
/// </summary>
public static class GameplayScene
{
    public const string HomeScene = "Level_Home", TutorialScene = "Level_Tutorial";
    public const int HomeChapter = 700100, TutorialChapter = 700002;
    public const string NoRoleLine = "direct start: no role on this device, playing first-time; nothing is saved";

    /// <summary>The item kinds the pick-up list carries a template for: every item row.</summary>
    static int[] PickupIds()
    {
        var rows = ManagerConfig.GetInstance().GetConfigs<cfg_Item_original>();
        if (rows == null) return Array.Empty<int>();
        var ids = new int[rows.Count];
        for (int i = 0; i < rows.Count; i++) ids[i] = rows[i].id;
        return ids;
    }

    /// <summary>What the last built scene holds, for tests and tools.</summary>
    public sealed class Shell
    {
        public int ChapterID;
        public cfg_chapter? Row;
        public VdManagerMono Driver = null!;
        public VdCalendar Calendar = null!;
        public PrefabManager Prefabs = null!;
        public VdResource Resource = null!;
        public VdCharacterInventory Player = null!;
        public VdPlayerTrigger Trigger = null!;
        public TargetDirection Arrow = null!;
        public VdTopDownCamera Rig = null!;
        public NavMeshSurface NavMesh = null!;
        public Canvas Canvas = null!;
        public SceneObject Hud = null!;
        public HomeScreenLayouts.Screens Screens = null!;
        public WeaponTemplates.Set Weapons = null!;
        /// <summary>Parent of the scene's own content.</summary>
        public Transform Root = null!;
        /// <summary>Inactive holder of the world templates the content copies.</summary>
        public Transform Templates = null!;
        /// <summary>How far the camera rig stands back from the player; the content may widen it.</summary>
        public float CameraDistance = 12f;
    }

    public static Shell? Last { get; private set; }

    /// <summary>Registers the home base, the first fight and every chapter's map scene.</summary>
    public static void Register()
    {
        SceneManager.Register(HomeScene, scene => Build(HomeChapter, (shell, _) => HomeLevel.Build(shell)));
        SceneManager.Register(TutorialScene, scene => Build(TutorialChapter, (shell, _) => TutorialLevel.Build(shell)));
        List<cfg_chapter>? rows;
        try { rows = ManagerConfig.GetInstance().GetConfigs<cfg_chapter>(); }
        catch (Exception e)
        {
            Debug.LogWarning("chapter scenes not registered, the configuration cannot be read: " + e.Message);
            return;
        }
        if (rows == null) return;
        foreach (var row in rows)
        {
            string? name = row.mapScene;
            if (string.IsNullOrEmpty(name) || name == HomeScene || name == TutorialScene || SceneManager.IsInBuild(name)) continue;
            SceneManager.Register(name, scene => BuildChapter(name));
        }
    }

    /// <summary>A chapter's scene: the shell for the first chapter row naming it, then that chapter's own content.</summary>
    static void BuildChapter(string sceneName)
    {
        var row = ManagerConfig.GetInstance().GetConfig<cfg_chapter>(x => x.mapScene == sceneName);
        if (row == null)
        {
            Debug.LogError("no chapter plays in scene " + sceneName);
            return;
        }
        Build(row.id, (shell, r) => ChapterContent.Build(r!, shell.Root));
    }

    /// <summary>
    /// Builds the shell for chapter <paramref name="chapterId"/> (the home base's row id gives test chapter 0) and
    /// lets <paramref name="content"/> place the scene's own ground, routes, births and pieces.
    /// </summary>
    public static Shell Build(int chapterId, Action<Shell, cfg_chapter?> content)
    {
        DirectStart();
        var row = ManagerConfig.GetInstance().GetConfig<cfg_chapter>(chapterId);
        bool home = row != null ? row.mapScene == HomeScene : chapterId == HomeChapter;
        var shell = new Shell { ChapterID = home ? 0 : chapterId, Row = row };

        // The driver comes first, so its managers exist before anything else wakes.
        var driverObject = new SceneObject("VdManagerMono");
        driverObject.SetActive(false);
        shell.Driver = driverObject.AddComponent<VdManagerMono>();
        shell.Driver.m_TestChapterID = shell.ChapterID;
        driverObject.SetActive(true);
        shell.Calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();

        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);

        shell.Canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        shell.Hud = BattleHUD.Create(shell.Canvas.Transform);
        var bars = shell.Hud.GetComponentInChildren<ZOrderManager>(true);

        shell.Weapons = WeaponTemplates.Build();
        EnemyTemplates.RegisterThrows(shell.Weapons);
        var prefabsObject = new SceneObject("PrefabManager");
        prefabsObject.SetActive(false);
        var prefabs = prefabsObject.AddComponent<PrefabManager>();
        prefabs.UI = new PrefabContainer("UI", null, HUDNameBar.CreateTemplate(), TowerTemplates.Text());
        prefabs.UIParent = bars?.Transform ?? shell.Hud.Transform;
        prefabs.Buildings = TowerTemplates.Container(shell.Weapons);
        prefabs.Enemies = EnemyTemplates.CreateContainer(shell.Weapons);
        prefabs.NPC = WorldTemplates.NpcContainer();
        prefabs.FindIndicate = EnemyTemplates.CreateFindIndicate();
        prefabs.VisionField = EnemyTemplates.CreateVisionField();
        prefabsObject.SetActive(true);
        shell.Prefabs = prefabs;

        var holder = ActorTemplates.Holder("WorldTemplates");
        shell.Templates = holder.Transform;
        var resource = new SceneObject("Resource").AddComponent<VdResource>();
        resource.m_PickList = WorldTemplates.PickupList(holder.Transform, PickupIds());
        shell.Resource = resource;

        shell.Root = new SceneObject("Level").Transform;
        content(shell, row);

        // Placed a little above the ground: a capsule that starts flush with it is never reported grounded. The
        // player moves to the chapter's birth point at its first frame.
        var playerObject = SceneObject.Instantiate(PlayerTemplates.Player(shell.Weapons.List, null, PlayerTemplates.BloodSplatter(), PlayerTemplates.RollDust()),
            new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        shell.Player = playerObject.GetComponent<VdCharacterInventory>()!;
        shell.Trigger = VdPlayerTrigger.AddTo(playerObject);
        shell.Arrow = TargetDirection.Create(playerObject.Transform);
        HomeDirection.Create(playerObject.Transform);
        var controller = playerObject.GetComponent<VdCharacterController>()!;
        shell.Rig = PlayerTemplates.Rig(controller.m_CameraTarget, playerObject.Transform);
        shell.Rig.CameraOffsetDistance = shell.CameraDistance;

        shell.Screens = HomeScreenLayouts.CreateAll(shell.Canvas.Transform);
        TraderLayout.Create(shell.Canvas.Transform);
        ChapterEndLayouts.CreateAll(shell.Canvas.Transform);
        SettingsLayout.Create(shell.Canvas.Transform);
        GuideOverlay.Create(shell.Canvas.Transform);

        // A chapter's content places its own surface; other scenes get the shell's.
        if (shell.Root.SceneObject.GetComponentInChildren<NavMeshSurface>() is { } baked) shell.NavMesh = baked;
        else
        {
            shell.NavMesh = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
            shell.NavMesh.Settings.AgentRadius = 0.35f;
            shell.NavMesh.Settings.CellSize = 0.5f;
            shell.NavMesh.Settings.LayerMask = 1 << LayerManager.Default;
        }
        Last = shell;
        return shell;
    }

    /// <summary>
    /// A gameplay scene started on its own (no role signed in this run) logs the device's account in; without a
    /// role it plays as a first-time player and says that nothing is saved.
    /// </summary>
    static void DirectStart()
    {
        var server = LocalServer.GetInstance();
        if (server.CurrentRole != null) return;
        NetPlayer.GetInstance();
        server.Login("", Game.Table.ChannelID.Default);
        if (server.CurrentRole == null) Debug.Log(NoRoleLine);
        else Debug.Log("direct start: logged in as role " + server.CurrentRole.id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A flat ground of <paramref name="size"/> centred at <paramref name="center"/>, walkable and solid.</summary>
    public static SceneObject Ground(Transform parent, Vector3 center, Vector2 size, Color color)
    {
        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, color, "Ground");
        ground.Transform.SetParent(parent, false);
        ground.Transform.Position = center + new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(size.X, 1f, size.Y);
        ground.AddComponent<BoxCollider>();
        return ground;
    }
}
