using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.UI;

namespace Vardon;

/// <summary>
/// "WorldDemo": the player in the arena beside two pick-ups (the nearer one selected), a pick-up spot, a rock
/// ore, the wounded NPC 4002 and a City gate. E uses the selected object.
/// </summary>
public static class WorldDemo
{
    public const string SceneName = "WorldDemo";
    public const int DemoNpc = 4002;

    public static void Register() => SceneManager.Register(SceneName, scene => Build(scene));

    /// <summary>What the last build made, for tests and tools.</summary>
    public sealed class Cast
    {
        public PlayerDemo.Cast Arena = null!;
        public VdPlayerTrigger Trigger = null!;
        public VdPickupList List = null!;
        public readonly List<VdPickupItem> Pickups = new();
        public readonly List<VdPickUpBirth> Spots = new();
        public readonly List<VdOre> Ores = new();
        public readonly List<VdNPC> Npcs = new();
        public readonly List<LightCrossTriggerMrg> Gates = new();
        public VdCharacterInventory Player => Arena.Player;
    }

    public static Cast? Last { get; private set; }

    /// <summary>The arena with the player and its trigger, the scene's pick-up list and an inactive template holder.</summary>
    public static Cast Arena(Scene? scene, out SceneObject holder, PlayerTemplates.Kit? kit = null)
    {
        var cast = new Cast { Arena = PlayerDemo.Build(scene, occluders: 1, kit: kit, hitInterval: 0f, lockPost: false) };
        cast.Trigger = VdPlayerTrigger.AddTo(cast.Player.SceneObject);
        holder = ActorTemplates.Holder("WorldTemplates");
        cast.List = WorldTemplates.PickupList(holder.Transform, 2001, 3001);
        var resource = new SceneObject("Resource");
        resource.AddComponent<VdResource>().m_PickList = cast.List;
        return cast;
    }

    public static Cast Build(Scene? scene)
    {
        // The demo's role has reached the first level, where the first city opens.
        var role = Mirvel.Net.NetPlayer.GetInstance().GetRole();
        if (role.Level < 1) role.Level = 1;
        var cast = Arena(scene, out var holder);
        cast.Pickups.Add(PlacePickup(WorldTemplates.ItemPickup(holder.Transform, 2001, new Color(0.7f, 0.5f, 0.25f), contents: (2001, 4)),
            new Vector3(1.2f, 0, 0.3f)));
        cast.Pickups.Add(PlacePickup(WorldTemplates.ItemPickup(holder.Transform, 3001, new Color(0.85f, 0.3f, 0.25f), contents: (3001, 2)),
            new Vector3(-1.7f, 0, 0.9f)));
        cast.Spots.Add(WorldTemplates.Spot(WorldTemplates.ItemPickup(holder.Transform, 3002, new Color(0.3f, 0.6f, 0.9f), contents: (3002, 1)),
            new Vector3(-3.6f, 0, 2.2f)));
        var ore = SceneObject.Instantiate(WorldTemplates.Ore(WorldTemplates.RockName, holder.Transform, "2002_2_1"), new Vector3(4.2f, 0, 1.2f), Quaternion.Identity);
        cast.Ores.Add(ore.GetComponent<VdOre>()!);
        var npc = SceneObject.Instantiate(WorldTemplates.NpcFor(3002)!, new Vector3(-2.8f, 0, 3.6f), MathUtil.Euler(0, 150f, 0));
        var talk = npc.GetComponent<VdNPC>()!;
        talk.SetID(DemoNpc);
        cast.Npcs.Add(talk);
        var gate = SceneObject.Instantiate(WorldTemplates.Gate(MapType.City), new Vector3(1.6f, 0, 3.9f), Quaternion.Identity);
        cast.Gates.Add(gate.GetComponent<LightCrossTriggerMrg>()!);

        new SceneObject("Captions").AddComponent<Captions>();
        Last = cast;
        return cast;
    }

    // Placed by hand, as a level designer would: copies made before the pool wakes.
    static VdPickupItem PlacePickup(VdPickupItem template, Vector3 at) =>
        SceneObject.Instantiate(template.SceneObject, at, Quaternion.Identity).GetComponent<VdPickupItem>()!;

