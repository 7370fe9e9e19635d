using System.Globalization;
using System.Numerics;
using Engine;
using Vardon.Trap;

namespace Vardon.Scenes;

/// <summary>
/// The world objects of the chapters that the shared templates lack: an ore per gathered material, a pick-up per
/// item kind, and the barrier and the two doors the chapter rows switch by number.
/// </summary>
public static class ChapterTemplates
{
    public const int Wood = 2001, Stone = 2002, IronOre = 2003, Steel = 2015, CrudeOil = 2012, Crystal = 2013, Herb = 2016, Meat = 2018, Vegetable = 2019;
    public const string BarrierName = "Trap_Barrier", CardDoorName = "Trap_CardDoor", FuseDoorName = "Trap_FuseDoor";

    /// <summary>The gathered materials: item id, ore name, whether it is felled (a tree) and its tint.</summary>
    public static readonly (int Item, string Name, bool Tree, Color Tint)[] Ores =
    {
        (Wood, "Ore_Wood", true, new Color(0.25f, 0.5f, 0.2f)),
        (Stone, "Ore_Stone", false, new Color(0.55f, 0.55f, 0.57f)),
        (IronOre, "Ore_IronOre", false, new Color(0.55f, 0.32f, 0.22f)),
        (CrudeOil, "Ore_CrudeOil", false, new Color(0.12f, 0.12f, 0.14f)),
        (Crystal, "Ore_Crystal", false, new Color(0.35f, 0.85f, 0.95f)),
        (Herb, "Ore_Herb", false, new Color(0.3f, 0.65f, 0.3f)),
        (Vegetable, "Ore_Vegetable", false, new Color(0.55f, 0.75f, 0.25f)),
    };

    /// <summary>The crate colour of each item kind (the item row's type, 1 to 10).</summary>
    public static readonly Color[] KindColors =
    {
        new(0.5f, 0.5f, 0.5f), new(0.85f, 0.7f, 0.2f), new(0.6f, 0.45f, 0.25f), new(0.85f, 0.3f, 0.25f), new(0.4f, 0.45f, 0.6f),
        new(0.45f, 0.55f, 0.4f), new(0.5f, 0.35f, 0.25f), new(0.3f, 0.6f, 0.85f), new(0.7f, 0.3f, 0.7f), new(0.35f, 0.35f, 0.3f),
        new(0.2f, 0.8f, 0.75f),
    };

    public const int KindCount = 10;

    /// <summary>The ore of a material, or null for an item no ore yields.</summary>
    public static (int Item, string Name, bool Tree, Color Tint)? OreOf(int item)
    {
        foreach (var o in Ores)
            if (o.Item == item) return o;
        return null;
    }

    /// <summary>
    /// An ore of <paramref name="item"/> at <paramref name="at"/> under <paramref name="parent"/>: each blow yields
    /// <paramref name="count"/> of it; its model takes the material's tint.
    /// </summary>
    public static VdOre PlaceOre(int item, Transform parent, Transform effectHolder, Vector3 at, float yaw = 0f, int count = 2)
    {
        var ore = OreOf(item) ?? throw new ArgumentException("no ore yields item " + item.ToString(CultureInfo.InvariantCulture));
        var loot = item.ToString(CultureInfo.InvariantCulture) + "_" + count.ToString(CultureInfo.InvariantCulture) + "_1";
        var o = SceneObject.Instantiate(WorldTemplates.Ore(ore.Name, effectHolder, loot, ore.Tree), at, MathUtil.Euler(0, yaw, 0));
        o.Name = ore.Name;
        o.Transform.SetParent(parent, true);
        var model = o.Transform.Find("Model/Mesh");
        var main = model?.Find(ore.Tree ? "Crown" : "Rock")?.SceneObject.GetComponent<MeshRenderer>();
        if (main?.Material != null) main.Material.Color = ore.Tint;
        return o.GetComponent<VdOre>()!;
    }

    /// <summary>A pick-up template of item kind <paramref name="kind"/> holding <paramref name="count"/> of <paramref name="item"/>.</summary>
    public static VdPickupItem Pickup(Transform holder, int kind, int item, int count)
    {
        var color = KindColors[Math.Clamp(kind, 0, KindColors.Length - 1)];
        var name = "Pickup_Kind" + kind.ToString(CultureInfo.InvariantCulture) + "_" + item.ToString(CultureInfo.InvariantCulture);
        return WorldTemplates.ItemPickup(holder, item, color, name, (item, count));
    }

