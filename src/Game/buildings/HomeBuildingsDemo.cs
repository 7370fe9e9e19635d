using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Google.Protobuf;
using Mirvel;
using Mirvel.Net;
using StaticData;
using Vardon.Weapon;

namespace Vardon.Building;

/// <summary>
/// "HomeBuildings": the eight home buildings in a yard with a calendar, the player (walked with its own keys, the
/// use key opening the selected building) and labels showing each building's status, level and queue; development
/// keys on F1-F10 repair, upgrade, order, run the calendar, save and reload.
/// </summary>
public static class HomeBuildingsDemo
{
    public const string SceneName = "HomeBuildings";

    /// <summary>Shown in the corner of the scene.</summary>
    public const string KeysHelp =
        "F1 select · F2 show · F3 repair · F4 upgrade · F5 order · F6 collect · F7 +1 h · F8 materials · F9 save · F10 reload · E use";

    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>Whether the yard shows every building at its first frame (a yard for tests starts as a new account).</summary>
    public static bool ShowAllAtStart = true;

    /// <summary>What the last scene built holds, for tests and tools.</summary>
    public sealed class Yard
    {
        public readonly List<VdBuilding> Buildings = new();
        public VdCalendar Calendar = null!;
        public VdCharacterInventory Player = null!;
        public VdTopDownCamera Rig = null!;
        public HomeBuildingsKeys Keys = null!;

        public T Get<T>() where T : VdBuilding => (T)Buildings.First(b => b is T);
    }

    public static Yard? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var yard = new Yard();
        // A scene starts with its own record manager, reading the home record from the mirror.
        VdRecordManager.Destroy();
        var records = VdRecordManager.GetInstance();

        VdChapterManager.SetChapterID(0);
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.4f, 0.5f, 0.32f), "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 3f);
        ground.Transform.LocalScale = new Vector3(26f, 1f, 16f);
        ground.AddComponent<BoxCollider>();
        var nav = new SceneObject("Navigation").AddComponent<NavMeshSurface>();
        nav.Settings.AgentRadius = 0.35f;
        nav.Settings.CellSize = 0.5f;
        nav.Settings.LayerMask = 1 << LayerManager.Default;

        new SceneObject("Manager").AddComponent<VdManagerMono>();
        yard.Calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();
        yard.Player = SpawnPlayer(new Vector3(0f, 0.1f, 3.25f), out yard.Rig);

        var templates = BuildingTemplates.All();
        for (int i = 0; i < templates.Length; i++)
        {
            var at = new Vector3(-8.25f + (i % 4) * 5.5f, 0f, i < 4 ? 6.5f : 0f);
            var building = SceneObject.Instantiate(templates[i], at, Quaternion.Identity).GetComponent<VdBuilding>()!;
            yard.Buildings.Add(building);
            var label = new SceneObject("Label " + templates[i].Name);
            label.Transform.Position = at + new Vector3(0, 3.4f, 0);
            label.AddComponent<BuildingLabel>().m_Building = building;
        }

        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var help = UIFactory.Label(canvas.Transform, KeysHelp, 18, new Color(1f, 0.92f, 0.7f), TextAnchor.MiddleLeft, 1240, 28, "Help");
        help.RectTransform.PlaceTopLeft(16, 8, 1240, 28);
        var status = UIFactory.Label(canvas.Transform, "", 18, Color.White, TextAnchor.MiddleLeft, 1240, 28, "Status");
        status.RectTransform.PlaceTopLeft(16, 36, 1240, 28);
        yard.Keys = new SceneObject("Keys").AddComponent<HomeBuildingsKeys>();
        yard.Keys.m_Yard = yard;
        yard.Keys.m_ShowAllAtStart = ShowAllAtStart;
        yard.Keys.m_Status = status;
        Last = yard;
    }

    // The player with a pistol and a machete, and the camera rig following it. Placed a little above the ground: a
    // capsule that starts flush with it is never reported grounded.
    static VdCharacterInventory SpawnPlayer(Vector3 at, out VdTopDownCamera rig)
    {
        var holder = ActorTemplates.Holder("PlayerTemplates");
        var weapons = new VdWList("Weapons", null, new VdWBase?[]
        {
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Pistol", ControlType.Gun, WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3),
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Machete", ControlType.Melee, WeaponLocation.Axe),
        }, new SceneObject?[] { PlayerTemplates.Grenade(holder.Transform) });
        var player = SceneObject.Instantiate(PlayerTemplates.Player(weapons, null, PlayerTemplates.BloodSplatter(), PlayerTemplates.RollDust()),
            at, Quaternion.Identity);
        var controller = player.GetComponent<VdCharacterController>()!;
        rig = PlayerTemplates.Rig(controller.m_CameraTarget, player.Transform);
        rig.CameraOffsetDistance = 12f;   // far enough back for the whole yard
        return player.GetComponent<VdCharacterInventory>()!;
    }

    /// <summary>
    /// Writes the home and player records as the save road does (fresh records filled by every "StartSave" listener)
    /// and hands them to the player mirror, keeping its other records.
    /// </summary>
    public static void Save()
    {
        var records = VdRecordManager.GetInstance();
        records.ResetHome();
        records.RenewPlayerRecord();
        EventHandler.ExecuteEvent(EventName.StartSave);
        var mirror = NetPlayer.GetInstance();
        var old = mirror.GetGameRecord();
        var missions = new Pb.MissionRecord();
        VdMissionManager.GetInstance().SaveRecord(missions);
        var record = new Pb.GameRecord
        {
            Id = old.Id, Rid = old.Rid, Home = records.GetHomeRecord()!.ToByteString(), Player = records.GetPlayerRecord().ToByteString(),
            Missions = missions.ToByteString(), Used = old.Used,
        };
        mirror.DispatchIMessage(Pb.PBDefine.GameRecord, record, 0);
    }

    /// <summary>The first recipe of a crafting building at or below its level, or null.</summary>
    public static cfg_composite? FirstRecipe(VdComposite building)
    {
        int level = building.GetConfig()?.level ?? 0;
        int kind = building.m_OriginalID;
        return ManagerConfig.GetInstance().GetConfig<cfg_composite>(x => x.bid == kind && x.unlockLevel <= level);
    }
}

