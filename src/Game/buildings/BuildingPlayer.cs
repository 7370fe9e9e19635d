using Engine;
using Mirvel.Configs;

namespace Vardon.Building;

/// <summary>The player as the buildings see it: the bag they pay from and pay into, and the energy crafting spends.</summary>
public interface IBuildingPlayer
{
    Inventory Inventory { get; }
    CharProperty GetCharPropertyNum();
    /// <summary>Stores the energy clamped to [0, maximum] and updates the HUD.</summary>
    void SetEnergy(float value);
    /// <summary>Uses one unit from the bag (food restores, a worn piece is put on); the bag stack, or null when none is held.</summary>
    VdItem? UseItem(int id);
}

/// <summary>The camera rig the blink of a newly shown building points at it.</summary>
public interface ICameraFollow
{
    /// <summary>Follows <paramref name="target"/>; null restores the default target.</summary>
    void SetTargetFollow(Transform? target);
}

/// <summary>A building screen: handed the building it shows, then pushed on the popup stack.</summary>
public interface IBuildingScreen
{
    /// <summary>The screen's class name as the buildings ask for it ("UIBedMgr", "UIKitchenMgr", ...).</summary>
    string ScreenName { get; }
    void OnOpenBuilding(VdBuilding building);
}

/// <summary>Paying from the bag and the warehouse together, and paying out into the bag.</summary>
public static class BuildPay
{
    /// <summary>The player of the running scene, or null (menu scenes, a yard without a player).</summary>
    public static IBuildingPlayer? Player => SceneObject.FindObjectOfType<IBuildingPlayer>();

    /// <summary>True when, for every entry of the material text, bag and warehouse together hold its count; false without a player.</summary>
    public static bool HasItemsBoth(string? text)
    {
        var bag = Player?.Inventory;
        var cost = ConfigParse.ParseCost(text);
        if (bag == null || cost == null) return false;
        return Covered(bag, cost);
    }

    /// <summary>Takes every entry, bag first and the rest from the warehouse, all or nothing; false when not all is held.</summary>
    public static bool UseItemsBoth(string? text)
    {
        var bag = Player?.Inventory;
        var cost = ConfigParse.ParseCost(text);
        if (bag == null || cost == null || !Covered(bag, cost)) return false;
        foreach (var entry in cost)
        {
            int fromBag = Math.Min(entry.Count, bag.GetItem(entry.id)?.Count ?? 0);
            if (fromBag > 0) bag.RemoveItem(entry.id, fromBag);
            int rest = entry.Count - fromBag;
            if (rest > 0 && !VdWareHouse.RemoveItem(entry.id, rest))
            {
                Debug.LogError("can not take from the warehouse:" + entry.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return false;
            }
        }
        return true;
    }

    /// <summary>True without a cost; otherwise the player's energy must reach it. False without a player.</summary>
    public static bool CanUseEnergy(int energy)
    {
        var player = Player;
        if (player == null) return false;
        return energy <= 0 || player.GetCharPropertyNum().Energy >= energy;
    }

    static bool Covered(Inventory bag, List<ParseItem> cost)
    {
        for (int i = 0; i < cost.Count; i++)
        {
            int id = cost[i].id;
            bool seen = false;
            for (int j = 0; j < i && !seen; j++) seen = cost[j].id == id;
            if (seen) continue;
            long need = 0;
            for (int j = i; j < cost.Count; j++)
                if (cost[j].id == id) need += cost[j].Count;
            if (need < 0) return false;
            long held = (long)(bag.GetItem(id)?.Count ?? 0) + (VdWareHouse.GetItem(id)?.Count ?? 0);
            if (held < need) return false;
        }
        return true;
    }
}
