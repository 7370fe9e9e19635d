using Vardon;

/// <summary>Whether the player carries a weapon for a hand: melee weapons are equip kind type 19, every other kind is ranged.</summary>
public class CheckWeapon
{
    public const int MeleeType = 19;

    public static bool IsHaveRangedWeapon() => Has(melee: false);

    public static bool IsHaveMeleeWeapon() => Has(melee: true);

    static bool Has(bool melee)
    {
        var player = VdCharacterInventory.Instance;
        if (player == null || player.IsDestroyed) return false;
        foreach (var weapon in player.Inventory.GetWeapons())
        {
            if (weapon.Count <= 0) continue;
            var row = weapon.GetEquipConfig();
            if (row != null && (row.type == MeleeType) == melee) return true;
        }
        return false;
    }
}