    /// <summary>One pick-up template per item kind, each holding the kind's sample item.</summary>
    public static VdPickupItem[] KindPickups(Transform holder)
    {
        var samples = new[] { 1001, 2001, 3001, 4001, 5001, 6001, 7001, 8001, 9001, 10001 };
        var list = new VdPickupItem[KindCount];
        for (int i = 0; i < KindCount; i++) list[i] = Pickup(holder, i + 1, samples[i], 1);
        return list;
    }

    // Switched pieces -------------------------------------------------------------------------------

    static SceneObject Part(Transform parent, string name, PrimitiveType type, Color color, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.Material = new Material(color, name);
        return o;
    }

    /// <summary>
    /// A piece that stands across the way while closed and slides aside once open (active): the leaf carries the
    /// solid collider, the root a trigger the player selects it by.
    /// </summary>
    static VdTrapDoorOneSide Sliding(SceneObject root, int id, float width, Color color, bool crates)
    {
        var leaf = new SceneObject("Leaf", root.Transform);
        leaf.Transform.LocalPosition = new Vector3(width, 0, 0);
        if (crates)
        {
            for (int i = 0; i < 3; i++)
                Part(leaf.Transform, "Crate" + i.ToString(CultureInfo.InvariantCulture), PrimitiveType.Box, color,
                    new Vector3((i - 1) * width / 3f, 0.5f + (i % 2) * 0.1f, 0), new Vector3(width / 3f - 0.1f, 1f + (i % 2) * 0.2f, 1f));
        }
        else
        {
            Part(leaf.Transform, "Panel", PrimitiveType.Box, color, new Vector3(0, 1.3f, 0), new Vector3(width, 2.6f, 0.2f));
            Part(root.Transform, "PostL", PrimitiveType.Box, new Color(0.25f, 0.27f, 0.3f), new Vector3(-width / 2 - 0.15f, 1.4f, 0), new Vector3(0.3f, 2.8f, 0.4f));
            Part(root.Transform, "PostR", PrimitiveType.Box, new Color(0.25f, 0.27f, 0.3f), new Vector3(width / 2 + 0.15f, 1.4f, 0), new Vector3(0.3f, 2.8f, 0.4f));
        }
        var solid = leaf.AddComponent<BoxCollider>();
        solid.Size = new Vector3(width, 2.6f, 1f);
        solid.Center = new Vector3(0, 1.3f, 0);
        var obstacle = leaf.AddComponent<NavMeshObstacle>();
        obstacle.Size = solid.Size;
        obstacle.Center = solid.Center;
        var select = root.AddComponent<BoxCollider>();
        select.IsTrigger = true;
        select.Size = new Vector3(width, 2f, 3f);
        select.Center = new Vector3(0, 1f, 0);
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = AudioClip.Tone(root.Name, 260f, 0.25f, 0.25f, WaveShape.Sawtooth);
        var door = root.AddComponent<VdTrapDoorOneSide>();
        door.m_ID = id;
        door.m_DoorSide = leaf.Transform;
        // Placed open beside the way; closed it slides across.
        door.m_Offset = new Vector3(-width, 0, 0);
        door.m_Once = false;
        door.m_Collider = select;
        return door;
    }

    static void Price(SceneObject root, int item)
    {
        var price = root.AddComponent<VdTrapUseItems>();
        price.m_DefaultItems.Add(new VdItem(item, 1));
    }

    /// <summary>A road block of crates, switched only by the missions.</summary>
    public static Template Barrier(int id, float width = 6f) => new(BarrierName, root => Sliding(root, id, width, new Color(0.6f, 0.45f, 0.25f), crates: true));

    /// <summary>A security door the player opens with an access card.</summary>
    public static Template CardDoor(int id) => new(CardDoorName, root =>
    {
        Sliding(root, id, 2.6f, new Color(0.7f, 0.55f, 0.2f), crates: false);
        Price(root, LevelPieces.AccessCard);
    });

    /// <summary>A door only its switch opens.</summary>
    public static Template FuseDoor(int id) => new(FuseDoorName, root => Sliding(root, id, 2.6f, new Color(0.5f, 0.55f, 0.6f), crates: false));
}
