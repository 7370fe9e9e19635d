using System.Numerics;
using Engine;
using Mirvel.Configs;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon;

/// <summary>One weighted loot entry: an item, how many, and its weight in the draw.</summary>
[Serializable]
public class VdDropItem
{
    public int ID;
    public int Count;
    public int Probability;
}

/// <summary>A weighted weapon entry; kept on the template, never drawn.</summary>
[Serializable]
public class VdDropWeapon
{
    public int ID;
    public int Probability;
}

/// <summary>
/// The loot of its object. On each drop it draws one entry from each of its two weighted lists: on an ore
/// the goods go straight to the player, anywhere else they land as a pick-up near the object.
/// </summary>
public class VdDrop : Behaviour
{
    static readonly MissionEventParam m_MissionEventParam = new(MType.Collect, false);

    public List<VdDropItem> Items = new();
    public List<VdDropWeapon> Weapons = new();
    public float m_Radius = 0.5f;
    public List<VdDropItem> Items2 = new();

    [NonSerialized] VdOre? m_Ore;
    [NonSerialized] System.Random? m_Random;

    /// <summary>The source of the draws and the landing spots (the shared one unless set).</summary>
    public System.Random Random
    {
        get => m_Random ?? System.Random.Shared;
        set => m_Random = value;
    }

    protected override void Awake() => m_Ore = GetComponent<VdOre>();

    /// <summary>Replaces the first list from a text of id_count_weight entries joined by "|"; other entries are skipped.</summary>
    public void AddDropItems(string items) => Fill(Items, items);

    /// <summary>Replaces the second list in the same way.</summary>
    public void AddDropItems2(string items) => Fill(Items2, items);

    static void Fill(List<VdDropItem> list, string? text)
    {
        list.Clear();
        foreach (var entry in ConfigParse.ParseArrayIntList(text))
        {
            if (entry.Length != 3) continue;
            list.Add(new VdDropItem { ID = entry[0], Count = entry[1], Probability = entry[2] });
        }
    }

    public virtual void Drop()
    {
        Drop(Items);
        Drop(Items2);
    }

    /// <summary>Draws at most one entry, with the chance weight / sum, and hands it out.</summary>
    public void Drop(List<VdDropItem> list)
    {
        int sum = 0;
        foreach (var entry in list) sum += entry.Probability;
        var picked = Pick(list, sum > 0 ? Random.Next(1, sum + 1) : 1);
        if (picked != null) ShowPickup(picked.ID, picked.Count);
    }

    /// <summary>The entry that a draw of <paramref name="r"/> (1 to the sum of weights) lands on, or null.</summary>
    public static VdDropItem? Pick(List<VdDropItem> list, int r)
    {
        foreach (var entry in list)
        {
            if (entry.Probability >= r) return entry;
            r -= entry.Probability;
        }
        return null;
    }

    /// <summary>Hands out goods: on an ore to the player with the collecting events, else as a pick-up nearby.</summary>
    public void ShowPickup(int id, int count)
    {
        if (m_Ore == null)
        {
            var list = VdResource.VdPickupList();
            if (list == null) return;
            var pickup = list.GetItem(id, RandomPosition());
            if (pickup == null) return;
            pickup.Clear();
            pickup.AddItem(id, count);
            return;
        }
        m_MissionEventParam.Update(id, count);
        EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissionEventParam);
        EventHandler.ExecuteEvent(EventName.PickUpQuick, id, count);
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
    }

    /// <summary>The object's position moved at random within the square of half-width <see cref="m_Radius"/>.</summary>
    public Vector3 RandomPosition()
    {
        var p = Transform.Position;
        p.X += (float)(Random.NextDouble() * 2 - 1) * m_Radius;
        p.Z += (float)(Random.NextDouble() * 2 - 1) * m_Radius;
        return p;
    }
}