/// <summary>World text over a building: its name, status, level, remaining time and queue.</summary>
public sealed class BuildingLabel : Behaviour
{
    public VdBuilding? m_Building;
    [NonSerialized] WorldText? m_Text;
    [NonSerialized] long m_Shown = long.MinValue;
    [NonSerialized] readonly StringBuilder m_Builder = new();

    protected override void Awake()
    {
        m_Text = SceneObject.AddComponent<WorldText>();
        m_Text.Size = 0.42f;
    }

    protected override void Update()
    {
        var b = m_Building;
        if (b == null || m_Text == null) return;
        var composite = b as VdComposite;
        int queue = composite?.GetComposites().Count ?? 0, ready = composite?.CompositesCheck() ?? 0;
        int remain = Math.Max(0, b.GetTimeRemain()), level = b.GetConfig()?.level ?? 0;
        bool shown = b.SceneObject.ActiveSelf;
        long key = ((((long)b.GetBuildStatus() * 16 + level) * 64 + queue) * 64 + ready) * 2 + (shown ? 1 : 0);
        key = key * 100000 + remain / 60;
        if (key == m_Shown) return;
        m_Shown = key;
        var c = CultureInfo.InvariantCulture;
        m_Builder.Clear();
        m_Builder.Append(b.GetOriginal()?.GetName() ?? b.SceneObject.Name).Append('\n');
        m_Builder.Append(b.GetBuildStatus().ToString()).Append(" Lv").Append(level.ToString(c));
        if (!shown) m_Builder.Append(" (hidden)");
        if (remain > 0) m_Builder.Append(' ').Append((remain / 60).ToString(c)).Append(" min");
        if (composite != null) m_Builder.Append("\nqueue ").Append(queue.ToString(c)).Append(", ready ").Append(ready.ToString(c));
        m_Text.Text = m_Builder.ToString();
    }
}

