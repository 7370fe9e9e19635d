/*
 * Registers preview scenes that put a home screen, the battle HUD, a tower panel or the trader
 * into a chosen state on a small live stage. Register only stores a builder per scene name; the
 * builder calls Stage, directly or through Open, to create the objects at once and queue the rest
 * on the stage's Step. Step runs the queue in the order it was filled, the stage's own set action
 * first, so items and building levels are in place before a screen opens. Work that must wait for
 * a list row or a finished tower goes into Until, which is polled on each update. Last holds the
 * newest stage.
 */
using Google.Protobuf;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon;
using Vardon.Building;
using Vardon.HUD;
using Vardon.Local;
using Vardon.Screens;
using Vardon.Weapon;

namespace Mirvel.UI;

/// <summary>
/// Looks at the home building screens. Each stands on a small stage of its own (floor, player, the building,
/// calendar and scene driver) with a local server on a player database in a temporary folder and a fixture role.
/// </summary>
public static class HomeScreenPreviews
{
    /// <summary>
    /// A name here works only with its own call in Register, and shows up in Scenes only when
    /// listed there, so a new preview needs all three places changed together.
    /// </summary>
    public const string BedScene = "Preview.Bed", BedSleepingScene = "Preview.BedSleeping", WareHouseScene = "Preview.WareHouse",
        MerchantScene = "Preview.Merchant", KitchenUpgradingScene = "Preview.KitchenUpgrading", WorkBenchScene = "Preview.WorkBench",
        LabCenterScene = "Preview.LabCenter", InventoryScene = "Preview.Inventory", SurvivalGuideScene = "Preview.SurvivalGuide",
        HomeHudScene = "Preview.HomeHud", BuildListScene = "Preview.BuildList", BuildContentScene = "Preview.BuildContent",
        TraderQuickBuyScene = "Preview.TraderQuickBuy";

    public static readonly string[] Scenes =
    {
        BedScene, BedSleepingScene, WareHouseScene, MerchantScene, KitchenUpgradingScene, WorkBenchScene, LabCenterScene,
        InventoryScene, SurvivalGuideScene, HomeHudScene, BuildListScene, BuildContentScene, TraderQuickBuyScene,
    };

