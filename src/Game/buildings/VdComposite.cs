using System.Globalization;
using Engine;
using Google.Protobuf;
using Mirvel;
using Mirvel.Configs;
using Pb;
using StaticData;

namespace Vardon.Building;

/// <summary>What a recipe makes: weapons (equip ids) or items.</summary>
public enum CompositeType
{
    Weapon = 1,
    Item = 2,
}

/// <summary>One crafting order: a recipe and the game time at which it is ready.</summary>
public class CompositeItem
{
    public int ID;
    public int TimeEnd;
    cfg_composite? m_Config;

    public CompositeItem() { }
    public CompositeItem(int id, int timeEnd) { ID = id; TimeEnd = timeEnd; }

    public cfg_composite? GetConfig()
    {
        if (m_Config == null || m_Config.id != ID) m_Config = ManagerConfig.GetInstance().GetConfig<cfg_composite>(ID);
        return m_Config;
    }

    static int Now() => VdCalendar.Instance?.GetTime() ?? 0;

    /// <summary>True once the end time is strictly past.</summary>
    public bool isOver() => TimeEnd < Now();

    /// <summary>Game seconds left; negative once ready.</summary>
    public int GetTime() => TimeEnd - Now();

    /// <summary>Progress from 0 to 1.</summary>
    public float Process()
    {
        int remain = GetTime();
        if (remain <= 0) return 1f;
        int time = GetConfig()?.time ?? 0;
        return time <= 0 ? 1f : 1f - remain / (float)time;
    }
}

/// <summary>A building with a queue of crafting orders, each counting its own time from when it was placed.</summary>
public class VdComposite : VdBuilding
{
    [NonSerialized] protected readonly List<CompositeItem> m_CompositeList = new();

    public List<CompositeItem> GetComposites() => m_CompositeList;

    public CompositeItem? GetComposite(int id)
    {
        foreach (var item in m_CompositeList)
            if (item.ID == id) return item;
        return null;
    }

    /// <summary>Places an order: level, energy and materials are checked, then paid; false before anything is paid.</summary>
    public bool AddComposite(int id)
    {
        var recipe = ManagerConfig.GetInstance().GetConfig<cfg_composite>(id);
        if (recipe == null || recipe.bid != m_OriginalID) return false;
        var row = GetConfig();
        if (row == null || row.level < recipe.unlockLevel) return false;
        var player = BuildPay.Player;
        if (player == null || !BuildPay.CanUseEnergy(recipe.useEnergy)) return false;
        if (!BuildPay.UseItemsBoth(recipe.consume)) return false;
        if (recipe.useEnergy > 0) player.SetEnergy(player.GetCharPropertyNum().Energy - recipe.useEnergy);
        m_CompositeList.Add(new CompositeItem(recipe.id, Now() + recipe.time));
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        return true;
    }

    /// <summary>How many orders are ready (end time reached).</summary>
    public int CompositesCheck()
    {
        int now = Now(), ready = 0;
        foreach (var item in m_CompositeList)
            if (item.TimeEnd <= now) ready++;
        return ready;
    }

    /// <summary>Pays one ready order into the bag, all or nothing; the order stays in the queue.</summary>
    public bool CompositeGain(CompositeItem item)
    {
        if (Now() < item.TimeEnd) return false;
        var recipe = item.GetConfig();
        var player = BuildPay.Player;
        if (recipe == null || player == null) return false;
        var products = ConfigParse.ParseItemList(recipe.product);
        return (CompositeType)recipe.type switch
        {
            CompositeType.Item => player.Inventory.AddItems(products, true, true, false),
            CompositeType.Weapon => player.Inventory.AddWeapons(products, true),
            _ => false,
        };
    }

    /// <summary>Collects the order at <paramref name="index"/>: pays it out and removes it.</summary>
    public bool CompositeGain(int index)
    {
        if (index < 0 || index >= m_CompositeList.Count || !CompositeGain(m_CompositeList[index])) return false;
        m_CompositeList.RemoveAt(index);
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        return true;
    }

    /// <summary>Collects the first order of a recipe; false, looking no further, when it cannot be paid out.</summary>
    public bool CompositeGainID(int id)
    {
        for (int i = 0; i < m_CompositeList.Count; i++)
        {
            if (m_CompositeList[i].ID != id) continue;
            if (!CompositeGain(m_CompositeList[i])) return false;
            m_CompositeList.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Collects every ready order, last first; how many were collected.</summary>
    public int CompositesGain()
    {
        int gained = 0;
        for (int i = m_CompositeList.Count - 1; i >= 0; i--)
            if (CompositeGain(i)) gained++;
        return gained;
    }

    public override void Set(IMessage? message)
    {
        if (message is BuildData data)
        {
            m_CompositeList.Clear();
            var db = ManagerConfig.GetInstance();
            foreach (var order in data.Composites)
            {
                // A recipe removed by a configuration update could never be collected.
                if (db.GetConfig<cfg_composite>(order.Id) == null)
                {
                    Debug.LogWarning("composite recipe missing, order dropped:" + order.Id.ToString(CultureInfo.InvariantCulture));
                    continue;
                }
                m_CompositeList.Add(new CompositeItem(order.Id, order.TimeEnd));
            }
        }
        base.Set(message);
    }

    public override BuildData? Get()
    {
        var data = base.Get();
        if (data == null) return null;
        foreach (var item in m_CompositeList)
            data.Composites.Add(new Pb.CompositeItem { Id = item.ID, TimeEnd = item.TimeEnd });
        return data;
    }
}

public class VdDynamo : VdComposite
{
    public override void OpenUI() { base.OpenUI(); OpenScreen("UIDynamoMgr"); }
}

public class VdKitchen : VdComposite
{
    public override void OpenUI() { base.OpenUI(); OpenScreen("UIKitchenMgr"); }
}

public class VdLaboratory : VdComposite
{
    public override void OpenUI() { base.OpenUI(); OpenScreen("UILabCenterMgr"); }
}

public class VdMedicalKit : VdComposite
{
    public override void OpenUI() { base.OpenUI(); OpenScreen("UIMedicineChestMgr"); }
}

public class VdWorkbench : VdComposite
{
    public override void OpenUI() { base.OpenUI(); OpenScreen("UIWorkBenchMgr"); }
}