/// <summary>
/// The yard's development keys, acting on the selected building; they sit on F1-F10, clear of the player's own keys.
/// The selected building is the player's action object, so the use key opens it.
/// </summary>
public sealed class HomeBuildingsKeys : Behaviour
{
    // Clear of the player's own keys.
    public const Key SelectKey = Key.F1, ShowKey = Key.F2, RepairKey = Key.F3, UpgradeKey = Key.F4,
        OrderKey = Key.F5, CollectKey = Key.F6, HourKey = Key.F7, MaterialsKey = Key.F8, SaveKey = Key.F9, ReloadKey = Key.F10;
    public static readonly Key[] DevelopmentKeys =
        { SelectKey, ShowKey, RepairKey, UpgradeKey, OrderKey, CollectKey, HourKey, MaterialsKey, SaveKey, ReloadKey };

    public HomeBuildingsDemo.Yard? m_Yard;
    public Label? m_Status;
    public int m_Selected;
    /// <summary>Shows every building at the first frame, as the Build missions of a played account would.</summary>
    public bool m_ShowAllAtStart = true;
    [NonSerialized] string m_Last = "";

    /// <summary>The materials the F8 key puts in the bag.</summary>
    public const string Materials = "2001_200|2002_200|2004_100|2005_100|2006_100|2007_50|2008_100|2009_50|2011_50|2015_50|2016_50|2017_50|2018_50|2019_50|2013_20";

    /// <summary>Restores the saved game time once every object of the yard is awake, as the home start-up does.</summary>
    protected override void Start()
    {
        var saved = VdRecordManager.GetInstance().GetHomeRecord()?.Calendar;
        if (saved != null) m_Yard?.Calendar.SetTime(saved.Time);
    }

    public VdBuilding? Selected => m_Yard == null || m_Yard.Buildings.Count == 0 ? null : m_Yard.Buildings[m_Selected % m_Yard.Buildings.Count];

    protected override void Update()
    {
        var yard = m_Yard;
        var b = Selected;
        if (yard == null || b == null) return;
        if (m_ShowAllAtStart)
        {
            m_ShowAllAtStart = false;
            foreach (var each in yard.Buildings) EventHandler.ExecuteEvent(EventName.MakeBuildActive, each.m_OriginalID);
        }
        if (Input.GetKeyDown(SelectKey)) { m_Selected = (m_Selected + 1) % yard.Buildings.Count; b = Selected!; Say("selected"); }
        // Using clears the action object at the end of the use; the selection stays the thing to use.
        if (!yard.Player.IsDestroyed && !ReferenceEquals(yard.Player.ActionObject, b.SceneObject))
            yard.Player.ActionObject = b.SceneObject;
        if (Input.GetKeyDown(ShowKey)) { EventHandler.ExecuteEvent(EventName.MakeBuildActive, b.m_OriginalID); Say("shown"); }
        if (Input.GetKeyDown(RepairKey)) Say(b.Upgrade(BuildActionType.Repair, 0) ? "repairing" : "repair refused");
        if (Input.GetKeyDown(UpgradeKey))
        {
            var next = b.GetNextUpgrade();
            Say(next != null && b.Upgrade(BuildActionType.Upgrade, next.id) ? "upgrading" : "upgrade refused");
        }
        if (Input.GetKeyDown(OrderKey) && b is VdComposite orderAt)
        {
            var recipe = HomeBuildingsDemo.FirstRecipe(orderAt);
            Say(recipe != null && orderAt.AddComposite(recipe.id) ? "ordered " + recipe.GetName() : "order refused");
        }
        if (Input.GetKeyDown(CollectKey) && b is VdComposite collectAt)
            Say("collected " + collectAt.CompositesGain().ToString(CultureInfo.InvariantCulture));
        if (Input.GetKeyDown(HourKey)) { yard.Calendar.SetTime(yard.Calendar.GetTime() + 3600); Say("an hour later"); }
        if (Input.GetKeyDown(MaterialsKey))
        {
            yard.Player.Inventory.MaxCapacity = 100000;
            yard.Player.Inventory.AddItems(Mirvel.Configs.ConfigParse.ParseItemList(Materials), false, false, true);
            Say("materials in the bag");
        }
        if (Input.GetKeyDown(SaveKey)) { HomeBuildingsDemo.Save(); Say("saved"); }
        if (Input.GetKeyDown(ReloadKey)) { SceneManager.LoadScene(HomeBuildingsDemo.SceneName); return; }
    }

    void Say(string what)
    {
        m_Last = what;
        if (m_Status != null) m_Status.Text = (Selected?.SceneObject.Name ?? "") + ": " + m_Last;
    }
}