    /// <summary>
    /// Nothing is built here: the lambdas run later, when their scene is loaded, so calling this
    /// needs no server, canvas or player yet.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(BedScene, _ => Open("Build_Bed", s => { }));
        // Index 2 is the third sleep choice; it is pressed right after OpenUI, in the same start
        // handler, so the bed screen is already open.
        SceneManager.Register(BedSleepingScene, _ => Open("Build_Bed", s => s.Bed.m_SleepItems[2].OnSleep()));
        SceneManager.Register(WareHouseScene, _ => Open("Build_Warehouse", s => { }, Stock));
        SceneManager.Register(MerchantScene, _ => Open("Build_Merchant", s => { }));
        // Ready and the materials run as the set action, hence before OpenUI, and the upgrade is
        // pressed last. It therefore meets an idle kitchen at row 50141 and a bag that holds the
        // materials.
        SceneManager.Register(KitchenUpgradingScene, _ => Open("Build_Kitchen", s => s.Kitchen.OnUpGradeKitchen(), st =>
        {
            Ready(st, 50141);
            // Item lists read as id_count pairs parted by a bar: "2002_30|2004_10|2008_8" gives 30
            // of item 2002, 10 of 2004 and 8 of 2008.
            st.Player.Inventory.AddItems(Mirvel.Configs.ConfigParse.ParseItemList("2002_30|2004_10|2008_8"), false, false, true);
        }));
        SceneManager.Register(WorkBenchScene, _ => Open("Build_Workbench", s => { }, st =>
        {
            Ready(st, 50132);
            st.Player.Inventory.AddItems(Mirvel.Configs.ConfigParse.ParseItemList("2004_40|2011_12|2008_6"), false, false, true);
            // The cast holds only while the Build_Workbench template carries a VdComposite; any
            // other building type would throw here. The composite is added after Ready has set the
            // bench's build data.
            var bench = (VdComposite)st.Building!;
            bench.AddComposite(60001);
        }));
        SceneManager.Register(LabCenterScene, _ => Open("Build_Laboratory", s => { }, st => Ready(st, 50181), s =>
        {
            // The list may have no row yet when the screen has just opened. Returning false makes
            // Step ask again on the next update; the first row found is handed to the kit panel
            // and the polling ends.
            var row = s.LabCenter.m_LabCenterCompositeListView?.GetRow(0);
            if (row == null) return false;
            s.LabCenter.m_KitPanel?.OnSetBuildDate(row);
            return true;
        }));
        // Inventory and guide belong to no building, so they bypass Open: Stage gets null, and the
        // screen is pushed onto the popup manager once the scene starts.
        SceneManager.Register(InventoryScene, _ => Stage("inventory", null, Stock).Then(s => UIPopupManager.GetInstance().Push(s.Inventory)));
        SceneManager.Register(SurvivalGuideScene, _ => Stage("guide", null).Then(s => UIPopupManager.GetInstance().Push(s.Guide)));
        SceneManager.Register(HomeHudScene, _ => HomeHud());
        SceneManager.Register(BuildListScene, _ => BuildList());
        SceneManager.Register(BuildContentScene, _ => BuildContent());
        SceneManager.Register(TraderQuickBuyScene, _ => TraderQuickBuy());
    }

    /// <summary>What a preview stage holds.</summary>
    public sealed class Preview
    {
        public Canvas Canvas = null!;
        public VdCharacterInventory Player = null!;
        public VdCalendar Calendar = null!;
        public VdBuilding? Building;
        public HomeScreenLayouts.Screens Screens = null!;
        /// <summary>
        /// Stays null except on the trader stage, which fills it after Stage has returned.
        /// </summary>
        public UIFightShopMgr? Trader;
        internal Step Driver = null!;

        /// <summary>Runs once the scene has started (every object awake).</summary>
        public Preview Then(Action<HomeScreenLayouts.Screens> start)
        {
            // Handlers run in the order they were added, after the set action given to Stage. One
            // added after the driver's Start has run is not called any more.
            Driver.OnStart += () => start(Screens);
            return this;
        }
    }

    /// <summary>
    /// Replaced by every Stage call and not cleared when a scene ends, so it may still point at a
    /// stage whose scene is gone.
    /// </summary>
    public static Preview? Last { get; private set; }

    /// <summary>
    /// Runs in three steps: set prepares the stage, after follows OpenUI within the same start
    /// handler, and until, if given, is polled on later updates until it returns true.
    /// </summary>
    static void Open(string building, Action<HomeScreenLayouts.Screens> after, Action<Preview>? set = null, Func<HomeScreenLayouts.Screens, bool>? until = null)
    {
        // "Build_Bed" becomes "bed", which Stage turns into the server name "home-bed-preview";
        // both bed scenes share that name.
        var stage = Stage(building.Replace("Build_", "", StringComparison.Ordinal).ToLowerInvariant(), building, set);
        stage.Driver.OnStart += () =>
        {
            stage.Building!.OpenUI();
            after(stage.Screens);
        };
        if (until != null) stage.Driver.Until = () => until(stage.Screens);
    }

    /// <summary>Floor, light, the player with its camera, calendar, scene driver, one building and every home screen.</summary>
    public static Preview Stage(string name, string? building, Action<Preview>? set = null)
    {
        // The server comes first because RoleLevel reads the current role from it and writes to
        // its database.
        PreviewStage.OwnServer("home-" + name + "-preview");
        RoleLevel(10);
        // A played account: the first-time survival guide does not open over the screen shown.
        NetPlayer.GetInstance().DispatchIMessage(PBDefine.GameRecord,
            new Pb.GameRecord { Player = new PlayerRecord { Health = 100, Stamina = 100, Energy = 100 }.ToByteString() }, 0);
        VdRecordManager.Destroy();
        // Chapter id 0 means home, the same id that leaving a chapter returns to.
        VdChapterManager.SetChapterID(0);
        var stage = new Preview();
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        var floor = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.4f, 0.5f, 0.32f), "Floor");
        // With a box one unit high, a centre at -0.5 puts the top of the floor at height 0, where
        // the building stands; the player starts 0.1 above it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(14f, 1f, 12f);
        floor.AddComponent<BoxCollider>();
        new SceneObject("Manager").AddComponent<VdManagerMono>();
        stage.Calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();
        // Seconds on the game clock: 8 * 3600 = 28800, eight in the morning.
        stage.Calendar.SetTime(8 * 3600);
        stage.Player = SpawnPlayer(new Vector3(-2.5f, 0.1f, 0f));
        if (building != null)
        {
            // First throws when no template has this name, so a misspelt building stops the
            // preview here. With a null name Building stays null, and Ready and Open must not be
            // used on that stage.
            var template = BuildingTemplates.All().First(t => t.Name == building);
            stage.Building = SceneObject.Instantiate(template, new Vector3(1.5f, 0f, 1.5f), Quaternion.Identity).GetComponent<VdBuilding>();
        }
        stage.Canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        stage.Screens = HomeScreenLayouts.CreateAll(stage.Canvas.Transform);
        stage.Driver = new SceneObject("Preview").AddComponent<Step>();
        // Queued before Stage returns, which puts it ahead of every handler the callers add
        // afterwards; they rely on finding the bag and the building prepared.
        if (set != null) stage.Driver.OnStart += () => set(stage);
        Last = stage;
        return stage;
    }

    static VdCharacterInventory SpawnPlayer(Vector3 at)
    {
        var holder = ActorTemplates.Holder("PlayerTemplates");
        var weapons = new VdWList("Weapons", null, new VdWBase?[]
        {
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Pistol", ControlType.Gun, WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3),
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Machete", ControlType.Melee, WeaponLocation.Axe),
        }, new SceneObject?[] { PlayerTemplates.Grenade(holder.Transform) });
        var player = SceneObject.Instantiate(PlayerTemplates.Player(weapons, null, PlayerTemplates.BloodSplatter(), PlayerTemplates.RollDust()), at, Quaternion.Identity);
        var controller = player.GetComponent<VdCharacterController>()!;
        // The rig follows the camera target of the spawned copy, so it can be made only after the
        // player is instantiated.
        var rig = PlayerTemplates.Rig(controller.m_CameraTarget, player.Transform);
        rig.CameraOffsetDistance = 9f;
        return player.GetComponent<VdCharacterInventory>()!;
    }

    /// <summary>The fixture role at a level, through the local server's table and the mirror.</summary>
    static void RoleLevel(int level)
    {
        // Without a current role the level is left alone and the preview goes on.
        var me = LocalServer.GetInstance().CurrentRole;
        if (me == null) return;
        me.level = level;
        // The row is stored first, then the same role is dispatched as a server message, so that
        // the table and the client's copy show the same level.
        GameDBKit.GetInstance().GetConnection()!.Update(me);
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Role, me.CreatePB(), 0);
    }

    /// <summary>The building built and idle at a level row.</summary>
    static void Ready(Preview stage, int row)
    {
        // Needs a stage with a building. The row picks the building's level, and Idle means that
        // no construction or upgrade is running.
        stage.Building!.Set(new BuildData { Cid = row, Health = 1000, BuildStatus = (int)BuildStatus.Idle });
        stage.Building.Health?.Reset();
        stage.Building.SceneObject.SetActive(true);
    }

    /// <summary>A bag of weapons, food and materials, and a stocked warehouse.</summary>
    static void Stock(Preview stage)
    {
        var bag = stage.Player.Inventory;
        // Raised before anything is added, so that the bag's usual limit does not cut the fixture
        // items short.
        bag.MaxCapacity = 1000;
        bag.AddItems(Mirvel.Configs.ConfigParse.ParseItemList("3001_3|3002_2|2001_12|2004_5|4001_1"), false, false, true);
        bag.AddWeapons(Mirvel.Configs.ConfigParse.ParseItemList("10201_1|11101_1"), false);
        VdWareHouse.AddItem(3001, 4);
        VdWareHouse.AddItem(2006, 9);
        VdWareHouse.AddWeapon(10301);
    }

    static void HomeHud()
    {
        var stage = Stage("hud", "Build_Bed", st => Stock(st));
        var hud = BattleHUD.Create(stage.Canvas.Transform);
        var bars = hud.GetComponentInChildren<ZOrderManager>()!;
        var template = HUDNameBar.CreateTemplate();
        var names = new[] { "床", "仓库", "厨房" };
        // Runs parallel to names, one position per label, so both arrays must keep the same
        // length. The first point is where Stage puts the bed.
        var at = new[] { new Vector3(1.5f, 0f, 1.5f), new Vector3(-0.5f, 0f, -1.5f), new Vector3(3.5f, 0f, 3.5f) };
        for (int i = 0; i < names.Length; i++)
        {
            var target = new SceneObject("Target" + HomeUI.Int(i));
            target.Transform.Position = at[i];
            var copy = SceneObject.Instantiate(template, bars.Transform);
            var bar = copy.GetComponent<HUDNameBar>()!;
            if (bar.m_UIName != null) bar.m_UIName.Text = names[i];
            // target and bar are declared inside the loop, so each handler keeps its own pair. The
            // bar gets its target and a height of 2.4 before it is initialised.
            stage.Driver.OnStart += () =>
            {
                bar.UpdateHUD(target.Transform, 2.4f);
                bar.Initialize();
            };
        }
    }

    /// <summary>The towers' templates in the scene's building container and a build spot beside the player.</summary>
    static VdPlaceTower TowerYard(Preview stage)
    {
        var weapons = WeaponTemplates.Build();
        var bars = UIFactory.Create("Bars", stage.Canvas.Transform);
        bars.Stretch();
        bars.SceneObject.AddComponent<ZOrderManager>();
        // The bars come before the home screens among the canvas's children, so the screens lie
        // over them.
        bars.Transform.SetAsFirstSibling();
        var prefabsObject = new SceneObject("PrefabManager");
        // Kept inactive until UI, UIParent and Buildings are set, so that the manager does not
        // wake up with empty containers.
        prefabsObject.SetActive(false);
        var prefabs = prefabsObject.AddComponent<PrefabManager>();
        prefabs.UI = new PrefabContainer("UI", null, HUDNameBar.CreateTemplate(), TowerTemplates.Text());
        prefabs.UIParent = bars.Transform;
        prefabs.Buildings = TowerTemplates.Container(weapons);
        prefabsObject.SetActive(true);
        // The home row allows no towers: the stage stands in for a fight that allows five.
        stage.Driver.OnStart += () =>
        {
            // The chapter config is fetched before the limit is set, leaving five as the last
            // value written. Callers add their handlers after TowerYard returns, so the limit
            // already holds when they build.
            VdRecordManager.GetInstance().GetChapterConfig();
            VdTowerManager.SetMaxTower(5);
        };
        // The spot takes the place where Stage would put a building, which is why the tower
        // previews pass null for it.
        return SceneObject.Instantiate(TowerTemplates.Spot(), new Vector3(1.5f, 0f, 1.5f), Quaternion.Identity).GetComponent<VdPlaceTower>()!;
    }

    /// <summary>The kits of a first fight: two machine guns, a cannon and spike traps.</summary>
    const string TowerKits = "7001_2|7002_1|8001_3";

    static void BuildList()
    {
        var stage = Stage("buildlist", null, st => st.Player.Inventory.AddItems(Mirvel.Configs.ConfigParse.ParseItemList(TowerKits), false, false, true));
        var spot = TowerYard(stage);
        // Third in the queue, after the kits are in the bag and the tower limit is raised; the
        // build list needs both.
        stage.Driver.OnStart += () => spot.StartAction(stage.Player);
    }

    static void BuildContent()
    {
        var stage = Stage("buildcontent", null, st => st.Player.Inventory.AddItems(Mirvel.Configs.ConfigParse.ParseItemList(TowerKits), false, false, true));
        var spot = TowerYard(stage);
        // Shared by the two lambdas below: the start handler fills it and the polling step reads
        // it. If AddTower refuses, it stays null and no panel opens.
        VdTower? tower = null;
        stage.Driver.OnStart += () =>
        {
            var towers = VdTowerManager.GetInstance();
            if (!towers.AddTower(51011, spot)) return;
            // The tower just added is taken to be the last in the list.
            tower = towers.Towers[^1].GetComponent<VdTower>();
            // Built at once: the panel shows a standing tower.
            stage.Calendar.SetTime(stage.Calendar.GetTime() + 24 * 3600);
        };
        // The clock jump need not finish the tower within the same frame, so the panel waits until
        // the status reads Idle, then opens once.
        stage.Driver.Until = () =>
        {
            if (tower == null || tower.GetBuildStatus() != BuildStatus.Idle) return false;
            tower.OpenUI();
            return true;
        };
    }

    /// <summary>The trader with one ticket owned: the two-ticket ammo crate offers the diamond quick purchase.</summary>
    static void TraderQuickBuy()
    {
        var stage = Stage("trader", null);
        var trader = TraderLayout.Create(stage.Canvas.Transform);
        Last!.Trader = trader;
        stage.Driver.OnStart += () =>
        {
            // The reward's middle number is the ticket id and the last its count; the id must
            // match TicketId, or the wait below does not end.
            LocalServer.GetInstance().AddRewards(GameDBKit.GetInstance().GetConnection()!, "3_40001_1");
            UIPopupManager.GetInstance().Push(trader);
        };
        stage.Driver.Until = () =>
        {
            // Buying waits until the client counts the ticket. With one owned and two needed the
            // purchase is one short, which brings up the diamond offer.
            if (VdUsedItemManger.GetInstance().GetItemCount(TicketId) < 1) return false;
            // Rows count from zero, so this is the second one, expected to be the ammo crate.
            var row = trader.m_FightShopListView?.GetRow(1);
            if (row == null) return false;
            row.OnBuy();
            return true;
        };
    }

    public const int TicketId = 40001;

    /// <summary>Runs the preview's first steps once the scene runs, then an optional step until it reports done.</summary>
    internal sealed class Step : Behaviour
    {
        public Action? OnStart;
        public Func<bool>? Until;

        /// <summary>
        /// Start comes after the scene's builder has returned, which leaves the builder time to add
        /// its handlers to OnStart.
        /// </summary>
        protected override void Start() => OnStart?.Invoke();

        protected override void Update()
        {
            // Dropping the delegate after the first true keeps a finished step, such as a
            // purchase, from being repeated on the next update.
            if (Until != null && Until()) Until = null;
        }
    }
}