    /// <summary>Names the arena's title and key lines after this scene once they are live.</summary>
    sealed class Captions : Behaviour
    {
        protected override void Start()
        {
            var title = SceneObject.Find("Title")?.GetComponent<Label>();
            if (title != null) title.Text = "World · 世界";
            var keys = SceneObject.Find("Keys")?.GetComponent<Label>();
            if (keys != null) keys.Text = "WASD move · E use the selected object (pick up, mine, talk) · J fire · walk into the gate to travel";
        }
    }

    // The benchmark's crowd -------------------------------------------------------------------------

    /// <summary>
    /// The busy world of the benchmark: 20 ores, the seven NPCs, 4 spots, 30 selectables in the player's reach, and a
    /// dropper that lets <paramref name="dropsPerSecond"/> pick-ups fall each second from the pool while expiries send
    /// them back, at a life that keeps <paramref name="lying"/> lying once it has run that long.
    /// </summary>
    public static Cast Crowd(Scene? scene, int lying = 100, int dropsPerSecond = 3)
    {
        var cast = Arena(scene, out var holder);
        float life = lying / (float)dropsPerSecond;
        foreach (var t in cast.List.items) if (t != null) t.m_Time = life;
        // Loot falls where monsters fell: a grid of places taken in turn.
        var rain = new SceneObject("Dropper").AddComponent<DropRain>();
        rain.m_Interval = 1f / dropsPerSecond;
        var random = new Random(111);
        for (int i = 0; i < lying + 10; i++)
        {
            var place = new SceneObject("DropPlace");
            place.Transform.Position = new Vector3(-9f + (i % 11) * 1.8f, 0, 3.5f + i / 11 * 1.6f);
            var drop = place.AddComponent<VdDrop>();
            drop.m_Radius = 0f;
            drop.Random = random;
            // Kinds without a template of their own share the generic one: one pool, as many copies as ever lie at once.
            drop.AddDropItems("2002_3_1|3002_1_1");
            rain.m_Drops.Add(drop);
        }
        var ring = new Random(113);
        for (int i = 0; i < 30; i++)
        {
            float a = i * MathF.Tau / 30f, r = 0.6f + 0.9f * (float)ring.NextDouble();
            var pickup = PlacePickup((VdPickupItem)cast.List.items[1]!, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
            pickup.m_Time = 0f;
            cast.Pickups.Add(pickup);
        }
        for (int i = 0; i < 20; i++)
        {
            bool tree = i % 2 == 1;
            var template = WorldTemplates.Ore(tree ? WorldTemplates.TreeName : WorldTemplates.RockName, holder.Transform, "2002_1_1", tree);
            var at = new Vector3(-14f + (i % 10) * 3f, 0, i < 10 ? -8f : -12f);
            cast.Ores.Add(SceneObject.Instantiate(template, at, Quaternion.Identity).GetComponent<VdOre>()!);
        }
        for (int i = 0; i < WorldTemplates.NpcModels.Length; i++)
        {
            var (model, name, color) = WorldTemplates.NpcModels[i];
            var npc = SceneObject.Instantiate(WorldTemplates.Npc(name, color), new Vector3(-12f + i * 4f, 0, 16f), Quaternion.Identity);
            var talk = npc.GetComponent<VdNPC>()!;
            talk.SetID(4001 + i);
            cast.Npcs.Add(talk);
        }
        for (int i = 0; i < 4; i++)
        {
            var template = WorldTemplates.ItemPickup(holder.Transform, 3002, null, "SpotPickup" + i.ToString(CultureInfo.InvariantCulture), (3002, 1));
            template.m_Time = 5f + i;
            cast.Spots.Add(WorldTemplates.Spot(template, new Vector3(14f, 0, -6f + i * 4f), 2f));
        }
        Last = cast;
        return cast;
    }

    /// <summary>Lets the loot of its drops fall in turn, one every <see cref="m_Interval"/> seconds.</summary>
    public sealed class DropRain : Behaviour
    {
        public float m_Interval = 1f / 3f;
        public readonly List<VdDrop> m_Drops = new();
        [NonSerialized] float m_Timer;

        /// <summary>Drops made so far.</summary>
        public int Count { get; private set; }

        protected override void Update()
        {
            m_Timer += Time.DeltaTime;
            while (m_Timer >= m_Interval && m_Drops.Count > 0)
            {
                m_Timer -= m_Interval;
                m_Drops[Count % m_Drops.Count].Drop();
                Count++;
            }
        }
    }
}
