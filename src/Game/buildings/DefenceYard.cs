/*
 * Builds a playable defence scene in code and runs its monster wave. Build works in order of need:
 * managers and ground first, then the weapon set, which the prefab containers take, then the
 * player, the build spots, the level pieces and the route. It collects what it made in a Cast,
 * which it returns and keeps in Last. The Cast also goes to a YardWave, whose Start places the
 * towers on the spots and whose Update then spawns monsters on a timer and sends them along the
 * route.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vardon.HUD;
using Vardon.Trap;
using Vardon.Weapon;

namespace Vardon.Building;

/// <summary>
/// "DefenceYard": the player behind a line of build spots carrying the four towers and the three traps, monsters
/// walking in from the far side through a damage zone and a slowing zone, a door opened with an access card, a
/// fuse switch that opens a sliding leaf, a crate group, a hut whose roof lifts, a camera strip, a sliding door
/// and a generator.
/// </summary>
public static class DefenceYard
{
    public const string SceneName = "DefenceYard";
    /// <summary>
    /// SwitchedDoorID goes to two pieces, the switch and the one-sided door, which is how the
    /// switch names its door; the other ids each go to one piece.
    /// </summary>
    public const int DoorID = 7, SwitchID = 8, SwitchedDoorID = 9, GroupID = 10, DamageZoneID = 11, SlowZoneID = 12;

    /// <summary>The level rows placed when the yard starts, one per spot in order.</summary>
    public static readonly int[] DefaultPlacements = { 51011, 51021, 51031, 51041, 52011, 52021, 52031 };

    /// <summary>
    /// The lambda drops the returned Cast and takes the defaults, so a scene loaded by name gets
    /// DefaultPlacements and eight monsters.
    /// </summary>
    public static void Register() => SceneManager.Register(SceneName, scene => Build(scene));

    /// <summary>What the last build made, for tests and tools.</summary>
    public sealed class Cast
    {
        public VdCharacterInventory Player = null!;
        public VdTopDownCamera Rig = null!;
        /// <summary>
        /// Kept in the order of the spots array in Build, because YardWave pairs placements with
        /// spots by index.
        /// </summary>
        public readonly List<VdPlaceTower> Spots = new();
        public VdTrapDoor Door = null!;
        public VdTrapSwitch Switch = null!;
        public VdTrapDoorOneSide SwitchedDoor = null!;
        public VdTrapOnly Group = null!;
        public VdTrapEDamage DamageZone = null!;
        public VdTrapESlow SlowZone = null!;
        public VdTriggerSection Section = null!;
        public VdDoorManager SlidingDoor = null!;
        public VdDestroyableActor Generator = null!;
        public VdWaypointsRoute Route = null!;
        public YardWave Wave = null!;
        public WeaponTemplates.Set Weapons = null!;
    }

    public static Cast? Last { get; private set; }

    /// <summary>Builds the yard; <paramref name="placements"/> are placed on the first spots at start (null: <see cref="DefaultPlacements"/>), <paramref name="wave"/> monsters walk in.</summary>
    public static Cast Build(Scene? scene, int[]? placements = null, int wave = 8)
    {
        var cast = new Cast();
        VdChapterManager.SetChapterID(0);
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        new SceneObject("Calendar").AddComponent<VdCalendar>();
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55f, -30f, 0f);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.36f, 0.4f, 0.3f), "Ground");
        // The box is 1 thick, so a centre at -0.5 puts its top at y = 0, the height at which spots
        // and pieces are placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(44f, 1f, 44f);
        ground.AddComponent<BoxCollider>();
        var nav = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        nav.Settings.CellSize = 0.5f;
        nav.Settings.LayerMask = 1 << LayerManager.Default;

        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var bars = UIFactory.Create("Bars", canvas.Transform);
        bars.Stretch();
        bars.SceneObject.AddComponent<Mirvel.UI.ZOrderManager>();
        var title = UIFactory.Label(canvas.Transform, "Defences · 防御工事", 24, new Color(1f, 0.85f, 0.6f), TextAnchor.MiddleLeft, 500, 36, "Title");
        title.RectTransform.PlaceTopLeft(16, 10, 500, 36);

        cast.Weapons = WeaponTemplates.Build();
        Enemy.EnemyTemplates.RegisterThrows(cast.Weapons);
        var prefabsObject = new SceneObject("PrefabManager");
        // Switched off before PrefabManager is added and on again once its containers are set, so
        // that the component does not wake up with them empty.
        prefabsObject.SetActive(false);
        var prefabs = prefabsObject.AddComponent<PrefabManager>();
        prefabs.UI = new PrefabContainer("UI", null, HUDNameBar.CreateTemplate(), TowerTemplates.Text());
        prefabs.UIParent = bars.Transform;
        prefabs.Buildings = TowerTemplates.Container(cast.Weapons);
        prefabs.Enemies = Enemy.EnemyTemplates.CreateContainer(cast.Weapons);
        prefabs.FindIndicate = Enemy.EnemyTemplates.CreateFindIndicate();
        prefabs.VisionField = Enemy.EnemyTemplates.CreateVisionField();
        prefabsObject.SetActive(true);
        VdTowerManager.SetMaxTower(10);

        var holder = ActorTemplates.Holder("PlayerTemplates");
        var weapons = new VdWList("Weapons", null, new VdWBase?[]
        {
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Pistol", ControlType.Gun, WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3),
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Machete", ControlType.Melee, WeaponLocation.Axe),
        }, new SceneObject?[] { PlayerTemplates.Grenade(holder.Transform) });
        var kit = new PlayerTemplates.Kit
        {
            Items = new[] { (7001, 3), (7002, 2), (7003, 2), (7004, 2), (8001, 2), (8002, 2), (8003, 2), (LevelPieces.AccessCard, 1), (LevelPieces.Fuse, 1), (1001, 60) },
        };
        // Starts 0.1 above the ground, since a capsule that begins flush with it is not reported
        // grounded.
        var playerObject = SceneObject.Instantiate(PlayerTemplates.Player(weapons, kit, PlayerTemplates.BloodSplatter(), PlayerTemplates.RollDust()),
            new Vector3(0, 0.1f, -3f), Quaternion.Identity);
        cast.Player = playerObject.GetComponent<VdCharacterInventory>()!;
        var controller = playerObject.GetComponent<VdCharacterController>()!;
        cast.Rig = PlayerTemplates.Rig(controller.m_CameraTarget, playerObject.Transform);
        // Far enough back to see the whole line of defences.
        cast.Rig.m_Attach!.m_Distance = 33f;
        Vardon.HUD.BattleHUD.Create(canvas.Transform);

        var spotTemplate = TowerTemplates.Spot();
        // The order decides what stands where. The seven default rows fill the four spots at z = 0
        // and then the three at z = 5, which monsters coming from z = 15 reach first; the two at z
        // = -4 stay free.
        var spots = new[]
        {
            new Vector3(-7.5f, 0, 0), new Vector3(-2.5f, 0, 0), new Vector3(2.5f, 0, 0), new Vector3(7.5f, 0, 0),
            new Vector3(-5f, 0, 5f), new Vector3(0, 0, 5f), new Vector3(5f, 0, 5f), new Vector3(-4f, 0, -4f), new Vector3(4f, 0, -4f),
        };
        foreach (var at in spots)
            cast.Spots.Add(SceneObject.Instantiate(spotTemplate, at, Quaternion.Identity).GetComponent<VdPlaceTower>()!);

        // Searches the new object and its children, inactive ones too. A template without a T
        // yields null here without an error, and the failure shows only where the piece is used.
        T Piece<T>(Template t, Vector3 at, float yaw = 0f) where T : Component =>
            SceneObject.Instantiate(t, at, MathUtil.Euler(0f, yaw, 0f)).GetComponentInChildren<T>(true)!;
        cast.Door = Piece<VdTrapDoor>(LevelPieces.Door(DoorID), new Vector3(-11f, 0, -9f));
        cast.Switch = Piece<VdTrapSwitch>(LevelPieces.Switch(SwitchID, SwitchedDoorID), new Vector3(9f, 0, -10f));
        cast.SwitchedDoor = Piece<VdTrapDoorOneSide>(LevelPieces.OneSideDoor(SwitchedDoorID), new Vector3(12.5f, 0, -7f));
        cast.Group = Piece<VdTrapOnly>(LevelPieces.Group(GroupID), new Vector3(-13f, 0, 5f));
        cast.DamageZone = Piece<VdTrapEDamage>(LevelPieces.DamageZone(DamageZoneID), new Vector3(-3.5f, 0, 10f));
        cast.SlowZone = Piece<VdTrapESlow>(LevelPieces.SlowZone(SlowZoneID), new Vector3(3.5f, 0, 10f));
        cast.Section = Piece<VdTriggerSection>(LevelPieces.Section(8f), new Vector3(-13f, 0, -2f));
        Piece<VdTriggerCameraDirection>(LevelPieces.CameraTurn(20f), new Vector3(0, 0, -13f));
        cast.SlidingDoor = Piece<VdDoorManager>(LevelPieces.SlidingDoor(), new Vector3(13f, 0, 3f), 90f);
        cast.Generator = Piece<VdDestroyableActor>(LevelPieces.Generator(false), new Vector3(0, 0, -10.5f));

        var routeObject = new SceneObject("Route");
        var route = routeObject.AddComponent<VdWaypointsRoute>();
        // The road runs straight down x = 0 from z = 15 to z = -9, over the spot at (0, 0, 5).
        // ToArray runs the lazy Select once, so exactly four waypoint objects are made.
        route.waypoints = new[] { new Vector3(0, 0, 15), new Vector3(0, 0, 8), new Vector3(0, 0, -2), new Vector3(0, 0, -9) }
            .Select(p => { var o = new SceneObject("Waypoint", routeObject.Transform); o.Transform.Position = p; return o.Transform; }).ToArray();
        route.timeToWait = 0.5f;
        cast.Route = route;

        var yard = new SceneObject("Yard");
        // The fields can be set after the component is added because YardWave first reads them in
        // Start, not in Awake.
        cast.Wave = yard.AddComponent<YardWave>();
        cast.Wave.Cast = cast;
        // Only null selects the defaults; an empty array gives a yard without towers.
        cast.Wave.Placements = placements ?? DefaultPlacements;
        cast.Wave.Count = wave;
        Last = cast;
        return cast;
    }

    /// <summary>Places the yard's towers once the scene stands, then sends the monsters in one by one.</summary>
    public sealed class YardWave : Behaviour
    {
        public Cast Cast = null!;
        public int[] Placements = Array.Empty<int>();
        public int Count;
        public float Gap = 2.5f;
        /// <summary>
        /// Filled only by spawns that yield a VdEnemyBase, so it can be shorter than the number
        /// sent; nothing in this class takes entries out.
        /// </summary>
        public readonly List<Enemy.VdEnemyBase> Enemies = new();
        float m_Timer;
        int m_Sent;

        protected override void Start()
        {
            var towers = VdTowerManager.GetInstance();
            // Stops at the shorter of the two lists: seven placements on nine spots leave two
            // empty, and placements beyond the last spot are ignored.
            for (int i = 0; i < Placements.Length && i < Cast.Spots.Count; i++) towers.AddTower(Placements[i], Cast.Spots[i]);
            // The first monster comes a gap later: the towers are built by then.
            m_Timer = 0f;
        }

        /// <summary>
        /// Sends one monster each time Gap seconds have built up, so eight at 2.5 s take about 20
        /// s. The timer restarts from zero, which drops any overshoot. A Count of 0 sends none.
        /// </summary>
        protected override void Update()
        {
            if (m_Sent >= Count) return;
            m_Timer += Time.DeltaTime;
            if (m_Timer < Gap) return;
            m_Timer = 0f;
            // Two kinds alternate along the road, entering a little to either side.
            int row = m_Sent % 2 == 0 ? 20011 : 20021;
            // The remainder is taken before the multiplication, so x runs through -2.5, 0 and 2.5
            // in turn. With the two alternating kinds the pattern repeats after six monsters.
            var at = new Vector3(m_Sent % 3 * 2.5f - 2.5f, 0f, 15f);
            // Adding m_Sent gives each monster of the wave its own number, 100 to 107 for eight.
            // The half turn faces it down the road, towards -Z.
            var o = VdCenterSpawner.Spawn(row, at, 100 + m_Sent, Cast.Route, MathUtil.Euler(0f, 180f, 0f), "", Transform);
            if (o?.GetComponent<Enemy.VdEnemyBase>() is { } e) Enemies.Add(e);
            // Counts attempts, not successes: a spawn that returned null is not tried again, and
            // the wave still ends.
            m_Sent++;
        }
    }
}
